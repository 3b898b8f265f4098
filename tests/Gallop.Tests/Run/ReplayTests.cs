/*
 * Plays a scripted run while it is recorded, passes the record through bytes, and checks that a
 * replay gives the same frames. PlayedRun steps a World itself and returns the reread record with
 * one line of text per frame from Look; the replay test lets FrameDriver step a second world and
 * compares its lines with the first. The remaining tests spoil the bytes or edit the record and
 * expect a RecordException. Look reads static instances, so the played world is disposed before
 * the replay world is made.
 */
using Gallop.Names;
using System.Numerics;
using System.Text;
using Gallop.Engine;
using Gallop.Engine.Hosting;
using Gallop.Engine.Input;
using Gallop.Engine.Records;
using Gallop.Player;
using Gallop.Progression;
using Gallop.Run;

namespace Gallop.Tests;

[Collection(ClassWideStateCollection.Name)]
public sealed class ReplayTests
{
    /// <summary>A played run: a tap, lane changes, a jump, a roll, a drag, and one frame of a 300 ms hitch; then the
    /// world is left to crash. Returns its record and what each frame looked like.</summary>
    private static (RunRecord Record, List<string> Frames) PlayedRun(int seed)
    {
        using var world = new World(new WorldOptions { Seed = seed });
        // Both prefs are set before Launch.Start so that the run is recorded with them; the replay
        // test later finds horse 2 in a world where it set nothing.
        world.Prefs.WriteInt(PrefKeys.UpgradeMagnet, 3);
        world.Prefs.WriteInt(PrefKeys.SelectedHorse, 2);
        var record = Launch.Start(world, seed, SceneNames.GamePlay, 1280, 720, autoplay: null);
        world.RunStartHooks();
        var frames = new List<string>();
        var keys = new Dictionary<int, Key> { [40] = Key.Left, [90] = Key.Up, [150] = Key.Right, [200] = Key.Down, [260] = Key.Right };
        for (var f = 0; f < 900; f++)
        {
            if (f == 20)
            {
                world.Input.LatchPointerTap(new Vector2(640, 300));
            }
            if (keys.TryGetValue(f, out var k))
            {
                world.Input.LatchKeyPress(k);
            }
            // The drag moves down 40 pixels a frame, from y 300 at frame 320 to 500 at frame 325,
            // and is released at 540.
            if (f is >= 320 and < 326)
            {
                world.Input.SetPointer(true, new Vector2(640, 300 + (f - 320) * 40));
            }
            else if (f == 326)
            {
                world.Input.SetPointer(false, new Vector2(640, 540));
            }
            // Uneven frame times make the replay depend on the recorded times: a replay at one
            // fixed step would drift from these positions.
            world.Step(f == 400 ? 0.3f : f % 7 == 0 ? 0.0171f : World.HeadlessFrameSeconds);
            frames.Add(Look(world));
        }
        return (RunRecord.FromBytes(record.ToBytes()), frames);
    }

    private static string Look(World world)
    {
        var p = PlayerScript.instance!.Obj.Position;
        var run = GameManager.instance!.GamePlayScript!;
        // The R format keeps floats exact, so a difference in the last bit already makes two lines
        // unequal.
        return FormattableString.Invariant($"{Game.gameState} {run.Dist} {run.coinsCollectedVorle} {p.X:R} {p.Y:R} {p.Z:R} {world.Clock.TimeScale:R}");
    }

    [Fact]
    public void A_replay_is_the_run_again_frame_for_frame_hitch_included_and_writes_nothing()
    {
        var (record, played) = PlayedRun(seed: 11);
        // Guards the script itself: without a crash within the 900 frames, the comparison would
        // not cover the end of a run.
        Assert.Contains(played, f => f.StartsWith("GameOver", StringComparison.Ordinal));

        var (world, player) = Launch.Replay(record);
        using (world)
        {
            Assert.Null(world.DataDirectory);
            var driver = new FrameDriver(world, player);
            var replayed = new List<string>();
            driver.FrameDone = _ => replayed.Add(Look(world));
            driver.Run(player.Frames);
            Assert.Equal(played, replayed);
            Assert.Equal(2, world.Prefs.ReadInt(PrefKeys.SelectedHorse));
        }
    }

    public static TheoryData<string, Func<byte[], byte[]>> Refused => new()
    {
        { "cut short", b => b[..(b.Length / 2)] },
        { "damaged", b => { var c = (byte[])b.Clone(); c[c.Length / 2] ^= 0x40; return c; } },
        { "not a run record", _ => Encoding.UTF8.GetBytes("{\"format\":1}") },
        { "empty", _ => [] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_record_that_is_not_whole_is_refused_with_one_line(string what, Func<byte[], byte[]> spoil)
    {
        var (record, _) = PlayedRun(seed: 3);
        var e = Assert.Throws<RecordException>(() => RunRecord.FromBytes(spoil(record.ToBytes())));
        Assert.DoesNotContain('\n', e.Message);
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    [Theory]
    [InlineData("version")]
    [InlineData("horse")]
    public void A_record_this_game_cannot_play_is_refused_before_a_frame_runs(string what)
    {
        var (record, _) = PlayedRun(seed: 4);
        if (what == "version")
        {
            record.GameVersion = "0.0.1-other";
        }
        else
        {
            record.Ints[PrefKeys.SelectedHorse] = 9;
        }
        // The edited record still reads back from its bytes, so the refusal comes from
        // Launch.Replay and not from parsing.
        var again = RunRecord.FromBytes(record.ToBytes());
        var e = Assert.Throws<RecordException>(() => Launch.Replay(again));
        Assert.Contains(what == "version" ? "version" : "horse 9", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }
}
