using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gallop.Desktop.Hosting;

/// <summary>
/// What lets a desktop match the window to the game's menu entry: the X11 class "gallop"/"Gallop" (the entry's
/// StartupWMClass) and the icon, in the sizes a title bar, a task bar and a switcher use.
/// </summary>
internal static partial class WindowIdentity
{
    // The window library names the window's X11 class after its title ("Gallop") and takes the instance name from
    // RESOURCE_NAME, read once as the window is made.
    private const string ResourceName = "RESOURCE_NAME";
    public const string InstanceName = "gallop";

    internal static readonly int[] IconSizes = [16, 32, 48, 64, 128];

    /// <summary>Opens the window with the game's X11 instance name; the variable is put back afterwards, so
    /// programs the game starts (a web page's browser) keep their own.</summary>
    public static void InitWindow(int width, int height, string title)
    {
        if (!OperatingSystem.IsLinux())
        {
            Raylib.InitWindow(width, height, title);
            return;
        }
        var saved = Marshal.PtrToStringUTF8(GetEnv(ResourceName));
        _ = SetEnv(ResourceName, InstanceName, 1);
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            _ = saved is null ? UnsetEnv(ResourceName) : SetEnv(ResourceName, saved, 1);
        }
    }

    /// <summary>Sets the window's icons from the PNGs built into the executable; a missing one is skipped.</summary>
    public static unsafe void SetIcons()
    {
        var images = stackalloc Image[IconSizes.Length];
        var count = 0;
        foreach (var size in IconSizes)
        {
            using var stream = typeof(WindowIdentity).Assembly.GetManifestResourceStream($"Gallop.Desktop.Assets.gallop-{size}.png");
            if (stream is null)
            {
                continue;
            }
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            var image = Raylib.LoadImageFromMemory(".png", bytes);
            if (image.Width == 0)
            {
                continue;
            }
            // The window library takes 32-bit RGBA only.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images[count++] = image;
        }
        if (count > 0)
        {
            Raylib.SetWindowIcons(images, count);
        }
        for (var i = 0; i < count; i++)
        {
            Raylib.UnloadImage(images[i]);
        }
    }

    /// <summary>
    /// Windows fits a new window to the screen, its frame and title bar included, before the window library starts
    /// listening for sizes: on a screen with less room than the size asked for, the client area comes out smaller
    /// than raylib believes, and the frame's top rows are drawn off the window (black in a screenshot). Tells raylib
    /// the size the window really got. Asking for the size the window already has changes nothing on the system's
    /// side, so no resize event comes and raylib keeps its old viewport (the picture then sits that many rows too
    /// high); one row less first makes both requests real resizes.
    /// </summary>
    public static unsafe void MatchClientArea()
    {
        if (!OperatingSystem.IsWindows())
        {
            return;
        }
        var window = (nint)Raylib.GetWindowHandle();
        if (window != 0 && GetClientRect(window, out var r) != 0 && r.Right > 0 && r.Bottom > 0
            && (r.Right != Raylib.GetScreenWidth() || r.Bottom != Raylib.GetScreenHeight()))
        {
            Raylib.SetWindowSize(r.Right, r.Bottom - 1);
            Raylib.SetWindowSize(r.Right, r.Bottom);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Rect
    {
        public int Left;
        public int Top;
        public int Right;
        public int Bottom;
    }

    [LibraryImport("user32.dll", EntryPoint = "GetClientRect")]
    private static partial int GetClientRect(nint window, out Rect rect);

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetEnv(string name);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}
