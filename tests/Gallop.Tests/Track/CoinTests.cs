/*
 * Checks how coins are laid, spun, pulled in by the magnet, collected and reused, each test in a
 * PlayWorld of its own that it steps frame by frame. The pull tests start play first, because they
 * need a running horse to measure from; the layout, spin and trail tests only need the world
 * built. The pools and the coin trail are reached through static instances, so a world has to
 * exist before they are read.
 */
using System.Numerics;
using Gallop.Content;
using Gallop.Player;
using Gallop.Track;

namespace Gallop.Tests;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which keeps another world from replacing
/// the static instances in mid-test.
/// </summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class CoinTests
{
    /// <summary>
    /// Nothing steers the horse to the side lanes, so the 0 without the magnet shows that the 6
    /// come from the pull alone.
    /// </summary>
    [Theory]
    [InlineData(true, 6)]
    [InlineData(false, 0)]
    public void The_magnet_pulls_coins_from_the_other_lanes_to_the_horse(bool magnet, int collected)
    {
        using var g = new PlayWorld().StartPlaying();
        if (magnet)
        {
            g.Power.EnableMagnet();
        }
        var z = g.HorsePosition.Z + 45f;
        for (var k = 0; k < 3; k++)
        {
            g.Coin(new Vector3(-5f, 0f, z + 6f * k));
            g.Coin(new Vector3(5f, 0f, z + 6f * k));
        }
        g.Seconds(2f);
        Assert.Equal(collected, g.Run.coinsCollectedVorle);
    }

    [Fact]
    public void A_pulled_coin_keeps_flying_to_the_horse_after_the_magnet_ends_and_forgets_the_pull_in_the_pool()
    {
        using var g = new PlayWorld().StartPlaying();
        g.Power.EnableMagnet();
        // Near enough for the pull to begin within 30 steps, yet far enough to leave the coin in
        // flight when the magnet is switched off.
        var coin = g.Coin(new Vector3(5f, 0f, g.HorsePosition.Z + 33f));
        var script = coin.GetComponent<CoinScript>()!;
        g.StepUntil(() => script.moveCoinTowardsPlayer, 30);
        g.Power.DisableMagnet();
        Assert.False(g.Power.isMagnetEnabled);
        g.World.Step();
        Assert.True(script.moveCoinTowardsPlayer);
        g.StepUntil(() => !coin.ActiveSelf, 60);
        Assert.Equal(1, g.Run.coinsCollectedVorle);
        Assert.False(script.moveCoinTowardsPlayer);
        // Getting the same object back is what gives the last check its meaning: a different coin
        // would have a clear flag anyway.
        var again = g.Coin(new Vector3(5f, 0f, g.HorsePosition.Z + 80f));
        Assert.Same(coin, again);
        Assert.False(script.moveCoinTowardsPlayer);
    }

    [Fact]
    public void A_pulled_coin_off_the_screen_waits_until_it_is_seen_again()
    {
        using var g = new PlayWorld().StartPlaying();
        var coin = g.Coin(new Vector3(5f, 0f, g.HorsePosition.Z - 40f));
        var script = coin.GetComponent<CoinScript>()!;
        g.World.Step();
        // The flag is set by hand with the magnet off, so only the coin's place, behind or ahead
        // of the horse, differs between the two halves.
        script.moveCoinTowardsPlayer = true;
        var behind = coin.Position;
        g.Steps(10);
        Assert.Equal(behind, coin.Position);
        coin.Position = new Vector3(5f, 0f, g.HorsePosition.Z + 60f);
        var ahead = coin.Position;
        g.World.Step();
        Assert.True(Vector3.Distance(coin.Position, ahead) > 0.5f);
    }

    [Fact]
    public void Coins_discs_spin_a_third_of_a_turn_per_second()
    {
        using var g = new PlayWorld();
        var coin = g.Coin(new Vector3(0f, 0f, 200f));
        g.Steps(60);
        var disc = coin.GetComponent<CoinScript>()!.coinRenderer!;
        var forward = Vector3.Transform(Vector3.UnitZ, disc.Rotation);
        // The angle about the vertical axis, from -180 to 180 degrees. Sixty steps are one second,
        // and a third of a turn is 120, which does not wrap.
        var turned = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        Assert.Equal(120f, turned, 1);
    }

    [Fact]
    public void Block_rows_lie_in_free_and_barricade_slots_only_half_the_time_each_and_follow_the_mirroring()
    {
        var layout = new BlockLayout("Coin Test", left: ".TSB", center: "B..T", right: "S.B.");
        const int blocks = 160;
        using var g = new PlayWorld();
        var holders = new List<SceneObjectAndZ>();
        for (var i = 0; i < blocks; i++)
        {
            // Blocks stand 200 apart and their last row ends 100 in, so a coin's Z tells which
            // block it belongs to.
            var z = 1000f + 200f * i;
            holders.Add(new SceneObjectAndZ(g.Scene.Clone(layout.Template, new Vector3(0f, 0f, z), Quaternion.Identity).GetComponent<BlockScript>()!, z));
        }
        // The blocks' obstacles come out in their first frame and their coins in the next, so neither frame does both.
        g.World.Step();
        var pools = ObjectPoolingManager.instance!;
        Assert.DoesNotContain(pools.coinPool.objectArrayList, c => c.ActiveSelf && c.Position.Z >= 1000f);
        Assert.Contains(pools.redTrainPool.objectArrayList.Concat(pools.greenTrainPool.objectArrayList), c => c.ActiveSelf && c.Position.Z >= 1000f);
        g.World.Step();
        var coins = pools.coinPool.objectArrayList.Where(c => c.ActiveSelf).Select(c => c.Position).ToList();
        var rows = 0;
        var eligible = 0;
        foreach (var (block, z) in holders)
        {
            var mine = coins.Where(c => c.Z >= z && c.Z < z + 200f).ToList();
            for (var lane = 0; lane < 3; lane++)
            {
                // Read from the block rather than the layout, since mirroring may have swapped the
                // side lanes.
                var items = lane == 0 ? block.leftLaneItem : lane == 1 ? block.centerLaneItem : block.rightLaneItem;
                var x = g.Manager.lanePositions[lane];
                // Slots are 20 apart: slot 1 of the block at 1000 expects coins at 1048, 1054 and
                // 1060.
                for (var p = 0; p < items.Length; p++)
                {
                    // With the default distances a row lies at slot z + 3, + 9 and + 15.
                    var row = new[] { 28f, 34f, 40f }.Select(k => z + 20f * p + k).ToArray();
                    var found = mine.Count(c => c.X == x && c.Y == 0f && row.Any(r => MathF.Abs(c.Z - r) < 1e-3f));
                    Assert.True(found is 0 or 3, $"a row is always three coins, found {found}");
                    if (items[p] is ItemType.Train or ItemType.SlantTrain)
                    {
                        Assert.Equal(0, found);
                        continue;
                    }
                    eligible++;
                    rows += found / 3;
                }
            }
            Assert.Equal(0, mine.Count(c => !Array.Exists(g.Manager.lanePositions, x => x == c.X)));
        }
        // Eight of the twelve slots hold no train or ramp (two left, three centre, three right),
        // and mirroring does not change that.
        Assert.Equal(blocks * 8, eligible);
        // For 1280 even draws the share strays by about 0.014, so these bounds leave over four
        // times that.
        Assert.InRange(rows / (float)eligible, 0.44f, 0.56f);
        // Counts every active coin, so one lying outside the expected rows fails here.
        Assert.Equal(rows * 3, coins.Count);
    }

    [Theory]
    [InlineData(-5f)]
    [InlineData(5f)]
    public void The_trail_goes_back_to_the_centre_from_a_side_lane(float from)
    {
        using var g = new PlayWorld();
        Assert.Equal(0f, UpperCoinsScript.instance!.getCoinXPos(from));
    }

    [Fact]
    public void The_trail_leaves_the_centre_for_either_side_lane()
    {
        using var g = new PlayWorld();
        var picks = Enumerable.Range(0, 200).Select(_ => UpperCoinsScript.instance!.getCoinXPos(0f)).ToList();
        Assert.All(picks, x => Assert.True(x is -5f or 5f));
        // An even choice gives about 100 of 200, give or take 7.
        Assert.InRange(picks.Count(x => x < 0f), 70, 130);
    }

    private sealed record SceneObjectAndZ(BlockScript Block, float Z);
}
