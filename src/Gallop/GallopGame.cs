using Gallop.Engine;
using Gallop.Engine.Scenes;
using Gallop.Frontend;
using Gallop.Names;
using Gallop.Player;
using Gallop.Reports;
using Gallop.Run;
using Gallop.Scenes;
using Gallop.Track;

namespace Gallop;

/// <summary>The game's entry points for a host: its scene list and its fields of the run report.</summary>
public static class GallopGame
{
    /// <summary>Registers the scenes at their list positions: 0 main menu, 1 shop, 2 run, 3 horse selection. The game's
    /// class-wide state starts afresh with the world; a verbose log turns developer mode on.</summary>
    public static void Register(World world, GameOptions? options = null)
    {
        options ??= new GameOptions();
        GameOptions.Set(world, options with { Verbose = options.Verbose || world.Log.Verbose });
        ClassWideState.Reset();
        // Made now rather than at the run's first pick-up, so a run allocates nothing for it.
        PlayStats.For(world);
        GameSettings.ApplyAll(world);
        world.Scenes.Register(SceneNames.MainMenu, Loading(FrontDoor.Menu(MainMenuScene.Build)));
        world.Scenes.Register(SceneNames.Store, Loading(FrontDoor.Screen(StoreScene.Build)));
        world.Scenes.Register(SceneNames.GamePlay, Loading(FrontDoor.Screen(GamePlayScene.Build)));
        world.Scenes.Register(SceneNames.HorseSelection, Loading(FrontDoor.Screen(HorseSelectionScene.Build)));
        world.Scenes.Alias(SceneNames.MainMenuAlias, 0);
    }

    /// <summary>A scene builder that first lets go of what the unloaded scene left in the class-wide state.</summary>
    public static Action<Scene> Loading(Action<Scene> build) => scene =>
    {
        ClassWideState.ForgetUnloaded();
        build(scene);
    };

    /// <summary>Adds the game's own fields to a run report (distance, coins, pools, ...).</summary>
    public static void AddReportFields(World world, IDictionary<string, object?> report)
    {
        RunReport.Add(world, report);
        TrackReport.Add(world, report);
        PlayReport.Add(world, report);
        FeelReport.Add(world, report);
        UiReport.Add(world, report);
        ProgressionReport.Add(world, report);
        FrontReport.Add(world, report);
    }
}
