using System.Diagnostics;
using Raylib_cs;

namespace Gallop.Desktop.Hosting;

/// <summary>
/// Whether anyone can see and play the window, for the frame loop: hidden (minimised, another desktop), out of the
/// focus it had, or in front. The window library is told to keep running while minimised (by default it waits for
/// X events inside the swap then, so no frame runs and a signal is not seen until the window comes back); frames
/// then slow down here instead, and the wait between them keeps reading the window's events, so a close, a
/// signal or the window coming back is answered at once. Also places the window inside the desktop's work area
/// once the window manager has framed it.
/// </summary>
internal sealed class WindowPresence : IDisposable
{
    /// <summary>How often the window manager's hidden flag is read.</summary>
    private static readonly long HiddenCheckTicks = Stopwatch.Frequency / 4;

    /// <summary>How long after opening a window manager may take to frame the window before the fit gives up.</summary>
    private static readonly long FitDeadlineTicks = Stopwatch.Frequency * 3;

    private readonly WindowWatch? watch;
    private readonly Func<bool> stopRequested;
    private readonly long openedAt = Stopwatch.GetTimestamp();
    private long hiddenCheckedAt;
    private bool managerHidden;
    private bool hadFocus;
    private bool closeSeen;
    private bool fitDone;

    public WindowPresence(Func<bool> stopRequested)
    {
        this.stopRequested = stopRequested;
        watch = WindowWatch.Open();
        fitDone = watch is null || !watch.ManagerRunning;
    }

    /// <summary>Nothing of the window is on screen: frames are not drawn.</summary>
    public bool Hidden { get; private set; }

    /// <summary>Part of the window was uncovered (or it came back into view) since the frame before: what it showed
    /// there is gone.</summary>
    public bool Exposed { get; private set; }

    /// <summary>Nobody is at the window: hidden, or the focus it had went to another window. A window that never
    /// had the focus (a bare virtual screen) is not idle.</summary>
    public bool Idle { get; private set; }

    /// <summary>The close button or the window manager's close was seen. Raylib reports a close for one event poll
    /// only, and the idle wait polls between frames.</summary>
    public bool CloseRequested => closeSeen || Raylib.WindowShouldClose();

    /// <summary>After every event poll (the swap's, or <see cref="Wake"/>'s): the next poll forgets a close.</summary>
    public void Polled() => closeSeen |= Raylib.WindowShouldClose();

    /// <summary>Once a frame, before its input is read: the window's state.</summary>
    public void Update()
    {
        var now = Stopwatch.GetTimestamp();
        if (watch is not null && now - hiddenCheckedAt >= HiddenCheckTicks)
        {
            hiddenCheckedAt = now;
            managerHidden = watch.Hidden();
        }
        var focused = Raylib.IsWindowFocused();
        hadFocus |= focused;
        var wasHidden = Hidden;
        Hidden = managerHidden || Raylib.IsWindowMinimized();
        Exposed |= (watch?.TakeExposed() ?? false) || (wasHidden && !Hidden);
        Idle = Hidden || (hadFocus && !focused);
    }

    /// <summary>Says whether the window lost part of its picture since the last call, and forgets it.</summary>
    public bool TakeExposed()
    {
        var e = Exposed;
        Exposed = false;
        return e;
    }

    /// <summary>Asked through the slow wait between idle frames: reads the window's events, and says whether the
    /// next frame must come now (the window is back in view or focus, a close, a signal).</summary>
    public bool Wake(Action? keepSoundFed)
    {
        Raylib.PollInputEvents();
        Polled();
        keepSoundFed?.Invoke();
        var wasHidden = Hidden;
        Update();
        return CloseRequested || stopRequested() || !Idle || (wasHidden && !Hidden);
    }

    /// <summary>Fits the window into the work area once the window manager has framed it (see
    /// <see cref="WindowPlacement"/>); left alone in full screen, without a window manager, or when it never frames.</summary>
    public void FitOnce(bool fullscreen)
    {
        if (fitDone || watch is null)
        {
            return;
        }
        if (fullscreen || Stopwatch.GetTimestamp() - openedAt > FitDeadlineTicks)
        {
            fitDone = true;
            return;
        }
        if (!watch.TryFrame(out var frame) || !watch.TryWorkArea(out var work))
        {
            return;
        }
        fitDone = true;
        var pos = Raylib.GetWindowPosition();
        var now = new ScreenRect((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (WindowPlacement.Inside(work, frame, now))
        {
            return;
        }
        var fit = WindowPlacement.Fit(work, frame, now.Width, now.Height, WindowHost.MinWidth, WindowHost.MinHeight);
        if (fit.Width != now.Width || fit.Height != now.Height)
        {
            Raylib.SetWindowSize(fit.Width, fit.Height);
        }
        Raylib.SetWindowPosition(fit.X, fit.Y);
    }

    public void Dispose() => watch?.Dispose();
}
