/*
 * Drives the horse through PlayerWorld with key presses and fixed frames, and checks running, lane
 * changes, jumps, drops, rolls, flight and ramps. Expected values come from speeds in units per
 * second: 50 forward, 30 sideways, with a normal gravity of 120 that a drop raises to 1000. Most
 * tests start playing first, press a key, then step until a flag such as hasJumpedFromGround or
 * isRolling clears. Where frames are counted exactly, the key is set by hand around a single step
 * instead of through Press.
 */
using System.Numerics;
using Gallop.Engine.Input;
using Gallop.Engine.Physics;
using Gallop.Player;
using Gallop.Run;

namespace Gallop.Tests;

[Collection(ClassWideStateCollection.Name)]
public sealed class PlayerMovementTests
{
    /// <summary>
    /// Seconds in one step at clock scale 1; turns frame counts into times and distances per frame
    /// into speeds.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Fact]
    public void The_horse_waits_in_start_then_runs_500_units_in_600_frames_of_play()
    {
        using var w = new PlayerWorld();
        // Half a second without input must leave the horse exactly at the origin.
        w.Steps(30);
        Assert.Equal(GameState.Start, Game.gameState);
        Assert.Equal(Vector3.Zero, w.HorsePosition);

        w.World.Input.SetKey(Key.Space, true);
        w.World.Step();
        Assert.Equal(GameState.Playing, Game.gameState);
        // Taken after the frame that starts the run, so exactly 600 frames are measured: 10 s at
        // 50 units per second, give or take one frame's travel of 0.83.
        var z0 = w.HorsePosition.Z;
        w.Steps(600);
        Assert.InRange(w.HorsePosition.Z - z0, 500f - (50f * Frame), 500f + (50f * Frame));
        Assert.Equal(0f, w.HorsePosition.Y, 3);
        Assert.True(w.Player.controller.IsGrounded);
    }

    [Fact]
    public void Left_from_the_middle_lane_slides_to_x_minus_5_at_the_sideways_speed()
    {
        using var w = new PlayerWorld().StartPlaying();
        w.Press(Key.Left);
        // Lanes count from 0 on the left to 2 on the right, at x -5, 0 and 5; previousLane holds
        // the one just left.
        Assert.Equal(0, w.Player.currentLane);
        Assert.Equal(1, w.Player.previousLane);
        // 5 units at 30 units per second: a sixth of a second, about 10 frames.
        var frames = w.StepUntil(() => w.HorsePosition.X <= -5f, 20);
        Assert.InRange(frames, 7, 10);
        // Half a second more shows that the slide ends at the lane and does not run past it.
        w.Steps(30);
        Assert.Equal(-5f, w.HorsePosition.X, 4);
        Assert.Equal(1, w.JumpSounds);
    }

    [Fact]
    public void Lane_changes_stop_at_the_edges_and_play_no_sound_there()
    {
        using var w = new PlayerWorld().StartPlaying();
        w.Press(Key.Left);
        w.Press(Key.Left);
        // The second press has no lane to go to, so it changes neither the lane nor the sound
        // count.
        Assert.Equal(0, w.Player.currentLane);
        Assert.Equal(1, w.JumpSounds);

        w.Press(Key.Right);
        w.Press(Key.Right);
        Assert.Equal(2, w.Player.currentLane);
        Assert.Equal(1, w.Player.previousLane);
        w.Press(Key.Right);
        Assert.Equal(2, w.Player.currentLane);
        // One sound for the move left and two for the moves right; the two presses at the edges
        // add none.
        Assert.Equal(3, w.JumpSounds);
        w.Steps(40);
        Assert.Equal(5f, w.HorsePosition.X, 4);
    }

    [Fact]
    public void A_jump_rises_about_5_1_units_and_lands_about_0_58_s_later()
    {
        using var w = new PlayerWorld().StartPlaying();
        w.Steps(5);
        // Set by hand and stepped once, so that the count below starts right after the take-off
        // frame.
        w.World.Input.SetKey(Key.Up, true);
        w.World.Step();
        Assert.True(w.Player.hasJumpedFromGround);
        var peak = 0f;
        var frames = 0;
        while (w.Player.hasJumpedFromGround)
        {
            w.World.Step();
            frames++;
            peak = MathF.Max(peak, w.HorsePosition.Y);
            Assert.True(frames < 120, "never landed");
        }
        Assert.InRange(peak, 5.0f, 5.2f);
        // Height and time belong together: falling 5.1 units at gravity 120 takes 0.29 s, and
        // rising takes as long, which gives 0.58 s or 35 frames.
        Assert.InRange(frames * Frame, 0.56f, 0.6f);
        Assert.Contains("Has Touched Ground", w.World.Log.Captured);
        Assert.True(w.Rig.Dust.ActiveSelf);
        Assert.Equal(0f, w.HorsePosition.Y, 3);
    }

