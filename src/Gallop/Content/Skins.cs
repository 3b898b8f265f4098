using Gallop.Engine.Rendering;

namespace Gallop.Content;

/// <summary>
/// Coats for the three horses, used until the horse model brings its own: a bay, a black and a dappled grey.
/// Patterns are smooth value noise, so they read well on any mapping of the model.
/// </summary>
public static class Skins
{
    public const int Size = 64;

    private static readonly Lazy<Texture[]> All = new(() =>
    [
        Coat("horse skin 1 bay", Color.FromHex(0x8E4F2A), Color.FromHex(0x5E2F17), 0.35f, 5),
        Coat("horse skin 2 black", Color.FromHex(0x2E2824), Color.FromHex(0x14110F), 0.3f, 9),
        Coat("horse skin 3 grey", Color.FromHex(0xE6E2DA), Color.FromHex(0x9C9A96), 0.55f, 13),
    ]);

    /// <summary>Entry 0 for horse 1, 1 for horse 2, 2 for horse 3.</summary>
    public static Texture[] Horses => All.Value;

    private static Texture Coat(string name, Color light, Color dark, float contrast, int seed) =>
        Texture.Generate(name, Size, Size, (x, y) =>
        {
            var n = 0.6f * ValueNoise(x / 8f, y / 8f, seed) + 0.4f * ValueNoise(x / 4f, y / 4f, seed + 1);
            var t = Math.Clamp((n - 0.5f) * 2f * contrast + 0.5f * contrast, 0f, 1f);
            return Color.Lerp(light, dark, t);
        });

    private static float ValueNoise(float x, float y, int seed)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = Smooth(x - x0);
        var fy = Smooth(y - y0);
        var a = Hash(x0, y0, seed);
        var b = Hash(x0 + 1, y0, seed);
        var c = Hash(x0, y0 + 1, seed);
        var d = Hash(x0 + 1, y0 + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private static float Hash(int x, int y, int seed)
    {
        // Wraps at the texture's period so the coat tiles without a seam.
        x = ((x % 8) + 8) % 8;
        y = ((y % 8) + 8) % 8;
        var h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }
}
