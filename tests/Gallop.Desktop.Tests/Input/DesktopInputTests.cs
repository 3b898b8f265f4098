using System.Numerics;
using Gallop.Desktop.Input;
using Gallop.Engine;
using Gallop.Engine.Input;

namespace Gallop.Desktop.Tests;

/// <summary>The desktop's rules for turning the window's devices into the game's input, driven by a made-up window:
/// focus, presses between two frames, raw clicks judged a frame late.</summary>
public sealed class DesktopInputTests
{
    /// <summary>A window's devices as a test sets them; positions y down, as the window's are.</summary>
    private sealed class FakeDevices : IInputDevices
    {
        public readonly HashSet<Key> Down = [];
        public readonly Queue<Key?> PressedSince = new();
        public readonly HashSet<PadButton> PadHeld = [];
        public bool Focus = true;
        public bool Min;
        public bool HasPad;
        public Vector2 Stick;
        public Vector2 MousePos = new(640, 360);
        public bool Button;
        public int RawClicks;
        public int PadDrops;
        public int PadFeeds;

        public Vector2 ScreenSize => new(1280, 720);
        public bool Focused => Focus;
        public bool Minimized => Min;
        public bool KeyDown(Key key) => Down.Contains(key);

        public bool NextKeyPressed(out Key? key)
        {
            var any = PressedSince.TryDequeue(out key);
            return any;
        }

        public bool PadAvailable => HasPad;
        public bool PadDown(PadButton button) => PadHeld.Contains(button);
        public Vector2 PadStick => Stick;
        public Vector2 Mouse => MousePos;
        public bool MouseDown => Button;

        public int TakeRawClicks()
        {
            var n = RawClicks;
            RawClicks = 0;
            return n;
        }

        public void FeedPadEvents(InputState input, int heldMask) => PadFeeds++;
        public void DropPadEvents() => PadDrops++;
        public void Dispose() { }
    }

    private sealed class Rig : IDisposable
    {
        public readonly FakeDevices Devices = new();
        public readonly World World = new();
        public readonly DesktopInput Input;

        public Rig() => Input = new DesktopInput(Devices);

        public InputState State => World.Input;

        /// <summary>One frame: the devices are read, then the world takes its snapshot.</summary>
        public void Frame(InputScript? script = null)
        {
            Input.Feed(World.Input, script);
            World.Step();
        }

        public void Dispose()
        {
            Input.Dispose();
            World.Dispose();
        }
    }

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_reads_as_one_press_then_a_release()
    {
        using var rig = new Rig();
        rig.Frame();
        rig.Devices.PressedSince.Enqueue(Key.Up);
        rig.Devices.PressedSince.Enqueue(null); // a key the game has no name for is skipped
        rig.Frame();
        Assert.True(rig.State.KeyPressed(Key.Up));
        Assert.Empty(rig.Devices.PressedSince);
        rig.Frame();
        Assert.False(rig.State.KeyPressed(Key.Up));
        Assert.True(rig.State.KeyReleased(Key.Up));
    }

    [Fact]
    public void A_key_held_across_frames_presses_once_even_when_the_queue_also_has_it()
    {
        using var rig = new Rig();
        rig.Devices.Down.Add(Key.Left);
        rig.Devices.PressedSince.Enqueue(Key.Left);
        var presses = 0;
        for (var f = 0; f < 4; f++)
        {
            rig.Frame();
            presses += rig.State.KeyPressed(Key.Left) ? 1 : 0;
        }
        Assert.Equal(1, presses);
    }

    [Fact]
    public void Losing_the_focus_releases_what_was_held_and_ignores_presses_until_it_comes_back()
    {
        using var rig = new Rig();
        rig.Devices.Down.Add(Key.Down);
        rig.Devices.HasPad = true;
        rig.Devices.PadHeld.Add(PadButton.A);
        rig.Devices.Button = true;
        rig.Frame();
        Assert.True(rig.State.KeyHeld(Key.Down));
        Assert.True(rig.State.RawPointerHeld);

        // Another window takes the focus; the keys' releases go to it.
        rig.Devices.Focus = false;
        rig.Frame();
        Assert.False(rig.State.WindowFocused);
        Assert.False(rig.State.KeyHeld(Key.Down));
        Assert.False(rig.State.PadHeld(PadButton.A));
        Assert.False(rig.State.RawPointerHeld);
        Assert.Equal(1, rig.Devices.PadDrops);

        // Nothing pressed for the other window reaches the game, now or when the focus is back.
        rig.Devices.RawClicks = 1;
        rig.Frame();
        Assert.False(rig.State.KeyHeld(Key.Down));
        rig.Devices.Focus = true;
        rig.Devices.Down.Clear();
        rig.Devices.PadHeld.Clear();
        rig.Devices.Button = false;
        rig.Frame();
        rig.Frame();
        Assert.True(rig.State.WindowFocused);
        Assert.False(rig.State.RawPointerPressed);
        Assert.Equal(2, rig.Devices.PadFeeds - 1); // fed in the first frame and the two with focus
    }

