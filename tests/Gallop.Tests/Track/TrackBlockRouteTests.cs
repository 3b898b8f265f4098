/*
 * Proves by search that the horse can get from any block to the next. Exits runs the route model
 * forwards through a block and collects the states the horse can leave it in; Entry collects the
 * states from which it gets through the following block. CheckPair takes both at the same cell,
 * the one where the first block stops constraining the horse, and demands that every exit state is
 * also an entry state. Both results are kept in static caches, because the same blocks come up in
 * many pairs. Two further tests feed the model hand-made blocks with known answers, to show that
 * it can say no.
 */
using System.Text;
using Gallop.Content;
using Gallop.Scenes;
using Gallop.Track;

namespace Gallop.Tests;

/// <summary>
/// Every block of the game has a way through from every lane the block before it can leave the horse in, for
/// every mirror draw and lane draw of both blocks. Checked with the conservative route model.
/// </summary>
public sealed class TrackBlockRouteTests
{
    private const float Platform = TrackArt.PlatformLength;

    /// <summary>The horse's start, in the first block's own coordinates.</summary>
    private static readonly int HorseStart = (int)-TrackSetup.StartPosition.Z;

    /// <summary>
    /// Keyed by block, mirror draw and lane draw. The caches are static because xUnit makes a new
    /// instance of the class for each test case. The stored sets are handed out without copying, so
    /// callers must only read them.
    /// </summary>
    private static readonly Dictionary<(BlockLayout, bool, int), HashSet<RouteState>> ExitCache = [];
    /// <summary>
    /// The starting cell is part of this key, because it depends on the block in front and on how
    /// that block was drawn.
    /// </summary>
    private static readonly Dictionary<(BlockLayout, bool, int, int), HashSet<RouteState>> EntryCache = [];

    /// <summary>
    /// Passes names, not layouts, so each test case is labelled with its block. The test looks the
    /// block up again with Single, which needs the names to be unique.
    /// </summary>
    public static TheoryData<string> CatalogueNames()
    {
        var data = new TheoryData<string>();
        foreach (var b in BlockCatalogue.Catalogue)
        {
            data.Add(b.Name);
        }
        return data;
    }

    [Fact]
    public void The_catalogue_has_at_least_ten_blocks_that_fit_their_platform()
    {
        Assert.True(BlockCatalogue.Catalogue.Count >= 10);
        Assert.Equal(BlockCatalogue.Catalogue.Count, BlockCatalogue.Catalogue.Select(b => b.Name).Distinct().Count());
        foreach (var b in BlockCatalogue.TestPlaylist)
        {
            // The last slot starts one spacing fewer than the slot count past the first: five
            // slots have four spacings. An object's length is then added, as the object there must
            // end on the platform too.
            Assert.True(b.InitialTrainGap + b.TrainLength * (b.SlotCount - 1) + TrackRouteModel.ObjectLength <= Platform,
                $"{b.Name}: its last slot runs past its platform");
        }
    }

    [Fact]
    public void The_horse_gets_through_the_first_block_from_its_start()
    {
        var failures = new StringBuilder();
        // Two mirror draws and three lane draws make six cases. Failures are collected so that one
        // run names every bad case.
        foreach (var mirrored in new[] { false, true })
        {
            for (var draw = 0; draw < 3; draw++)
            {
                var entry = Entry(BlockCatalogue.First, mirrored, draw, 0f, HorseStart);
                // The horse starts on the ground, settled in lane 1, the middle of lanes 0 to 2,
                // so this is the one state that has to be among the survivors.
                if (!entry.Contains(new RouteState(RouteMode.Ground, 1, 1, 0)))
                {
                    failures.AppendLine($"first block, mirrored {mirrored}, lane draw {draw}");
                }
            }
        }
        Assert.True(failures.Length == 0, failures.ToString());
    }

    [Fact]
    public void The_test_playlist_starts_with_a_block_the_horse_gets_through_from_its_start()
    {
        var first = BlockCatalogue.TestPlaylist[0];
        for (var draw = 0; draw < 3; draw++)
        {
            Assert.Contains(new RouteState(RouteMode.Ground, 1, 1, 0), Entry(first, false, draw, 0f, HorseStart));
            Assert.Contains(new RouteState(RouteMode.Ground, 1, 1, 0), Entry(first, true, draw, 0f, HorseStart));
        }
    }

