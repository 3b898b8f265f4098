/*
 * Checks which template BlockManager clones for each request, and how a laid BlockScript turns its
 * three lane arrays into pooled obstacles. Most obstacle tests open a world on a chosen seed, lay
 * one block with Lay, which also runs a frame, and read the active pool objects back. Expected
 * random results come from a DrawReplica on the same seed, which must be asked for its draws in
 * the block's own order: mirror, lanes, then colours and barricade sizes slot by slot. The
 * managers are reached through static instances, so Open has to run before Blocks or Pools is
 * used.
 */
using System.Numerics;
using Gallop.Engine.Scenes;
using Gallop.Scenes;
using Gallop.Track;

namespace Gallop.Tests;

[Collection(ClassWideStateCollection.Name)]
public sealed class TrackBlockTests : IDisposable
{
    /// <summary>
    /// Null until a test calls Open. Tests that loop over several worlds dispose each one
    /// themselves, so the last world there gets a second Dispose call at teardown.
    /// </summary>
    private TrackWorld? w;

    public void Dispose() => w?.Dispose();

    /// <summary>A block holder with only the block script, so the test knows every random draw it makes.</summary>
    private static Template Block(string left, string center, string right, float gap = 25f, float length = 20f) =>
        new($"{left}|{center}|{right}", s =>
        {
            var o = s.Create("Probe Block");
            var b = o.AddComponent<BlockScript>();
            b.leftLaneItem = Parse(left);
            b.centerLaneItem = Parse(center);
            b.rightLaneItem = Parse(right);
            b.initialTrainGap = gap;
            b.trainLength = length;
            return o;
        });

    /// <summary>
    /// One character is one slot, so ".S" gives a free slot and then a slanted train. A character
    /// outside T, S and B counts as free, which means a typing slip in a test lane yields an empty
    /// slot, not an error.
    /// </summary>
    private static ItemType[] Parse(string lane) => [.. lane.Select(c => c switch
    {
        'T' => ItemType.Train,
        'S' => ItemType.SlantTrain,
        'B' => ItemType.Barigade,
        _ => ItemType.None,
    })];

    private static Template Named(string name) => new(name, s => s.Create(name));

    private BlockManager Blocks => BlockManager.instance!;

    private ObjectPoolingManager Pools => ObjectPoolingManager.instance!;

    /// <summary>
    /// No templates are set here: each test has to assign firstBlock, testBlocks or blockTemplates
    /// before it asks for a block.
    /// </summary>
    private void Open(int seed = 1) => w = new TrackWorld((scene, _) =>
    {
        TrackSetup.AddPools(scene);
        scene.Create("Block Manager").AddComponent<BlockManager>();
    }, seed);

    /// <summary>Lays one block at a position and runs its first frame.</summary>
    private SceneObject Lay(Template block, Vector3 at)
    {
        // As a test block, so that choosing it draws nothing.
        Blocks.testBlocks = [block];
        Blocks.GenerateBlock(at);
        // New clones are appended to the container, so the last child is the block just requested,
        // even when earlier ones are still there.
        var laid = Blocks.blockContainer.Children[^1];
        w!.Steps(1);
        return laid;
    }

