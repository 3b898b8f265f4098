using Gallop.Desktop.Hosting;

namespace Gallop.Desktop.Tests;

/// <summary>The window and its frame fit the desktop's work area, title bar on screen, smaller when they must.</summary>
public sealed class WindowPlacementTests
{
    // work area (x, y, w, h); frame (left, right, top, bottom); asked size; the window's own area expected
    [Theory]
    // A window as big as the screen under a title bar: shrunk by the frame, its title bar at the top edge.
    [InlineData(0, 0, 1280, 720, 1, 1, 20, 5, 1280, 720, 1, 20, 1278, 695)]
    // Room to spare: the asked size, centred.
    [InlineData(0, 0, 1920, 1080, 1, 1, 20, 5, 1280, 720, 320, 187, 1280, 720)]
    // A panel along the top and one along the left: below and beside them.
    [InlineData(60, 32, 1220, 688, 1, 1, 20, 5, 1280, 720, 61, 52, 1218, 663)]
    // Asked bigger than the screen (--size): fits.
    [InlineData(0, 0, 1024, 600, 4, 4, 24, 4, 1920, 1080, 4, 24, 1016, 572)]
    // No frame (no window manager decorations): the work area itself.
    [InlineData(0, 0, 1280, 720, 0, 0, 0, 0, 1280, 720, 0, 0, 1280, 720)]
    // A work area smaller than the game's smallest window: the smallest, title bar and left edge still in view.
    [InlineData(10, 20, 600, 300, 1, 1, 20, 5, 1280, 720, 11, 40, 640, 360)]
    public void The_frame_fits_the_work_area(int wx, int wy, int ww, int wh, int left, int right, int top, int bottom,
        int askW, int askH, int x, int y, int w, int h)
    {
        var work = new ScreenRect(wx, wy, ww, wh);
        var frame = new FrameEdges(left, right, top, bottom);
        var fit = WindowPlacement.Fit(work, frame, askW, askH, WindowHost.MinWidth, WindowHost.MinHeight);
        Assert.Equal(new ScreenRect(x, y, w, h), fit);
        Assert.Equal(ww - left - right >= WindowHost.MinWidth && wh - top - bottom >= WindowHost.MinHeight,
            WindowPlacement.Inside(work, frame, fit));
    }

    [Theory]
    // The misplaced window seen under a window manager: its title bar 20 pixels above the screen.
    [InlineData(0, 0, 1278, 695, false)]
    [InlineData(1, 20, 1278, 695, true)]
    // One pixel past the right edge.
    [InlineData(2, 20, 1278, 695, false)]
    [InlineData(1, 21, 1278, 695, false)]
    public void A_window_is_inside_only_with_all_of_its_frame(int x, int y, int w, int h, bool inside) =>
        Assert.Equal(inside, WindowPlacement.Inside(new ScreenRect(0, 0, 1280, 720), new FrameEdges(1, 1, 20, 5), new ScreenRect(x, y, w, h)));
}