    [Theory]
    [MemberData(nameof(CatalogueNames))]
    public void Every_block_can_follow_the_first_block_and_every_catalogue_block(string name)
    {
        var next = BlockCatalogue.Catalogue.Single(b => b.Name == name);
        var failures = new StringBuilder();
        // A block is also checked after itself, and after the first block, which is put in front
        // of the catalogue's list.
        foreach (var before in BlockCatalogue.Catalogue.Prepend(BlockCatalogue.First))
        {
            CheckPair(before, next, failures);
        }
        Assert.True(failures.Length == 0, failures.ToString());
    }

    [Fact]
    public void Consecutive_test_blocks_have_a_way_through_round_the_playlist()
    {
        var list = BlockCatalogue.TestPlaylist;
        var failures = new StringBuilder();
        for (var i = 0; i < list.Count; i++)
        {
            // The remainder joins the last block to the first, so the playlist can repeat.
            CheckPair(list[i], list[(i + 1) % list.Count], failures);
        }
        Assert.True(failures.Length == 0, failures.ToString());
    }

    [Fact]
    public void The_model_finds_a_wall_of_trains_that_cannot_be_crossed_in_time()
    {
        // The horse is held in the left lane to the very end of one block; the next walls off all but the right lane.
        var holding = new BlockLayout("hold left", left: ".....", center: "TTTTT", right: "TTTTT");
        // The open lane is two lanes away from the horse, with trains at the front of both others.
        var walled = new BlockLayout("wall", left: "T....", center: "T....", right: ".....");
        var entry = Entry(walled, mirrored: false, laneDraw: 1, origin: Platform, fromCell: ClearFrom(holding, false, 2));
        Assert.DoesNotContain(new RouteState(RouteMode.Ground, 0, 0, 0), entry);

        // Runs the same layouts through CheckPair, to show that a dead end found by the model also
        // reaches the failure text.
        var failures = new StringBuilder();
        CheckPair(holding, walled, failures);
        Assert.Contains("wall", failures.ToString());
    }

    /// <summary>
    /// Each character is one slot. A T blocks the lane unless an S stands in the slot right before
    /// it: "..ST." passes, but the gap in ".S.T." does not. One B can be passed, as can two with an
    /// empty slot between them, but not two in a row.
    /// </summary>
    [Theory]
    [InlineData(".B...", true)]
    [InlineData(".BB..", false)]
    [InlineData(".B.B.", true)]
    [InlineData("..S..", true)]
    [InlineData("..ST.", true)]
    [InlineData(".STT.", true)]
    [InlineData(".S.T.", false)]
    [InlineData("..T..", false)]
    [InlineData(".B.T.", false)]
    [InlineData(".BT..", false)]
    public void The_model_passes_a_walled_in_lane_only_where_the_horse_can(string lane, bool passable)
    {
        // The horse starts in the left lane beside a wall of trains it can neither cross nor climb.
        var block = new BlockLayout("probe", left: lane, center: "TTTTT", right: ".....");
        var laid = TrackRouteModel.Laid(block, false, 1, 0f);
        var model = new TrackRouteModel(30, (int)Platform + 40, laid);
        // Reach returns the states that are possible at the last cell, 40 cells past the platform.
        // An empty result means that no route survives.
        var through = model.Reach(30, [new RouteState(RouteMode.Ground, 0, 0, 0)], (int)Platform + 40);
        Assert.Equal(passable, through.Count > 0);
    }