    [Fact]
    public void The_jump_is_as_high_in_the_fastest_speed_stage()
    {
        using var w = new PlayerWorld().StartPlaying();
        // Each frame now plays 0.023 s instead of 0.017 s. The same range as at normal speed shows
        // that the height does not depend on the length of a frame.
        w.World.Clock.TimeScale = 1.4f;
        w.Steps(3);
        w.Press(Key.Up);
        var peak = 0f;
        while (w.Player.hasJumpedFromGround)
        {
            w.World.Step();
            peak = MathF.Max(peak, w.HorsePosition.Y);
        }
        Assert.InRange(peak, 5.0f, 5.2f);
    }

    [Fact]
    public void There_is_no_jump_in_the_air()
    {
        using var w = new PlayerWorld().StartPlaying();
        w.Press(Key.Up);
        w.Steps(5);
        var vy = w.Player.moveDirection.Y;
        w.Press(Key.Up);
        Assert.Equal(1, w.JumpSounds);
        // Gravity alone lowers the upward speed, whereas a second jump would have set it back to
        // its starting value.
        Assert.True(w.Player.moveDirection.Y < vy);
    }

    [Fact]
    public void A_down_gesture_in_the_air_drops_at_up_to_80_units_per_second_and_the_landing_restores_gravity()
    {
        using var w = new PlayerWorld().StartPlaying();
        w.Press(Key.Up);
        // About 0.23 s into a jump of 0.58 s, so the horse is well off the ground.
        w.Steps(14);
        var clips = w.Rig.Clips;
        w.World.Input.SetKey(Key.Down, true);
        w.World.Step();
        w.World.Input.SetKey(Key.Down, false);
        Assert.Equal(1000f, w.Player.gravity);
        Assert.True(w.Player.isRolling);

        var fastest = 0f;
        var y = w.HorsePosition.Y;
        while (w.Player.hasJumpedFromGround)
        {
            w.World.Step();
            // Speed is worked out from the change in position, so it shows how the horse really
            // moved and not just what moveDirection says.
            fastest = MathF.Max(fastest, (y - w.HorsePosition.Y) / Frame);
            y = w.HorsePosition.Y;
        }
        // Gravity 1000 adds about 16.7 units per second in each frame, so the limit of 80 is
        // reached within a few frames; the small excess allows for rounding.
        Assert.InRange(fastest, 60f, 80.001f);
        // The landing leaves the fall speed in moveDirection but puts gravity back to normal.
        Assert.Equal(-80f, w.Player.moveDirection.Y, 3);
        Assert.Equal(120f, w.Player.gravity);
        Assert.True(w.Rig.Dust.ActiveSelf);
        // After a fast drop the landing does not start the running clip; the roll still protecting the horse, now on
        // the ground, shows as the roll's pose until the roll's delayed call ends it.
        Assert.True(w.Player.isRolling);
        Assert.Equal("Roll", clips.CurrentClip);
        // 15 frames are 0.25 s, longer than the roll's 0.2 s.
        w.Steps(15);
        Assert.Equal("Run", clips.CurrentClip);
        Assert.False(w.Player.isRolling);
    }

    [Fact]
    public void A_down_gesture_on_the_ground_only_rolls_for_a_fifth_of_a_second()
    {
        using var w = new PlayerWorld().StartPlaying();
        w.Steps(3);
        var before = w.HorsePosition;
        w.World.Input.SetKey(Key.Down, true);
        w.World.Step();
        w.World.Input.SetKey(Key.Down, false);
        Assert.True(w.Player.isRolling);
        // On the ground the gesture must leave gravity alone, as there is no fall to speed up.
        Assert.Equal(120f, w.Player.gravity);
        Assert.Equal(1, w.JumpSounds);
        var frames = w.StepUntil(() => !w.Player.isRolling, 30);
        Assert.InRange(frames * Frame, 0.18f, 0.22f);
        Assert.Equal(0f, w.HorsePosition.Y, 3);
        // The extra frame is the one stepped with the key down. With 12 counted frames the horse
        // has run 13 x 0.83 = 10.8 units, so rolling does not slow it.
        Assert.Equal(before.Z + (50f * Frame * (frames + 1)), w.HorsePosition.Z, 2);
    }

    [Fact]
    public void A_lane_change_restarts_the_run_clip_only_from_the_ground()
    {
        using var w = new PlayerWorld().StartPlaying();
        var animation = w.Rig.AnimationController;
        w.Press(Key.Left);
        // On the ground the lane change leaves the run clip to a delayed call, which has been made
        // by the end of the 20 frames.
        Assert.True(animation.IsCallPending("PlayRunAnimation"));
        w.Steps(20);
        Assert.False(animation.IsCallPending("PlayRunAnimation"));
        Assert.Equal("Run", w.Rig.Clips.CurrentClip);

        w.Press(Key.Up);
        w.Steps(3);
        w.Press(Key.Right);
        // In the air no such call may be waiting, or the run clip would cut off the jump.
        Assert.False(animation.IsCallPending("PlayRunAnimation"));
        Assert.Equal("Jump", w.Rig.Clips.CurrentClip);
    }

