using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Input;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;

namespace Gallop.Scenes;

/// <summary>The horse selection "HorseSelection" (list position 3): for now a plain screen with a way back.</summary>
public static class HorseSelectionScene
{
    public static void Build(Scene scene)
    {
        var world = scene.World;
        MenuKit.Backdrop(scene);
        MenuKit.Title(scene, "HORSES", new Vector2(0, 70), 110f, UiArt.Gold);
        var card = UiKit.Panel(scene, "Notice", null, UiKit.Top, UiKit.Top, new Vector2(0, 260), new Vector2(640, 130), UiArt.Card, 28f);
        UiKit.Text(scene, "NoticeText", card.Obj, "New horses are being groomed.", UiKit.Center, UiKit.Center, new Vector2(0, -18),
            new Vector2(600, 40), 32f, Color.White);
        UiKit.Text(scene, "NoticeText2", card.Obj, "Come back soon to pick your ride.", UiKit.Center, UiKit.Center, new Vector2(0, 24),
            new Vector2(600, 32), 24f, UiArt.Soft);
        UiKit.Button(scene, "BackButton", null, "BACK", () => world.Scenes.Load(0), UiKit.Top, UiKit.Top, new Vector2(0, 450),
            new Vector2(260, 80), UiArt.Blue, Key.Backspace, 36f).IsBackControl = true;
        scene.Create("Focus").AddComponent<Engine.UI.UiNavigation>();
    }
}
