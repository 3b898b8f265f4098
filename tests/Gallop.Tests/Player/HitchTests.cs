using System.Numerics;
using Gallop.Engine.Physics;
using Gallop.Player;
using Gallop.Run;

namespace Gallop.Tests;

/// <summary>One long frame (a busy machine, the start's first frames) must not let the horse do what shorter frames
/// would not: sink through a ramp, stay over a roof it has left, or meet a train it is leaving.</summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class HitchTests
{
    public static TheoryData<int> Hitches => new() { 50, 100, 300 };

    private static void Ramp(Engine.Scenes.Scene scene)
    {
        // A ramp from z 50 to 70 up to a train roof 5.5 high that ends at z 90.
        PlayerWorld.AddBox(scene, "Ramp", new Vector3(0f, 2.75f, 60f), new Vector3(3.5f, 5.5f, 20f), SurfaceShape.RampAlongZ);
        PlayerWorld.AddBox(scene, "Train", new Vector3(0f, 2.75f, 80f), new Vector3(3.5f, 5.5f, 20f));
    }

    [Theory]
    [MemberData(nameof(Hitches))]
    public void A_long_frame_on_a_ramp_keeps_the_horse_on_it(int ms)
    {
        using var w = new PlayerWorld(Ramp);
        w.StartPlaying();
        // The top speed stage: the longest moves.
        w.World.Clock.TimeScale = 1.4f;
        w.StepUntil(() => w.HorsePosition.Z > 53f);
        w.World.Step(ms / 1000f);
        var lowest = float.MaxValue;
        w.StepUntil(() =>
        {
            var p = w.HorsePosition;
            if (p.Z is > 52f and < 68f)
            {
                lowest = MathF.Min(lowest, p.Y - (p.Z - 50f) / 20f * 5.5f);
            }
            return p.Z > 80f;
        });
        Assert.InRange(lowest, -0.01f, 0.5f);
        Assert.Equal(5.5f, w.HorsePosition.Y, 3);
        Assert.True(w.Player.controller.IsGrounded);
    }

    [Theory]
    [MemberData(nameof(Hitches))]
    public void A_long_frame_at_a_roof_edge_drops_the_horse_where_short_frames_would(int ms)
    {
        float LandingZ(int hitchMs)
        {
            using var w = new PlayerWorld(Ramp);
            w.StartPlaying();
            w.World.Clock.TimeScale = 1.4f;
            w.StepUntil(() => w.HorsePosition.Z > 88.5f);
            if (hitchMs > 0)
            {
                w.World.Step(hitchMs / 1000f);
            }
            // Off the roof, never held in the air over nothing or sunk below the ground.
            w.StepUntil(() => w.HorsePosition.Z > 92f);
            w.StepUntil(() => w.Player.controller.IsGrounded && w.HorsePosition.Y < 0.01f, 120);
            Assert.True(w.HorsePosition.Y >= 0f);
            return w.HorsePosition.Z;
        }
        var smooth = LandingZ(0);
        // The hitch costs at most its own (capped) frame of travel, no more.
        Assert.InRange(LandingZ(ms), smooth - 1f, smooth + 4f);
    }

    [Theory]
    [MemberData(nameof(Hitches))]
    public void A_long_frame_beside_a_train_the_horse_is_leaving_is_no_contact_but_one_in_front_still_is(int ms)
    {
        using (var g = new PlayWorld().StartPlaying())
        {
            // A train in the right lane that ends just ahead; the horse turns into that lane as it passes the end.
            var end = g.HorsePosition.Z + 30f;
            PlayWorld.AddBox(g.Scene, "Train", new Vector3(g.Manager.lanePositions[2], 2.75f, end - 20f), new Vector3(3.5f, 5.5f, 40f));
            g.StepUntil(() => g.HorsePosition.Z > end - 1.5f);
            g.Gesture(SwipeDirection.Right);
            g.World.Step(ms / 1000f);
            g.Seconds(1f);
            Assert.Equal(GameState.Playing, Game.gameState);
            Assert.Equal(0, PlayStats.For(g.World).Deaths);
        }
        using (var g = new PlayWorld().StartPlaying())
        {
            // A long frame right before a train front does not carry the horse through it.
            var front = g.HorsePosition.Z + 20f;
            g.Wall("Train", front);
            g.StepUntil(() => g.HorsePosition.Z > front - 2f);
            g.World.Step(ms / 1000f);
            g.Seconds(0.5f);
            Assert.Equal(GameState.GameOver, Game.gameState);
        }
    }
}
