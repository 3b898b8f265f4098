using Gallop.Engine.Rendering;

namespace Gallop.Content;

/// <summary>Icons of the front screens, in the same distance-field style as the run's.</summary>
public static class MenuArt
{
    private static readonly Lazy<Texture> GearIcon = new(() => UiArt.Draw("icon gear", static (x, y) =>
    {
        var d = MathF.Sqrt(x * x + y * y);
        var a = MathF.Atan2(y, x);
        // Eight teeth around a ring with a hole.
        var teeth = 0.62f + 0.2f * Math.Clamp(MathF.Cos(8f * a) * 2.2f, -1f, 1f);
        var body = UiArt.Cover(teeth - d);
        var hole = UiArt.Cover(0.26f - d);
        return Color.White.WithAlpha(body * (1f - hole));
    }));

    private static readonly Lazy<Texture> GridIcon = new(() => UiArt.Draw("icon games", static (x, y) =>
    {
        var a = 0f;
        foreach (var cx in (ReadOnlySpan<float>)[-0.42f, 0.42f])
        {
            foreach (var cy in (ReadOnlySpan<float>)[-0.42f, 0.42f])
            {
                a = MathF.Max(a, UiArt.Box(x - cx, y - cy, 0.3f, 0.3f));
            }
        }
        return Color.White.WithAlpha(a);
    }));

    private static readonly Lazy<Texture> ShieldIcon = new(() => UiArt.Draw("icon privacy", static (x, y) =>
    {
        // A shield (y down): straight top, sides curving to a point at the bottom, a tick inside.
        var half = y < 0f ? 0.72f : 0.72f * MathF.Sqrt(MathF.Max(0f, 1f - y * y / 0.85f));
        var shield = MathF.Min(UiArt.Cover(half - MathF.Abs(x)), UiArt.Cover(0.8f + y));
        var tick = MathF.Max(Line(x, y, -0.32f, 0.02f, -0.08f, 0.28f), Line(x, y, -0.08f, 0.28f, 0.34f, -0.22f));
        var c = Color.Lerp(Color.White, UiArt.Ink, tick);
        return c.WithAlpha(shield);
    }));

    private static readonly Lazy<Texture> StarIcon = new(() => UiArt.Draw("icon star", static (x, y) =>
    {
        var d = MathF.Sqrt(x * x + y * y);
        // Point up: the angle is measured from straight up (y down in the texture).
        var a = MathF.Atan2(x, -y);
        var f = a / (2f * MathF.PI / 5f);
        f -= MathF.Floor(f);
        // 1 towards a point, 0 between two points.
        var k = MathF.Abs(f - 0.5f) * 2f;
        var r = 0.4f + 0.55f * k * k;
        return UiArt.Gold.WithAlpha(UiArt.Cover(r - d));
    }));

    private static readonly Lazy<Texture> SpeakerIcon = new(() => UiArt.Draw("icon sound", static (x, y) =>
    {
        var box = UiArt.Box(x + 0.5f, y, 0.16f, 0.22f);
        var cone = x > -0.4f && x < 0.05f ? UiArt.Cover(0.22f + (x + 0.4f) * 1.2f - MathF.Abs(y)) : 0f;
        var d = MathF.Sqrt((x + 0.1f) * (x + 0.1f) + y * y);
        var wave = x > 0.15f ? MathF.Max(UiArt.Cover(0.06f - MathF.Abs(d - 0.45f)), UiArt.Cover(0.06f - MathF.Abs(d - 0.72f))) : 0f;
        return Color.White.WithAlpha(MathF.Max(MathF.Max(box, cone), wave));
    }));

    public static Texture Gear => GearIcon.Value;
    public static Texture Games => GridIcon.Value;
    public static Texture Privacy => ShieldIcon.Value;
    public static Texture Star => StarIcon.Value;
    public static Texture Speaker => SpeakerIcon.Value;

    /// <summary>Coverage of a stroke of width 0.14 from (x1, y1) to (x2, y2).</summary>
    private static float Line(float x, float y, float x1, float y1, float x2, float y2)
    {
        var dx = x2 - x1;
        var dy = y2 - y1;
        var t = Math.Clamp(((x - x1) * dx + (y - y1) * dy) / (dx * dx + dy * dy), 0f, 1f);
        var px = x1 + t * dx - x;
        var py = y1 + t * dy - y;
        return UiArt.Cover(0.07f - MathF.Sqrt(px * px + py * py));
    }
}
