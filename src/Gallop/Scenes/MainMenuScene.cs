using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Input;
using Gallop.Engine.Scenes;
using Gallop.Frontend;

namespace Gallop.Scenes;

/// <summary>The main menu "MainMenu" (list position 0): for now a plain front screen that starts a run.</summary>
public static class MainMenuScene
{
    public const int GamePlayPosition = 2;
    public const int StorePosition = 1;
    public const int HorseSelectionPosition = 3;

    public static void Build(Scene scene)
    {
        var world = scene.World;
        world.Clock.TargetFrameRate = 60;
        MenuKit.Backdrop(scene);
        scene.Create("BackKey").AddComponent<AndroidScript>();
        MenuKit.Title(scene, "GALLOP", new Vector2(0, 70), 150f, UiArt.Gold);
        UiKit.Text(scene, "Tagline", null, "Ride fast. Jump high. Grab every coin.", UiKit.Top, UiKit.Top, new Vector2(0, 250),
            new Vector2(900, 40), 30f, Engine.Rendering.Color.White);
        MenuKit.Records(scene, UiKit.Top, UiKit.Top, new Vector2(0, 312));

        var start = UiKit.Button(scene, "StartButton", null, "START", () => world.Scenes.Load(GamePlayPosition), UiKit.Top, UiKit.Top,
            new Vector2(0, 420), new Vector2(380, 96), UiArt.Green, Key.Enter, 48f);
        start.Obj.AddComponent<KeyShortcuts>().Keys = [Key.Space];
        start.IsDefaultFocus = true;
        scene.Create("Focus").AddComponent<Engine.UI.UiNavigation>();
        UiKit.Button(scene, "ShopButton", null, "SHOP", () => world.Scenes.Load(StorePosition), UiKit.Top, UiKit.Top,
            new Vector2(-100, 536), new Vector2(180, 68), UiArt.Orange, null, 30f);
        UiKit.Button(scene, "HorsesButton", null, "HORSES", () => world.Scenes.Load(HorseSelectionPosition), UiKit.Top, UiKit.Top,
            new Vector2(100, 536), new Vector2(180, 68), UiArt.Blue, null, 30f);
        UiKit.Text(scene, "Keys", null, "Enter or Space to start   -   Esc quits", UiKit.Bottom, UiKit.Bottom, new Vector2(0, -20),
            new Vector2(800, 28), 20f, Engine.Rendering.Color.White.WithAlpha(0.8f));
    }
}
