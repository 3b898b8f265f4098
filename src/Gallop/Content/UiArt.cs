/*
 * Holds the screens' shared colours and generates their icons in code. Each icon is a lazy
 * texture, drawn when its property is first read and then shared by later readers. Draw runs the
 * icon's function once per pixel centre, and the function combines coverages from Cover and Box:
 * the larger of two joins shapes, the smaller keeps their overlap.
 */
using Gallop.Engine.Rendering;

namespace Gallop.Content;

/// <summary>Icons and the colour scheme of the screens, drawn from distance fields so their edges are smooth.</summary>
public static class UiArt
{
    /// <summary>
    /// Width and height of an icon in pixels. The drawing space is 2 units wide, so Cover
    /// multiplies by half of this, 32 pixels per unit, and an edge fades over about one pixel.
    /// </summary>
    public const int IconSize = 64;

    public static readonly Color Gold = Color.FromHex(0xFFC93C);
    public static readonly Color GoldDark = Color.FromHex(0xC98A12);
    public static readonly Color Ink = Color.FromHex(0x1E2233);
    public static readonly Color Card = new(0.10f, 0.12f, 0.20f, 0.92f);
    public static readonly Color Pill = new(0.06f, 0.08f, 0.14f, 0.62f);
    public static readonly Color Dim = new(0.02f, 0.03f, 0.08f, 0.55f);
    public static readonly Color Green = Color.FromHex(0x35C46A);
    public static readonly Color Orange = Color.FromHex(0xF5A623);
    public static readonly Color Blue = Color.FromHex(0x3D8BFF);
    public static readonly Color Red = Color.FromHex(0xE5484D);
    public static readonly Color Purple = Color.FromHex(0x8E5CF7);
    public static readonly Color Soft = Color.FromHex(0xB8C2E0);

    private static readonly Lazy<Texture> CoinIcon = new(() => Draw("icon coin", static (x, y) =>
    {
        var d = MathF.Sqrt(x * x + y * y);
        var body = Cover(0.92f - d);
        var rim = Cover(0.92f - d) - Cover(0.72f - d);
        // A raised star-like stamp in the middle.
        var a = MathF.Atan2(y, x);
        // The stamp's radius swings with the angle between 0.26 and 0.50, five times per turn,
        // which makes the five points.
        var star = 0.38f + 0.12f * MathF.Cos(5f * a);
        var stamp = Cover(star - d);
        // Light falls from the upper left, as y grows downward: 0.85 at the centre, about 1.01 at
        // (-0.65, -0.65) and 0.69 at (0.65, 0.65).
        var shade = 0.85f + 0.25f * (-x - y) * 0.5f;
        var c = Color.Lerp(Gold, GoldDark, rim * 0.9f);
        c = Color.Lerp(c, Color.FromHex(0xFFE69A), stamp * 0.8f);
        return new Color(c.R * shade, c.G * shade, c.B * shade, body);
    }));

    private static readonly Lazy<Texture> PauseIcon = new(() => Draw("icon pause", static (x, y) =>
    {
        var bar = MathF.Max(Box(x + 0.3f, y, 0.14f, 0.55f), Box(x - 0.3f, y, 0.14f, 0.55f));
        return Color.White.WithAlpha(bar);
    }));

    private static readonly Lazy<Texture> FlagIcon = new(() => Draw("icon distance", static (x, y) =>
    {
        // A finishing flag: a pole and a chequered cloth.
        var pole = Box(x + 0.55f, y, 0.07f, 0.85f);
        var inCloth = Box(x - 0.05f, y + 0.38f, 0.52f, 0.38f);
        // Squares are 0.25 units, or 8 pixels, wide. At (0.1, -0.3) the cell numbers 8 + 6 are
        // even, giving white; at (0.3, -0.3) 9 + 6 is odd, giving grey.
        var check = ((int)MathF.Floor((x + 2f) * 4f) + (int)MathF.Floor((y + 2f) * 4f)) % 2 == 0 ? 1f : 0.35f;
        var a = MathF.Max(pole, inCloth);
        var v = inCloth > pole ? check : 1f;
        return new Color(v, v, v, a);
    }));

    private static readonly Lazy<Texture> TrophyIcon = new(() => Draw("icon best", static (x, y) =>
    {
        // A cup (y grows downward in the texture): rim, bowl, two handles, stem and foot.
        var bowlD = 0.48f - MathF.Sqrt(x * x + (y + 0.5f) * (y + 0.5f));
        // Only the lower half of the disc is kept. The cut at y = -0.5 has no smoothing of its
        // own, but the rim, from -0.62 to -0.48, covers it.
        var bowl = y > -0.5f ? Cover(bowlD) : 0f;
        var rim = Box(x, y + 0.55f, 0.56f, 0.07f);
        var hl = MathF.Sqrt((x + 0.52f) * (x + 0.52f) + (y + 0.32f) * (y + 0.32f));
        var hr = MathF.Sqrt((x - 0.52f) * (x - 0.52f) + (y + 0.32f) * (y + 0.32f));
        var handles = MathF.Max(Cover(0.07f - MathF.Abs(hl - 0.17f)), Cover(0.07f - MathF.Abs(hr - 0.17f)));
        // The parts meet end to end: the bowl ends at y = -0.02, the stem runs from there to 0.42
        // and the foot from 0.42 to 0.62.
        var stem = Box(x, y - 0.2f, 0.08f, 0.22f);
        var foot = Box(x, y - 0.52f, 0.36f, 0.1f);
        var a = MathF.Max(MathF.Max(bowl, rim), MathF.Max(handles, MathF.Max(stem, foot)));
        var shade = x < -0.1f && y < -0.1f && bowl > 0.5f ? 1.12f : 1f;
        return new Color(Gold.R * shade, Gold.G * shade, Gold.B * shade, a);
    }));

    private static readonly Lazy<Texture> HorseshoeIcon = new(() => Draw("icon horseshoe", static (x, y) =>
    {
        var d = MathF.Sqrt(x * x + y * y);
        var ring = MathF.Min(Cover(0.85f - d), Cover(d - 0.5f));
        // Opens the ring at the bottom: below y = 0.35 the strip within 0.34 of the middle is
        // cleared, so (0, 0.7) is transparent although it lies on the ring.
        var open = y > 0.35f ? Cover(MathF.Abs(x) - 0.34f) : 1f;
        return Soft.WithAlpha(ring * open);
    }));

    public static Texture Coin => CoinIcon.Value;
    public static Texture Pause => PauseIcon.Value;
    public static Texture Distance => FlagIcon.Value;
    public static Texture Best => TrophyIcon.Value;
    public static Texture Horseshoe => HorseshoeIcon.Value;

    /// <summary>Coverage of a pixel by a shape whose signed distance (inside positive) is <paramref name="d"/>.</summary>
    internal static float Cover(float d) => Math.Clamp(d * IconSize * 0.5f + 0.5f, 0f, 1f);

    /// <summary>
    /// Takes half sizes and a point relative to the centre; the nearer edge decides the coverage,
    /// which is 0.5 exactly on an edge.
    /// </summary>
    internal static float Box(float x, float y, float hx, float hy) => Cover(MathF.Min(hx - MathF.Abs(x), hy - MathF.Abs(y)));

    /// <summary>Draws a shape over [-1, 1] in both directions, y down.</summary>
    internal static Texture Draw(string name, Func<float, float, Color> shape) =>
        Texture.Generate(name, IconSize, IconSize, (px, py) =>
            shape((px + 0.5f) / IconSize * 2f - 1f, (py + 0.5f) / IconSize * 2f - 1f));
}