    /// <summary>
    /// Checks all 36 combinations of two mirror draws and three lane draws for each block, and adds
    /// a line of text for each one that fails. The first block is laid at 0 and the next at one
    /// platform length, so their cells share one scale.
    /// </summary>
    private static void CheckPair(BlockLayout before, BlockLayout next, StringBuilder failures)
    {
        foreach (var m1 in new[] { false, true })
        {
            for (var d1 = 0; d1 < 3; d1++)
            {
                var exits = Exits(before, m1, d1);
                var from = ClearFrom(before, m1, d1);
                foreach (var m2 in new[] { false, true })
                {
                    for (var d2 = 0; d2 < 3; d2++)
                    {
                        // The first cell where the next block can matter: its nearest object less
                        // the front margin. A block with no objects gives a huge number, so it
                        // never counts as too close.
                        var firstZone = TrackRouteModel.Laid(next, m2, d2, Platform).Select(o => o.Z).DefaultIfEmpty(int.MaxValue).Min()
                            - TrackRouteModel.FrontMargin;
                        // The check splits the track at one cell, which only works if the first
                        // block has let go before the next takes hold. An overlap is reported as a
                        // failure, so the pair is not passed over unseen.
                        if (from > firstZone)
                        {
                            failures.AppendLine($"{before.Name} -> {next.Name}: the blocks are too close to check apart");
                            continue;
                        }
                        var entry = Entry(next, m2, d2, Platform, from);
                        // Every exit state needs a way on; it is not enough that some of them have
                        // one.
                        var stuck = exits.Where(s => !entry.Contains(s)).ToList();
                        if (stuck.Count > 0)
                        {
                            failures.AppendLine($"{before.Name} (mirrored {m1}, lanes {d1}) -> {next.Name} (mirrored {m2}, lanes {d2}): "
                                + $"no way on from {string.Join(", ", stuck.Take(4))}");
                        }
                    }
                }
            }
        }
    }

    /// <summary>
    /// The cell where the block's last obstacle stops holding the horse. Exits stops at the same
    /// cell, which is what lets CheckPair compare its states with those of Entry.
    /// </summary>
    private static int ClearFrom(BlockLayout block, bool mirrored, int laneDraw) =>
        TrackRouteModel.ConstraintEnd(TrackRouteModel.Laid(block, mirrored, laneDraw, 0f), 0);

    /// <summary>Every state the horse can leave a block in, having entered it in any lane with room to spare: where it
    /// is once the last obstacle no longer holds it. A jump or lane change that no obstacle asked for is the player's
    /// own choice with the next block in view, and is not counted.</summary>
    private static HashSet<RouteState> Exits(BlockLayout block, bool mirrored, int laneDraw)
    {
        // The lock is held during the search too, so a second caller for the same block waits and
        // then finds the stored result.
        lock (ExitCache)
        {
            if (ExitCache.TryGetValue((block, mirrored, laneDraw), out var hit))
            {
                return hit;
            }
            var laid = TrackRouteModel.Laid(block, mirrored, laneDraw, 0f);
            var to = TrackRouteModel.ConstraintEnd(laid, 0);
            var model = new TrackRouteModel(-60, to + 1, laid);
            // One start for each lane, on the ground and in no move, 60 cells before the block's
            // origin.
            var start = Enumerable.Range(0, 3).Select(l => new RouteState(RouteMode.Ground, l, l, 0));
            // States in the other modes are kept as they are. A jump, change or roof change still
            // under way at the last cell is kept only if MayBeForced says that an obstacle could
            // have caused it.
            var exits = model.Reach(-60, start, to)
                .Where(s => s.Mode is not (RouteMode.Jump or RouteMode.Change or RouteMode.RoofChange)
                    || TrackRouteModel.MayBeForced(s, to, laid))
                .ToHashSet();
            ExitCache[(block, mirrored, laneDraw)] = exits;
            return exits;
        }
    }

    /// <summary>Every state at <paramref name="fromCell"/> from which the horse gets through a block laid at
    /// <paramref name="origin"/>.</summary>
    private static HashSet<RouteState> Entry(BlockLayout block, bool mirrored, int laneDraw, float origin, int fromCell)
    {
        lock (EntryCache)
        {
            if (EntryCache.TryGetValue((block, mirrored, laneDraw, fromCell), out var hit))
            {
                return hit;
            }
            var laid = TrackRouteModel.Laid(block, mirrored, laneDraw, origin);
            // The search has to run until the block's obstacles are settled, so that a state which
            // only fails at the last of them is not counted as a survivor.
            var end = TrackRouteModel.SettledBy(laid, (int)origin) + 1;
            var model = new TrackRouteModel(fromCell, end, laid);
            var entry = model.Survivable(fromCell);
            EntryCache[(block, mirrored, laneDraw, fromCell)] = entry;
            return entry;
        }
    }
}
