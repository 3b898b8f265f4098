using Gallop.Names;
using System.Numerics;
using Gallop.Engine;
using Gallop.Engine.Records;
using Gallop.Player;
using Gallop.Run;

namespace Gallop.Tests;

[Collection(ClassWideStateCollection.Name)]
public sealed class ShowTests
{
    /// <summary>A run left to ride straight on from the centre lane until it falls, as a new player's first run may.</summary>
    private static (World World, FallMark? Obstacle, float HighestY) FallenRun(int seed)
    {
        var world = new World(new WorldOptions { Seed = seed });
        Launch.Start(world, seed, SceneNames.GamePlay, 1280, 720, autoplay: null);
        world.RunStartHooks();
        var stats = PlayStats.For(world);
        var highest = 0f;
        for (var f = 0; f < 60 * 60 && stats.Deaths == 0; f++)
        {
            if (f == 10)
            {
                world.Input.LatchPointerTap(new Vector2(640, 300));
            }
            world.Step();
            highest = MathF.Max(highest, PlayerScript.instance!.Obj.Position.Y);
        }
        Assert.Equal(1, stats.Deaths);
        var obstacle = ReplayShow.TouchedObstacle(world, stats.DeathCause!);
        // The dialog opens a second after the fall.
        for (var f = 0; f < 90; f++)
        {
            world.Step();
        }
        return (world, obstacle, highest);
    }

    private static Dictionary<string, int> Ints(World w) => w.Prefs.IntKeys.ToDictionary(k => k, w.Prefs.ReadInt);

    [Fact]
    public void The_replay_of_a_fall_shows_its_last_seconds_slowed_at_the_end_with_the_obstacle_marked_and_gives_the_game_back()
    {
        var (live, obstacle, _) = FallenRun(seed: 5);
        using (live)
        {
            Assert.NotNull(obstacle);
            var manager = GameManager.instance;
            var prefs = Ints(live);
            var fall = PlayStats.For(live).DeathFrame;

            var shown = 0;
            using (var show = ReplayShow.Start(new ShowRequest(ShowKind.FallReplay), live, fallObstacle: obstacle))
            {
                Assert.NotSame(manager, GameManager.instance);
                Assert.InRange(fall - show.FirstShownFrame, Math.Min(fall, 5 * 60 - 1), 5 * 60 + 1);
                var marked = false;
                long fellAt = -1;
                while (show.Step(default))
                {
                    shown++;
                    // On the obstacle the horse touched, where it stood.
                    marked |= show.World.CurrentScene!.Find("FallMarker") is { Parent: { } on } && on.Tag == obstacle!.Value.Tag
                        && Vector3.Distance(on.Position, obstacle.Value.Position) < 0.1f;
                    if (fellAt < 0 && PlayStats.For(show.World).Deaths > 0)
                    {
                        fellAt = show.Frame - 1;
                    }
                }
                // The replay falls in the same frame, at the same obstacle.
                Assert.Equal(fall, fellAt);
                Assert.True(marked, "the obstacle that ended the run is marked");
                Assert.Equal(GameState.GameOver, Game.gameState);
                Assert.Equal(1, PlayStats.For(show.World).Deaths);
                // The last second runs at a third of the speed: more frames shown than the world ran.
                Assert.True(shown > show.Frame - show.FirstShownFrame + 100, $"{shown} shown for {show.Frame - show.FirstShownFrame}");
            }
            Assert.Same(manager, GameManager.instance);
            Assert.Equal(GameState.GameOver, Game.gameState);
            Assert.Equal(prefs, Ints(live));
            // The game goes on where it was: the failure dialog is still up and takes a step.
            live.Step();
            Assert.True(GameManager.instance!.GamePlayScript!.GameFailDialogue!.ActiveSelf);
        }
    }

    /// <summary>A barricade of each size, a train, and a train met after the horse ran up a ramp onto the roofs.</summary>
    [Theory]
    [InlineData("SmallBarigade", false)]
    [InlineData("LargeBarigade", false)]
    [InlineData("Train", false)]
    [InlineData("Train", true)]
    public void The_way_through_finds_the_gesture_past_what_ended_the_run(string cause, bool afterRamp)
    {
        for (var seed = 1; seed < 200; seed++)
        {
            var (live, obstacle, highest) = FallenRun(seed);
            using (live)
            {
                if (PlayStats.For(live).DeathCause != cause || afterRamp != highest > 3f)
                {
                    continue;
                }
                using var show = ReplayShow.Start(new ShowRequest(ShowKind.WayThrough), live, fallObstacle: obstacle);
                var signs = new HashSet<string>();
                while (show.Step(default))
                {
                    if (show.Caption.Length > 0)
                    {
                        signs.Add(show.Caption);
                    }
                }
                Assert.False(show.NoWayThrough, $"seed {seed}: the autopilot fell at the {cause} as well");
                Assert.True(show.Gestures.Sum() > 0, $"seed {seed}: no gesture made");
                Assert.Contains(signs, s => s.StartsWith("THROUGH", StringComparison.Ordinal));
                Assert.Contains(signs, s => s.Contains("JUMP", StringComparison.Ordinal) || s.Contains("ROLL", StringComparison.Ordinal)
                    || s.Contains("LANE", StringComparison.Ordinal));
                return;
            }
        }
        Assert.Fail($"no seed below 200 ends a straight ride at a {cause}");
    }
}
