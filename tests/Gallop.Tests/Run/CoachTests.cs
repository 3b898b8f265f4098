/*
 * Drives a horse towards single obstacles and checks what the run coach says and counts: the
 * prompt as the obstacle comes into view, NOW for a roll, and the stored passes that end the
 * prompting. A test gets a playing world and its coach from Ride, puts an obstacle at a distance
 * ahead of the horse, then steps frame by frame until the coach or the game state changes.
 * Distances are differences in Z between obstacle and horse, so the obstacle's Z has to be worked
 * out before the horse moves on. The test that calls Ride owns the world and disposes it.
 */
using System.Numerics;
using Gallop.Engine.Input;
using Gallop.Player;
using Gallop.Track;
using Gallop.Run;

namespace Gallop.Tests;

[Collection(ClassWideStateCollection.Name)]
public class CoachTests
{
    /// <summary>
    /// The scene callback hands the coach out while the world is being built, which is why the
    /// local starts as null. The stored passes are written before the scene loads, so they are in
    /// place when the coach starts.
    /// </summary>
    private static (PlayWorld G, RunCoach Coach) Ride(int storedPasses = 0)
    {
        RunCoach? coach = null;
        var g = new PlayWorld(scene => coach = Scenes.FeelSetup.AddCoach(scene), beforeLoad: w => w.Prefs.WriteInt(RunCoach.PassesKey, storedPasses));
        g.StartPlaying();
        return (g, coach!);
    }

    /// <summary>The obstacle for a move, in the middle lane, <paramref name="ahead"/> units in front of the horse.</summary>
    private static void Place(PlayWorld g, CoachMove move, float ahead)
    {
        var z = g.HorsePosition.Z + ahead;
        switch (move)
        {
            case CoachMove.Roll:
                g.Wall(Tags.LargeBarigade, z);
                break;
            case CoachMove.Jump:
                PlayWorld.AddBox(g.Scene, Tags.SmallBarigade, new Vector3(0f, 1f, z), new Vector3(3.4f, 2f, 0.6f));
                break;
            default:
                g.Wall(Tags.Train, z);
                break;
        }
    }

    /// <summary>
    /// Holds the device's button for one frame and releases it, since input is only seen when a
    /// frame runs. The pointer goes down and up at the same point, so it makes no drag that could
    /// count as a gesture.
    /// </summary>
    private static void UseDevice(PlayWorld g, CoachDevice device)
    {
        var input = g.World.Input;
        switch (device)
        {
            case CoachDevice.Keyboard:
                input.SetKey(Key.Enter, true);
                g.Steps(1);
                input.SetKey(Key.Enter, false);
                break;
            case CoachDevice.Mouse:
                input.SetPointer(true, new Vector2(640, 200));
                g.Steps(1);
                input.SetPointer(false, new Vector2(640, 200));
                break;
            default:
                input.SetPad(PadButton.A, true);
                g.Steps(1);
                input.SetPad(PadButton.A, false);
                break;
        }
        // One more frame lets the release be seen before the caller goes on.
        g.Steps(1);
    }

    // The gesture that gets past the obstacle, and when to make it (distance to its near face).
    private static void PassIt(PlayWorld g, CoachMove move, float nearZ)
    {
        var (direction, at) = move switch
        {
            CoachMove.Roll => (SwipeDirection.Down, 4f),
            CoachMove.Jump => (SwipeDirection.Up, 12f),
            _ => (SwipeDirection.Left, 40f),
        };
        // The gesture comes on the first frame with at + 1.6 units or less to go: 5.6 for a roll,
        // 13.6 for a jump and 41.6 for a lane change.
        g.StepUntil(() => nearZ - g.HorsePosition.Z <= at + 1.6f);
        g.Gesture(direction);
        // Running on until the horse is more than 4 units beyond the obstacle lets the caller's
        // assertions look at a finished pass.
        g.StepUntil(() => g.HorsePosition.Z > nearZ + 4f);
    }

