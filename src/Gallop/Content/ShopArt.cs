using Gallop.Engine.Rendering;

namespace Gallop.Content;

/// <summary>
/// Icons of the shop and the horse selection, drawn from distance fields like the rest of the screens' art: round
/// badges in the style of the run's power icons for the rows, and plain white or gold marks for the controls.
/// Shapes are laid out over [-1, 1] with y down.
/// </summary>
public static class ShopArt
{
    public static readonly Color HeartRed = Color.FromHex(0xF0506E);
    public static readonly Color Steel = Color.FromHex(0xC9CFDA);

    private static readonly Color BadgeFill = new(0.08f, 0.1f, 0.18f, 0.85f);

    private static readonly Lazy<Texture> HeartBadge = new(() => Badge("icon resurrect", static (x, y) =>
    {
        var heart = Heart(x, y + 0.02f, 0.62f);
        // A white plus on the heart: another go.
        var plus = MathF.Max(UiArt.Box(x + 0.02f, y + 0.02f, 0.2f, 0.06f), UiArt.Box(x + 0.02f, y + 0.02f, 0.06f, 0.2f));
        var shine = UiArt.Cover(0.1f - Dist(x + 0.28f, y + 0.28f));
        var c = Color.Lerp(HeartRed, Color.White, MathF.Max(plus, shine * 0.7f));
        return heart > 0f ? c.WithAlpha(heart) : null;
    }));

    private static readonly Lazy<Texture> CoinsBadge = new(() => Badge("icon multiplier", static (x, y) =>
    {
        // Two coins, one behind the other.
        var back = UiArt.Cover(0.36f - Dist(x - 0.18f, y + 0.16f));
        var front = UiArt.Cover(0.36f - Dist(x + 0.14f, y - 0.14f));
        var frontRim = UiArt.Cover(0.36f - Dist(x + 0.14f, y - 0.14f)) - UiArt.Cover(0.26f - Dist(x + 0.14f, y - 0.14f));
        var backRim = UiArt.Cover(0.36f - Dist(x - 0.18f, y + 0.16f)) - UiArt.Cover(0.26f - Dist(x - 0.18f, y + 0.16f));
        if (front > 0f)
        {
            var c = Color.Lerp(UiArt.Gold, UiArt.GoldDark, frontRim);
            return Blend(front, c, back > 0 ? Color.Lerp(UiArt.GoldDark, UiArt.Gold, 0.4f) : BadgeFill);
        }
        if (back > 0f)
        {
            return Blend(back, Color.Lerp(Color.FromHex(0xE2A92A), UiArt.GoldDark, backRim), BadgeFill);
        }
        return null;
    }));

    private static readonly Lazy<Texture> PlayMark = new(() => UiArt.Draw("icon video", static (x, y) =>
    {
        // A screen with a play triangle cut out of it.
        var screen = RoundBox(x, y, 0.82f, 0.6f, 0.16f);
        var tri = Triangle(x, y, -0.22f, -0.3f, 0.34f, 0f, -0.22f, 0.3f);
        var a = screen * (1f - tri);
        return Color.White.WithAlpha(a);
    }));

    private static readonly Lazy<Texture> LockMark = new(() => UiArt.Draw("icon lock", static (x, y) =>
    {
        var body = RoundBox(x, y - 0.28f, 0.56f, 0.42f, 0.12f);
        var ring = Dist(x, y + 0.2f);
        var shackle = y < 0.0f ? UiArt.Cover(0.1f - MathF.Abs(ring - 0.34f)) : 0f;
        var legs = MathF.Max(UiArt.Box(x - 0.34f, y + 0.02f, 0.1f, 0.2f), UiArt.Box(x + 0.34f, y + 0.02f, 0.1f, 0.2f));
        var hole = MathF.Max(UiArt.Cover(0.1f - Dist(x, y - 0.2f)), UiArt.Box(x, y - 0.36f, 0.045f, 0.14f));
        var metal = MathF.Max(shackle, legs) * (1f - body);
        if (body > 0f)
        {
            var c = Color.Lerp(UiArt.Gold, UiArt.Ink, hole * 0.85f);
            var shade = 1f - 0.18f * (y - 0.28f);
            return new Color(c.R * shade, c.G * shade, c.B * shade, body);
        }
        return Steel.WithAlpha(metal);
    }));

    private static readonly Lazy<Texture> CheckMark = new(() => UiArt.Draw("icon check", static (x, y) =>
    {
        var a = MathF.Max(Segment(x, y, -0.55f, 0.02f, -0.15f, 0.42f, 0.15f), Segment(x, y, -0.15f, 0.42f, 0.58f, -0.38f, 0.15f));
        return Color.White.WithAlpha(a);
    }));

