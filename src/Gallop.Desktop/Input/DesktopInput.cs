using System.Numerics;
using Gallop.Engine.Input;
using Key = Gallop.Engine.Input.Key;

namespace Gallop.Desktop.Input;

/// <summary>
/// Makes the engine's raw input of the window's devices once per frame. The mouse is the primary pointer (and, on
/// the desktop, the first touch); y is flipped to grow upward. Screen controls get their presses through the
/// engine's routing, so nothing here knows about the UI. The devices are read through <see cref="IInputDevices"/>,
/// so the rules here (focus, presses between frames, raw clicks judged a frame late) run without a window.
/// </summary>
internal sealed class DesktopInput : IDisposable
{
    private const float StickDeadZone = 0.25f;
    private const int KeyCount = (int)Key.Tab + 1;
    private const int PadCount = (int)PadButton.Back + 1;

    private readonly IInputDevices devices;
    private bool hadFocus = true;
    // Frames since the left button was last seen down: a raw press soon after one is the same click.
    private int framesSinceDown = int.MaxValue / 2;
    private bool rawPressPending;

    /// <summary>Reads the window's devices; <paramref name="connection"/>, when not 0, is an open X connection
    /// the raw click reader takes over.</summary>
    public DesktopInput(nint connection = 0) : this(new RaylibDevices(connection))
    {
    }

    internal DesktopInput(IInputDevices devices) => this.devices = devices;

    public void Dispose() => devices.Dispose();

    /// <summary>Writes this frame's device state; a script, when given, owns the pointer and adds its keys.</summary>
    public void Feed(InputState input, InputScript? script)
    {
        var size = devices.ScreenSize;
        var (w, h) = ((int)size.X, (int)size.Y);
        input.SetScreenSize(w, h);
        var focus = devices.Focused;
        // The run pauses itself when the player turns to another window or minimises this one.
        input.SetWindowFocused(focus && !devices.Minimized);
        if (!focus)
        {
            // Presses made for another window are not the game's: the pad's, and the clicks the X server reports
            // for every window (left queued, they would come back as a tap when the focus returns by the keyboard).
            devices.DropPadEvents();
            devices.TakeRawClicks();
            rawPressPending = false;
            if (hadFocus)
            {
                // Keys released while another window had focus never reach us.
                input.ReleaseAll();
            }
            hadFocus = false;
            if (script is null)
            {
                return;
            }
        }
        hadFocus = focus;

        for (var i = 0; i < KeyCount; i++)
        {
            var key = (Key)i;
            input.SetKey(key, (focus && devices.KeyDown(key)) || (script?.KeyHeld(key) ?? false));
        }
        // Keys pressed since the last frame, even if already released again (a quick tap, a slow frame).
        while (devices.NextKeyPressed(out var pressed))
        {
            if (focus && pressed is { } key)
            {
                input.LatchKeyPress(key);
            }
        }

        var hasPad = focus && devices.PadAvailable;
        var padHeld = 0;
        for (var i = 0; i < PadCount; i++)
        {
            var button = (PadButton)i;
            var down = hasPad && devices.PadDown(button);
            padHeld |= down ? 1 << i : 0;
            input.SetPad(button, down || (script?.PadHeld(button) ?? false));
        }
        if (focus)
        {
            // Presses the state above missed: released again before this frame's read.
            devices.FeedPadEvents(input, padHeld);
        }
        var stick = Vector2.Zero;
        if (hasPad)
        {
            // Gamepad y grows downward; the engine's stick, like its pointer, grows upward.
            var raw = devices.PadStick;
            stick = new Vector2(raw.X, -raw.Y);
            if (stick.Length() < StickDeadZone)
            {
                stick = Vector2.Zero;
            }
        }
        input.SetStick(stick);

        if (script is not null)
        {
            script.WritePointer(input);
        }
        else
        {
            var m = devices.Mouse;
            var down = focus && devices.MouseDown;
            var position = new Vector2(m.X, h - m.Y);
            input.SetPointer(down, position);
            // A click that came and went between two frames shows only in the raw presses. The raw press can reach
            // us before the window's own connection has the click (and the move before it), so it is judged a frame
            // later: if the button was seen down meanwhile, it was an ordinary click.
            framesSinceDown = down ? 0 : framesSinceDown + 1;
            if (rawPressPending && focus && framesSinceDown > 1 && m.X >= 0 && m.Y >= 0 && m.X < w && m.Y < h)
            {
                input.LatchPointerTap(position);
            }
            rawPressPending = devices.TakeRawClicks() > 0 && framesSinceDown > 1;
        }
    }
}
