using Gallop.Engine.Rendering;

namespace Gallop.Content;

/// <summary>
/// The three horse skins, generated. Each skin is an atlas of four vertical strips, so that a model part picks
/// its strip by its texture coordinates: coat, face (where the blaze goes), mane and tail hair, lower legs.
/// Strips run the full height, so nothing depends on which way the host flips the texture vertically.
/// </summary>
public static class HorseSkins
{
    public const int Width = 128;
    public const int Height = 64;

    // A little inset keeps filtering from bleeding a neighbouring strip into a part.
    public static readonly UvRect Coat = new(0.01f, 0f, 0.24f, 1f);
    public static readonly UvRect Face = new(0.26f, 0f, 0.49f, 1f);
    public static readonly UvRect Hair = new(0.51f, 0f, 0.74f, 1f);
    public static readonly UvRect Leg = new(0.76f, 0f, 0.99f, 1f);

    /// <summary>Horse 1, 2 and 3: chestnut with white socks, black with a white blaze, dappled grey.</summary>
    public static Texture[] Create() => [Chestnut(), BlackWithBlaze(), DappledGrey()];

    public static Texture Chestnut() => Texture.Generate("horse skin chestnut", Width, Height, (x, y) =>
    {
        var coat = Color.FromHex(0x9A4A1E);
        var hair = Color.FromHex(0x5A2410);
        return Strip(x) switch
        {
            0 => Shade(coat, Streaks(x, y, 0.10f)),
            1 => Shade(coat, Streaks(x, y, 0.08f)),
            2 => Shade(hair, Streaks(x, y, 0.25f)),
            _ => Shade(Color.FromHex(0xF1ECE2), Streaks(x, y, 0.05f)),
        };
    });

    public static Texture BlackWithBlaze() => Texture.Generate("horse skin black", Width, Height, (x, y) =>
    {
        var coat = Color.FromHex(0x2A2629);
        return Strip(x) switch
        {
            0 => Shade(coat, Streaks(x, y, 0.18f)),
            // The blaze: a white stripe down the middle of the face strip, a little wider at the forehead end.
            1 => MathF.Abs(((x % 32) + 0.5f) - 16f) < 4.5f + (2.5f * (y / (float)Height))
                ? Shade(Color.FromHex(0xF4F1EA), Streaks(x, y, 0.04f))
                : Shade(coat, Streaks(x, y, 0.18f)),
            2 => Shade(Color.FromHex(0x121013), Streaks(x, y, 0.3f)),
            _ => Shade(Color.FromHex(0x1E1B1D), Streaks(x, y, 0.1f)),
        };
    });

    public static Texture DappledGrey() => Texture.Generate("horse skin grey", Width, Height, (x, y) =>
    {
        var light = Color.FromHex(0xD6D6D8);
        var dark = Color.FromHex(0x8E9096);
        return Strip(x) switch
        {
            0 => Shade(Dapple(light, dark, x, y), Streaks(x, y, 0.05f)),
            1 => Shade(Color.Lerp(light, dark, 0.35f), Streaks(x, y, 0.06f)),
            2 => Shade(Color.FromHex(0x55575E), Streaks(x, y, 0.25f)),
            _ => Shade(Color.FromHex(0x6E7077), Streaks(x, y, 0.08f)),
        };
    });

    /// <summary>One strip of a skin as a picture of its own (the horse screen shows a horse's coat, face, hair and
    /// legs as they are painted on it).</summary>
    public static Texture Part(Texture skin, UvRect strip)
    {
        var x0 = (int)MathF.Ceiling(strip.U0 * skin.Width);
        var x1 = (int)MathF.Floor(strip.U1 * skin.Width);
        var w = Math.Max(1, x1 - x0);
        var data = new byte[w * skin.Height * 4];
        for (var y = 0; y < skin.Height; y++)
        {
            Array.Copy(skin.Pixels, ((y * skin.Width) + x0) * 4, data, y * w * 4, w * 4);
        }
        return new Texture(skin.Name + " " + x0, w, skin.Height, data);
    }

    private static int Strip(int x) => x * 4 / Width;

    /// <summary>Fine hair lines along the strip with some noise: a coat rather than a flat fill.</summary>
    private static float Streaks(int x, int y, float amount)
    {
        var line = (Hash(x, y / 6) - 0.5f) * 0.6f;
        var grain = Hash(x * 7 + 3, y * 13 + 1) - 0.5f;
        return 1f + (amount * (line + (grain * 0.5f)));
    }

    /// <summary>Light rings with darker grey between them, as a dappled grey coat shows.</summary>
    private static Color Dapple(Color light, Color dark, int x, int y)
    {
        var best = float.MaxValue;
        var cell = 8;
        var cx = x / cell;
        var cy = y / cell;
        for (var oy = -1; oy <= 1; oy++)
        {
            for (var ox = -1; ox <= 1; ox++)
            {
                var gx = cx + ox;
                var gy = cy + oy;
                var px = (gx * cell) + (Hash(gx, gy) * cell);
                var py = (gy * cell) + (Hash(gy + 17, gx + 5) * cell);
                var d = MathF.Sqrt(((x - px) * (x - px)) + ((y - py) * (y - py)));
                best = MathF.Min(best, d);
            }
        }
        // Near a cell centre: the light spot; towards the edges: the darker net.
        var t = Math.Clamp((best - 2.2f) / 3.5f, 0f, 1f);
        return Color.Lerp(light, dark, t * 0.8f);
    }

    private static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f));

    private static float Hash(int x, int y)
    {
        unchecked
        {
            var h = (uint)((x * 374761393) + (y * 668265263));
            h = (h ^ (h >> 13)) * 1274126177u;
            return (h ^ (h >> 16)) / (float)uint.MaxValue;
        }
    }
}