    /// <summary>Every active pooled obstacle, as "kind@lane:slot" for a block at the origin with default distances.</summary>
    private List<string> Placed()
    {
        var found = new List<string>();
        foreach (var (pool, kind) in new[]
        {
            (Pools.redTrainPool, "Red"), (Pools.greenTrainPool, "Green"), (Pools.slantTrainPool, "Slant"),
            (Pools.smallBarigadePool, "Barigade"), (Pools.largeBarigadePool, "Barigade"),
        })
        {
            foreach (var o in pool.objectArrayList.Where(o => o.ActiveSelf))
            {
                // Lanes stand 5 apart around x = 0, so x = -5, 0, 5 become lanes 0, 1, 2. Slots
                // start at the default gap of 25 and are 20 long, so z = 65 becomes slot 2. Other
                // distances or another block position would give wrong slots.
                var lane = (int)MathF.Round(o.Position.X / 5f) + 1;
                var slot = (int)MathF.Round((o.Position.Z - 25f) / 20f);
                found.Add($"{kind}@{lane}:{slot}");
            }
        }
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    [Theory]
    [InlineData("A B C", "", 5, "A B C A B")]
    [InlineData("A", "", 3, "A A A")]
    [InlineData("A B C", "X Y", 4, "A B C A")]
    public void Test_blocks_play_in_order_from_the_first_request_and_replace_the_first_block(
        string tests, string catalogue, int requests, string expected)
    {
        Open();
        Blocks.firstBlock = Named("First");
        Blocks.testBlocks = [.. tests.Split(' ').Select(Named)];
        // Without RemoveEmptyEntries an empty catalogue string would split into one template with
        // an empty name instead of no templates.
        Blocks.blockTemplates = [.. catalogue.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Named)];
        for (var i = 0; i < requests; i++)
        {
            Blocks.GenerateBlock(new Vector3(0f, 0f, 125f * i));
        }
        Assert.Equal(expected, string.Join(' ', Blocks.blockContainer.Children.Select(c => c.Name)));
        // The flag is still set because test blocks bypass the first-block choice and leave it
        // unused.
        Assert.True(Blocks.isFirstBlock);
        // The counter wraps at the number of test blocks: 5 requests over 3 blocks end at 2, and 3
        // requests over a single block end at 0.
        Assert.Equal(requests % Blocks.testBlocks.Length, Blocks.count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(123)]
    public void Without_test_blocks_the_first_request_takes_the_first_block_then_uniform_random_picks(int seed)
    {
        Open(seed);
        string[] catalogue = ["A", "B", "C", "D"];
        Blocks.firstBlock = Named("First");
        Blocks.blockTemplates = [.. catalogue.Select(Named)];
        // The replica must stay in step with the world's draws. The first block costs no draw, so
        // Pick is called only from the second request on, and the named templates carry no script
        // that could draw in between.
        var replica = new DrawReplica(seed);
        var expected = new List<string> { "First" };
        for (var i = 0; i < 40; i++)
        {
            Blocks.GenerateBlock(new Vector3(0f, 0f, 125f * i));
            if (i > 0)
            {
                expected.Add(catalogue[replica.Pick(catalogue.Length)]);
            }
        }
        var names = Blocks.blockContainer.Children.Select(c => c.Name).ToList();
        Assert.Equal(expected, names);
        Assert.False(Blocks.isFirstBlock);
        // No memory of earlier picks: every entry comes up, and some come twice in a row.
        Assert.Equal(catalogue.Length, names.Skip(1).Distinct().Count());
        // The range starts at 2 because index 0 holds "First"; the first pair of random picks to
        // compare is 1 and 2.
        Assert.Contains(Enumerable.Range(2, names.Count - 2), i => names[i] == names[i - 1]);
    }

    [Fact]
    public void A_block_is_cloned_at_the_platform_origin_under_All_Blocks()
    {
        Open();
        Blocks.firstBlock = Named("First");
        Blocks.GenerateBlock(new Vector3(1f, 2f, 375f));
        var holder = w!.Scene.Find(BlockManager.ContainerName)!;
        Assert.Null(holder.Parent);
        var clone = Assert.Single(holder.Children);
        Assert.Equal(new Vector3(1f, 2f, 375f), clone.Position);
        Assert.Equal(Quaternion.Identity, clone.Rotation);
    }

    [Fact]
    public void Worked_example_mirror_then_centre_and_left_lanes()
    {
        // Mirroring turns left "T." and right ".S" into left ".S" and right "T.". Lane draw 1 then
        // fills the centre and left lanes, which gives the barricade at lane 1 slot 0 and the
        // slanted train at lane 0 slot 1. The train now belongs to the right lane, the free one,
        // so it is not placed.
        var seed = DrawReplica.FindSeed(r => r.Mirrors() && r.Lanes() == 1);
        Open(seed);
        var block = Lay(Block(left: "T.", center: "B.", right: ".S"), Vector3.Zero).GetComponent<BlockScript>()!;
        Assert.Equal(["Barigade@1:0", "Slant@0:1"], Placed());
        // The swap is written into the component's own arrays, and the lane left free keeps its
        // items there although none of them is placed.
        Assert.Equal([ItemType.None, ItemType.SlantTrain], block.leftLaneItem);
        Assert.Equal([ItemType.Train, ItemType.None], block.rightLaneItem);
    }

    /// <summary>
    /// Lane draw 0 fills both sides, 1 the centre and left, 2 the centre and right. The draw
    /// applies after mirroring, so with mirroring on, draw 1 places the barricade that was written
    /// for the right.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "Barigade@2:0 Train@0:0")]
    [InlineData(false, 1, "Slant@1:0 Train@0:0")]
    [InlineData(false, 2, "Barigade@2:0 Slant@1:0")]
    [InlineData(true, 0, "Barigade@0:0 Train@2:0")]
    [InlineData(true, 1, "Barigade@0:0 Slant@1:0")]
    [InlineData(true, 2, "Slant@1:0 Train@2:0")]
    public void Mirroring_swaps_only_the_sides_and_the_lane_draw_leaves_one_lane_free(bool mirrors, int lanes, string expected)
    {
        var seed = DrawReplica.FindSeed(r => r.Mirrors() == mirrors && r.Lanes() == lanes);
        Open(seed);
        Lay(Block(left: "T", center: "S", right: "B"), Vector3.Zero);
        // The seed search does not fix the train's colour, so both colours are renamed to "Train".
        // The list is sorted again because "Red" and "Green" come before "Slant" but "Train" comes
        // after it.
        var placed = Placed().Select(p => p.StartsWith("Red", StringComparison.Ordinal) || p.StartsWith("Green", StringComparison.Ordinal)
            ? "Train" + p[p.IndexOf('@', StringComparison.Ordinal)..] : p).Order(StringComparer.Ordinal);
        Assert.Equal(expected, string.Join(' ', placed));
    }

    [Fact]
    public void A_block_with_equal_sides_looks_the_same_mirrored_or_not()
    {
        foreach (var mirrors in new[] { false, true })
        {
            var seed = DrawReplica.FindSeed(r => r.Mirrors() == mirrors && r.Lanes() == 0);
            Open(seed);
            Lay(Block(left: ".S.", center: "...", right: ".S."), Vector3.Zero);
            Assert.Equal(["Slant@0:1", "Slant@2:1"], Placed());
            // The next Open overwrites w, so this world has to be released here; Dispose would
            // only reach the last one.
            w!.Dispose();
        }
    }

    /// <summary>
    /// In the second string a letter names the run a slot belongs to and "." marks a slot without a
    /// train.
    /// </summary>
    [Theory]
    [InlineData("TT.T", "a a . b")]
    [InlineData("TST", "a . b")]
    [InlineData("TTTT", "a a a a")]
    [InlineData("T.T.T", "a . b . c")]
    [InlineData("TBT", "a . b")]
    public void A_run_of_train_slots_keeps_one_colour_drawn_at_its_first_slot(string lane, string runs)
    {
        // A seed whose colour draws differ from run to run shows that every run draws afresh.
        var run = runs.Split(' ');
        // The mirror draw is taken only to keep the order, since both sides are empty. Lane draw 0
        // is refused because it leaves the centre free. The loop then compares each train with the
        // nearest train before it and refuses a seed where two neighbouring runs share a colour,
        // so "T.T.T" needs red, green, red or the reverse.
        var seed = DrawReplica.FindSeed(r =>
        {
            r.Mirrors();
            if (r.Lanes() == 0)
            {
                return false;
            }
            var c = PredictColours(r, lane);
            for (var i = 1; i < lane.Length; i++)
            {
                // Searches backwards from slot i - 1 and gives -1 when no train comes earlier. For
                // "T.T" at slot 2 it skips the gap and finds slot 0.
                var prev = Array.FindLastIndex(c, i - 1, x => x is not null);
                if (c[i] is not null && prev >= 0 && run[i] != run[prev] && c[i] == c[prev])
                {
                    return false;
                }
            }
            return true;
        });
        // The search returns only the seed, so a new replica has to spend the mirror and lane
        // draws before its next draw is the first colour.
        var replica = new DrawReplica(seed);
        replica.Mirrors();
        replica.Lanes();
        var expected = PredictColours(replica, lane);
        Open(seed);
        var none = new string('.', lane.Length);
        Lay(Block(left: none, center: lane, right: none), Vector3.Zero);

        var actual = new string?[lane.Length];
        foreach (var (pool, colour) in new[] { (Pools.redTrainPool, "Red"), (Pools.greenTrainPool, "Green") })
        {
            foreach (var o in pool.objectArrayList.Where(o => o.ActiveSelf))
            {
                Assert.Equal(0f, o.Position.X);
                actual[(int)MathF.Round((o.Position.Z - 25f) / 20f)] = colour;
            }
        }
        Assert.Equal(expected, actual);
        // Compares slots of the same run directly, so the one-colour rule is checked without
        // relying on PredictColours.
        for (var i = 0; i < lane.Length; i++)
        {
            for (var j = 0; j < lane.Length; j++)
            {
                if (run[i] != "." && run[i] == run[j])
                {
                    Assert.Equal(actual[i], actual[j]);
                }
            }
        }
    }

    /// <summary>The colours the block will draw for a filled lane, in the order it draws them.</summary>
    private static string?[] PredictColours(DrawReplica r, string lane)
    {
        // An empty current means no run is open. Any slot other than a train closes the run, but
        // only a barricade costs a draw of its own: "TBT" takes colour, size, colour, while "T.T"
        // and "TST" take two colours.
        var result = new string?[lane.Length];
        var current = "";
        for (var i = 0; i < lane.Length; i++)
        {
            if (lane[i] != 'T')
            {
                current = "";
            }
            if (lane[i] == 'T')
            {
                if (current.Length == 0)
                {
                    current = r.Colour() == 0 ? "Red" : "Green";
                }
                result[i] = current;
            }
            else if (lane[i] == 'B')
            {
                r.Small();
            }
        }
        return result;
    }

    [Theory]
    [InlineData(0, 0, 25f, 20f)]
    [InlineData(2, 1, 25f, 20f)]
    [InlineData(4, 2, 25f, 20f)]
    [InlineData(3, 0, 30f, 22f)]
    [InlineData(1, 2, 10f, 35f)]
    public void An_obstacle_stands_at_the_block_position_plus_lane_x_and_its_slot_distance(int slot, int lane, float gap, float length)
    {
        // The "is var d" pattern matches any value and only names the lane draw, so that the two
        // draws which fill the wanted lane can both be accepted. Mirroring is excluded because it
        // would move a side lane's obstacle across.
        var seed = DrawReplica.FindSeed(r => !r.Mirrors() && r.Lanes() is var d && lane switch
        {
            0 => d is 0 or 1,
            1 => d is 1 or 2,
            _ => d is 0 or 2,
        });
        Open(seed);
        var chars = new string('.', 5).ToCharArray();
        chars[slot] = 'S';
        var filled = new string(chars);
        var none = new string('.', 5);
        var block = Block(lane == 0 ? filled : none, lane == 1 ? filled : none, lane == 2 ? filled : none, gap, length);
        var origin = new Vector3(2f, 0.5f, 300f);
        Lay(block, origin);
        var placed = Assert.Single(Pools.slantTrainPool.objectArrayList);
        Assert.True(placed.ActiveSelf);
        // With gap 30, length 22 and slot 3 the distance is 30 + 66 = 96, so the obstacle stands
        // at z = 396.
        var expected = origin + new Vector3(w!.Manager.lanePositions[lane], 0f, gap + length * slot);
        Assert.True(Vector3.Distance(expected, placed.Position) < 1e-3f, $"{placed.Position} instead of {expected}");
        Assert.Equal(Quaternion.Identity, placed.Rotation);
    }

    [Fact]
    public void The_lane_left_free_and_an_all_free_lane_place_nothing_and_a_barricade_is_small_or_large_by_one_draw()
    {
        // Small can be asked straight after the lane draw: draw 1 fills the centre and left lanes,
        // and the free slots there take no draws before the barricade.
        var small = DrawReplica.FindSeed(r => !r.Mirrors() && r.Lanes() == 1 && r.Small());
        var large = DrawReplica.FindSeed(r => !r.Mirrors() && r.Lanes() == 1 && !r.Small());
        foreach (var (seed, pool) in new[] { (small, "small"), (large, "large") })
        {
            Open(seed);
            Lay(Block(left: "...", center: "..B", right: "TTT"), Vector3.Zero);
            var smallCount = Pools.smallBarigadePool.objectArrayList.Count(o => o.ActiveSelf);
            var largeCount = Pools.largeBarigadePool.objectArrayList.Count(o => o.ActiveSelf);
            Assert.Equal(pool == "small" ? (1, 0) : (0, 1), (smallCount, largeCount));
            // The lists are empty, not merely without active objects, which shows that the pools
            // were not even asked for a train.
            Assert.Empty(Pools.redTrainPool.objectArrayList);
            Assert.Empty(Pools.greenTrainPool.objectArrayList);
            w!.Dispose();
        }
    }

    [Theory]
    [InlineData(84.9f, true)]
    [InlineData(85f, true)]
    [InlineData(85.1f, false)]
    public void A_spent_block_holder_is_removed_once_all_of_it_is_strictly_behind_the_camera(float cameraZ, bool stays)
    {
        Open();
        // Three slots from z = 0: the last one ends at 25 + 3 x 20 = 85.
        var holder = Lay(Block("...", "...", "..."), Vector3.Zero);
        Assert.Equal(85f, holder.GetComponent<BlockScript>()!.EndZ);
        w!.MoveCameraTo(cameraZ);
        // Long enough to include one of the holder's checks, without which the removal row could
        // not pass.
        w.Run(1.1f);
        Assert.Equal(stays, !holder.IsDestroyed);
        Assert.Equal(stays ? 1 : 0, Blocks.blockContainer.Children.Count);
        if (!stays)
        {
            // The lanes are empty, so no obstacle has a check of its own; a pending call here
            // would be one that outlived the holder.
            Assert.Equal(0, w.World.Scheduler.PendingCount);
        }
    }
}
