/*
 * Tests that the autopilot can ride the game and that its planner's model of the horse agrees with
 * the real one. RideFor loads the gameplay scene in a fresh world, attaches an autopilot and steps
 * until the frame limit or game over, then returns a Ride that Describe turns into one line of
 * text. The shorter tests use a PlayWorld with hand-laid obstacles and check the gestures made,
 * the lane or the height reached. The run state is held in statics such as Game.gameState, so
 * these tests belong to the collection that runs one at a time, and a world must be set up before
 * those statics are read.
 */
using System.Numerics;
using Gallop.Autopilot;
using Gallop.Content;
using Gallop.Engine;
using Gallop.Engine.Scenes;
using Gallop.Names;
using Gallop.Player;
using Gallop.Run;
using Gallop.Track;
using Xunit.Abstractions;

namespace Gallop.Tests;

using Autopilot = Gallop.Autopilot.Autopilot;

/// <summary>The autopilot rides the real run scene with the full block catalogue.</summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class AutopilotTests(ITestOutputHelper output)
{
    /// <summary>Set to 1 to run the ten-minute rides (slow; CI leaves them out unless asked).</summary>
    public const string LongRunsVariable = "GALLOP_LONG_RUNS";

    /// <summary>What one ride gave.</summary>
    internal sealed record Ride(int Seed, int Frames, bool Survived, int Distance, int Coins, PlayStats Stats, Autopilot Pilot, string Where);

    /// <param name="frameSeconds">Real seconds of each frame by its number (1/60 s when not given).</param>
    internal static Ride RideFor(int seed, int frames, Func<int, float>? frameSeconds = null)
    {
        // Registering the game on the new world starts its class-wide state afresh.
        using var world = new World(new WorldOptions { Seed = seed });
        GallopGame.Register(world);
        // The scene has to be loaded before the autopilot is attached, because Attach takes the
        // current scene.
        Assert.True(world.LoadNow(SceneNames.GamePlay));
        var pilot = Autopilot.Attach(world.CurrentScene!);
        var frame = 0;
        // Ends early on game over, so the counter holds the number of frames really ridden and
        // goes into the Ride as such.
        for (; frame < frames && Game.gameState != GameState.GameOver; frame++)
        {
            // Without a frameSeconds function the conditional call gives null and the headless
            // frame length is used. With one, the function is asked again for every frame number,
            // so a ride can have uneven frames.
            world.Step(frameSeconds?.Invoke(frame) ?? World.HeadlessFrameSeconds);
        }
        // Read before returning, while the world still exists: it is disposed as the method ends,
        // so the record takes the distance, coins and position as plain values.
        var run = GameManager.instance!.GamePlayScript!;
        var player = PlayerScript.instance!;
        var where = $"z {player.Obj.Position.Z:0} lane {player.currentLane} y {player.Obj.Position.Y:0.0}";
        return new Ride(seed, frame, Game.gameState != GameState.GameOver, run.Dist, run.coinsCollectedVorle, PlayStats.For(world), pilot, where);
    }

    [Fact]
    public void Autopilot_rides_a_minute_on_seed_one()
    {
        // 3600 frames at 1/60 s make the minute.
        var ride = RideFor(1, 3600);
        Report(ride);
        Assert.True(ride.Survived, Describe(ride));
        Assert.True(ride.Coins > 0);
    }

    /// <summary>Obstacles across the track 40 units ahead of the horse's start: one way through each.</summary>
    public static TheoryData<string> Fixtures => new() { "jump", "roll", "lane", "ramp" };

    private static void Lay(Scene scene, string fixture)
    {
        // Lanes 0, 1 and 2 lie at x -5, 0 and 5, so the left lane is 0.
        void Put(Template t, int lane, float z) =>
            scene.Clone(t, new Vector3(-5f + 5f * lane, 0f, z), Quaternion.Identity);
        switch (fixture)
        {
            case "jump":
                for (var lane = 0; lane < 3; lane++)
                {
                    Put(TrackTemplates.SmallBarigade, lane, 60f);
                }
                break;
            case "roll":
                for (var lane = 0; lane < 3; lane++)
                {
                    Put(TrackTemplates.LargeBarigade, lane, 60f);
                }
                break;
            case "lane":
                Put(TrackTemplates.RedTrain, 1, 60f);
                Put(TrackTemplates.GreenTrain, 2, 60f);
                break;
            case "ramp":
                // The only way on is up the slanted train in the left lane and along the roofs.
                Put(TrackTemplates.SlantTrain, 0, 60f);
                // Together with the two trains at 140 below, this fills all three lanes at z 60,
                // 80, 100, 120 and 140. The left lane starts its roofs at 80, behind the slanted
                // train, and the other two start theirs at 60, which leaves no gap on the ground.
                for (var i = 0; i < 4; i++)
                {
                    Put(TrackTemplates.RedTrain, 0, 80f + 20f * i);
                    Put(TrackTemplates.GreenTrain, 1, 60f + 20f * i);
                    Put(TrackTemplates.RedTrain, 2, 60f + 20f * i);
                }
                Put(TrackTemplates.GreenTrain, 1, 140f);
                Put(TrackTemplates.RedTrain, 2, 140f);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Autopilot_finds_the_one_way_through(string fixture)
    {
        using var g = new PlayWorld(scene => Lay(scene, fixture));
        var pilot = Autopilot.Attach(g.Scene);
        var onRoof = false;
        g.StepUntil(() =>
        {
            // Collected during the ride because the last trains are laid at z 140 and the ride
            // goes on past 200, where the horse is no longer on a roof. Asking for grounded as
            // well keeps a mere jump above y 5 from counting.
            onRoof |= g.Player.controller.IsGrounded && g.HorsePosition.Y > 5f;
            return g.HorsePosition.Z > 200f || Game.gameState == GameState.GameOver;
        }, 900);
        Assert.Equal(GameState.Playing, Game.gameState);
        var gestures = pilot.GesturesMade;
        switch (fixture)
        {
            case "jump":
                Assert.True(gestures[(int)SwipeDirection.Up] >= 1);
                break;
            case "roll":
                Assert.True(gestures[(int)SwipeDirection.Down] >= 1);
                break;
            case "lane":
                Assert.Equal(0, g.Player.currentLane);
                break;
            case "ramp":
                Assert.True(onRoof, "the horse ran on the roofs");
                break;
        }
    }

    [Fact]
    public void Autopilot_sees_obstacles_laid_ahead_after_it_last_looked()
    {
        // The autopilot notes what is new around it twice a second; a row laid mid-ride, 70 units ahead, must come
        // into its view in time to be jumped.
        using var g = new PlayWorld();
        var pilot = Autopilot.Attach(g.Scene);
        // Waits until the ride is under way, so that the row is laid after the autopilot has
        // already looked around, not before its first look.
        g.StepUntil(() => Game.gameState == GameState.Playing && g.HorsePosition.Z > 30f, 300);
        var z = g.HorsePosition.Z + 70f;
        for (var lane = 0; lane < 3; lane++)
        {
            g.Scene.Clone(TrackTemplates.SmallBarigade, new Vector3(-5f + 5f * lane, 0f, z), Quaternion.Identity);
        }
        // Rides until 10 units beyond the row, so the jump is over and a crash into the row would
        // already have ended the game.
        g.StepUntil(() => g.HorsePosition.Z > z + 10f || Game.gameState == GameState.GameOver, 600);
        Assert.Equal(GameState.Playing, Game.gameState);
        Assert.True(pilot.GesturesMade[(int)SwipeDirection.Up] >= 1);
    }

    /// <summary>
    /// -1 stands for no gesture. The horse is then given none, and the same -1 is passed on to the
    /// planner.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData((int)SwipeDirection.Up)]
    [InlineData((int)SwipeDirection.Left)]
    [InlineData((int)SwipeDirection.Right)]
    [InlineData((int)SwipeDirection.Down)]
    public void The_autopilots_model_of_the_horse_moves_as_the_horse_does(int gesture)
    {
        // A slanted train and its roofs ahead, so the model is held to climbing and falling as well.
        using var g = new PlayWorld(scene =>
        {
            scene.Clone(TrackTemplates.SlantTrain, new Vector3(0f, 0f, 12f), Quaternion.Identity);
            scene.Clone(TrackTemplates.RedTrain, new Vector3(0f, 0f, 32f), Quaternion.Identity);
        }).StartPlaying();
        // Taken from the live player so that model and horse share the same figures. The box
        // corners are stored relative to the horse's position, since the model moves that position
        // itself.
        var rules = new HorseRules
        {
            Speed = g.Player.speed,
            StepOffset = g.Player.controller.StepOffset,
            BoxMin = g.Player.controller.WorldBounds.Min - g.HorsePosition,
            BoxMax = g.Player.controller.WorldBounds.Max - g.HorsePosition,
        };
        var planner = new AutopilotPlanner(rules);
        // The ground, as a box whose top is at y 0. It reaches far behind and ahead, so the model
        // has a floor for the whole prediction.
        planner.AddBox(new SeenBox { Min = new Vector3(-9f, -1f, -100f), Max = new Vector3(9f, 0f, 4000f), Kind = SeenKind.Solid });
        var ramp = g.Scene.Find("Slant Train")!.GetComponent<Gallop.Engine.Physics.BoxCollider>()!;
        planner.AddBox(new SeenBox { Min = ramp.WorldBounds.Min, Max = ramp.WorldBounds.Max, Kind = SeenKind.Solid, Ramp = true });
        foreach (var solid in new[] { g.Scene.Find("Slant Train")!, g.Scene.Find("Red Train")! })
        {
            // The slanted train's first box was added above as a ramp and is left out here,
            // otherwise the model would meet it twice. Triggers are left out as well, as the boxes
            // added here are solid ones.
            foreach (var box in solid.Components.OfType<Gallop.Engine.Physics.BoxCollider>().Where(b => !b.IsTrigger && b != ramp))
            {
                planner.AddBox(new SeenBox { Min = box.WorldBounds.Min, Max = box.WorldBounds.Max, Kind = SeenKind.Solid, Ramp = box.Shape != 0 });
            }
        }
        var p = g.Player;
        // Must be captured before the gesture and the steps below: the horse and the model have to
        // start from the same moment, or their positions would differ from the outset.
        var state = new HorseState
        {
            Position = g.HorsePosition,
            Velocity = p.moveDirection,
            ControllerGrounded = p.controller.IsGrounded,
            GroundedAtFrameStart = p.isGrounded,
            HasJumped = p.hasJumpedFromGround,
            Gravity = p.gravity,
            Lane = p.currentLane,
            PreviousLane = p.previousLane,
            RunClipAt = float.PositiveInfinity,
            Boost = 1f,
        };
        if (gesture >= 0)
        {
            g.Gesture((SwipeDirection)gesture);
        }
        g.Steps(50);
        // Runs the model over the same 50 frames of 1/60 s that the real horse has just ridden.
        // The state is passed by reference and holds the predicted end, which is compared with the
        // horse to three decimals.
        Assert.True(planner.Predict(ref state, gesture, 50, 1f / 60f));
        Assert.Equal(g.HorsePosition.X, state.Position.X, 3);
        Assert.Equal(g.HorsePosition.Y, state.Position.Y, 3);
        Assert.Equal(g.HorsePosition.Z, state.Position.Z, 3);
        Assert.Equal(g.Player.currentLane, state.Lane);
        Assert.Equal(g.Player.isRolling, state.Rolling);
    }

    [Theory]
    [Trait("Category", "Long")]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Autopilot_survives_ten_minutes(int seed)
    {
        // Returning here makes the case count as passed without a ride. With the variable set to
        // 1, 36,000 frames at 1/60 s give 600 seconds, the ten minutes.
        if (Environment.GetEnvironmentVariable(LongRunsVariable) != "1")
        {
            return;
        }
        var ride = RideFor(seed, 36_000);
        Report(ride);
        Assert.True(ride.Survived, Describe(ride));
    }

    private void Report(Ride ride) => output.WriteLine(Describe(ride));

    /// <summary>
    /// Also serves as the failure message of the survival checks. The gesture counts are read by
    /// plain index, 0 to 3 for U, L, R and D, while the tests above index them by SwipeDirection,
    /// so the labels must be kept in step with that enum's order.
    /// </summary>
    internal static string Describe(Ride r) =>
        $"seed {r.Seed}: {(r.Survived ? "survived" : "crashed (" + r.Stats.DeathCause + ")")} after {r.Frames} frames, distance {r.Distance}, "
        + $"coins {r.Coins}, power-ups magnet {r.Stats.Magnets} jet pack {r.Stats.JetPacks} save {r.Stats.SavePowers}, "
        + $"gestures U{r.Pilot.GesturesMade[0]} L{r.Pilot.GesturesMade[1]} R{r.Pilot.GesturesMade[2]} D{r.Pilot.GesturesMade[3]}, "
        + $"frames on ramps and roofs {r.Pilot.RoofFrames}, hopeless plans {r.Pilot.HopelessPlans}/{r.Pilot.Plans}, at {r.Where}";
}
