namespace Gallop.Desktop.Hosting;

/// <summary>A rectangle in screen pixels.</summary>
internal readonly record struct ScreenRect(int X, int Y, int Width, int Height);

/// <summary>What a window manager's frame adds on each side of the window's own area.</summary>
internal readonly record struct FrameEdges(int Left, int Right, int Top, int Bottom);

/// <summary>
/// Where the window's own area goes so that the whole frame, title bar and close button included, lies inside the
/// work area the desktop gives (the screen less its panels): centred, and smaller than asked when the asked size
/// does not fit, down to the game's smallest size. Below that, the title bar stays on screen and the rest may not.
/// </summary>
internal static class WindowPlacement
{
    public static ScreenRect Fit(ScreenRect work, FrameEdges frame, int width, int height, int minWidth, int minHeight)
    {
        var roomW = work.Width - frame.Left - frame.Right;
        var roomH = work.Height - frame.Top - frame.Bottom;
        var w = Math.Max(Math.Min(width, roomW), minWidth);
        var h = Math.Max(Math.Min(height, roomH), minHeight);
        // Centred in the room left; where the window is wider or taller than that, its top left stays in view.
        var x = work.X + frame.Left + Math.Max(0, (roomW - w) / 2);
        var y = work.Y + frame.Top + Math.Max(0, (roomH - h) / 2);
        return new ScreenRect(x, y, w, h);
    }

    /// <summary>True when the frame around a window's area lies wholly inside the work area.</summary>
    public static bool Inside(ScreenRect work, FrameEdges frame, ScreenRect window) =>
        window.X - frame.Left >= work.X
        && window.Y - frame.Top >= work.Y
        && window.X + window.Width + frame.Right <= work.X + work.Width
        && window.Y + window.Height + frame.Bottom <= work.Y + work.Height;
}
