/*
 * Generates three badge textures, each on first access through its Lazy and then shared by later
 * reads. Draw turns every pixel into u and v, paints the round frame itself and asks a shape
 * function for the rest. A shape returns null where it has nothing to paint, and Draw fills in the
 * dark badge colour there.
 */
using Gallop.Engine.Rendering;

namespace Gallop.Content;

/// <summary>The icons of the three powers on the display, drawn in code on a dark round badge.</summary>
public static class PowerIcons
{
    private const int Size = 64;

    public static readonly Color MagnetColor = Color.FromHex(0xE5484D);
    public static readonly Color JetPackColor = Color.FromHex(0xF5A623);
    public static readonly Color SavePowerColor = Color.FromHex(0x4FD1E8);

    private static readonly Lazy<Texture> MagnetIcon = new(() => Draw("magnet icon", MagnetShape));
    private static readonly Lazy<Texture> JetPackIcon = new(() => Draw("jet pack icon", JetPackShape));
    private static readonly Lazy<Texture> SavePowerIcon = new(() => Draw("save power icon", SavePowerShape));

    public static Texture Magnet => MagnetIcon.Value;
    public static Texture JetPack => JetPackIcon.Value;
    public static Texture SavePower => SavePowerIcon.Value;

    /// <summary>u and v run from -1 to 1 across the icon, v downwards.</summary>
    private static Texture Draw(string name, Func<float, float, Color?> shape) =>
        Texture.Generate(name, Size, Size, (x, y) =>
        {
            // Sampling at pixel centres keeps the icon symmetric: x = 0 gives -0.984 and x = 63
            // gives 0.984.
            var u = (x + 0.5f) / Size * 2f - 1f;
            var v = (y + 0.5f) / Size * 2f - 1f;
            var r = MathF.Sqrt(u * u + v * v);
            if (r > 1f)
            {
                return Color.Clear;
            }
            // The rim is decided before the shape is asked, so anything a shape paints beyond
            // radius 0.88 is hidden.
            if (r > 0.88f)
            {
                return new Color(1f, 1f, 1f, 0.9f);
            }
            return shape(u, v) ?? new Color(0.08f, 0.1f, 0.18f, 0.85f);
        });

    /// <summary>A horseshoe magnet opening downwards, with steel tips.</summary>
    private static Color? MagnetShape(float u, float v)
    {
        // The arc is centred on v = -0.05, where the legs begin, and shares their 0.25 to 0.55
        // band, so the two join without a step.
        var r = MathF.Sqrt(u * u + (v + 0.05f) * (v + 0.05f));
        var arc = v <= -0.05f && r is > 0.25f and < 0.55f;
        var leg = v > -0.05f && v < 0.55f && MathF.Abs(u) is > 0.25f and < 0.55f;
        if (leg && v > 0.32f)
        {
            return Color.FromHex(0xE8ECF2);
        }
        return arc || leg ? MagnetColor : null;
    }

    /// <summary>A tank with a flame under it.</summary>
    private static Color? JetPackShape(float u, float v)
    {
        if (MathF.Abs(u) < 0.26f && v is > -0.6f and < 0.05f)
        {
            return Color.FromHex(0xC9CED8);
        }
        // Half-width of the flame, falling from 0.28 at v = 0.05 to 0 at v = 0.65; halfway, at
        // 0.35, it is 0.14.
        var flame = 0.28f * (1f - (v - 0.05f) / 0.6f);
        if (v is >= 0.05f and < 0.65f && MathF.Abs(u) < flame)
        {
            return MathF.Abs(u) < flame * 0.45f ? Color.FromHex(0xFFE27A) : JetPackColor;
        }
        return null;
    }

    /// <summary>A shield.</summary>
    private static Color? SavePowerShape(float u, float v)
    {
        var half = v < 0f ? 0.48f : 0.48f * (1f - v / 0.65f);
        if (v is > -0.58f and < 0.65f && MathF.Abs(u) < half)
        {
            // Below v of about 0.49 half drops under 0.12, so the pale inside ends and the tip is
            // solid.
            return MathF.Abs(u) < half - 0.12f && v > -0.46f ? Color.FromHex(0xBFF4FF) : SavePowerColor;
        }
        return null;
    }
}
