using System.Numerics;

namespace Gallop.Engine.Input;

public enum Key
{
    Left, Right, Up, Down, W, A, S, D, Space, Enter, Escape, P, F9, F11, Backspace, Tab,
}

public enum PadButton
{
    DpadLeft, DpadRight, DpadUp, DpadDown, A, B, Start, Back,
}

public enum TouchPhase
{
    Began, Moved, Stationary, Ended, Canceled,
}

public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase);

/// <summary>The input a host writes for one frame, before the world reads it: what a run record keeps.</summary>
public sealed class RawInput
{
    public int Keys { get; set; }
    public int LatchedKeys { get; set; }
    public int Pad { get; set; }
    public int LatchedPad { get; set; }
    public bool Pointer { get; set; }
    public Vector2 PointerPosition { get; set; }
    public bool Tap { get; set; }
    public Vector2 TapPosition { get; set; }
    public Vector2 Stick { get; set; }
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public bool Focused { get; set; } = true;
    public List<(int Id, Vector2 Position)> Touches { get; } = [];

    public void CopyFrom(RawInput o)
    {
        Keys = o.Keys;
        LatchedKeys = o.LatchedKeys;
        Pad = o.Pad;
        LatchedPad = o.LatchedPad;
        Pointer = o.Pointer;
        PointerPosition = o.PointerPosition;
        Tap = o.Tap;
        TapPosition = o.TapPosition;
        Stick = o.Stick;
        ScreenSize = o.ScreenSize;
        Focused = o.Focused;
        Touches.Clear();
        Touches.AddRange(o.Touches);
    }
}

