using System.Runtime.InteropServices;

namespace Gallop.Desktop.Hosting;

/// <summary>
/// Checks that the X display can be opened before the window is asked for: raylib 5.5 crashes when its window
/// library cannot reach the display, and the game should say so in one line instead. Xlib's own complaints
/// (a refused connection prints to stderr) are kept out of the terminal while it looks.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>False when the display surely cannot be opened; true when it can or when nothing can tell.</summary>
    public static bool CanOpen()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return true;
        }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            return true;
        }
        var saved = -1;
        try
        {
            saved = Dup(2);
            var devNull = Open("/dev/null", 1);
            if (devNull >= 0)
            {
                _ = Dup2(devNull, 2);
                _ = Close(devNull);
            }
            return Probe(open, close);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Probe(open, close);
        }
        finally
        {
            if (saved >= 0)
            {
                _ = Dup2(saved, 2);
                _ = Close(saved);
            }
        }
    }

    private static unsafe bool Probe(IntPtr open, IntPtr close)
    {
        var display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            return false;
        }
        _ = ((delegate* unmanaged<IntPtr, int>)close)(display);
        return true;
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);
}
