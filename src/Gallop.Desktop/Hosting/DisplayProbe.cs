using System.Runtime.InteropServices;

namespace Gallop.Desktop.Hosting;

/// <summary>
/// Checks that the X display can be opened before the window is asked for: raylib 5.5 crashes when its window
/// library cannot reach the display, and the game should say so in one line instead. Xlib's own complaints
/// (a refused connection prints to stderr) are kept out of the terminal while it looks.
/// The connection it opened is handed on (the raw click reader needs one of its own) rather than closed: an X
/// server whose last client leaves resets itself, and a window asked for during that reset waits for it (about
/// 50 ms on a virtual screen, where the game is often the only client).
/// </summary>
internal static partial class DisplayProbe
{
    private static IntPtr closeDisplay;

    /// <summary>False when the display surely cannot be opened; true when it can or when nothing can tell.
    /// <paramref name="display"/> is the open connection (0 when none was made); the caller closes it, with
    /// <see cref="Hangup"/> or by handing it to an owner.</summary>
    public static bool CanOpen(out nint display)
    {
        display = 0;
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
            return Probe(open, close, out display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Probe(open, close, out display);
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

    private static unsafe bool Probe(IntPtr open, IntPtr close, out nint display)
    {
        display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
        closeDisplay = close;
        return display != 0;
    }

    /// <summary>Closes a connection <see cref="CanOpen"/> made that nobody took over.</summary>
    public static unsafe void Hangup(nint display)
    {
        if (display != 0 && closeDisplay != IntPtr.Zero)
        {
            _ = ((delegate* unmanaged<IntPtr, int>)closeDisplay)(display);
        }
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
