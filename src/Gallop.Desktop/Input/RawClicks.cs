using System.Runtime.InteropServices;

namespace Gallop.Desktop.Input;

/// <summary>
/// Counts left-button presses as the X server sees them, on a connection of our own. The window's toolkit
/// reports only the button's state once a frame, so a click whose press and release both land between two
/// frames (a quick tap, a slow frame, a synthetic click) would be lost; raw input events of the XInput2
/// extension carry every press. Where there is no X server or no XInput2, it counts nothing and the game
/// reads the button's state as before.
/// </summary>
internal sealed unsafe partial class RawClicks : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiAllMasterDevices = 1;
    private const int LeftButton = 1;

    private nint display;
    private int opcode;
    private readonly byte[] mask = new byte[4];

    private RawClicks()
    {
    }

    /// <summary>Connects when an X display and XInput 2 are there; null otherwise. An open connection to the
    /// display (<paramref name="connection"/>, not 0) is taken over instead of opening another; it is closed
    /// here too when XInput 2 is missing.</summary>
    public static RawClicks? TryOpen(nint connection = 0)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Hosting.DisplayProbe.Hangup(connection);
            return null;
        }
        try
        {
            var c = new RawClicks { display = connection };
            return c.Open() ? c : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Hosting.DisplayProbe.Hangup(connection);
            return null;
        }
    }

    private bool Open()
    {
        if (display == 0)
        {
            display = XOpenDisplay(0);
        }
        if (display == 0)
        {
            return false;
        }
        if (XQueryExtension(display, "XInputExtension", out opcode, out _, out _) == 0)
        {
            Dispose();
            return false;
        }
        int major = 2, minor = 0;
        if (XIQueryVersion(display, ref major, ref minor) != 0)
        {
            Dispose();
            return false;
        }
        mask[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
        fixed (byte* m = mask)
        {
            var em = new XIEventMask { deviceid = XiAllMasterDevices, mask_len = mask.Length, mask = m };
            XISelectEvents(display, XDefaultRootWindow(display), &em, 1);
        }
        XFlush(display);
        return true;
    }

    /// <summary>Left-button presses since the last call.</summary>
    public int TakePresses()
    {
        if (display == 0)
        {
            return 0;
        }
        var presses = 0;
        var ev = stackalloc byte[192];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != opcode || XGetEventData(display, cookie) == 0)
            {
                continue;
            }
            if (IsLeftPress(cookie->evtype, ((XIRawEvent*)cookie->data)->detail))
            {
                presses++;
            }
            XFreeEventData(display, cookie);
        }
        return presses;
    }

    /// <summary>Whether a raw event of XInput 2 (its type and button) is a press of the left button: releases,
    /// other buttons and the wheel (buttons 4 to 7, a press for each notch) are not clicks.</summary>
    internal static bool IsLeftPress(int evtype, int detail) => evtype == XiRawButtonPress && detail == LeftButton;

    public void Dispose()
    {
        if (display != 0)
        {
            XCloseDisplay(display);
            display = 0;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)]
    private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(X11)]
    private static partial int XFlush(nint display);
    [LibraryImport(X11)]
    private static partial int XPending(nint display);
    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, byte* ev);
    [LibraryImport(X11)]
    private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
