/*
 * Plays the run frame by frame and checks what it shows against what it decides: the roll's pose
 * and dust against its protection, the stop at a crash, the camera shake, the coin pulse and the
 * new-best badge. The riding tests take a started PlayWorld and its RunFeel from Ride, feed in
 * gestures, keys, coins or obstacles, and read part transforms and effect counters some frames
 * later. The badge tests use a RunWorld, where the stored best has to be written before the run
 * opens. Each test owns its world and disposes it.
 */
using System.Numerics;
using Gallop.Content;
using Gallop.Track;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;
using Gallop.Player;
using Gallop.Progression;
using Gallop.Run;

namespace Gallop.Tests;

/// <summary>
/// Game.gameState is reached through the type and not through a world, so tests share it. xUnit
/// runs the tests of one collection one after another, which keeps two worlds from changing it at
/// once.
/// </summary>
[Collection(ClassWideStateCollection.Name)]
public class FeelTests
{
    /// <summary>
    /// Hands over a world that is already playing, which the caller must dispose. The counter text
    /// gets its size of 36 before the feel is added, and the coin test measures its pulse against
    /// that 36.
    /// </summary>
    private static (PlayWorld G, RunFeel Feel) Ride()
    {
        var g = new PlayWorld();
        g.Run.coinTextVorle = g.Scene.Create("CoinText").AddComponent<UiText>();
        g.Run.coinTextVorle.FontSize = 36f;
        var feel = Scenes.FeelSetup.AddFeel(g.Scene, g.Rig, g.Run);
        g.StartPlaying();
        return (g, feel);
    }

    /// <summary>
    /// The root's own name is compared first because the horse model is itself a part that can be
    /// asked for. A name found nowhere fails the test at the first use of the result.
    /// </summary>
    private static SceneObject Part(PlayWorld g, string name) => g.Rig.HorseModel.Name == name ? g.Rig.HorseModel : g.Rig.HorseModel.FindDescendant(name)!;

    [Fact]
    public void A_roll_presses_the_horse_down_lays_the_rider_flat_and_trails_dust_while_its_timing_stays()
    {
        var (g, feel) = Ride();
        using var _ = g;
        g.Steps(10);
        // World heights, so the drops measured below include the movement of the parents as well
        // as the part's own.
        var riderRest = Part(g, "RiderHead").Position.Y;
        var hatRest = Part(g, "Hat").Position.Y;
        g.Gesture(SwipeDirection.Down);
        // 8 frames are 0.13 s, inside the roll's 0.2 s; with the 6 frames further down it is 0.23
        // s, just past the end.
        g.Steps(8);
        Assert.Equal("Roll", g.Clips.CurrentClip);
        // Body down near the ground, neck stretched out forward (near level), rider folded flat along it.
        Assert.True(Part(g, "Horse").LocalPosition.Y < -1.2f);
        Assert.True(Angle(Part(g, "Neck")) > 60f);
        Assert.True(Angle(Part(g, "Jockey")) > 50f);
        // The top of the silhouette, the rider's cap, comes down by more than half the horse's height.
        Assert.True(Part(g, "Hat").Position.Y < hatRest - 1.6f);
        Assert.True(Part(g, "RiderHead").Position.Y < riderRest - 1.2f);
        Assert.Equal(1, feel.RollBursts);
        Assert.True(feel.RollDust!.Count > 10);
        Assert.True(feel.Trailing);
        Assert.True(feel.RollTrail!.Count > 10);
        // The protection ends on time, and the pose and its trail with it.
        g.Steps(6);
        Assert.False(g.Player.isRolling);
        Assert.Equal("Run", g.Clips.CurrentClip);
        Assert.False(feel.Trailing);
        g.Seconds(1f);
        Assert.Equal(0, feel.RollTrail.Count);
    }

