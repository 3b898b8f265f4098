using System.Runtime.InteropServices;

namespace Gallop.Desktop.Hosting;

/// <summary>
/// What the window manager says about the game's window, read on an X connection of our own: the work area of the
/// current desktop, the frame it puts around the window, and whether it hides the window (minimised, on another
/// desktop). The window library knows none of these. Where there is no X server, no window manager or no such
/// property, it knows nothing and says so. Protocol errors (a window gone meanwhile) are caught around each
/// request instead of ending the process, as Xlib's default handler would.
/// </summary>
internal sealed unsafe partial class WindowWatch : IDisposable
{
    private const int Success = 0;
    private const nint AnyPropertyType = 0;
    private const nint ExposureMask = 1 << 15;
    private const int Expose = 12;

    private nint display;
    private nint root;
    private nint window;
    private readonly nint workArea;
    private readonly nint currentDesktop;
    private readonly nint frameExtents;
    private readonly nint wmState;
    private readonly nint wmStateHidden;
    private readonly nint wmPid;
    private readonly nint wmCheck;
    private static int errors;

    private WindowWatch(nint display)
    {
        this.display = display;
        root = XDefaultRootWindow(display);
        workArea = Atom("_NET_WORKAREA");
        currentDesktop = Atom("_NET_CURRENT_DESKTOP");
        frameExtents = Atom("_NET_FRAME_EXTENTS");
        wmState = Atom("_NET_WM_STATE");
        wmStateHidden = Atom("_NET_WM_STATE_HIDDEN");
        wmPid = Atom("_NET_WM_PID");
        wmCheck = Atom("_NET_SUPPORTING_WM_CHECK");
    }

