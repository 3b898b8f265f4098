/*
 * Presses keys, pointer, pad and stick in a small scene and checks which control or component is
 * noted as having taken each event. Make builds a world with a pause button, a Rider that reads
 * the same input as a game would and, on request, a UiNavigation. TakenAfter applies one change to
 * the input, steps the world once and reads that frame's notes. The expected takers show that
 * controls come before the Rider, which gets what they leave. The remaining tests check that a
 * taken press, and its release, are hidden from later readers.
 */
using System.Numerics;
using Gallop.Engine.Input;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;

namespace Gallop.Engine.Tests;

/// <summary>Every press a control or a component acts on is noted with its taker, for the trace and the verbose log.</summary>
public class InputTakenTests
{
    /// <summary>A game component that acts on the run's keys, as the swipe recogniser does.</summary>
    private sealed class Rider : Component
    {
        public int Lefts;

        protected internal override void OnFrame()
        {
            // Use answers true when there is a press left to take and notes the given name as its
            // taker; a press already taken by a control gives false here.
            Lefts += Input.Use(GameAction.Left, "Rider") ? 1 : 0;
            Input.UsePointerPress("Rider");
        }
    }

    // The button's centre is (640, 180) y down: the pointer (y up) finds it at (640, 540).
    private static readonly Vector2 OnButton = new(640, 540);

    private static World Make(bool navigable, bool verbose = false)
    {
        // CaptureDebugLog keeps the log lines in memory for the log test to count; Verbose decides
        // whether takers are logged at all.
        var w = new World(new WorldOptions { Seed = 1, CaptureDebugLog = true, Verbose = verbose });
        w.Scenes.Register("A", s =>
        {
            s.Create("rider").AddComponent<Rider>();
            var pause = s.Create("PauseButton").AddComponent<UiButton>();
            // On a 1280 by 720 screen this anchor is (640, 180) counted from the top. With the
            // size below, the button covers pointer heights 500 to 580, so the press at height 100
            // in the cases misses it.
            pause.Anchor = new Vector2(0.5f, 0.25f);
            pause.Size = new Vector2(200, 80);
            // The P key reaches the button through this shortcut, while Escape and pad B reach it
            // through IsBackControl.
            pause.Shortcut = GameAction.Pause;
            pause.IsBackControl = true;
            if (navigable)
            {
                // With navigation present the direction keys and the stick move the focus, so the
                // Rider no longer gets Left.
                s.Create("nav").AddComponent<UiNavigation>();
            }
        });
        Assert.True(w.LoadNow("A"));
        // One step before any press gets the components' first frame out of the way, so the notes
        // read later belong to the press alone.
        w.Step();
        return w;
    }

    /// <summary>
    /// The notes must be read after the step that handles the press and before the next one, which
    /// starts its own list. Their order is kept, as the case with two keys checks.
    /// </summary>
    private static List<string> TakenAfter(World w, Action<InputState> press)
    {
        press(w.Input);
        w.Step();
        var taken = new List<string>();
        for (var i = 0; i < w.Input.TakenCount; i++)
        {
            var (e, by) = w.Input.Taken(i);
            taken.Add($"{e} by {by}");
        }
        return taken;
    }

    /// <summary>
    /// Each row holds a name for the failure message, whether navigation is present, the input
    /// change and the expected notes in order. Two keys bound to one action give two notes, since
    /// each physical event is noted by itself; an empty array means that nobody took the press.
    /// </summary>
    public static TheoryData<string, bool, Action<InputState>, string[]> Cases => new()
    {
        { "a click on a button", false, i => i.SetPointer(true, OnButton), ["Pointer press by PauseButton"] },
        { "a press off the buttons", false, i => i.SetPointer(true, new Vector2(640, 100)), ["Pointer press by Rider"] },
        { "a button's shortcut", false, i => i.SetKey(Key.P, true), ["P by PauseButton"] },
        { "the back key on the back control", false, i => i.SetKey(Key.Escape, true), ["Escape by PauseButton"] },
        { "pad B on the back control", false, i => i.SetPad(PadButton.B, true), ["Pad B by PauseButton"] },
        { "a run's key", false, i => i.SetKey(Key.Left, true), ["Left by Rider"] },
        { "two keys of one action", false, i => { i.SetKey(Key.Left, true); i.SetKey(Key.A, true); }, ["Left by Rider", "A by Rider"] },
        { "a focus key on a screen", true, i => i.SetKey(Key.Left, true), ["Left by UiNavigation"] },
        { "the stick on a screen", true, i => i.SetStick(new Vector2(0, -0.8f)), ["Stick down by UiNavigation"] },
        { "a key nothing acts on", false, i => i.SetKey(Key.Tab, true), [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_event_names_who_took_it(string name, bool navigable, Action<InputState> press, string[] expected)
    {
        using var w = Make(navigable);
        Assert.True(expected.SequenceEqual(TakenAfter(w, press)), name + ": " + string.Join("; ", TakenAfter(w, _ => { })));
    }

    [Fact]
    public void A_press_a_control_took_is_not_the_games_and_its_release_is_the_controls_too()
    {
        using var w = Make(navigable: false);
        Assert.Equal(["Pointer press by PauseButton"], TakenAfter(w, i => i.SetPointer(true, OnButton)));
        // The button keeps the pointer from press to release, so the Rider is not offered the
        // release either.
        Assert.Equal(["Pointer release by PauseButton"], TakenAfter(w, i => i.SetPointer(false, OnButton)));
        // The notes are the frame's: the next frame starts with none.
        Assert.Empty(TakenAfter(w, _ => { }));
        // A key a control took does not reach a component reading the same action.
        using var nav = Make(navigable: true);
        nav.Input.SetKey(Key.Left, true);
        nav.Step();
        // Read after the step, when UiNavigation has already taken the key: the key is still down,
        // yet the action does not count as pressed.
        Assert.False(nav.Input.Pressed(GameAction.Left));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_verbose_log_says_who_took_a_press(bool verbose, int lines)
    {
        using var w = Make(navigable: false, verbose);
        // The press is taken in both rows; just the logging of it depends on the flag.
        w.Input.SetKey(Key.P, true);
        w.Step();
        Assert.Equal(lines, w.Log.Captured.Count(l => l.Contains("P taken by PauseButton")));
    }

    [Fact]
    public void The_back_key_swallowed_by_a_control_reads_as_no_back_press_for_the_rest_of_the_frame()
    {
        using var w = Make(navigable: false);
        w.Input.SetKey(Key.Escape, true);
        w.Step();
        Assert.False(w.Input.Pressed(GameAction.Back));
        Assert.False(w.Input.BackPressed);
        // Letting go a frame later must stay hidden as well, or a component that acts on the back
        // key's release would react to a press the button had used.
        w.Input.SetKey(Key.Escape, false);
        w.Step();
        Assert.False(w.Input.BackReleased);
    }
}
