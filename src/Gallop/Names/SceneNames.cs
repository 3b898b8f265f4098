namespace Gallop.Names;

/// <summary>
/// The names scenes are loaded by, in one place every folder of the game and the desktop may use. The list
/// positions are the game's scene list (<see cref="GallopGame.Register"/>).
/// </summary>
public static class SceneNames
{
    /// <summary>The main menu, position 0.</summary>
    public const string MainMenu = "MainMenu";

    /// <summary>The main menu under its second name, as the run's 3D-text displays load it.</summary>
    public const string MainMenuAlias = "Main Menu";

    /// <summary>The upgrade shop, position 1.</summary>
    public const string Store = "Store";

    /// <summary>A run, position 2.</summary>
    public const string GamePlay = "Game Play";

    /// <summary>The horse selection, position 3.</summary>
    public const string HorseSelection = "HorseSelection";

    /// <summary>The desktop's own check of its drawing, not part of the game's list.</summary>
    public const string RenderCheck = "Render Check";

    /// <summary>The game's scenes in list order.</summary>
    public static readonly string[] Listed = [MainMenu, Store, GamePlay, HorseSelection];
}