    [Fact]
    public void The_jet_pack_flags_lift_the_horse_to_the_ceiling_and_no_higher()
    {
        using var w = new PlayerWorld().StartPlaying();
        // These three fields are enough for flight, so the test needs no pickup.
        w.Rig.PowerManager.isJetpackEnabled = true;
        w.Player.isJetPackActive = 1;
        w.Player.speedBoostDueToJetPack = 2f;
        w.Steps(2);
        // 0.8 x 50 up and 2 x 50 forward.
        Assert.Equal(0f, w.Player.moveDirection.X, 4);
        Assert.Equal(40f, w.Player.moveDirection.Y, 4);
        Assert.Equal(100f, w.Player.moveDirection.Z, 4);
        var highest = 0f;
        for (var i = 0; i < 120; i++)
        {
            w.World.Step();
            highest = MathF.Max(highest, w.HorsePosition.Y);
        }
        // 30 units at 40 per second take about 45 frames, so most of the 120 are spent at the
        // ceiling. The comparison is exact because not even a small overshoot is allowed.
        Assert.Equal(30f, highest);
        Assert.Equal(30f, w.Player.baseHeight);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.4f)]
    public void The_horse_runs_up_a_ramp_onto_a_train_roof(float timeScale)
    {
        using var w = new PlayerWorld(scene =>
        {
            // The slope rises from 0 at z 50 to 5.5 at z 70, where the roof begins; the roof ends
            // at z 90.
            PlayerWorld.AddBox(scene, "Ramp", new Vector3(0f, 2.75f, 60f), new Vector3(3.5f, 5.5f, 20f), SurfaceShape.RampAlongZ);
            PlayerWorld.AddBox(scene, "Train", new Vector3(0f, 2.75f, 80f), new Vector3(3.5f, 5.5f, 20f));
        });
        w.StartPlaying();
        w.World.Clock.TimeScale = timeScale;
        var lowestOnRamp = float.MaxValue;
        w.StepUntil(() =>
        {
            var p = w.HorsePosition;
            // Measured away from both ends of the slope; at z 60, for example, the surface is 2.75
            // high.
            if (p.Z is > 55f and < 68f)
            {
                // Height under the horse's middle on the ramp.
                var surface = (p.Z - 50f) / 20f * 5.5f;
                lowestOnRamp = MathF.Min(lowestOnRamp, p.Y - surface);
            }
            return p.Z > 80f;
        });
        Assert.Equal(5.5f, w.HorsePosition.Y, 3);
        Assert.True(w.Player.controller.IsGrounded);
        // Below -0.01 the horse would have sunk into the slope, and above 0.5 it would have
        // floated over it all the way.
        Assert.InRange(lowestOnRamp, -0.01f, 0.5f);
    }

    [Fact]
    public void A_fast_drop_off_the_end_of_a_roof_leaves_the_next_jump_its_full_height()
    {
        using var w = new PlayerWorld(scene =>
        {
            PlayerWorld.AddBox(scene, "Ramp", new Vector3(0f, 2.75f, 60f), new Vector3(3.5f, 5.5f, 20f), SurfaceShape.RampAlongZ);
            PlayerWorld.AddBox(scene, "Train", new Vector3(0f, 2.75f, 80f), new Vector3(3.5f, 5.5f, 20f));
        });
        w.StartPlaying();
        w.StepUntil(() => w.HorsePosition.Z > 85f);
        w.StepUntil(() => !w.Player.controller.IsGrounded);
        w.Steps(3);
        // The horse ran off the edge without jumping, so the landing must restore gravity even
        // when no jump is there to be ended.
        Assert.False(w.Player.hasJumpedFromGround);
        w.World.Input.SetKey(Key.Down, true);
        w.World.Step();
        w.World.Input.SetKey(Key.Down, false);
        Assert.Equal(1000f, w.Player.gravity);
        w.StepUntil(() => w.Player.controller.IsGrounded, 60);
        w.Steps(30);
        Assert.Equal(120f, w.Player.gravity);

        w.Press(Key.Up);
        var peak = 0f;
        while (w.Player.hasJumpedFromGround)
        {
            w.World.Step();
            peak = MathF.Max(peak, w.HorsePosition.Y);
        }
        // With gravity left at 1000 the same take-off would reach only about 0.6 units.
        Assert.InRange(peak, 5.0f, 5.2f);
    }
}