    /// <summary>Connects and finds the process's own top-level window; null without an X display or window.</summary>
    public static WindowWatch? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        try
        {
            var d = XOpenDisplay(0);
            if (d == 0)
            {
                return null;
            }
            var watch = new WindowWatch(d);
            watch.window = watch.FindOwnWindow(Environment.ProcessId);
            if (watch.window == 0)
            {
                watch.Dispose();
                return null;
            }
            // Expose events reach every client that asks; the window library keeps its own.
            var before = watch.BeginGuard();
            _ = XSelectInput(d, watch.window, ExposureMask);
            _ = watch.EndGuard(before);
            return watch;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>True when a window manager that follows the desktop conventions is running.</summary>
    public bool ManagerRunning => Cardinals(root, wmCheck, 1, out _) > 0;

    /// <summary>The current desktop's work area: the screen less its panels and docks.</summary>
    public bool TryWorkArea(out ScreenRect area)
    {
        area = default;
        var index = Cardinals(root, currentDesktop, 1, out var d) > 0 ? (int)d[0] : 0;
        var n = Cardinals(root, workArea, 4 * (index + 1), out var v);
        if (n < 4)
        {
            return false;
        }
        var at = n >= 4 * (index + 1) ? 4 * index : 0;
        area = new ScreenRect((int)v[at], (int)v[at + 1], (int)v[at + 2], (int)v[at + 3]);
        return area.Width > 0 && area.Height > 0;
    }

    /// <summary>The frame the window manager put around the window, once it has.</summary>
    public bool TryFrame(out FrameEdges edges)
    {
        edges = default;
        if (Cardinals(window, frameExtents, 4, out var v) < 4)
        {
            return false;
        }
        edges = new FrameEdges((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
        return true;
    }

    /// <summary>The window manager keeps the window out of sight: minimised, or on a desktop not shown.</summary>
    public bool Hidden()
    {
        var n = Cardinals(window, wmState, 16, out var v);
        for (var i = 0; i < n; i++)
        {
            if ((nint)v[i] == wmStateHidden)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether part of the window was uncovered since the last call: the X server does not keep what was
    /// under another window, so a picture left on screen instead of drawn again has a hole there.</summary>
    public bool TakeExposed()
    {
        var seen = false;
        var ev = stackalloc long[24];
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, ev);
            seen |= (int)ev[0] == Expose;
        }
        return seen;
    }

    public void Dispose()
    {
        if (display != 0)
        {
            _ = XCloseDisplay(display);
            display = 0;
        }
    }

    /// <summary>A top-level window (or, under a window manager, the client inside its frame) with our process id.</summary>
    private nint FindOwnWindow(int pid)
    {
        return Search(root, pid, depth: 0);
    }

    private nint Search(nint parent, int pid, int depth)
    {
        nint rootOut, parentOut;
        nint* children = null;
        uint count = 0;
        var before = BeginGuard();
        var ok = XQueryTree(display, parent, &rootOut, &parentOut, &children, &count) != 0;
        ok &= EndGuard(before);
        if (!ok || children == null)
        {
            if (children != null)
            {
                _ = XFree((nint)children);
            }
            return 0;
        }
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (Cardinals(children[i], wmPid, 1, out var p) > 0 && p[0] == pid)
                {
                    return children[i];
                }
            }
            // Window managers put each client inside a frame window or two.
            if (depth < 2)
            {
                for (var i = 0; i < count; i++)
                {
                    var found = Search(children[i], pid, depth + 1);
                    if (found != 0)
                    {
                        return found;
                    }
                }
            }
            return 0;
        }
        finally
        {
            _ = XFree((nint)children);
        }
    }

    private readonly long[] values = new long[64];

    /// <summary>Reads a 32-bit property (as Xlib gives it: one C long per value) into a reused buffer; the count read.</summary>
    private int Cardinals(nint w, nint property, int max, out long[] result)
    {
        result = values;
        nint type;
        int format;
        nuint items, after;
        byte* data = null;
        max = Math.Min(max, values.Length);
        var before = BeginGuard();
        var ok = XGetWindowProperty(display, w, property, 0, max, 0, AnyPropertyType, &type, &format, &items, &after, &data) == Success;
        ok &= EndGuard(before);
        if (!ok || data == null)
        {
            if (data != null)
            {
                _ = XFree((nint)data);
            }
            return 0;
        }
        try
        {
            if (format != 32)
            {
                return 0;
            }
            var n = (int)Math.Min(items, (nuint)max);
            var longs = (long*)data;
            for (var i = 0; i < n; i++)
            {
                values[i] = longs[i];
            }
            return n;
        }
        finally
        {
            _ = XFree((nint)data);
        }
    }

    private delegate* unmanaged<nint, nint, int> previousHandler;

    /// <summary>Until <see cref="EndGuard"/>, a protocol error (a window gone meanwhile) is counted instead of ending
    /// the process. Only this thread talks to X, so the window library never sees the handler.</summary>
    private int BeginGuard()
    {
        previousHandler = XSetErrorHandler(&OnError);
        return errors;
    }

    /// <summary>True when no error came back for the requests since <see cref="BeginGuard"/>.</summary>
    private bool EndGuard(int before)
    {
        _ = XSync(display, 0);
        _ = XSetErrorHandler(previousHandler);
        return errors == before;
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, nint error)
    {
        Interlocked.Increment(ref errors);
        return 0;
    }

    private nint Atom(string name) => XInternAtom(display, name, 0);

    private const string X11 = "libX11.so.6";

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)]
    private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, nint w, nint property, nint offset, nint length, int delete,
        nint reqType, nint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** data);
    [LibraryImport(X11)]
    private static partial int XQueryTree(nint display, nint w, nint* rootOut, nint* parentOut, nint** children, uint* count);
    [LibraryImport(X11)]
    private static partial int XFree(nint data);
    [LibraryImport(X11)]
    private static partial int XSelectInput(nint display, nint w, nint mask);
    [LibraryImport(X11)]
    private static partial int XPending(nint display);
    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, long* ev);
    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);
    [LibraryImport(X11)]
    private static partial delegate* unmanaged<nint, nint, int> XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);
}
