/*
 * Steps a PlayerWorld one frame at a time and compares the follow camera with the horse. The
 * camera stays 15 behind, and its height is 8 above a ground level that the follow script keeps in
 * currentBaseHeight, less a dip during a roll. Sideways it closes a fraction of the gap per frame,
 * while the ground level moves at a limited speed. Tests therefore let the horse settle first and
 * then check the camera's change in each frame.
 */
using System.Numerics;
using Gallop.Engine.Input;
using Gallop.Engine.Physics;
using Gallop.Player;

namespace Gallop.Tests;

[Collection(ClassWideStateCollection.Name)]
public sealed class PlayerCameraTests
{
    [Fact]
    public void The_camera_starts_15_behind_and_8_above_looking_ahead_and_down()
    {
        using var w = new PlayerWorld();
        var follow = w.Rig.Follow;
        Assert.Equal(-15f, follow.distance);
        Assert.Equal(8f, follow.height);
        Assert.Equal(8f, follow.currentHeight);
        var forward = w.Rig.Camera.Forward;
        // Forward has length 1, so these bounds put the downward tilt between about 9 and 26
        // degrees; the vector is printed on failure.
        Assert.True(forward.Z > 0.9f && forward.Y < -0.15f, forward.ToString());
        Assert.Same(w.Rig.Camera.GetComponent<Gallop.Engine.Rendering.Camera>(), w.World.CurrentScene!.MainCamera);
    }

    [Fact]
    public void The_camera_keeps_its_offset_and_height_through_a_jump()
    {
        using var w = new PlayerWorld().StartPlaying();
        var camera = w.Rig.Camera;
        var rotation = camera.Rotation;
        w.Press(Key.Up);
        // The flag stays set until the landing, so each airborne frame is checked. The horse
        // climbs about 5 units meanwhile, but the camera's height comes from the ground level and
        // must not follow.
        while (w.Player.hasJumpedFromGround)
        {
            w.World.Step();
            Assert.Equal(8f, camera.Position.Y, 4);
            Assert.Equal(w.HorsePosition.Z - 15f, camera.Position.Z, 3);
        }
        Assert.Equal(rotation, camera.Rotation);
    }

    [Fact]
    public void The_camera_ducks_with_the_roll_and_eases_back_to_its_height()
    {
        using var w = new PlayerWorld().StartPlaying();
        var camera = w.Rig.Camera;
        var rotation = camera.Rotation;
        w.Steps(5);
        Assert.Equal(8f, camera.Position.Y, 4);
        w.Press(Key.Down);
        // Down within a few frames, and no deeper than the dip.
        var heights = new List<float>();
        // 90 frames are 1.5 s, enough for the 0.2 s roll and the whole way back up.
        for (var i = 0; i < 90; i++)
        {
            w.World.Step();
            heights.Add(camera.Position.Y);
            Assert.Equal(w.HorsePosition.Z - 15f, camera.Position.Z, 3);
        }
        var lowest = heights.Min();
        Assert.Equal(8f - CameraFollowScript.RollDipDepth, lowest, 3);
        // The index counts from 0, so the deepest point falls between the 4th and the 13th
        // recorded frame.
        Assert.InRange(heights.IndexOf(lowest), 3, 12);
        // Eased back up without a jump between frames, and level again once the pose is over.
        for (var i = 1; i < heights.Count; i++)
        {
            // 0.25 per frame is 15 units per second, the limit for the dip and for the return.
            Assert.True(MathF.Abs(heights[i] - heights[i - 1]) < 0.25f, $"frame {i}: {heights[i - 1]} to {heights[i]}");
        }
        Assert.Equal(8f, heights[^1], 4);
        Assert.Equal(rotation, camera.Rotation);
    }