    /// <summary>
    /// Distance run, then the clock scale it must give. A faster clock fits fewer frames into the
    /// same 0.2 s of play: 12 at scale 1, between 8 and 9 at 1.4.
    /// </summary>
    public static TheoryData<int, float> Stages => new() { { 0, 1f }, { 150, 1.1f }, { 300, 1.2f }, { 700, 1.3f }, { 1500, 1.4f } };

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_roll_looks_rolled_and_trails_dust_exactly_while_it_protects_for_its_fifth_of_a_second(int dist, float scale)
    {
        var (g, feel) = Ride();
        using var _ = g;
        g.Run.Dist = dist;
        g.Steps(10);
        Assert.Equal(scale, g.World.Clock.TimeScale);
        // The key goes down before the first counted frame and up right after it, so the frame of
        // the press is counted and the key is not held through the roll.
        g.World.Input.SetKey(Engine.Input.Key.Down, true);
        var protectedFrames = 0;
        for (var i = 0; i < 40; i++)
        {
            g.Steps(1);
            g.World.Input.SetKey(Engine.Input.Key.Down, false);
            // What the frame draws against what its contacts will decide.
            var rolling = g.Player.isRolling;
            protectedFrames += rolling ? 1 : 0;
            // Pose, trail and clip must switch in the same frame as the flag; one frame of lag
            // would draw a roll that no longer protects, or protection without a roll.
            Assert.Equal(rolling, g.Clips.CurrentClip == "Roll");
            Assert.Equal(rolling, feel.Trailing);
            Assert.Equal(rolling, g.Rig.AnimationController.RollPosed);
            Assert.Equal(rolling, Part(g, "Horse").LocalPosition.Y < -0.3f);
        }
        // 0.2 s of play, to within the frames of this stage it is counted in (the frame of the press counts).
        Assert.InRange(protectedFrames * scale / 60f, 0.2f - 2f * scale / 60f, 0.2f + scale / 60f);
    }

    [Fact]
    public void The_jump_tucks_the_legs_up_over_the_top()
    {
        var (g, _) = Ride();
        using var _g = g;
        g.Steps(5);
        g.Gesture(SwipeDirection.Up);
        // A jump lasts about 0.58 s, so this is close to its top.
        g.Seconds(0.28f);
        Assert.Equal("Jump", g.Clips.CurrentClip);
        // Front knees folded well up, hind hocks folded, rider forward.
        Assert.True(Angle(Part(g, "KneeFL")) > 120f);
        Assert.True(Angle(Part(g, "HockBL")) > 80f);
        Assert.True(Angle(Part(g, "Jockey")) > 25f);
    }

