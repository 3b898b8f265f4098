using System.Numerics;
using Gallop.Run;
using Gallop.Track;
using Xunit.Abstractions;

namespace Gallop.Tests;

using Autopilot = Gallop.Autopilot.Autopilot;

/// <summary>The autopilot rides through random hitches (1 frame in 200 lasting 50 to 300 ms) without a death: the
/// game slows through a hitch instead of jumping ahead into what nobody could have dodged.</summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class HitchRideTests(ITestOutputHelper output)
{
    /// <summary>Frame lengths with a hitch now and then, the same for one seed every time.</summary>
    internal static Func<int, float> Hitches(int seed)
    {
        var random = new Random(seed * 7919);
        return _ => random.Next(200) == 0 ? random.Next(50, 301) / 1000f : 1f / 60f;
    }

    /// <summary>A high barricade across the track at z 60 to roll under and a low one at z 72 to jump, at the top speed
    /// stage, and one frame of 0.2 s (the game takes 1/20 s of it) placed on each of the frames before them: the roll
    /// and the jump leave little room, and a gesture the plan left for a moment that falls inside the long frame
    /// must still come in time.</summary>
    [Fact]
    public void One_long_frame_before_a_roll_and_a_jump_does_not_make_a_gesture_late()
    {
        var crashed = new List<int>();
        for (var at = 24; at < 42; at++)
        {
            using var g = new PlayWorld(scene =>
            {
                for (var lane = 0; lane < 3; lane++)
                {
                    scene.Clone(TrackTemplates.LargeBarigade, new Vector3(-5f + 5f * lane, 0f, 60f), Quaternion.Identity);
                    scene.Clone(TrackTemplates.SmallBarigade, new Vector3(-5f + 5f * lane, 0f, 72f), Quaternion.Identity);
                }
            });
            Autopilot.Attach(g.Scene);
            g.World.Clock.TimeScale = 1.4f;
            g.StepUntil(() => g.HorsePosition.Z > 20f);
            g.Steps(at);
            g.World.Step(0.2f);
            g.StepUntil(() => g.HorsePosition.Z > 90f || Game.gameState == GameState.GameOver, 120);
            if (Game.gameState == GameState.GameOver)
            {
                crashed.Add(at);
            }
        }
        Assert.True(crashed.Count == 0, $"crashed with the long frame {string.Join(", ", crashed)} frames after z 20");
    }

    [Fact]
    public void Autopilot_rides_a_minute_through_hitches()
    {
        var ride = AutopilotTests.RideFor(1, 3600, Hitches(1));
        output.WriteLine(AutopilotTests.Describe(ride));
        Assert.True(ride.Survived, AutopilotTests.Describe(ride));
    }

    public static TheoryData<int> Seeds => new(Enumerable.Range(1, 5));

    // About six seconds a seed in a debug build: cheap enough to run every time.
    [Theory]
    [MemberData(nameof(Seeds))]
    public void Autopilot_rides_ten_minutes_through_hitches(int seed)
    {
        var ride = AutopilotTests.RideFor(seed, 36_000, Hitches(seed));
        output.WriteLine(AutopilotTests.Describe(ride));
        Assert.True(ride.Survived, AutopilotTests.Describe(ride));
        Assert.Equal(0, ride.Stats.Deaths);
    }
}
