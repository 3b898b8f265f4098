using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Input;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;

namespace Gallop.Scenes;

/// <summary>The upgrade shop "Store" (list position 1): for now a plain screen with the balance and a way back.</summary>
public static class StoreScene
{
    public static void Build(Scene scene)
    {
        var world = scene.World;
        MenuKit.Backdrop(scene);
        MenuKit.Title(scene, "SHOP", new Vector2(0, 70), 110f, UiArt.Orange);
        MenuKit.Records(scene, UiKit.Top, UiKit.Top, new Vector2(0, 220), withBest: false);
        var card = UiKit.Panel(scene, "Notice", null, UiKit.Top, UiKit.Top, new Vector2(0, 320), new Vector2(640, 130), UiArt.Card, 28f);
        UiKit.Text(scene, "NoticeText", card.Obj, "Upgrades are on their way.", UiKit.Center, UiKit.Center, new Vector2(0, -18),
            new Vector2(600, 40), 32f, Color.White);
        UiKit.Text(scene, "NoticeText2", card.Obj, "Keep your coins: the shop opens soon.", UiKit.Center, UiKit.Center, new Vector2(0, 24),
            new Vector2(600, 32), 24f, UiArt.Soft);
        UiKit.Button(scene, "BackButton", null, "BACK", () => world.Scenes.Load(0), UiKit.Top, UiKit.Top, new Vector2(0, 490),
            new Vector2(260, 80), UiArt.Blue, Key.Backspace, 36f).IsBackControl = true;
        scene.Create("Focus").AddComponent<Engine.UI.UiNavigation>();
    }
}
