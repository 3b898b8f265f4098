/*
 * Checks how InputScript turns lines of text into input. Tests that play a script go frame by
 * frame through Advance, WriteAll and World.Step, in that order, then look at the world's input.
 * The others only parse, and check the error message or the last frame.
 */
using System.Numerics;
using Gallop.Desktop.Input;
using Gallop.Engine;
using Gallop.Engine.Input;

namespace Gallop.Desktop.Tests;

[Collection(GameStateCollection.Name)]
public sealed class InputScriptTests
{
    /// <summary>A world with no scene: a step takes the input snapshot and nothing else.</summary>
    private static World Screen(int w = 1280, int h = 720)
    {
        var world = new World();
        // Script points are scaled to this size; at the default 1280 by 720 they come through
        // unchanged.
        world.Input.SetScreenSize(w, h);
        return world;
    }

    /// <summary>Runs the script frame by frame and records what the raw input held after each frame's events.</summary>
    private static List<(bool Down, Vector2 Pointer)> Pointer(InputScript script, int frames, World world)
    {
        // Takes over the caller's world and disposes it, so a world passed in cannot be used
        // afterwards.
        using (world)
        {
            var seen = new List<(bool, Vector2)>();
            for (var f = 0; f < frames; f++)
            {
                // Advance brings up the events of frame f, WriteAll puts them into the raw input
                // and Step takes the snapshot, so seen[f] is the state in frame f.
                script.Advance(f);
                script.WriteAll(world.Input);
                world.Step();
                seen.Add((world.Input.RawPointerHeld, world.Input.PointerPosition));
            }
            return seen;
        }
    }

    [Fact]
    public void Drag_presses_moves_evenly_and_releases_at_the_end_point()
    {
        // From x 100 to 300 in 4 frames is 50 a frame: pressed at 100 in frame 2, then 150, 200,
        // 250, and released at 300 in frame 6.
        var script = InputScript.Parse(["2 drag 100 200 300 200 4"]);
        var seen = Pointer(script, 8, Screen());
        Assert.False(seen[1].Down);
        Assert.Equal((true, new Vector2(100, 200)), seen[2]);
        Assert.Equal((true, new Vector2(150, 200)), seen[3]);
        Assert.Equal((true, new Vector2(250, 200)), seen[5]);
        // Released at frame 2 + 4, where the pointer has reached the end point.
        Assert.Equal((false, new Vector2(300, 200)), seen[6]);
    }

    [Fact]
    public void A_key_is_held_for_exactly_its_frame()
    {
        // The comment and the blank line are skipped, and the lower-case "up" still means Key.Up.
        var script = InputScript.Parse(["# jump", "", "3 key up", "3 pad A"]);
        using var world = Screen();
        var input = world.Input;
        var pressedAt = new List<int>();
        var releasedAt = new List<int>();
        for (var f = 0; f < 6; f++)
        {
            script.Advance(f);
            script.WriteAll(input);
            world.Step();
            // Key and pad must agree in the same frame; an extra or missing frame would show in
            // the lists.
            if (input.KeyPressed(Key.Up) && input.PadPressed(PadButton.A))
            {
                pressedAt.Add(f);
            }
            if (input.KeyReleased(Key.Up) && input.PadReleased(PadButton.A))
            {
                releasedAt.Add(f);
            }
        }
        Assert.Equal([3], pressedAt);
        Assert.Equal([4], releasedAt);
    }

    [Fact]
    public void Events_of_one_frame_keep_the_order_of_the_file_even_when_listed_out_of_order()
    {
        // Sorting by frame must keep file order within a frame: with the move first, the release
        // would leave the pointer at 10, 10.
        var script = InputScript.Parse(["5 release 10 10", "4 press 10 10", "5 move 20 20"]);
        var seen = Pointer(script, 6, Screen());
        Assert.True(seen[4].Down);
        // Frame 5: the release comes first in the file, then the move.
        Assert.Equal((false, new Vector2(20, 20)), seen[5]);
    }