    [Fact]
    public void A_minimised_window_with_the_focus_counts_as_not_focused_but_still_reads_keys()
    {
        using var rig = new Rig();
        rig.Devices.Min = true;
        rig.Devices.Down.Add(Key.P);
        rig.Frame();
        Assert.False(rig.State.WindowFocused);
        Assert.True(rig.State.KeyPressed(Key.P));
    }

    /// <summary>The frames in which the pointer reads as pressed, for raw presses reported before the given frames and
    /// the button seen down on others; mouse at (x, y), y down.</summary>
    private static List<int> PointerPresses(int[] rawAt, int[] downAt, float x = 640, float y = 360, int frames = 8)
    {
        using var rig = new Rig();
        rig.Devices.MousePos = new Vector2(x, y);
        var pressed = new List<int>();
        for (var f = 0; f < frames; f++)
        {
            rig.Devices.RawClicks = rawAt.Contains(f) ? 1 : 0;
            rig.Devices.Button = downAt.Contains(f);
            rig.Frame();
            if (rig.State.RawPointerPressed)
            {
                pressed.Add(f);
            }
        }
        return pressed;
    }

    public static TheoryData<string, int[], int[], int[]> RawClickCases => new()
    {
        // A click that came and went between frames 2 and 3: the raw press is judged one frame later.
        { "quick click", [2], [], [3] },
        // The raw press came before the window's own read showed the button down: the same click, once.
        { "raw press ahead of the window", [2], [3, 4], [3] },
        { "raw press with the window", [2], [2, 3], [2] },
        // The button was down just before: the raw press is that click's.
        { "raw press just after a click", [4], [2, 3], [2] },
        { "two quick clicks", [1, 4], [], [2, 5] },
        { "no raw press", [], [], [] },
    };

    [Theory]
    [MemberData(nameof(RawClickCases))]
    public void Raw_clicks_press_the_pointer_once_a_frame_late_unless_the_window_saw_them(string name, int[] rawAt, int[] downAt, int[] expected)
    {
        Assert.True(expected.SequenceEqual(PointerPresses(rawAt, downAt)), $"{name}: {string.Join(",", PointerPresses(rawAt, downAt))}");
    }

    [Theory]
    [InlineData(-1, 360)]
    [InlineData(640, -1)]
    [InlineData(1280, 360)]
    [InlineData(640, 720)]
    public void A_raw_click_outside_the_window_is_not_the_games(float x, float y)
    {
        Assert.Empty(PointerPresses([2], [], x, y));
    }

    /// <summary>The click that gives another window the focus is seen raw while the game still has it; clicks on
    /// that window keep coming raw. None is a tap in the game when the focus comes back by the keyboard.</summary>
    [Fact]
    public void Clicks_for_another_window_are_not_a_tap_when_the_focus_comes_back()
    {
        using var rig = new Rig();
        rig.Devices.RawClicks = 1;
        rig.Frame();
        rig.Devices.Focus = false;
        rig.Frame();
        rig.Devices.RawClicks = 2;
        rig.Frame();
        rig.Devices.Focus = true;
        for (var f = 0; f < 3; f++)
        {
            rig.Frame();
            Assert.False(rig.State.RawPointerPressed);
        }
    }

    [Fact]
    public void The_pointer_and_stick_grow_upward_and_a_small_stick_push_is_nothing()
    {
        using var rig = new Rig();
        rig.Devices.MousePos = new Vector2(100, 20);
        rig.Devices.HasPad = true;
        rig.Devices.Stick = new Vector2(0.1f, -0.15f);
        rig.Frame();
        Assert.Equal(new Vector2(100, 700), rig.State.PointerPosition);
        Assert.Equal(Vector2.Zero, rig.State.Stick);
        rig.Devices.Stick = new Vector2(0f, -0.9f);
        rig.Frame();
        Assert.Equal(new Vector2(0f, 0.9f), rig.State.Stick);
    }

    [Fact]
    public void A_script_owns_the_pointer_and_adds_its_keys_to_the_keyboard()
    {
        using var rig = new Rig();
        var script = InputScript.Parse(["1 key Enter", "1 press 10 20"]);
        rig.Devices.Down.Add(Key.Left);
        rig.Devices.Button = true;
        for (var f = 0; f < 2; f++)
        {
            script.Advance(f);
            rig.Frame(script);
        }
        Assert.True(rig.State.KeyHeld(Key.Left));
        Assert.True(rig.State.KeyPressed(Key.Enter));
        Assert.Equal(new Vector2(10, 20), rig.State.PointerPosition);
    }

    [Theory]
    [InlineData(15, 1, true)]
    [InlineData(15, 3, false)] // the right button
    [InlineData(15, 4, false)] // a wheel notch
    [InlineData(16, 1, false)] // a release
    [InlineData(17, 1, false)] // a motion
    public void Only_a_raw_left_press_is_a_click(int evtype, int detail, bool click)
    {
        Assert.Equal(click, RawClicks.IsLeftPress(evtype, detail));
    }
}