    [Theory]
    [InlineData(CoachMove.Roll, CoachDevice.Keyboard, "ROLL under: DOWN or S at NOW", "NOW!  Press DOWN or S")]
    [InlineData(CoachMove.Roll, CoachDevice.Mouse, "ROLL under: drag DOWN at NOW", "NOW!  Drag DOWN")]
    [InlineData(CoachMove.Roll, CoachDevice.Pad, "ROLL under: push DOWN at NOW", "NOW!  Push DOWN")]
    [InlineData(CoachMove.Jump, CoachDevice.Keyboard, "Press UP or W to JUMP over", null)]
    [InlineData(CoachMove.Jump, CoachDevice.Pad, "Push UP to JUMP over", null)]
    [InlineData(CoachMove.ChangeLane, CoachDevice.Mouse, "Drag LEFT or RIGHT to CHANGE LANE", null)]
    [InlineData(CoachMove.ChangeLane, CoachDevice.Keyboard, "Press LEFT or RIGHT to CHANGE LANE", null)]
    public void The_prompt_names_the_gesture_as_the_obstacle_comes_into_view_and_a_pass_counts(CoachMove move, CoachDevice device,
        string prompt, string? nowPrompt)
    {
        var (g, coach) = Ride();
        using var _ = g;
        UseDevice(g, device);
        Assert.Equal(device, coach.Device);
        Place(g, move, 160f);
        // No frame runs between Place and this line, so both work from the same horse position and
        // nearZ is the obstacle's Z.
        var nearZ = g.HorsePosition.Z + 160f;
        g.Steps(20);
        // Still beyond view: nothing yet.
        Assert.Null(coach.Prompt);
        g.StepUntil(() => coach.Prompt is not null);
        // The prompt can only appear on a whole frame, so the distance is checked against a small
        // band around ViewAhead.
        Assert.InRange(nearZ - g.HorsePosition.Z, RunCoach.ViewAhead - 3f, RunCoach.ViewAhead + 1f);
        Assert.Equal(prompt, coach.Prompt);
        Assert.False(coach.SaysNow);
        if (nowPrompt is not null)
        {
            g.StepUntil(() => coach.SaysNow);
            Assert.Equal(nowPrompt, coach.Prompt);
        }
        PassIt(g, move, nearZ);
        // A crash would also take the prompt away, so the run must still be in play for the next
        // assertions to mean a pass.
        Assert.Equal(GameState.Playing, Game.gameState);
        Assert.Null(coach.Prompt);
        Assert.Equal(1, coach.Passes(move));
        foreach (var other in Enum.GetValues<CoachMove>().Where(m => m != move))
        {
            Assert.Equal(0, coach.Passes(other));
        }
    }

