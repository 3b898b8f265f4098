using Gallop.Reports;
using System.Numerics;
using Gallop.Autopilot;
using Gallop.Content;
using Gallop.Engine.Physics;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Run;
using Gallop.Scenes;
using Gallop.Track;

namespace Gallop.Tests;

/// <summary>The obstacle table is whole, and every reader of it covers every row: a kind one of them misses fails
/// here rather than silently in play.</summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class ObstacleKindTests : IDisposable
{
    private TrackWorld? w;

    public void Dispose() => w?.Dispose();

    public static TheoryData<int> Rows => new(Enumerable.Range(0, ObstacleKinds.All.Count));

    public static TheoryData<char> SlotCharacters => new(ObstacleKinds.All.Select(static k => k.Slot).Distinct());

    private static ObstacleKind Row(int i) => ObstacleKinds.All[i];

    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_row_is_complete_and_agrees_with_the_rows_of_its_slot(int i)
    {
        var kind = Row(i);
        var all = ObstacleKinds.All;
        Assert.Equal(i, kind.Index);
        foreach (var text in new[] { kind.Name, kind.PoolName, kind.ReportName, kind.DeathClip })
        {
            Assert.False(string.IsNullOrWhiteSpace(text), $"{kind}: a text is empty");
        }
        Assert.Single(all, k => k.PoolName == kind.PoolName);
        Assert.Single(all, k => k.ReportName == kind.ReportName);
        Assert.Single(all, k => k.Template == kind.Template);
        Assert.Single(all, k => k.Slot == kind.Slot && k.Name == kind.Name);
        Assert.NotEqual(ObstacleKinds.FreeSlot, kind.Slot);
        Assert.NotEqual(' ', kind.Slot);
        Assert.NotEqual(ItemType.None, kind.Item);
        Assert.Equal(kind.Item, ObstacleKinds.ItemFor(kind.Slot));
        Assert.Contains(kind, ObstacleKinds.Of(kind.Item));
        // One character is one slot item, drawn among its kinds one way, and coins lie over all of them or none.
        foreach (var other in all.Where(k => k.Slot == kind.Slot || k.Item == kind.Item))
        {
            Assert.Equal((kind.Slot, kind.Item, kind.Pick, kind.CoinsOver), (other.Slot, other.Item, other.Pick, other.CoinsOver));
        }
        // A kind that can end the run has a move the coach names; one without a fatal trigger is not announced.
        Assert.Equal(kind.Tag is null, kind.Coach is null);
        Assert.Contains(HorseClips.Create(), c => c.Name == kind.DeathClip);
        Assert.NotEmpty(kind.Mesh.Vertices);
        Assert.True(PoolWarmup.MostPerBlock()[1 + i] > 0, $"{kind}: no block of the catalogue places it");
    }

    [Fact]
    public void Every_slot_item_has_its_kinds_and_an_unknown_character_is_refused()
    {
        foreach (var item in Enum.GetValues<ItemType>())
        {
            Assert.Equal(item == ItemType.None, ObstacleKinds.Of(item).Length == 0);
        }
        var lane = new string([.. ObstacleKinds.All.Select(static k => k.Slot).Distinct()]);
        var free = new string(ObstacleKinds.FreeSlot, lane.Length);
        var block = new BlockLayout("every kind", free, lane, free);
        Assert.Equal(lane.Select(c => ObstacleKinds.ItemFor(c)!.Value), block.Center);
        Assert.Null(ObstacleKinds.ItemFor('?'));
        Assert.Throws<ArgumentException>(() => new BlockLayout("bad", "..?", "...", "..."));
    }

    /// <summary>The template as laid: its mesh is the row's, its fatal trigger carries the row's tag, and the
    /// autopilot sees that trigger as the obstacle the row says.</summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void A_kinds_template_draws_its_mesh_and_is_seen_by_its_tag(int i)
    {
        var kind = Row(i);
        w = new TrackWorld((_, _) => { });
        var o = w.Scene.Clone(kind.Template, Vector3.Zero, Quaternion.Identity);
        Assert.Contains(Descendants(o).SelectMany(static d => d.Components.OfType<MeshRenderer>()), r => r.Mesh == kind.Mesh);
        var fatal = Descendants(o).SelectMany(static d => d.Components.OfType<BoxCollider>())
            .Where(static b => b.IsTrigger && ObstacleKinds.ForTag(b.Obj.Tag) is not null).ToList();
        if (kind.Tag is null)
        {
            Assert.Empty(fatal);
            return;
        }
        Assert.NotEmpty(fatal);
        foreach (var box in fatal)
        {
            Assert.Equal(kind.Tag, box.Obj.Tag);
            Assert.Equal(kind.Coach, RunCoach.MoveFor(box.Obj.Tag));
            var seen = Gallop.Autopilot.Autopilot.See(box);
            Assert.Equal(SeenKind.Obstacle, seen?.Kind);
            Assert.Equal(kind.Guard == ObstacleGuard.PowersOrRoll, seen!.Value.RollUnder);
            Assert.Equal(kind.ClosesLane, seen.Value.ClosesLane);
        }
    }

    /// <summary>The run's pools and the report's sizes: one per row, named and filled from it.</summary>
    [Fact]
    public void The_track_has_a_pool_per_kind_and_the_report_sizes_each()
    {
        w = TrackWorld.FullTrack(moving: false);
        w.Steps(2);
        var pools = ObjectPoolingManager.instance!;
        var report = new Dictionary<string, object?>();
        TrackReport.Add(w.World, report);
        var sizes = Assert.IsType<Dictionary<string, int>>(report["pools"]);
        Assert.Equal(["coin", .. ObstacleKinds.All.Select(static k => k.ReportName)], sizes.Keys);
        var warm = PoolWarmup.Sizes(PlatformManager.ChainLength + 1, w.Manager.numberOfUpperCoins);
        foreach (var kind in ObstacleKinds.All)
        {
            var pool = pools.PoolOf(kind);
            Assert.Same(kind.Template, pool.objectToPool);
            Assert.Equal(kind.PoolName, pool.Obj.Name);
            Assert.Equal("Object Pools", pool.Obj.Parent?.Name);
            Assert.Equal(warm[1 + kind.Index], pool.objectArrayList.Count);
            Assert.Equal(pool.objectArrayList.Count, sizes[kind.ReportName]);
        }
    }

    /// <summary>A block of one character in every lane, over several seeds, takes its objects from exactly the pools of
    /// that character's rows, one object a slot of a filled lane, and coins only where the rows let them lie.</summary>
    [Theory]
    [MemberData(nameof(SlotCharacters))]
    public void A_slot_character_is_laid_from_the_pools_of_its_kinds(char slot)
    {
        var kinds = ObstacleKinds.All.Where(k => k.Slot == slot).ToList();
        var lane = new string(slot, 5);
        var used = new HashSet<ObstacleKind>();
        for (var seed = 1; seed <= 12; seed++)
        {
            w?.Dispose();
            w = new TrackWorld((scene, _) =>
            {
                TrackSetup.AddPools(scene);
                scene.Create("Block Manager").AddComponent<BlockManager>();
            }, seed);
            var blocks = BlockManager.instance!;
            blocks.testBlocks = [new BlockLayout("one kind", lane, lane, lane).Template];
            blocks.GenerateBlock(Vector3.Zero);
            w.Steps(2);
            var pools = ObjectPoolingManager.instance!;
            var placed = 0;
            foreach (var kind in ObstacleKinds.All)
            {
                var active = pools.PoolOf(kind).objectArrayList.Count(static o => o.ActiveSelf);
                Assert.True(active == 0 || kinds.Contains(kind), $"'{slot}' placed a {kind}");
                if (active > 0)
                {
                    used.Add(kind);
                }
                placed += active;
            }
            // Two lanes of five slots are filled.
            Assert.Equal(10, placed);
            var coins = pools.coinPool.objectArrayList.Count(static o => o.ActiveSelf);
            Assert.True(kinds[0].CoinsOver || coins == 0, $"coins over '{slot}'");
        }
        Assert.Equal(kinds.OrderBy(static k => k.Index), used.OrderBy(static k => k.Index));
    }

    /// <summary>The contact tests' table names every kind that can end a run, with the row's death clip and with a
    /// roll fatal exactly where the row's guard says.</summary>
    [Fact]
    public void The_contact_cases_cover_every_fatal_kind()
    {
        var cases = ContactTests.Obstacles.Select(static r => ((string)r[0], (string)r[1], (bool)r[2], (string)r[3])).ToList();
        foreach (var kind in ObstacleKinds.All.Where(static k => k.Tag is not null))
        {
            var mine = cases.Where(c => c.Item1 == kind.Tag).ToList();
            Assert.True(mine.Count > 0, $"no contact case for {kind.Tag}");
            Assert.All(mine.Where(static c => c.Item3), c => Assert.Equal(kind.DeathClip, c.Item4));
            var rolling = Assert.Single(mine, static c => c.Item2 == "rolling");
            Assert.Equal(!kind.ProtectedBy(powered: false, rolling: true), rolling.Item3);
        }
    }

    private static IEnumerable<SceneObject> Descendants(SceneObject o) => [o, .. o.Children.SelectMany(Descendants)];
}
