using System.Numerics;
using Gallop.Engine.Input;
using Raylib_cs;
using Key = Gallop.Engine.Input.Key;

namespace Gallop.Desktop.Input;

/// <summary>The window's devices as one frame reads them (<see cref="DesktopInput"/> makes the game's input of
/// them). Positions are the window's: pixels, y down.</summary>
internal interface IInputDevices : IDisposable
{
    Vector2 ScreenSize { get; }
    bool Focused { get; }
    bool Minimized { get; }
    bool KeyDown(Key key);

    /// <summary>The next key pressed since the last frame, in order, whether or not still down; false when there
    /// is none left. A key the game has no name for comes as null.</summary>
    bool NextKeyPressed(out Key? key);

    bool PadAvailable { get; }
    bool PadDown(PadButton button);

    /// <summary>The left stick, each axis -1 to 1, y down.</summary>
    Vector2 PadStick { get; }

    Vector2 Mouse { get; }
    bool MouseDown { get; }

    /// <summary>Left-button presses the X server saw since the last call (see <see cref="RawClicks"/>).</summary>
    int TakeRawClicks();

    /// <summary>The pad's own presses (see <see cref="PadEvents"/>): fed once a frame with the buttons held, or
    /// dropped while the window has no focus.</summary>
    void FeedPadEvents(InputState input, int heldMask);

    void DropPadEvents();
}

/// <summary>Raylib's reads of the keyboard, mouse, gamepad and window, and the raw click and pad event readers:
/// no decisions here.</summary>
internal sealed class RaylibDevices : IInputDevices
{
    private const int Pad = 0;

    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap =
    [
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
        (Key.P, KeyboardKey.P), (Key.F9, KeyboardKey.F9), (Key.F11, KeyboardKey.F11),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
    ];

    private static readonly GamepadButton[] PadMap = MakePadMap();

    private readonly RawClicks? rawClicks;
    private readonly PadEvents padEvents = PadEvents.Open();

    /// <summary><paramref name="connection"/>, when not 0, is an open X connection the raw click reader takes over
    /// (see <see cref="RawClicks.TryOpen"/>).</summary>
    public RaylibDevices(nint connection = 0) => rawClicks = RawClicks.TryOpen(connection);

    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    public bool Focused => Raylib.IsWindowFocused();
    public bool Minimized => Raylib.IsWindowMinimized();
    public bool KeyDown(Key key) => Raylib.IsKeyDown(RaylibKey(key));

    public bool NextKeyPressed(out Key? key)
    {
        var rk = (KeyboardKey)Raylib.GetKeyPressed();
        key = TryKeyOf(rk, out var k) ? k : null;
        return rk != KeyboardKey.Null;
    }

    public bool PadAvailable => Raylib.IsGamepadAvailable(Pad);
    public bool PadDown(PadButton button) => Raylib.IsGamepadButtonDown(Pad, PadMap[(int)button]);
    public Vector2 PadStick => new(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
    public Vector2 Mouse => Raylib.GetMousePosition();
    public bool MouseDown => Raylib.IsMouseButtonDown(MouseButton.Left);
    public int TakeRawClicks() => rawClicks?.TakePresses() ?? 0;
    public void FeedPadEvents(InputState input, int heldMask) => padEvents.Feed(input, heldMask);
    public void DropPadEvents() => padEvents.Drop();

    public void Dispose()
    {
        rawClicks?.Dispose();
        padEvents.Dispose();
    }

    /// <summary>Raylib's key for the game's key.</summary>
    public static KeyboardKey RaylibKey(Key key)
    {
        foreach (var (k, raylib) in KeyMap)
        {
            if (k == key)
            {
                return raylib;
            }
        }
        return KeyboardKey.Null;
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

    private static GamepadButton[] MakePadMap()
    {
        var map = new GamepadButton[(int)PadButton.Back + 1];
        map[(int)PadButton.DpadLeft] = GamepadButton.LeftFaceLeft;
        map[(int)PadButton.DpadRight] = GamepadButton.LeftFaceRight;
        map[(int)PadButton.DpadUp] = GamepadButton.LeftFaceUp;
        map[(int)PadButton.DpadDown] = GamepadButton.LeftFaceDown;
        map[(int)PadButton.A] = GamepadButton.RightFaceDown;
        map[(int)PadButton.B] = GamepadButton.RightFaceRight;
        map[(int)PadButton.Start] = GamepadButton.MiddleRight;
        map[(int)PadButton.Back] = GamepadButton.MiddleLeft;
        return map;
    }
}
