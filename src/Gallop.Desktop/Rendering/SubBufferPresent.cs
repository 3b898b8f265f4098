using System.Runtime.InteropServices;

namespace Gallop.Desktop.Rendering;

/// <summary>
/// Showing a frame by copying parts of the back buffer to the window (GLX_MESA_copy_sub_buffer) instead of swapping.
/// The back buffer is then never swapped away, so it always holds the last frame drawn, and a frame that changed a
/// few places needs only those drawn and copied. Used only under a software rasteriser, where every pixel filled is
/// CPU time and a swap has no display refresh to wait for anyway; elsewhere (or without the extension) frames are
/// swapped as usual.
/// </summary>
internal static unsafe partial class SubBufferPresent
{
    private const int GlRenderer = 0x1F01;

    private static delegate* unmanaged<nint, nint, int, int, int, int, void> copySubBuffer;

    /// <summary>Set once the window's context is current: whether frames are shown by copying.</summary>
    public static bool Enabled { get; private set; }

    /// <summary>What the driver calls itself (for the report).</summary>
    public static string Renderer { get; private set; } = "";

    public static void Setup()
    {
        Enabled = false;
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("GALLOP_SWAP_FRAMES") == "1")
        {
            return;
        }
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            {
                return;
            }
            var renderer = Marshal.PtrToStringUTF8(glGetString(GlRenderer)) ?? "";
            Renderer = renderer;
            var software = renderer.Contains("llvmpipe", StringComparison.Ordinal) || renderer.Contains("softpipe", StringComparison.Ordinal);
            var display = glXGetCurrentDisplay();
            if (!software || display == 0)
            {
                return;
            }
            var list = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!list.Split(' ').Contains("GLX_MESA_copy_sub_buffer") || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var gpa))
            {
                return;
            }
            var name = "glXCopySubBufferMESA\0"u8;
            fixed (byte* n = name)
            {
                copySubBuffer = (delegate* unmanaged<nint, nint, int, int, int, int, void>)((delegate* unmanaged<byte*, nint>)gpa)(n);
            }
            Enabled = copySubBuffer != null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Enabled = false;
        }
    }

    /// <summary>Copies a part of the back buffer (window pixels, y down) to the window; the draws queued before it are
    /// finished first. False when the server refused it (the buffer and the window disagree on the size for a moment):
    /// the error is caught instead of ending the process, as Xlib's default handler would, and after a few such
    /// refusals frames are swapped again for good.</summary>
    public static bool Copy(int x, int y, int width, int height, int windowHeight)
    {
        var display = glXGetCurrentDisplay();
        var drawable = glXGetCurrentDrawable();
        if (display == 0 || drawable == 0 || width <= 0 || height <= 0)
        {
            return false;
        }
        var before = errors;
        var previous = XSetErrorHandler(&OnError);
        // GLX counts rows from the bottom.
        copySubBuffer(display, drawable, x, windowHeight - (y + height), width, height);
        _ = XSync(display, 0);
        _ = XSetErrorHandler(previous);
        if (errors == before)
        {
            return true;
        }
        if (++refused >= MaxRefusals)
        {
            Enabled = false;
        }
        return false;
    }

    private const int MaxRefusals = 3;
    private static int errors;
    private static int refused;

    [UnmanagedCallersOnly]
    private static int OnError(nint display, nint error)
    {
        errors++;
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged<nint, nint, int> XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libGL.so.1")]
    private static partial nint glGetString(int name);

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetCurrentDisplay();

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetCurrentDrawable();

    [LibraryImport("libGL.so.1")]
    private static partial nint glXQueryExtensionsString(nint display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);
}