    private static readonly Lazy<Texture> CartMark = new(() => UiArt.Draw("icon buy", static (x, y) =>
    {
        // A coin with a plus beside it: pay to own.
        var coin = UiArt.Cover(0.5f - Dist(x + 0.22f, y));
        var rim = coin - UiArt.Cover(0.36f - Dist(x + 0.22f, y));
        var plus = MathF.Max(UiArt.Box(x - 0.58f, y, 0.26f, 0.08f), UiArt.Box(x - 0.58f, y, 0.08f, 0.26f));
        if (coin > 0f)
        {
            return Color.Lerp(Color.FromHex(0xFFE69A), UiArt.GoldDark, rim * 0.9f).WithAlpha(coin);
        }
        return Color.White.WithAlpha(plus);
    }));

    private static readonly Lazy<Texture> LeftArrow = new(() => UiArt.Draw("icon left", static (x, y) => Chevron(-x, y)));
    private static readonly Lazy<Texture> RightArrow = new(() => UiArt.Draw("icon right", static (x, y) => Chevron(x, y)));

    /// <summary>Resurrect: a heart with a plus.</summary>
    public static Texture Resurrect => HeartBadge.Value;

    /// <summary>Coin multiplier: two coins.</summary>
    public static Texture Multiplier => CoinsBadge.Value;

    public static Texture Video => PlayMark.Value;
    public static Texture Lock => LockMark.Value;

    /// <summary>The select button's image for an owned horse.</summary>
    public static Texture Ok => CheckMark.Value;

    /// <summary>The select button's image for a locked horse.</summary>
    public static Texture Buy => CartMark.Value;

    public static Texture Left => LeftArrow.Value;
    public static Texture Right => RightArrow.Value;

    private static Color Chevron(float x, float y)
    {
        var a = MathF.Max(Segment(x, y, -0.22f, -0.5f, 0.26f, 0f, 0.16f), Segment(x, y, 0.26f, 0f, -0.22f, 0.5f, 0.16f));
        return Color.White.WithAlpha(a);
    }

    /// <summary>A round badge like the run's power icons: white rim, dark face, the shape on it.</summary>
    private static Texture Badge(string name, Func<float, float, Color?> shape) => UiArt.Draw(name, (x, y) =>
    {
        var r = Dist(x, y);
        var outer = UiArt.Cover(1f - r);
        if (outer <= 0f)
        {
            return Color.Clear;
        }
        if (r > 0.88f)
        {
            return new Color(1f, 1f, 1f, 0.9f * outer);
        }
        return shape(x, y) is { } c ? Blend(c.A, c.WithAlpha(1f), BadgeFill) : BadgeFill;
    });

    private static Color Blend(float a, Color top, Color under)
    {
        var c = Color.Lerp(under, top, a);
        return c.WithAlpha(MathF.Max(under.A, a));
    }

    private static float Dist(float x, float y) => MathF.Sqrt(x * x + y * y);

    private static float RoundBox(float x, float y, float hx, float hy, float r)
    {
        var qx = MathF.Abs(x) - hx + r;
        var qy = MathF.Abs(y) - hy + r;
        var outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        var inside = MathF.Min(MathF.Max(qx, qy), 0f);
        return UiArt.Cover(-(outside + inside - r));
    }

    /// <summary>Coverage of a stroke of half width <paramref name="r"/> from a to b.</summary>
    private static float Segment(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        var px = x - ax;
        var py = y - ay;
        var dx = bx - ax;
        var dy = by - ay;
        var t = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        return UiArt.Cover(r - Dist(px - dx * t, py - dy * t));
    }

    /// <summary>Coverage of a triangle given by its corners.</summary>
    private static float Triangle(float x, float y, float ax, float ay, float bx, float by, float cx, float cy)
    {
        static float Edge(float x, float y, float ax, float ay, float bx, float by)
        {
            var ex = bx - ax;
            var ey = by - ay;
            var len = MathF.Sqrt(ex * ex + ey * ey);
            return ((x - ax) * ey - (y - ay) * ex) / len;
        }
        var d = MathF.Max(Edge(x, y, ax, ay, bx, by), MathF.Max(Edge(x, y, bx, by, cx, cy), Edge(x, y, cx, cy, ax, ay)));
        // The corners are given clockwise on screen (y down): inside, every edge is negative.
        return UiArt.Cover(-d);
    }

    /// <summary>A heart of about the given half size, from two circles and a diamond.</summary>
    private static float Heart(float x, float y, float s)
    {
        x /= s;
        y /= s;
        var lobes = MathF.Max(0.5f - Dist(x + 0.48f, y + 0.28f), 0.5f - Dist(x - 0.48f, y + 0.28f));
        var point = (0.98f - (MathF.Abs(x) + MathF.Abs(y + 0.02f))) * 0.7071f;
        var tip = y > -0.3f ? point : float.MinValue;
        return UiArt.Cover(MathF.Max(lobes, tip) * s);
    }
}
