using Raylib_cs;

namespace Gallop.Desktop.Rendering;

internal static unsafe class ImageCompare
{
    /// <summary>Pixels whose colour differs between two RGBA8 pictures of one size (all of them when the sizes differ).</summary>
    public static long DifferingPixels(Image a, Image b)
    {
        if (a.Width != b.Width || a.Height != b.Height || a.Format != PixelFormat.UncompressedR8G8B8A8 || b.Format != a.Format)
        {
            return (long)Math.Max(a.Width * a.Height, b.Width * b.Height);
        }
        var n = a.Width * a.Height;
        var pa = (uint*)a.Data;
        var pb = (uint*)b.Data;
        long differ = 0;
        for (var i = 0; i < n; i++)
        {
            // The alpha channel is not shown.
            if (((pa[i] ^ pb[i]) & 0x00FFFFFF) != 0)
            {
                differ++;
            }
        }
        return differ;
    }
}