    [Fact]
    public void Points_are_scaled_from_the_reference_window_to_the_real_one()
    {
        // The reference window is 1280 by 720, so the factor here is 1.5: 640 becomes 960 and 360
        // becomes 540.
        var script = InputScript.Parse(["0 press 640 360"]);
        var seen = Pointer(script, 1, Screen(1920, 1080));
        Assert.Equal(new Vector2(960, 540), seen[0].Pointer);
    }

    /// <summary>
    /// Enum.TryParse would accept "3" and "Left,Right", so the parser must refuse such names
    /// itself. 1e39 is too big for a float. A drag of 600 frames is refused in a 600-frame run
    /// because, with its release, it covers 601.
    /// </summary>
    [Theory]
    [InlineData("10 jump", "line 1: unknown event")]
    [InlineData("x press 1 2", "not a frame number")]
    [InlineData("-1 press 1 2", "not a frame number")]
    [InlineData("10 press 1", "expected FRAME press X Y")]
    [InlineData("10 press 1 two", "not a coordinate")]
    [InlineData("10 press 1 NaN", "not a coordinate")]
    [InlineData("10 key Hyperspace", "unknown key")]
    [InlineData("10 key 3", "unknown key")]
    [InlineData("10 pad Turbo", "unknown pad button")]
    [InlineData("10 drag 1 2 3 4 0", "at least 1")]
    [InlineData("10", "expected FRAME and an event")]
    [InlineData("10 key Left,Right", "unknown key 'Left,Right'")]
    [InlineData("10 key Left, Right", "expected FRAME key NAME")]
    [InlineData("10 pad A,B", "unknown pad button 'A,B'")]
    [InlineData("10 key +Left", "unknown key")]
    [InlineData("99999999999999999999 key Left", "out of range")]
    [InlineData("2147483647 key Left", "out of range")]
    [InlineData("10 drag 1 2 3 4 99999999999", "at most")]
    [InlineData("2000000000 drag 1 2 3 4 2000000000", "at most")]
    [InlineData("10 press 1e39 2", "not a coordinate")]
    [InlineData("10 drag 1 2 3 4 600", "longer than the run (600 frames)")]
    [InlineData("0 drag 1 2 3 4 20000000", "longer than the run (600 frames)")]
    public void A_bad_line_is_refused_with_its_line_number(string line, string message)
    {
        // A run of 600 frames, as --frames 600 gives.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse([line], "ride.txt", runFrames: 600));
        Assert.StartsWith("ride.txt line 1:", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_drag_of_millions_of_frames_is_made_as_the_run_reaches_it()
    {
        // Parsing and playing both happen on this thread, so the count covers them. A list of 20
        // million events would go far over the 4 MB limit.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var script = InputScript.Parse(["0 drag 0 0 20000000 0 20000000", "3 key Left", "5 drag 0 100 10 100 10"]);
        var seen = Pointer(script, 7, Screen());
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4_000_000);
        // A drag of N frames counts N + 1 events, its release included: 20,000,001 and 11. The key
        // adds a press and a release.
        Assert.Equal(20_000_000L + 1 + 2 + 11, script.Count);
        Assert.Equal(20_000_000L, script.LastFrame);
        // The long drag moves one unit a frame, so frame 4 is at x 4.
        Assert.Equal((true, new Vector2(4, 0)), seen[4]);
        // The later drag's press, lower in the file, wins its frames.
        Assert.Equal((true, new Vector2(0, 100)), seen[5]);
        Assert.Equal((true, new Vector2(1, 100)), seen[6]);
    }

    /// <summary>
    /// Only a drag's length is held against the run, not where it starts or ends. The second one
    /// begins after frame 600 and releases at 999 + 6 = 1005.
    /// </summary>
    [Fact]
    public void Lines_past_the_runs_end_are_fine_so_one_script_serves_runs_of_any_length() =>
        Assert.Equal(1005, InputScript.Parse(["593 drag 1 2 3 4 6", "999 drag 1 2 3 4 6"], runFrames: 600).LastFrame);

    [Fact]
    public void The_line_number_counts_comments_and_blank_lines()
    {
        // The third line is valid despite its trailing comment, so the error must come from the
        // fourth.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(["# a", "", "1 press 1 1  # ok", "2 bogus"]));
        Assert.Contains("line 4", e.Message, StringComparison.Ordinal);
    }
}
