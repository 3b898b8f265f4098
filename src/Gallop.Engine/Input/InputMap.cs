namespace Gallop.Engine.Input;

/// <summary>
/// What the player means by a key, pad button or stick push. One key may mean several things, each read by a
/// different place (Enter presses the control in focus and is also a screen's main-button shortcut), so actions
/// are flags and a binding carries all of its meanings.
/// </summary>
[Flags]
public enum GameAction
{
    None = 0,

    /// <summary>A run's gestures (lane change, jump, roll); on a screen, moving the focus.</summary>
    Left = 1 << 0,
    Right = 1 << 1,
    Up = 1 << 2,
    Down = 1 << 3,

    /// <summary>Starts a run as the first tap does, presses the control in focus, takes the exit card's choice.</summary>
    Press = 1 << 4,

    /// <summary>The game's back key (a phone's back button): the main menu's exit card, a run's pause.</summary>
    Back = 1 << 5,

    /// <summary>Presses the open dialog's or the screen's back control.</summary>
    BackControl = 1 << 6,

    /// <summary>Stays on the exit card.</summary>
    Stay = 1 << 7,

    /// <summary>Closes an interstitial once it may be skipped.</summary>
    CloseAd = 1 << 8,

    /// <summary>A screen's main button (start, play, select, restart, shop).</summary>
    Accept = 1 << 9,

    /// <summary>A screen's second choice (resurrect; the menu's start as well).</summary>
    Second = 1 << 10,

    /// <summary>A screen's way out (back, home, not now).</summary>
    Leave = 1 << 11,

    Pause = 1 << 12,

    /// <summary>Developer: the tuning panel (with --verbose).</summary>
    Tuning = 1 << 13,

    /// <summary>Developer: ends the run at once (with --verbose).</summary>
    FailRun = 1 << 14,

    /// <summary>Full screen on and off (the window's own key).</summary>
    FullScreen = 1 << 15,

    /// <summary>The four directions.</summary>
    Move = Left | Right | Up | Down,
}

/// <summary>One row of <see cref="InputMap.Table"/>: a key, a pad button or a push of the stick, and what it means.</summary>
public readonly record struct Binding(GameAction Actions, Key? Key = null, PadButton? Pad = null, int StickX = 0, int StickY = 0)
{
    /// <summary>The name this input has in logs and traces ("Left", "Pad A", "Stick left").</summary>
    public string Name => Key is { } k ? InputMap.NameOf(k) : Pad is { } b ? InputMap.NameOf(b) : InputMap.StickName(StickX, StickY);
}

/// <summary>
/// The one table from keys, pad buttons and stick pushes to the game's actions. Every place that acts on a key
/// asks for an action (<see cref="InputState.Pressed"/>, <see cref="InputState.Use"/>); the device layer maps
/// its own codes to <see cref="Key"/> and <see cref="PadButton"/> only. The pointer's gestures (a tap starts a
/// run, a drag of 20 pixels is a swipe, a press on a control is the control's) are read by the swipe recogniser
/// and the screen controls; swipes mean the same four directions as the first rows here.
/// </summary>
public static class InputMap
{
    /// <summary>How far along one axis the stick must be pushed to count as a press.</summary>
    public const float StickThreshold = 0.5f;

    public static readonly Binding[] Table =
    [
        new(GameAction.Left, Key: Key.Left), new(GameAction.Left, Key: Key.A), new(GameAction.Left, Pad: PadButton.DpadLeft),
        new(GameAction.Left, StickX: -1),
        new(GameAction.Right, Key: Key.Right), new(GameAction.Right, Key: Key.D), new(GameAction.Right, Pad: PadButton.DpadRight),
        new(GameAction.Right, StickX: 1),
        new(GameAction.Up, Key: Key.Up), new(GameAction.Up, Key: Key.W), new(GameAction.Up, Pad: PadButton.DpadUp),
        new(GameAction.Up, StickY: 1),
        new(GameAction.Down, Key: Key.Down), new(GameAction.Down, Key: Key.S), new(GameAction.Down, Pad: PadButton.DpadDown),
        new(GameAction.Down, StickY: -1),
        new(GameAction.Press | GameAction.Accept, Key: Key.Enter),
        new(GameAction.Press | GameAction.Second, Key: Key.Space),
        new(GameAction.Press, Pad: PadButton.A),
        new(GameAction.Back | GameAction.BackControl | GameAction.Stay | GameAction.CloseAd, Key: Key.Escape),
        new(GameAction.Back | GameAction.BackControl | GameAction.Stay, Pad: PadButton.Back),
        new(GameAction.BackControl | GameAction.Stay, Pad: PadButton.B),
        new(GameAction.Stay | GameAction.Leave, Key: Key.Backspace),
        // The pause asks for an interstitial; the key that paused must not go dead while its card is up.
        new(GameAction.Pause | GameAction.CloseAd, Key: Key.P),
        new(GameAction.Tuning, Key: Key.Tab),
        new(GameAction.FailRun, Key: Key.F9),
        new(GameAction.FullScreen, Key: Key.F11),
    ];

    /// <summary>Every meaning of each key and pad button, by its number: what <see cref="InputState"/> reads.</summary>
    internal static readonly GameAction[] KeyActions = new GameAction[(int)Key.Tab + 1];
    internal static readonly GameAction[] PadActions = new GameAction[(int)PadButton.Back + 1];

    static InputMap()
    {
        foreach (var b in Table)
        {
            if (b.Key is { } k)
            {
                KeyActions[(int)k] |= b.Actions;
            }
            if (b.Pad is { } p)
            {
                PadActions[(int)p] |= b.Actions;
            }
        }
    }

    private static readonly string[] KeyNames = Enum.GetNames<Key>();
    private static readonly string[] PadNames = Array.ConvertAll(Enum.GetNames<PadButton>(), n => "Pad " + n);

    public static string NameOf(Key k) => KeyNames[(int)k];

    public static string NameOf(PadButton b) => PadNames[(int)b];

    public static string StickName(int x, int y) => x < 0 ? "Stick left" : x > 0 ? "Stick right" : y > 0 ? "Stick up" : y < 0 ? "Stick down" : "Stick";

    /// <summary>The first key bound to an action (for a device layer that polls one key, and for hints).</summary>
    public static Key KeyFor(GameAction action)
    {
        foreach (var b in Table)
        {
            if ((b.Actions & action) != 0 && b.Key is { } k)
            {
                return k;
            }
        }
        throw new ArgumentException($"no key means {action}", nameof(action));
    }

    /// <summary>Whether a key means any of <paramref name="action"/>.</summary>
    public static bool Means(Key key, GameAction action) => (KeyActions[(int)key] & action) != 0;

    /// <summary>Whether a pad button means any of <paramref name="action"/>.</summary>
    public static bool Means(PadButton button, GameAction action) => (PadActions[(int)button] & action) != 0;
}