/// <summary>
/// Input as the game sees it, one snapshot per frame. The host (or a test, or a script) writes raw state with the
/// Set methods at any time; <see cref="World"/> takes the snapshot at the start of the frame and derives the
/// this-frame edges. Positions are pixels of the window with y growing upward.
/// A press that lands on a screen control goes to the control only: the pointer reads as not pressed until it
/// is released.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.Tab + 1;
    private const int PadCount = (int)PadButton.Back + 1;

    private readonly bool[] rawKeys = new bool[KeyCount];
    private readonly bool[] keys = new bool[KeyCount];
    private readonly bool[] prevKeys = new bool[KeyCount];
    private readonly bool[] rawPad = new bool[PadCount];
    private readonly bool[] pad = new bool[PadCount];
    private readonly bool[] prevPad = new bool[PadCount];
    // Edges a screen control took this frame: the game does not see them.
    private readonly bool[] takenKeys = new bool[KeyCount];
    private readonly bool[] takenPad = new bool[PadCount];
    private bool backSwallowed;
    // Presses that came and went between two frames: each reads as down for one frame.
    private readonly bool[] latchedKeys = new bool[KeyCount];
    private readonly bool[] latchedPad = new bool[PadCount];
    private bool latchedTap;
    private Vector2 latchedTapPos;
    private readonly Touch[] touches = new Touch[10];
    private readonly List<(int Id, Vector2 Position)> rawTouches = [];
    private readonly Dictionary<int, Vector2> lastTouch = [];
    private readonly HashSet<int> seenTouch = [];
    private readonly List<int> endedScratch = [];
    private bool rawPointer;
    private Vector2 rawPointerPos;
    private bool pointerWasDown;
    private Vector2 rawStick;
    private int touchCount;
    private bool captureEndsNow;
    private bool hadRealTouches;
    private string captureBy = "";
    // Who took each of this frame's events: one entry per event and taker.
    private readonly (string Event, string By)[] takes = new (string, string)[32];
    private int takeCount;

    public const string PointerPressEvent = "Pointer press";
    public const string PointerReleaseEvent = "Pointer release";
    public const string TouchEvent = "Touch";
    public const string BackReleaseEvent = "Back release";

    /// <summary>With a verbose log, every take is logged as "EVENT taken by TAKER".</summary>
    public Services.GameLog? TakeLog { get; set; }

    /// <summary>The events taken this frame and by whom, in the order they were taken.</summary>
    public int TakenCount => takeCount;

    public (string Event, string By) Taken(int index) => takes[index];

    public Vector2 ScreenSize { get; private set; } = new(1280, 720);

    /// <summary>Whether the window has the input focus and is not minimised; a host without a window leaves it true.</summary>
    public bool WindowFocused { get; private set; } = true;

    public void SetWindowFocused(bool focused) => WindowFocused = focused;

    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public bool PointerHeld { get; private set; }
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Whether the current press belongs to a screen control (the game does not see it).</summary>
    public bool PointerCaptured { get; private set; }

    /// <summary>The raw pointer, before routing to screen controls.</summary>
    public bool RawPointerPressed { get; private set; }
    public bool RawPointerReleased { get; private set; }
    public bool RawPointerHeld { get; private set; }

    public Vector2 Stick { get; private set; }
    public Vector2 PreviousStick { get; private set; }

    public int TouchCount => touchCount;

    /// <summary>The back key (Escape, pad Back) went down this frame and no screen control took it.</summary>
    public bool BackPressed => !backSwallowed && (KeyPressed(Key.Escape) || PadPressed(PadButton.Back));

    /// <summary>The back key came up this frame; false when its press was taken by a screen control (a dialog's
    /// back), so one press never acts twice.</summary>
    public bool BackReleased => !backSwallowed && (KeyReleased(Key.Escape) || PadReleased(PadButton.Back));

    /// <summary><see cref="BackReleased"/>, noted as <paramref name="by"/>'s.</summary>
    public bool UseBackRelease(string by)
    {
        if (!BackReleased)
        {
            return false;
        }
        NoteTaken(BackReleaseEvent, by);
        return true;
    }

    public Touch GetTouch(int index) => touches[index];

    public bool KeyPressed(Key k) => keys[(int)k] && !prevKeys[(int)k] && !takenKeys[(int)k];
    public bool KeyReleased(Key k) => !keys[(int)k] && prevKeys[(int)k];
    public bool KeyHeld(Key k) => keys[(int)k];

    public bool PadPressed(PadButton b) => pad[(int)b] && !prevPad[(int)b] && !takenPad[(int)b];

    /// <summary>The key went down this frame, whether or not a control took the press (what the device did).</summary>
    public bool KeyWentDown(Key k) => keys[(int)k] && !prevKeys[(int)k];

    public bool PadWentDown(PadButton b) => pad[(int)b] && !prevPad[(int)b];

    /// <summary>Whether a key or button with any of these meanings went down this frame and nothing took it; the
    /// back key's press once a control has swallowed it does not count.</summary>
    public bool Pressed(GameAction action)
    {
        var keyActions = InputMap.KeyActions;
        for (var i = 0; i < keyActions.Length; i++)
        {
            if ((keyActions[i] & action) != 0 && KeyPressed((Key)i) && !(backSwallowed && i == (int)Key.Escape))
            {
                return true;
            }
        }
        var padActions = InputMap.PadActions;
        for (var i = 0; i < padActions.Length; i++)
        {
            if ((padActions[i] & action) != 0 && PadPressed((PadButton)i) && !(backSwallowed && i == (int)PadButton.Back))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The stick crossed <see cref="InputMap.StickThreshold"/> this frame along one axis in the direction
    /// (<paramref name="x"/>, <paramref name="y"/>), y up.</summary>
    public bool StickPushed(int x, int y)
    {
        var now = x != 0 ? Stick.X * x : Stick.Y * y;
        var before = x != 0 ? PreviousStick.X * x : PreviousStick.Y * y;
        return now >= InputMap.StickThreshold && before < InputMap.StickThreshold;
    }

    /// <summary>Whether the stick was pushed this frame in a direction that means any of <paramref name="action"/>
    /// (<see cref="InputMap.Table"/>'s stick rows); if so, notes it as <paramref name="by"/>'s.</summary>
    public bool UseStick(GameAction action, string by)
    {
        var pushed = false;
        foreach (var b in InputMap.Table)
        {
            if ((b.Actions & action) != 0 && (b.StickX != 0 || b.StickY != 0) && StickPushed(b.StickX, b.StickY))
            {
                NoteTaken(b.Name, by);
                pushed = true;
            }
        }
        return pushed;
    }

    /// <summary>As <see cref="Pressed"/>, and notes that <paramref name="by"/> acted on the press. The press stays
    /// visible to the rest of the frame.</summary>
    public bool Use(GameAction action, string by)
    {
        if (!Pressed(action))
        {
            return false;
        }
        NotePressed(action, by, hide: false);
        return true;
    }

    /// <summary>A screen control acted on a press: the rest of the frame sees none of the action's keys and buttons.</summary>
    internal bool Take(GameAction action, string by)
    {
        var pressed = Pressed(action);
        if (pressed)
        {
            NotePressed(action, by, hide: true);
        }
        return pressed;
    }

    /// <summary>The pointer's press this frame, if the game sees it, noted as <paramref name="by"/>'s.</summary>
    public bool UsePointerPress(string by)
    {
        if (PointerPressed)
        {
            NoteTaken(PointerPressEvent, by);
        }
        return PointerPressed;
    }

    /// <summary>The pointer's release this frame, if the game sees it, noted as <paramref name="by"/>'s.</summary>
    public bool UsePointerRelease(string by)
    {
        if (PointerReleased)
        {
            NoteTaken(PointerReleaseEvent, by);
        }
        return PointerReleased;
    }

    /// <summary>Notes that <paramref name="by"/> acted on an event this frame (a stick push, a touch): once per
    /// event and taker, and in a verbose log.</summary>
    public void NoteTaken(string inputEvent, string by)
    {
        for (var i = 0; i < takeCount; i++)
        {
            if (ReferenceEquals(takes[i].Event, inputEvent) && takes[i].By == by)
            {
                return;
            }
        }
        if (takeCount < takes.Length)
        {
            takes[takeCount++] = (inputEvent, by);
        }
        if (TakeLog is { Verbose: true } log)
        {
            log.Debug(inputEvent + " taken by " + by);
        }
    }

    private void NotePressed(GameAction action, string by, bool hide)
    {
        var keyActions = InputMap.KeyActions;
        for (var i = 0; i < keyActions.Length; i++)
        {
            if ((keyActions[i] & action) != 0 && KeyPressed((Key)i))
            {
                NoteTaken(InputMap.NameOf((Key)i), by);
            }
        }
        var padActions = InputMap.PadActions;
        for (var i = 0; i < padActions.Length; i++)
        {
            if ((padActions[i] & action) != 0 && PadPressed((PadButton)i))
            {
                NoteTaken(InputMap.NameOf((PadButton)i), by);
            }
        }
        if (hide)
        {
            Hide(action);
        }
    }

    private void Hide(GameAction action)
    {
        var keyActions = InputMap.KeyActions;
        for (var i = 0; i < keyActions.Length; i++)
        {
            if ((keyActions[i] & action) != 0)
            {
                takenKeys[i] = true;
            }
        }
        var padActions = InputMap.PadActions;
        for (var i = 0; i < padActions.Length; i++)
        {
            if ((padActions[i] & action) != 0)
            {
                takenPad[i] = true;
            }
        }
    }
    public bool PadReleased(PadButton b) => !pad[(int)b] && prevPad[(int)b];
    public bool PadHeld(PadButton b) => pad[(int)b];

    public void SetScreenSize(int width, int height) => ScreenSize = new Vector2(Math.Max(1, width), Math.Max(1, height));

    public void SetPointer(bool down, Vector2 position)
    {
        rawPointer = down;
        rawPointerPos = position;
    }

    public void SetKey(Key key, bool down) => rawKeys[(int)key] = down;

    public void SetPad(PadButton button, bool down) => rawPad[(int)button] = down;

    /// <summary>A key went down since the last frame, whatever it is now: a press and release that both fall
    /// between two frames still read as a press in the next frame and a release in the one after.</summary>
    public void LatchKeyPress(Key key) => latchedKeys[(int)key] = true;

    /// <summary>The same for a gamepad button.</summary>
    public void LatchPadPress(PadButton button) => latchedPad[(int)button] = true;

    /// <summary>The pointer went down at <paramref name="position"/> since the last frame and may be up again: a
    /// quick click still reads as a press in the next frame and a release in the one after.</summary>
    public void LatchPointerTap(Vector2 position)
    {
        latchedTap = true;
        latchedTapPos = position;
    }

    public void SetStick(Vector2 stick) => rawStick = stick;

    /// <summary>Real touches of this frame (id and position); an empty set means the pointer stands in as touch 0.</summary>
    public void SetTouches(ReadOnlySpan<(int Id, Vector2 Position)> current)
    {
        rawTouches.Clear();
        foreach (var t in current)
        {
            rawTouches.Add(t);
        }
    }

    /// <summary>Releases everything (window lost focus, scene load).</summary>
    public void ReleaseAll()
    {
        Array.Clear(rawKeys);
        Array.Clear(rawPad);
        rawPointer = false;
        Array.Clear(latchedKeys);
        Array.Clear(latchedPad);
        latchedTap = false;
        rawStick = Vector2.Zero;
        rawTouches.Clear();
    }

    /// <summary>Copies what the host has written since the last frame (the raw state and the latched presses) into
    /// <paramref name="into"/>: a record of these, frame by frame, plays the same input back.</summary>
    public void CaptureRaw(RawInput into)
    {
        into.Keys = Mask(rawKeys);
        into.LatchedKeys = Mask(latchedKeys);
        into.Pad = Mask(rawPad);
        into.LatchedPad = Mask(latchedPad);
        into.Pointer = rawPointer;
        into.PointerPosition = rawPointerPos;
        into.Tap = latchedTap;
        into.TapPosition = latchedTapPos;
        into.Stick = rawStick;
        into.ScreenSize = ScreenSize;
        into.Focused = WindowFocused;
        into.Touches.Clear();
        into.Touches.AddRange(rawTouches);
    }

    /// <summary>Writes <paramref name="from"/> as the host's input for the next frame, in place of anything written.</summary>
    public void ApplyRaw(RawInput from)
    {
        Unmask(from.Keys, rawKeys);
        Unmask(from.LatchedKeys, latchedKeys);
        Unmask(from.Pad, rawPad);
        Unmask(from.LatchedPad, latchedPad);
        rawPointer = from.Pointer;
        rawPointerPos = from.PointerPosition;
        latchedTap = from.Tap;
        latchedTapPos = from.TapPosition;
        rawStick = from.Stick;
        ScreenSize = from.ScreenSize;
        WindowFocused = from.Focused;
        rawTouches.Clear();
        rawTouches.AddRange(from.Touches);
    }

    private static int Mask(bool[] bits)
    {
        var m = 0;
        for (var i = 0; i < bits.Length; i++)
        {
            m |= bits[i] ? 1 << i : 0;
        }
        return m;
    }

    private static void Unmask(int mask, bool[] bits)
    {
        for (var i = 0; i < bits.Length; i++)
        {
            bits[i] = (mask & (1 << i)) != 0;
        }
    }

    /// <summary>Moves to the next frame for a reader that has no world (a show's controls): what was written
    /// since the last call becomes this frame's presses and releases, with no screen control taking any.</summary>
    public void AdvanceFrame()
    {
        Snapshot();
        EndRouting();
    }

    /// <summary>Keys, buttons and the pointer held now count as held since before: coming back to a world after
    /// input went elsewhere (a show over the game), the key that ended the show is not a press here.</summary>
    public void SwallowHeld()
    {
        Array.Copy(rawKeys, keys, KeyCount);
        Array.Copy(rawPad, pad, PadCount);
        Array.Clear(latchedKeys);
        Array.Clear(latchedPad);
        latchedTap = false;
        pointerWasDown = rawPointer;
        Stick = rawStick;
    }

    /// <summary>Screen controls call this when a press starts on them; the capture ends at release.</summary>
    internal void CapturePointer(string by)
    {
        PointerCaptured = true;
        captureBy = by;
        if (RawPointerPressed)
        {
            NoteTaken(PointerPressEvent, by);
        }
        if (RawPointerReleased)
        {
            NoteTaken(PointerReleaseEvent, by);
        }
    }

    /// <summary>A screen control acted on the back key's press: neither it nor its release reaches the game.</summary>
    internal void SwallowBack() => backSwallowed = true;

    /// <summary>The back key is down now (Escape or pad Back, ignoring any screen control).</summary>
    internal bool BackHeldRaw => keys[(int)Key.Escape] || pad[(int)PadButton.Back];

    internal void Snapshot()
    {
        Array.Copy(keys, prevKeys, KeyCount);
        Array.Copy(rawKeys, keys, KeyCount);
        Array.Copy(pad, prevPad, PadCount);
        Array.Copy(rawPad, pad, PadCount);
        for (var i = 0; i < KeyCount; i++)
        {
            // A latched press that is already seen as held adds nothing; one that was released shows for a frame.
            keys[i] |= latchedKeys[i] && !prevKeys[i];
            latchedKeys[i] = false;
        }
        for (var i = 0; i < PadCount; i++)
        {
            pad[i] |= latchedPad[i] && !prevPad[i];
            latchedPad[i] = false;
        }
        Array.Clear(takenKeys);
        Array.Clear(takenPad);
        takeCount = 0;
        // A swallowed back press stays swallowed through the frame its release is seen.
        if (backSwallowed && !(prevKeys[(int)Key.Escape] || prevPad[(int)PadButton.Back]))
        {
            backSwallowed = false;
        }
        PreviousStick = Stick;
        Stick = rawStick;

        if (captureEndsNow)
        {
            PointerCaptured = false;
            captureEndsNow = false;
        }
        var down = rawPointer;
        var at = rawPointerPos;
        if (latchedTap && !rawPointer && !pointerWasDown)
        {
            // A click that began and ended between frames: down here for one frame, at the point it went down.
            down = true;
            at = latchedTapPos;
        }
        latchedTap = false;
        RawPointerPressed = down && !pointerWasDown;
        RawPointerReleased = !down && pointerWasDown;
        RawPointerHeld = down;
        pointerWasDown = down;
        PointerPosition = at;
    }

    /// <summary>Called after screen controls have seen the raw pointer: hides a captured press from the game.</summary>
    internal void EndRouting()
    {
        PointerPressed = RawPointerPressed && !PointerCaptured;
        PointerReleased = RawPointerReleased && !PointerCaptured;
        PointerHeld = RawPointerHeld && !PointerCaptured;
        if (PointerCaptured && RawPointerReleased)
        {
            // The release of a press a control took earlier is the control's too.
            NoteTaken(PointerReleaseEvent, captureBy);
        }
        // A capture lasts until its press is released; one taken while the pointer is up (a card on screen)
        // ends with the frame, so the next press after the card is the game's.
        if (PointerCaptured && (RawPointerReleased || !RawPointerHeld))
        {
            captureEndsNow = true;
        }
        BuildTouches();
    }

    private void BuildTouches()
    {
        touchCount = 0;
        // Real touches that were down last frame still have to end, even when none is left.
        var realTouches = rawTouches.Count > 0 || hadRealTouches;
        hadRealTouches = rawTouches.Count > 0;
        if (!realTouches)
        {
            // The mouse stands in as the first touch.
            if (PointerPressed)
            {
                touches[touchCount++] = new Touch(0, PointerPosition, TouchPhase.Began);
            }
            else if (PointerReleased)
            {
                touches[touchCount++] = new Touch(0, PointerPosition, TouchPhase.Ended);
            }
            else if (PointerHeld)
            {
                var moved = lastTouch.TryGetValue(0, out var last) && last != PointerPosition;
                touches[touchCount++] = new Touch(0, PointerPosition, moved ? TouchPhase.Moved : TouchPhase.Stationary);
            }
            // Only a held pointer is a touch in progress; otherwise real touches arriving later would end it again.
            if (PointerPressed || PointerHeld)
            {
                lastTouch[0] = PointerPosition;
            }
            else
            {
                lastTouch.Remove(0);
            }
            return;
        }
        seenTouch.Clear();
        foreach (var (id, pos) in rawTouches)
        {
            if (touchCount >= touches.Length)
            {
                break;
            }
            seenTouch.Add(id);
            var phase = !lastTouch.TryGetValue(id, out var last) ? TouchPhase.Began
                : last != pos ? TouchPhase.Moved : TouchPhase.Stationary;
            touches[touchCount++] = new Touch(id, pos, phase);
            lastTouch[id] = pos;
        }
        endedScratch.Clear();
        foreach (var (id, pos) in lastTouch)
        {
            if (!seenTouch.Contains(id))
            {
                endedScratch.Add(id);
                if (touchCount < touches.Length)
                {
                    touches[touchCount++] = new Touch(id, pos, TouchPhase.Ended);
                }
            }
        }
        foreach (var id in endedScratch)
        {
            lastTouch.Remove(id);
        }
    }
}
