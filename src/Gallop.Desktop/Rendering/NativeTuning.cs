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
    /// Caps llvmpipe's rasteriser threads (unless LP_NUM_THREADS is set already): one core is left to the main
    /// thread, which shades and bins every vertex, and no more than 8 run. With the culled, far-meshed scene the
    /// raster share of a frame is small; on a shared 15-core machine 8 gave the shortest worst frames (p99), and
    /// 12, 14 or all 15 only added threads that fight the main thread and other programs for the cores.
    /// </summary>
    public static void LimitRasterThreads()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            var n = Math.Clamp(Environment.ProcessorCount - 1, 1, 8);
            _ = SetEnv("LP_NUM_THREADS", n.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    // The runtime keeps its own copy of the environment; the driver reads the C library's.
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    private static unsafe delegate* unmanaged<void> glFlush;
    private static bool flushLooked;

    /// <summary>
    /// Hands the draws queued so far to the rasteriser's threads, so they fill pixels while this thread goes on
    /// preparing the rest of the frame. Does nothing where the library cannot be found.
    /// </summary>
    public static unsafe void Flush()
    {
        if (!flushLooked)
        {
            flushLooked = true;
            if (NativeLibrary.TryLoad(OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS()
                    ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1", out var lib)
                && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
            {
                glFlush = (delegate* unmanaged<void>)f;
            }
        }
        if (glFlush != null)
        {
            glFlush();
        }
    }
}
