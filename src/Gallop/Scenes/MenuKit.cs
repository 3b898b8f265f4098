/*
 * Adds shared pieces of menu scenery and text to a scene while it is being built. Backdrop makes
 * the camera and a flat painted landscape, Records a pill whose numbers a MenuRecords component
 * fills in, and Title a heading with its own shadow. The methods keep no state and add new objects
 * on each call. The main menu uses only Title and Records, because MenuStage makes its camera;
 * calling Backdrop there as well would add a second one.
 */
using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;
using Gallop.Frontend;

namespace Gallop.Scenes;

/// <summary>The backdrop and record pills shared by the menu screens.</summary>
internal static class MenuKit
{
    public static readonly Color SkyTop = Color.FromHex(0x3B7DD8);
    public static readonly Color Meadow = Color.FromHex(0x4FAE4A);
    public static readonly Color MeadowDark = Color.FromHex(0x3C8E3A);

    /// <summary>Camera, sky, rolling meadow bands and a sun, all drawn as screen panels.</summary>
    public static void Backdrop(Scene scene)
    {
        var camera = scene.Create("Main Camera").AddComponent<Camera>();
        camera.Background = SkyTop;
        camera.Obj.AddComponent<StillBackdrop>();
        // Far larger than a window and centred, so no edge shows at any usual shape; -10 puts it
        // behind the sun and the hills.
        UiKit.Panel(scene, "Sky", null, UiKit.Center, UiKit.Center, Vector2.Zero, new Vector2(8000, 8000), Color.FromHex(0x9BD6F8), 0f, -10);
        // Overlapping translucent bands: the sky deepens towards the top in soft steps.
        for (var i = 1; i <= 7; i++)
        {
            // Each band hangs upwards from a lower edge 70 * i below the top. The top 70 units lie
            // under all seven bands, where 0.84 to the 7th, about 30%, of the pale sky remains;
            // from 420 to 490 only one band tints it.
            UiKit.Panel(scene, "SkyBand", null, UiKit.Top, UiKit.Bottom, new Vector2(0, 70 * i), new Vector2(8000, 4000), SkyTop.WithAlpha(0.16f), 0f, -10);
        }
        UiKit.Panel(scene, "SunGlow", null, UiKit.TopRight, UiKit.Center, new Vector2(-190, 150), new Vector2(260, 260), Color.White.WithAlpha(0.16f), 130f, -9);
        UiKit.Panel(scene, "Sun", null, UiKit.TopRight, UiKit.Center, new Vector2(-190, 150), new Vector2(150, 150), Color.FromHex(0xFFE08A), 75f, -9);
        // Pivoted at its top, the hill rises 250 above the bottom edge and its other 350 falls
        // outside the window. The radius of 300, half the height, rounds its ends.
        UiKit.Panel(scene, "HillFar", null, UiKit.Bottom, UiKit.Top, new Vector2(-260, -250), new Vector2(1400, 600), Color.FromHex(0x6CC266), 300f, -8);
        UiKit.Panel(scene, "HillNear", null, UiKit.Bottom, UiKit.Top, new Vector2(380, -200), new Vector2(1500, 600), Meadow, 300f, -8);
        // The hills, ground and track share layer -8, so the order they are made in decides what
        // covers what: the ground must follow the hills, and the track must follow the ground it
        // lies on.
        UiKit.Panel(scene, "Ground", null, UiKit.Bottom, UiKit.Top, new Vector2(0, -120), new Vector2(8000, 4000), MeadowDark, 0f, -8);
        UiKit.Panel(scene, "Track", null, UiKit.Bottom, UiKit.Top, new Vector2(0, -96), new Vector2(8000, 30), Color.FromHex(0xB98A5A), 0f, -8);
    }

    /// <summary>A pill with the best distance and the coin balance, filled in when the screen opens.</summary>
    public static void Records(Scene scene, Vector2 anchor, Vector2 pivot, Vector2 offset, bool withBest = true)
    {
        var width = withBest ? 360f : 200f;
        var pill = UiKit.Panel(scene, "Records", null, anchor, pivot, offset, new Vector2(width, 72), UiArt.Pill, 36f);
        var records = pill.Obj.AddComponent<MenuRecords>();
        // The left edge of the next group: the coins start at 18 when alone, or at 18 + 190 = 208
        // after the best distance.
        var x = 18f;
        // Without the best distance HighScoreText is left unset, so MenuRecords cannot count on
        // having it.
        if (withBest)
        {
            UiKit.Image(scene, "BestIcon", pill.Obj, UiArt.Best, UiKit.Left, UiKit.Left, new Vector2(x, 0), new Vector2(40, 40));
            UiKit.Text(scene, "BestCaption", pill.Obj, "BEST", UiKit.Left, UiKit.Left, new Vector2(x + 48, -17), new Vector2(100, 20), 16f, UiArt.Soft, TextAlign.Left);
            records.HighScoreText = UiKit.Text(scene, "HighScoreText", pill.Obj, "0", UiKit.Left, UiKit.Left, new Vector2(x + 48, 9),
                new Vector2(120, 36), 30f, Color.White, TextAlign.Left);
            // The number can grow while its box stays 120 wide, so a long one shrinks.
            records.HighScoreText.ShrinkToFit = true;
            x += 190f;
        }
        UiKit.Image(scene, "BankIcon", pill.Obj, UiArt.Coin, UiKit.Left, UiKit.Left, new Vector2(x, 0), new Vector2(38, 38));
        UiKit.Text(scene, "BankCaption", pill.Obj, "COINS", UiKit.Left, UiKit.Left, new Vector2(x + 46, -17), new Vector2(100, 20), 16f, UiArt.Soft, TextAlign.Left);
        records.TotalCoinsText = UiKit.Text(scene, "TotalCoinsText", pill.Obj, "0", UiKit.Left, UiKit.Left, new Vector2(x + 46, 9),
            new Vector2(120, 36), 30f, UiArt.Gold, TextAlign.Left);
        records.TotalCoinsText.ShrinkToFit = true;
    }

    /// <summary>A title with a drop shadow panel-free look: a dark copy a few pixels below the coloured one.</summary>
    public static void Title(Scene scene, string text, Vector2 offset, float size, Color color)
    {
        // Made before the coloured text so that it lies beneath it. The box is 1.3 times the
        // letter size, 195 high for a size of 150.
        UiKit.Text(scene, "TitleShadow", null, text, UiKit.Top, UiKit.Top, offset + new Vector2(0, 6), new Vector2(1000, size * 1.3f), size, UiArt.Ink.WithAlpha(0.45f));
        var t = UiKit.Text(scene, "Title", null, text, UiKit.Top, UiKit.Top, offset, new Vector2(1000, size * 1.3f), size, color);
        // The dark copy already serves as the shadow; the text's own would double it.
        t.Shadow = false;
    }
}
