using System.Runtime.InteropServices;

namespace Gallop.Desktop.Rendering;

/// <summary>
/// Process-wide settings for the software rasteriser. Mesa's llvmpipe allocates and frees large vertex and
/// binning buffers every frame; with glibc's defaults those go straight back to the kernel (munmap, heap trim)
/// and come back as fresh zeroed pages, which here cost about half of the main thread's drawing time.
/// </summary>
internal static partial class NativeTuning
{
    private const int TrimThreshold = -1;
    private const int TopPad = -2;
    private const int MmapThreshold = -3;

    public static void KeepHeapWarm()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            // 32 MiB is the largest mmap threshold glibc accepts on 64-bit.
            _ = MallOpt(MmapThreshold, 32 << 20);
            _ = MallOpt(TrimThreshold, 256 << 20);
            _ = MallOpt(TopPad, 16 << 20);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: nothing to tune.
        }
    }

    /// <summary>
    /// Sets llvmpipe's rasteriser thread count (unless LP_NUM_THREADS is set already). The main thread shades and
    /// bins every vertex, so it keeps a core of its own; on a big machine two more are left to the system and the
    /// sound, and no more than 12 raster. Measured on a 15-core machine in paired 1280x720 rounds: 12 gave the
    /// shortest worst frames (median p99 15.6 ms against 16.1 with 8, 14 and 15 threads had 20-34 ms spikes).
    /// </summary>
    public static void LimitRasterThreads()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            var n = RasterThreads(Environment.ProcessorCount);
            _ = SetEnv("LP_NUM_THREADS", n.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    internal static int RasterThreads(int cores) => cores <= 8 ? Math.Max(1, cores - 1) : Math.Clamp(cores - 3, 7, 12);

    // The runtime keeps its own copy of the environment; the driver reads the C library's.
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);
}