    [Fact]
    public void The_camera_glides_after_a_lane_change_closing_a_thirtieth_of_the_gap_per_frame()
    {
        using var w = new PlayerWorld().StartPlaying();
        var camera = w.Rig.Camera;
        w.Press(Key.Right);
        // The slide takes about 10 frames at 30 units per second. Waiting 30 fixes the target at
        // 5, so the gap below shrinks by the camera's movement alone.
        w.Steps(30);
        Assert.Equal(5f, w.HorsePosition.X, 4);
        for (var i = 0; i < 5; i++)
        {
            var gap = 5f - camera.Position.X;
            w.World.Step();
            // A gap of 3 becomes 2.9 after one frame.
            Assert.Equal(gap * (29f / 30f), 5f - camera.Position.X, 4);
        }
        // After 600 more frames the gap is multiplied by about 1.5e-9, which is nothing at two
        // decimals.
        w.Steps(600);
        Assert.Equal(5f, camera.Position.X, 2);
    }

    [Fact]
    public void The_camera_follows_the_ground_level_at_no_more_than_50_units_per_second()
    {
        using var w = new PlayerWorld(scene =>
        {
            // Centre and size give a slope from z 50 to 70 that meets the 5.5 high roof, itself
            // reaching from z 70 to 90.
            PlayerWorld.AddBox(scene, "Ramp", new Vector3(0f, 2.75f, 60f), new Vector3(3.5f, 5.5f, 20f), SurfaceShape.RampAlongZ);
            PlayerWorld.AddBox(scene, "Train", new Vector3(0f, 2.75f, 80f), new Vector3(3.5f, 5.5f, 20f));
        });
        w.StartPlaying();
        var camera = w.Rig.Camera;
        var follow = w.Rig.Follow;
        w.StepUntil(() => w.HorsePosition.Z > 85f);
        Assert.Equal(5.5f + 8f, camera.Position.Y, 2);

        // Off the end of the roof: the camera holds the roof's level while the horse falls, then sinks at 50 per second.
        w.StepUntil(() => !w.Player.controller.IsGrounded);
        var landed = w.StepUntil(() => w.Player.controller.IsGrounded, 120);
        Assert.True(landed > 3);
        var last = follow.currentBaseHeight;
        var frames = 0;
        // 5.5 units at 50/60 per frame is 6.6 frames, so the level is down in the 7th. The limit
        // of 60 inside the loop ends the test if the level never comes down.
        while (follow.currentBaseHeight > 1e-3f)
        {
            w.World.Step();
            frames++;
            Assert.True(last - follow.currentBaseHeight <= (50f / 60f) + 1e-4f);
            last = follow.currentBaseHeight;
            Assert.True(frames < 60);
        }
        Assert.InRange(frames, 5, 8);
        Assert.Equal(8f, camera.Position.Y, 4);
    }

    [Fact]
    public void The_camera_rises_with_the_jet_pack_at_no_more_than_50_units_per_second()
    {
        using var w = new PlayerWorld().StartPlaying();
        // The flight is switched on by setting its fields directly, with no pickup involved.
        w.Rig.PowerManager.isJetpackEnabled = true;
        w.Player.isJetPackActive = 1;
        w.Player.speedBoostDueToJetPack = 2f;
        var follow = w.Rig.Follow;
        var last = follow.currentBaseHeight;
        for (var i = 0; i < 90; i++)
        {
            w.World.Step();
            // The horse climbs at 40 units per second, below the camera's limit of 50. The lower
            // bound of 0 also forbids any sinking on the way.
            Assert.InRange(follow.currentBaseHeight - last, 0f, (50f / 60f) + 1e-4f);
            last = follow.currentBaseHeight;
        }
        // The ceiling of 30 is reached after about 45 of the 90 frames, leaving the camera its
        // usual 8 above it.
        Assert.Equal(30f + 8f, w.Rig.Camera.Position.Y, 3);
    }

    [Fact]
    public void Without_its_target_the_camera_stays_where_it_is()
    {
        using var w = new PlayerWorld().StartPlaying();
        w.Steps(10);
        var at = w.Rig.Camera.Position;
        // The follow script outlives its target here, and has to get through the following frames
        // without moving the camera or throwing.
        w.World.CurrentScene!.Destroy(w.Horse);
        w.Steps(10);
        Assert.Equal(at, w.Rig.Camera.Position);
    }
}
