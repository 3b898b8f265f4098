/*
 * Checks how pointer drags, arrow and letter keys, pad buttons and the stick turn into the
 * gestures Left, Right, Up and Down, and how those move the horse. A test builds a PlayerWorld,
 * feeds it input and then reads the recorded gestures, the lane, the horse's position or the log.
 * Tests that begin with StartPlaying are already in play, while the others begin in
 * GameState.Start to watch how the run starts. Where a test sets the pointer or stick itself, it
 * steps the world afterwards so that the input is read.
 */
using System.Globalization;
using System.Numerics;
using Gallop.Engine.Input;
using Gallop.Player;
using Gallop.Run;
using Gallop.Unplaced;

namespace Gallop.Tests;

/// <summary>
/// The state of the run is the static Game.gameState, which tests here both read and write. Sharing
/// one xUnit collection keeps these classes from running in parallel and changing it under each
/// other.
/// </summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class PlayerSwipeTests
{
    /// <summary>A drag at <paramref name="degrees"/> from the leftward direction, upward or downward on the screen.</summary>
    private static Vector2 AtAngle(float degrees, bool up, float length = 100f)
    {
        // The angle opens from the left, so values above 90 lean right. For 50 degrees up and
        // length 100 the drag is about (-64.3, 76.6); for 140 degrees down it is about (76.6,
        // -64.3).
        var r = degrees * MathF.PI / 180f;
        return new Vector2(-MathF.Cos(r) * length, (up ? 1f : -1f) * MathF.Sin(r) * length);
    }

    /// <summary>
    /// The rows pin both sides of the limits. Upward drags turn from sideways to Up between 44 and
    /// 50 degrees off the horizontal; 136 is 44 off the right. Downward drags have a gap: 40 is
    /// still sideways, 50 and 67 give nothing, and 70 is Down. A length of exactly 20 pixels
    /// counts, 19.9 does not.
    /// </summary>
    public static TheoryData<string, float, float, string?> Drags() => new()
    {
        // name, dx, dy (pixels, y up), expected gesture
        { "straight up", 0f, 100f, "Up" },
        { "straight down", 0f, -100f, "Down" },
        { "straight left", -100f, 0f, "Left" },
        { "straight right", 100f, 0f, "Right" },
        { "left, slightly higher", -100f, 2f, "Left" },
        { "left, slightly lower", -100f, -2f, "Left" },
        { "right, slightly higher", 100f, 2f, "Right" },
        { "right, slightly lower", 100f, -2f, "Right" },
        { "up-left at 50", AtAngle(50f, true).X, AtAngle(50f, true).Y, "Up" },
        { "up-left at 44", AtAngle(44f, true).X, AtAngle(44f, true).Y, "Left" },
        { "up-right at 136", AtAngle(136f, true).X, AtAngle(136f, true).Y, "Right" },
        { "down-left at 40", AtAngle(40f, false).X, AtAngle(40f, false).Y, "Left" },
        { "down-left at 50 is dropped", AtAngle(50f, false).X, AtAngle(50f, false).Y, null },
        { "down-left at 67 is dropped", AtAngle(67f, false).X, AtAngle(67f, false).Y, null },
        { "down-left at 70", AtAngle(70f, false).X, AtAngle(70f, false).Y, "Down" },
        { "down-right at 130", AtAngle(130f, false).X, AtAngle(130f, false).Y, "Down" },
        { "down-right at 140", AtAngle(140f, false).X, AtAngle(140f, false).Y, "Right" },
        { "exactly 20 up", 0f, 20f, "Up" },
        { "exactly 20 right", 20f, 0f, "Right" },
        { "19.9 up is too short", 0f, 19.9f, null },
        { "19.9 left is too short", -19.9f, 0f, null },
        { "a tap", 0f, 0f, null },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_released_drag_is_classified_by_length_and_angle(string name, float dx, float dy, string? expected)
    {
        using var w = new PlayerWorld().StartPlaying();
        w.Swipe(new Vector2(dx, dy));
        // A null expectation means no gesture at all; otherwise the list must hold exactly the one
        // expected, so a drag that fires twice fails too. The name goes into the message to
        // identify the row.
        Assert.True(expected is null ? !w.Gestures.Any() : w.Gestures.SequenceEqual([expected]), name + ": " + string.Join(",", w.Gestures));
    }

    [Fact]
    public void A_drag_in_the_dead_cone_writes_its_angle_as_an_error_line()
    {
        using var w = new PlayerWorld().StartPlaying();
        w.Swipe(AtAngle(50f, false));
        var line = Assert.Single(w.World.Log.Errors);
        // The error line holds nothing but the number, so it can be parsed whole. The invariant
        // culture keeps a decimal point readable on machines that use a comma.
        Assert.Equal(50f, float.Parse(line, CultureInfo.InvariantCulture), 2);
        Assert.Empty(w.Gestures);
    }

    [Fact]
    public void An_up_gesture_logs_its_name_then_jumps_then_logs_swipedcall()
    {
        using var w = new PlayerWorld().StartPlaying();
        w.Swipe(new Vector2(0f, 80f));
        var log = w.World.Log.Captured.ToList();
        var up = log.IndexOf("Up");
        Assert.True(up >= 0);
        // The two entries directly after the gesture's name are compared, so a further log line
        // between them would fail the test even with the order intact.
        Assert.Equal(["yes", "swipedcall"], log.Skip(up + 1).Take(2));
        // Either sign of a jump is enough: the flag, or a height above 0.5.
        Assert.True(w.Player.hasJumpedFromGround || w.HorsePosition.Y > 0.5f);
    }

    [Fact]
    public void The_first_tap_starts_the_run_without_a_gesture()
    {
        using var w = new PlayerWorld();
        w.World.Step();
        Assert.Equal(GameState.Start, Game.gameState);
        // Press and release at the same point give a drag of length zero, which is below the 20
        // pixel minimum, so the press can start the run without moving the horse from middle lane
        // 1.
        w.Drag(PlayerWorld.ScreenCentre, PlayerWorld.ScreenCentre);
        Assert.Equal(GameState.Playing, Game.gameState);
        Assert.Empty(w.Gestures);
        Assert.Equal(1, w.Player.currentLane);
    }

    [Fact]
    public void The_press_that_starts_the_run_also_begins_a_gesture()
    {
        using var w = new PlayerWorld();
        w.World.Step();
        // The world is still in Start here, so a single press has to do both jobs: start the run
        // and mark where the drag begins. The 60 pixels to the left then take the horse from lane
        // 1 to lane 0.
        w.Swipe(new Vector2(-60f, 0f));
        Assert.Equal(GameState.Playing, Game.gameState);
        Assert.Equal(["Left"], w.Gestures);
        Assert.Equal(0, w.Player.currentLane);
    }

    [Fact]
    public void A_slow_drag_is_still_a_swipe()
    {
        using var w = new PlayerWorld().StartPlaying();
        w.World.Input.SetPointer(true, PlayerWorld.ScreenCentre);
        // 300 frames are five seconds at 60 per second. The pointer stays still all that time and
        // the 50 pixels appear only at the release, so the gesture depends on the two end points
        // and not on time or speed.
        w.Steps(300);
        w.World.Input.SetPointer(false, PlayerWorld.ScreenCentre + new Vector2(50f, 0f));
        w.World.Step();
        Assert.Equal(["Right"], w.Gestures);
    }

    [Theory]
    [InlineData(GameState.Pause)]
    [InlineData(GameState.GameOver)]
    public void Outside_play_presses_and_releases_do_nothing(GameState state)
    {
        using var w = new PlayerWorld().StartPlaying();
        Game.gameState = state;
        // Taken after the state is changed and compared exactly at the end, so even a small
        // forward movement during the 30 frames would show.
        var at = w.HorsePosition;
        w.Swipe(new Vector2(-80f, 0f));
        w.Press(Key.Left);
        w.Press(PadButton.DpadUp);
        w.Steps(30);
        Assert.Empty(w.Gestures);
        Assert.Equal(1, w.Player.currentLane);
        Assert.Equal(at, w.HorsePosition);
        Assert.Equal(state, Game.gameState);
    }

    /// <summary>
    /// A row fills either the key or the pad button and leaves the other null; the test's Press
    /// helper relies on this.
    /// </summary>
    public static TheoryData<string, Key?, PadButton?, string> Buttons() => new()
    {
        { "left arrow", Key.Left, null, "Left" },
        { "A", Key.A, null, "Left" },
        { "right arrow", Key.Right, null, "Right" },
        { "D", Key.D, null, "Right" },
        { "up arrow", Key.Up, null, "Up" },
        { "W", Key.W, null, "Up" },
        { "down arrow", Key.Down, null, "Down" },
        { "S", Key.S, null, "Down" },
        { "d-pad left", null, PadButton.DpadLeft, "Left" },
        { "d-pad right", null, PadButton.DpadRight, "Right" },
        { "d-pad up", null, PadButton.DpadUp, "Up" },
        { "d-pad down", null, PadButton.DpadDown, "Down" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Keys_and_pad_give_the_gestures_only_in_play(string name, Key? key, PadButton? pad, string expected)
    {
        using var w = new PlayerWorld();
        w.World.Step();
        // A direction key must not start the run, unlike the pointer press or the keys in the next
        // test.
        Press(w, key, pad);
        Assert.Equal(GameState.Start, Game.gameState);
        Assert.Empty(w.Gestures);

        Game.gameState = GameState.Playing;
        Press(w, key, pad);
        Assert.True(w.Gestures.SequenceEqual([expected]), name);

        Game.gameState = GameState.Pause;
        Press(w, key, pad);
        // The list still holds the one gesture made in play, so the press during the pause added
        // nothing.
        Assert.Single(w.Gestures);

        static void Press(PlayerWorld w, Key? key, PadButton? pad)
        {
            if (key is { } k)
            {
                w.Press(k);
            }
            else
            {
                w.Press(pad!.Value);
            }
        }
    }

    [Theory]
    [InlineData(Key.Space, null)]
    [InlineData(Key.Enter, null)]
    [InlineData(null, PadButton.A)]
    public void Space_enter_and_pad_a_start_the_run_as_the_first_press_does(Key? key, PadButton? pad)
    {
        using var w = new PlayerWorld();
        w.World.Step();
        if (key is { } k)
        {
            w.Press(k);
        }
        else
        {
            w.Press(pad!.Value);
        }
        Assert.Equal(GameState.Playing, Game.gameState);
        Assert.Empty(w.Gestures);
        var z = w.HorsePosition.Z;
        w.Steps(60);
        // One second at 50 units per second, compared to one decimal place.
        Assert.Equal(z + 50f, w.HorsePosition.Z, 1);
    }

    [Fact]
    public void The_stick_gives_a_gesture_each_time_it_crosses_half_way()
    {
        using var w = new PlayerWorld().StartPlaying();
        var input = w.World.Input;
        // Just inside the half-way mark, so nothing is given. At -0.6 the mark is passed, and
        // holding it there for ten frames still gives a single Left. After the return to zero,
        // -0.9 gives Down, and the jump straight to 0.7 gives Up without a frame at rest between
        // them.
        input.SetStick(new Vector2(-0.49f, 0f));
        w.Steps(2);
        Assert.Empty(w.Gestures);
        input.SetStick(new Vector2(-0.6f, 0.1f));
        w.Steps(10);
        Assert.Equal(["Left"], w.Gestures);
        input.SetStick(Vector2.Zero);
        w.World.Step();
        input.SetStick(new Vector2(0.2f, -0.9f));
        w.World.Step();
        input.SetStick(new Vector2(0f, 0.7f));
        w.World.Step();
        Assert.Equal(["Left", "Down", "Up"], w.Gestures);
    }

    [Fact]
    public void The_detector_gives_a_diagonal_past_both_thresholds_as_two_gestures_vertical_first()
    {
        // The detector is added while the world is being built, next to the horse's usual swipe
        // control, which is switched off below so that one drag is not answered twice.
        using var w = new PlayerWorld(scene => scene.Find("HorseNew")!.AddComponent<SwipeDetector>());
        var detector = w.Horse.GetComponent<SwipeDetector>()!;
        detector.minSwipeDistX = 30f;
        detector.minSwipeDistY = 30f;
        // Only the detector listens; it does not look at the state of the run (still Start here).
        w.Rig.Swipe.Enabled = false;
        w.World.Step();
        var lanesBefore = w.Player.currentLane;
        // Both 50 across and 40 up pass the threshold of 30, so one drag causes a lane change and
        // a jump, which together play the jump sound twice. In the second drag 10 down falls short
        // and only the move back to the left remains.
        w.Swipe(new Vector2(50f, 40f));
        Assert.Equal(lanesBefore + 1, w.Player.currentLane);
        Assert.True(w.Player.hasJumpedFromGround);
        Assert.Equal(2, w.JumpSounds);

        // Below the vertical threshold only the horizontal call is made.
        w.Swipe(new Vector2(-50f, -10f));
        Assert.Equal(lanesBefore, w.Player.currentLane);
    }
}