    /// <summary>Each speed stage by a distance inside it and its time scale, with reaction times around a
    /// person's quarter of a second.</summary>
    public static TheoryData<int, float, float> StagesAndReactions()
    {
        // Five stages times three reactions give fifteen rows.
        var data = new TheoryData<int, float, float>();
        foreach (var (dist, scale) in new[] { (0, 1f), (150, 1.1f), (300, 1.2f), (700, 1.3f), (1500, 1.4f) })
        {
            foreach (var reaction in new[] { 0.2f, 0.25f, 0.3f })
            {
                data.Add(dist, scale, reaction);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(StagesAndReactions))]
    public void The_roll_prompt_says_NOW_where_a_press_after_a_persons_reaction_rolls_under_the_barricade(int dist, float scale,
        float reaction)
    {
        // The barricade at a few points within one frame's travel, so that the frame NOW falls on varies.
        for (var phase = 0f; phase < 1f; phase += 0.25f)
        {
            // Each phase rides in a fresh world, disposed at the end of its turn of the loop, so
            // no obstacle or pass count carries over.
            var (g, coach) = Ride();
            using var _ = g;
            g.Run.Dist = dist;
            g.Steps(2);
            // The run controller sets the stage's own time scale.
            Assert.Equal(scale, g.World.Clock.TimeScale);
            // One frame covers 50 * scale / 60 units, and phase takes a part of that. At scale 1.2
            // a frame is 1 unit, so phase 0.5 puts the barricade half a unit further off.
            var barZ = g.HorsePosition.Z + 160f + phase * 50f * scale / 60f;
            g.Scene.Clone(TrackTemplates.LargeBarigade, new Vector3(0f, 0f, barZ), Quaternion.Identity);
            g.StepUntil(() => coach.Prompt is not null);
            Assert.False(coach.SaysNow);
            g.StepUntil(() => coach.SaysNow);
            // The next frame puts it on the screen; the key goes down a reaction time later (frames of 1/60 s of real time).
            g.Steps(1 + (int)MathF.Round(reaction * 60f));
            // NOW must still be showing when the slowest tested reaction ends, not just when it
            // first appeared.
            Assert.True(coach.SaysNow);
            g.Press(Key.Down);
            // Leaving Playing also ends the wait, so a crash reaches the assertion below, which
            // names the phase.
            g.StepUntil(() => g.HorsePosition.Z > barZ + 4f || Game.gameState != GameState.Playing);
            Assert.True(GameState.Playing == Game.gameState, $"crashed at phase {phase}");
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.4f)]
    public void A_press_made_as_the_roll_prompt_first_shows_is_over_before_the_barricade(float scale)
    {
        // Why the prompt has its NOW: a roll protects for a fifth of a second, and the barricade is further off than that.
        var (g, coach) = Ride();
        using var _ = g;
        g.Run.Dist = scale > 1f ? 1500 : 0;
        g.Steps(2);
        var barZ = g.HorsePosition.Z + 160f;
        g.Scene.Clone(TrackTemplates.LargeBarigade, new Vector3(0f, 0f, barZ), Quaternion.Identity);
        g.StepUntil(() => coach.Prompt is not null);
        g.Steps((int)MathF.Round(RunCoach.ReactionSeconds * 60f));
        g.Press(Key.Down);
        // The press came too early, so the run is expected to end here; the death cause then shows
        // that the barricade ended it and nothing else.
        g.StepUntil(() => Game.gameState == GameState.GameOver);
        Assert.Equal(Tags.LargeBarigade, PlayStats.For(g.World).DeathCause);
    }

    [Theory]
    [InlineData(CoachMove.Roll, 2, true)]
    [InlineData(CoachMove.Roll, 3, false)]
    [InlineData(CoachMove.Jump, 3, false)]
    [InlineData(CoachMove.ChangeLane, 2, true)]
    [InlineData(CoachMove.ChangeLane, 5, false)]
    public void A_kind_passed_a_few_times_is_no_longer_prompted(CoachMove move, int passed, bool prompted)
    {
        // The other two kinds are untouched, so only this kind's count decides.
        var (g, coach) = Ride(passed << (4 * (int)move));
        using var _ = g;
        Place(g, move, 120f);
        var nearZ = g.HorsePosition.Z + 120f;
        var seen = false;
        // The ride stops with about 30 units to go, before the obstacle is reached, so neither a
        // pass nor a crash can change the outcome. The prompt is sampled on each frame because it
        // may show at any point on the way.
        while (nearZ - g.HorsePosition.Z > 30f)
        {
            g.Steps(1);
            seen |= coach.Prompt is not null;
        }
        Assert.Equal(prompted, seen);
    }

    [Fact]
    public void A_crash_is_no_pass_and_takes_the_prompt_away()
    {
        var (g, coach) = Ride();
        using var _ = g;
        Place(g, CoachMove.Roll, 100f);
        g.StepUntil(() => coach.Prompt is not null);
        // No gesture is made, so the horse runs into the barricade with the prompt already up.
        g.StepUntil(() => Game.gameState == GameState.GameOver);
        // Two more frames give the coach time to react to the end of the run.
        g.Steps(2);
        Assert.Null(coach.Prompt);
        Assert.Equal(0, coach.Passes(CoachMove.Roll));
    }

    [Fact]
    public void The_real_run_scene_has_the_coach_and_stores_its_passes_under_its_own_key()
    {
        // This uses the run scene itself rather than the small one from Ride, so it fails if the
        // coach is only added by the test setup.
        using var g = new RunWorld().OpenRun();
        Assert.NotNull(g.Find("RunCoach").GetComponent<RunCoach>());
        Assert.DoesNotContain(RunCoach.PassesKey, Progression.PrefKeys.All);
    }
}