    /// <summary>
    /// Turn of a part from its unrotated pose in degrees, 0 to 180, without axis or direction: W is
    /// the cosine of half the angle, so 0.5 gives 120. Abs is there because a quaternion and its
    /// negative are the same rotation, and the clamp keeps rounding above 1 from making Acos return
    /// NaN.
    /// </summary>
    private static float Angle(SceneObject part) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(part.LocalRotation.W), 0f, 1f)) * 180f / MathF.PI;

    public static TheoryData<string> Obstacles => ["Red Train", "Small Barigade", "Large Barigade"];

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void A_crash_stops_the_horse_against_the_front_of_what_it_hit_and_shakes_the_camera(string obstacle)
    {
        var (g, feel) = Ride();
        using var _ = g;
        var template = obstacle switch
        {
            "Red Train" => TrackTemplates.RedTrain,
            "Small Barigade" => TrackTemplates.SmallBarigade,
            _ => TrackTemplates.LargeBarigade,
        };
        var front = g.HorsePosition.Z + 40f;
        var thing = g.Scene.Clone(template, new Vector3(0f, 0f, front), Quaternion.Identity);
        // The face to stop at is the smallest world Z among the trigger boxes, leaving out side
        // colliders, which are not the front.
        var nearFace = float.MaxValue;
        var boxes = new List<Engine.Physics.BoxCollider>();
        thing.GetComponentsInChildren(boxes);
        foreach (var box in boxes)
        {
            if (box.IsTrigger && box.Obj.Tag != Tags.SideCollider)
            {
                nearFace = MathF.Min(nearFace, box.WorldBounds.Min.Z);
            }
        }
        g.StepUntil(() => Game.gameState == GameState.GameOver, 120);
        var nose = g.HorsePosition.Z + RunFeel.NoseReach;
        // The nose may stop up to 0.01 short of the face but only 0.001 inside it.
        Assert.InRange(nose, nearFace - 0.01f, nearFace + 0.001f);
        Assert.True(feel.Shake!.Shaking);
        var camera = g.Rig.Camera;
        var follow = g.Rig.Camera.GetComponent<CameraFollowScript>()!;
        g.Steps(3);
        // Rebuilds where the follow script alone would put the camera. Z is copied from the camera
        // and cancels out, so only sideways and vertical shake counts.
        var off = camera.Position - new Vector3(follow.currentXPos, follow.currentHeight + follow.currentBaseHeight, camera.Position.Z);
        Assert.True(off.Length() > 0.01f);
        g.Seconds(CameraShake.Seconds);
        Assert.False(feel.Shake.Shaking);
        // Still in front of it a second on, when the failure comes.
        g.Seconds(1.2f);
        Assert.Equal(nose, g.HorsePosition.Z + RunFeel.NoseReach, 3);
    }

    [Fact]
    public void Each_coin_sparkles_and_pulses_the_counter()
    {
        var (g, feel) = Ride();
        using var _ = g;
        var text = g.Run.coinTextVorle!;
        // 12 units at 50 per second take about 15 frames, well within the limit of 60.
        g.Coin(g.HorsePosition + new Vector3(0f, 1f, 12f));
        g.StepUntil(() => g.Run.coinsCollectedVorle == 1, 60);
        g.Steps(1);
        Assert.Equal(1, feel.CoinPulses);
        Assert.True(feel.Sparkle!.Count > 5);
        g.Seconds(RunFeel.CoinPulseSeconds / 2f);
        // Halfway through the pulse the text must be larger than 45.
        Assert.True(text.FontSize > 36f * 1.25f);
        // The sparkle rides along with the horse rather than being left behind it.
        foreach (var p in feel.Sparkle.Alive)
        {
            Assert.InRange(p.Position.Z - g.HorsePosition.Z, -1f, 6f);
        }
        // One and a half pulse lengths have now passed, so the size must be back at its start.
        g.Seconds(RunFeel.CoinPulseSeconds);
        Assert.Equal(36f, text.FontSize, 3);
    }

    /// <summary>
    /// An equal distance is no new best, and with a stored best of 0 no badge appears although 50
    /// is more than 0.
    /// </summary>
    [Theory]
    [InlineData(100, 150, true)]
    [InlineData(100, 80, false)]
    [InlineData(100, 100, false)]
    [InlineData(0, 50, false)]
    public void The_failure_dialog_shows_a_new_best_only_when_the_old_one_was_beaten(int best, int dist, bool shown)
    {
        using var g = new RunWorld();
        g.World.Prefs.WriteInt(PrefKeys.HighScore, best);
        g.OpenRun();
        g.StartRun();
        g.Run.Dist = dist;
        g.Steps(1);
        var badge = g.World.CurrentScene!.Find("NewBest")!.GetComponent<NewBest>()!;
        Assert.False(badge.Showing);
        g.FailRun();
        g.Steps(1);
        Assert.Equal(shown, badge.Showing);
        Assert.Equal(shown, g.Run.GameFailDialogue!.FindDescendant("NewBestBadge")!.ActiveInHierarchy);
    }

    [Fact]
    public void A_resurrected_run_measures_against_the_best_before_its_first_part()
    {
        using var g = new RunWorld();
        g.World.Prefs.WriteInt(PrefKeys.HighScore, 100);
        g.OpenRun();
        g.StartRun();
        // The first part ends below the stored 100 and the second goes beyond it, so the badge is
        // due only after the second failure.
        g.Run.Dist = 90;
        g.Steps(1);
        g.FailRun();
        g.Run.ResrectButtonClick();
        g.Steps(2);
        g.KeepClearOfObstacles();
        g.StartRun();
        g.Run.Dist = 130;
        g.Steps(1);
        g.FailRun();
        g.Steps(1);
        Assert.True(g.World.CurrentScene!.Find("NewBest")!.GetComponent<NewBest>()!.Showing);
    }
}
