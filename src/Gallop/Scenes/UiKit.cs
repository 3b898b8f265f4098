using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Input;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;

namespace Gallop.Scenes;

/// <summary>Shorthands for laying out screen UI on the 1280x720 reference (y down).</summary>
internal static class UiKit
{
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 Bottom = new(0.5f, 1);

    /// <summary>How far above the bottom edge a control centred along it must stay to clear the advertising
    /// banner's strip (its top lies 70 reference pixels up), with a little air.</summary>
    public const float BannerClearance = 78f;

    public static UiPanel Panel(Scene scene, string name, SceneObject? parent, Vector2 anchor, Vector2 pivot, Vector2 offset,
        Vector2 size, Color color, float radius = 16f, int layer = 0)
    {
        var o = scene.Create(name, parent);
        var p = o.AddComponent<UiPanel>();
        p.Anchor = anchor;
        p.Pivot = pivot;
        p.Offset = offset;
        p.Size = size;
        p.Color = color;
        p.CornerRadius = radius;
        p.Layer = layer;
        return p;
    }

    public static UiText Text(Scene scene, string name, SceneObject? parent, string text, Vector2 anchor, Vector2 pivot,
        Vector2 offset, Vector2 size, float fontSize, Color color, TextAlign align = TextAlign.Center, int layer = 0)
    {
        var o = scene.Create(name, parent);
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.Anchor = anchor;
        t.Pivot = pivot;
        t.Offset = offset;
        t.Size = size;
        t.FontSize = fontSize;
        t.Color = color;
        t.Align = align;
        t.Layer = layer;
        return t;
    }

    public static UiImage Image(Scene scene, string name, SceneObject? parent, Texture sprite, Vector2 anchor, Vector2 pivot,
        Vector2 offset, Vector2 size)
    {
        var o = scene.Create(name, parent);
        var i = o.AddComponent<UiImage>();
        i.Sprite = sprite;
        i.Anchor = anchor;
        i.Pivot = pivot;
        i.Offset = offset;
        i.Size = size;
        return i;
    }

    public static UiButton Button(Scene scene, string name, SceneObject? parent, string label, Action onClick, Vector2 anchor,
        Vector2 pivot, Vector2 offset, Vector2 size, Color color, GameAction? shortcut = null, float fontSize = 30f)
    {
        var o = scene.Create(name, parent);
        var b = o.AddComponent<UiButton>();
        b.Label = label;
        b.OnClick = onClick;
        b.Anchor = anchor;
        b.Pivot = pivot;
        b.Offset = offset;
        b.Size = size;
        b.Color = color;
        b.LabelColor = Color.White;
        b.FontSize = fontSize;
        b.Shortcut = shortcut ?? GameAction.None;
        return b;
    }

    /// <summary>A dialog: a dim layer over the whole window and a centred card on it. Returns the card's panel;
    /// the dialog's root object is the card's parent.</summary>
    public static UiPanel Dialog(Scene scene, string name, Vector2 cardSize, int layer, float cardAlpha = 0.92f)
    {
        // Larger than any window so the dim covers every aspect ratio.
        var dim = Panel(scene, name, null, Center, Center, Vector2.Zero, new Vector2(8000, 8000), UiArt.Dim, 0f, layer);
        // What lies under an open dialog takes no presses, and neither does the run.
        dim.BlocksPointer = true;
        var card = Panel(scene, "Card", dim.Obj, Center, Center, Vector2.Zero, cardSize, UiArt.Card.WithAlpha(cardAlpha), 28f);
        // A thin lighter band along the top edge gives the card some depth.
        Panel(scene, "Shine", card.Obj, Top, Top, new Vector2(0, 6), new Vector2(cardSize.X - 28, 6), new Color(1, 1, 1, 0.08f), 3f);
        return card;
    }
}
