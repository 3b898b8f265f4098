/*
 * Builds the overlay for a shown run and returns the ShowCaptions component that holds its pieces.
 * The mark at the top right is visible from the start, while the sign and the slow-motion line are
 * built switched off. The kind of show picks the mark's text and width and whether a marker
 * material is made.
 */
using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Records;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Frontend;

namespace Gallop.Scenes;

/// <summary>Puts a show's captions into the scene it shows: above every control of the run, out of the way of the
/// counters at the top left.</summary>
public static class ShowCaptionsSetup
{
    private const int Layer = 900;

    public static ShowCaptions Build(Scene scene, ShowKind kind)
    {
        var root = scene.Create("ShowCaptions");
        var captions = root.AddComponent<ShowCaptions>();
        var label = kind == ShowKind.Demo ? "DEMO: press any key" : kind == ShowKind.WayThrough ? "REPLAY: THE WAY THROUGH" : "REPLAY";
        // The bare "REPLAY" fits in 180 and the longer labels get 420; a new kind would get the
        // short text in the wide pill unless it is listed here.
        var pill = UiKit.Panel(scene, "ShowMark", root, UiKit.TopRight, UiKit.TopRight, new Vector2(-24, 96),
            new Vector2(kind is ShowKind.FallReplay or ShowKind.Watch ? 180 : 420, 52), UiArt.Red.WithAlpha(0.85f), 26f, Layer);
        captions.Mark = UiKit.Text(scene, "ShowMarkText", pill.Obj, label, UiKit.Center, UiKit.Center, Vector2.Zero,
            new Vector2(pill.Size.X - 20, 44), 28f, Color.White, layer: Layer);
        captions.Sign = UiKit.Text(scene, "ShowSign", root, "", UiKit.Center, UiKit.Center, new Vector2(0, -150),
            new Vector2(1000, 90), 64f, UiArt.Gold, layer: Layer);
        captions.Sign.Obj.SetActive(false);
        captions.Slow = UiKit.Text(scene, "ShowSlow", root, "SLOW MOTION", UiKit.Bottom, UiKit.Bottom, new Vector2(0, -150),
            new Vector2(500, 40), 30f, UiArt.Soft, layer: Layer);
        captions.Slow.Obj.SetActive(false);
        // For the other kinds MarkerMaterial is left unset.
        if (kind is ShowKind.FallReplay or ShowKind.WayThrough)
        {
            captions.MarkerMaterial = new Material("FallMarker", UiArt.Red.WithAlpha(0.4f)) { Transparent = true, Unlit = true };
        }
        return captions;
    }
}
