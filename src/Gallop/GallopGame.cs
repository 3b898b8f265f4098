using Gallop.Engine;
using Gallop.Frontend;
using Gallop.Player;
using Gallop.Run;
using Gallop.Scenes;
using Gallop.Track;

namespace Gallop;

/// <summary>Switches the host sets from its command line before the first scene loads.</summary>
public static class GameOptions
{
    /// <summary>Developer mode (--verbose): debug keys such as F9 in the run are live.</summary>
    public static bool Verbose;
}

/// <summary>The game's entry points for a host: its scene list and its fields of the run report.</summary>
public static class GallopGame
{
    public const string MainMenu = "MainMenu";
    public const string Store = "Store";
    public const string GamePlay = "Game Play";
    public const string HorseSelection = "HorseSelection";

    /// <summary>Registers the scenes at their list positions: 0 main menu, 1 shop, 2 run, 3 horse selection.</summary>
    public static void Register(World world)
    {
        GameOptions.Verbose |= world.Log.Verbose;
        world.Scenes.Register(MainMenu, MainMenuScene.Build);
        world.Scenes.Register(Store, StoreScene.Build);
        world.Scenes.Register(GamePlay, GamePlayScene.Build);
        world.Scenes.Register(HorseSelection, HorseSelectionScene.Build);
        world.Scenes.Alias("Main Menu", 0);
    }

    /// <summary>Adds the game's own fields to a run report (distance, coins, pools, ...).</summary>
    public static void AddReportFields(World world, IDictionary<string, object?> report)
    {
        RunReport.Add(world, report);
        TrackReport.Add(world, report);
        PlayReport.Add(world, report);
        FeelReport.Add(world, report);
        UiReport.Add(world, report);
    }
}
