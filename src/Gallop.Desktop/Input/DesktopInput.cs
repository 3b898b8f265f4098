using System.Numerics;
using Gallop.Engine.Input;
using Raylib_cs;
using Key = Gallop.Engine.Input.Key;

namespace Gallop.Desktop.Input;

/// <summary>
/// Copies the window's keyboard, mouse and gamepad into the engine's raw input once per frame. The mouse is
/// the primary pointer (and, on the desktop, the first touch); y is flipped to grow upward. Screen controls get
/// their presses through the engine's routing, so nothing here knows about the UI.
/// </summary>
internal sealed class DesktopInput : IDisposable
{
    private const float StickDeadZone = 0.25f;

    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap =
    [
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
        (Key.P, KeyboardKey.P), (Key.F9, KeyboardKey.F9), (Key.F11, KeyboardKey.F11),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
    ];

    private static readonly (PadButton Button, GamepadButton Raylib)[] PadMap =
    [
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
    ];

    private readonly RawClicks? rawClicks;
    private readonly PadEvents padEvents = PadEvents.Open();
    private bool hadFocus = true;
    // Frames since the left button was last seen down: a raw press soon after one is the same click.
    private int framesSinceDown = int.MaxValue / 2;
    private bool rawPressPending;

    /// <summary>Reads the window's devices; <paramref name="connection"/>, when not 0, is an open X connection
    /// the raw click reader takes over (see <see cref="RawClicks.TryOpen"/>).</summary>
    public DesktopInput(nint connection = 0) => rawClicks = RawClicks.TryOpen(connection);

    public void Dispose()
    {
        rawClicks?.Dispose();
        padEvents.Dispose();
    }

    /// <summary>The game's key for a raylib key, if it has one. A scan of the short table: a dictionary over these
    /// two enums is generic code the precompiled build does not hold, and compiling it cost the first frame ~5 ms.</summary>
    private static bool TryKeyOf(KeyboardKey rk, out Key key)
    {
        foreach (var (k, raylib) in KeyMap)
        {
            if (raylib == rk)
            {
                key = k;
                return true;
            }
        }
        key = default;
        return false;
    }

    /// <summary>Writes this frame's device state; a script, when given, owns the pointer and adds its keys.</summary>
    public void Feed(InputState input, InputScript? script)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        input.SetScreenSize(w, h);
        var focus = Raylib.IsWindowFocused();
        // The run pauses itself when the player turns to another window or minimises this one.
        input.SetWindowFocused(focus && !Raylib.IsWindowMinimized());
        if (!focus)
        {
            // Presses made for another window are not the game's.
            padEvents.Drop();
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

        for (var i = 0; i < KeyMap.Length; i++)
        {
            var (key, rk) = KeyMap[i];
            input.SetKey(key, (focus && Raylib.IsKeyDown(rk)) || (script?.KeyHeld(key) ?? false));
        }
        // Keys pressed since the last frame, even if already released again (a quick tap, a slow frame).
        for (var rk = (KeyboardKey)Raylib.GetKeyPressed(); rk != KeyboardKey.Null; rk = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (focus && TryKeyOf(rk, out var key))
            {
                input.LatchKeyPress(key);
            }
        }

        const int pad = 0;
        var hasPad = focus && Raylib.IsGamepadAvailable(pad);
        var padHeld = 0;
        for (var i = 0; i < PadMap.Length; i++)
        {
            var (button, rb) = PadMap[i];
            var down = hasPad && Raylib.IsGamepadButtonDown(pad, rb);
            padHeld |= down ? 1 << (int)button : 0;
            input.SetPad(button, down || (script?.PadHeld(button) ?? false));
        }
        if (focus)
        {
            // Presses the state above missed: released again before this frame's read.
            padEvents.Feed(input, padHeld);
        }
        var stick = Vector2.Zero;
        if (hasPad)
        {
            // Gamepad y grows downward; the engine's stick, like its pointer, grows upward.
            stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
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
            var m = Raylib.GetMousePosition();
            var down = focus && Raylib.IsMouseButtonDown(MouseButton.Left);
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
            rawPressPending = (rawClicks?.TakePresses() ?? 0) > 0 && framesSinceDown > 1;
        }
    }
}
