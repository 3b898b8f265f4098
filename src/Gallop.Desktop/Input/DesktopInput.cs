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
internal sealed class DesktopInput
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

    private bool hadFocus = true;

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

        const int pad = 0;
        var hasPad = focus && Raylib.IsGamepadAvailable(pad);
        for (var i = 0; i < PadMap.Length; i++)
        {
            var (button, rb) = PadMap[i];
            input.SetPad(button, (hasPad && Raylib.IsGamepadButtonDown(pad, rb)) || (script?.PadHeld(button) ?? false));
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
            input.SetPointer(focus && Raylib.IsMouseButtonDown(MouseButton.Left), new Vector2(m.X, h - m.Y));
        }
    }
}
