using Gallop.Content;
using Gallop.Engine;
using Gallop.Engine.Scenes;
using Gallop.Player;
using Gallop.Run;
using Gallop.Scenes;
using Gallop.Track;
using Xunit.Abstractions;

namespace Gallop.Tests;

/// <summary>
/// Ten minutes of the real run scene with the horse running straight and its contacts switched off. A pool's size
/// is the most of its objects ever in use at once, so with random blocks it creeps toward the most that the
/// catalogue can put on the chain; everything that could leak is held exactly flat: the scene's other objects, the
/// block holders, and the scheduled calls beyond one clean-up check per object in use.
/// </summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class TrackSoakTests(ITestOutputHelper output) : IDisposable
{
    private const int Frames = 36_000;
    private const int OneMinute = 3_600;

    /// <summary>Blocks whose obstacles can be in use at once: the chain's, and the one whose platform just moved
    /// while its last obstacles wait up to a second for their clean-up.</summary>
    private const int LiveBlocks = TrackSetup.PlatformCount + 1;

    public void Dispose() => TrackWorld.ResetStatics();

    private sealed record Sizes(int[] Pools, int[] InUse, int Holders, int Objects, int Scheduled, int OtherObjects, int OtherScheduled)
    {
        public override string ToString() =>
            $"pools [{string.Join(", ", Pools)}] (in use [{string.Join(", ", InUse)}]), holders {Holders}, objects {Objects} "
            + $"({OtherObjects} not pooled), scheduled {Scheduled} ({OtherScheduled} beyond the clean-up checks)";
    }

    // The coins' pool, then the obstacle kinds' in the table's order: the order of the warm-up's sizes.
    private static ObjectPooling[] PoolsOf(ObjectPoolingManager p) => [p.coinPool, .. p.obstaclePools];

    private static int TreeSize(SceneObject o)
    {
        var n = 1;
        foreach (var c in o.Children)
        {
            n += TreeSize(c);
        }
        return n;
    }

    /// <summary>Sizes now; what it allocates itself is not counted against the frames.</summary>
    private static Sizes Measure(World world)
    {
        var pools = PoolsOf(ObjectPoolingManager.instance!);
        var holders = BlockManager.instance!.blockContainer.Children.Count;
        var pooledObjects = pools.Sum(p => p.objectArrayList.Sum(TreeSize));
        var inUse = pools.Select(p => p.objectArrayList.Count(o => o.ActiveSelf)).ToArray();
        var scene = world.CurrentScene!;
        var powerUps = scene.Roots.Where(r => r.GetComponentInChildren<DestroyPowerUp>() is not null).ToList();
        var scheduled = world.Scheduler.PendingCount + world.Sequences.RunningCount;
        // The track's own checks: one per object in use, per block holder and per live power-up, once armed.
        var checks = pools.Sum(p => p.objectArrayList.Count(o => o.ActiveSelf
                && o.FindChild("Clean Up")!.GetComponent<DestroyObstacle>()!.IsCallPending(nameof(DestroyObstacle.CheckForCameraPosition))))
            + BlockManager.instance.blockContainer.Children.Count(h =>
                h.GetComponent<BlockScript>()!.IsCallPending(nameof(BlockScript.CheckForCameraPosition)))
            + powerUps.Count(u => u.GetComponentInChildren<DestroyPowerUp>()!.IsCallPending(nameof(DestroyPowerUp.CheckForCameraPosition)));
        return new Sizes(
            [.. pools.Select(p => p.objectArrayList.Count)],
            inUse,
            holders,
            scene.ObjectCount,
            scheduled,
            scene.ObjectCount - pooledObjects - holders - powerUps.Sum(TreeSize),
            scheduled - checks);
    }

    /// <summary>The most objects of each pool's kind that one laid block can hold, over the whole catalogue and every
    /// draw: all its trains may come red or all green, all its barricades small or large, and every free or barricade
    /// slot of all three lanes may get its row of three coins.</summary>
    private static int[] MostPerBlock()
    {
        var most = new int[6];
        foreach (var b in BlockCatalogue.TestPlaylist)
        {
            var coins = 0;
            for (var lane = 0; lane < 3; lane++)
            {
                coins += 3 * b.Lane(lane).Count(i => i is ItemType.None or ItemType.Barigade);
            }
            most[0] = Math.Max(most[0], coins);
            foreach (var mirrored in new[] { false, true })
            {
                for (var draw = 0; draw < 3; draw++)
                {
                    var laid = TrackRouteModel.Laid(b, mirrored, draw, 0f);
                    var trains = laid.Count(o => o.Item == ItemType.Train);
                    var barricades = laid.Count(o => o.Item == ItemType.Barigade);
                    most[1] = Math.Max(most[1], trains);
                    most[2] = Math.Max(most[2], trains);
                    most[3] = Math.Max(most[3], laid.Count(o => o.Item == ItemType.SlantTrain));
                    most[4] = Math.Max(most[4], barricades);
                    most[5] = Math.Max(most[5], barricades);
                }
            }
        }
        return most;
    }

    [Fact]
    public void Ten_minutes_of_running_leave_nothing_behind_and_make_no_garbage()
    {
        TrackWorld.ResetStatics();
        using var run = new RunWorld();
        run.OpenRun();
        run.StartRun();
        var world = run.World;
        var horse = PlayerScript.instance!;
        var startZ = horse.Obj.Position.Z;
        var ceiling = MostPerBlock().Select(n => n * LiveBlocks).ToArray();

        Sizes? atMinute = null;
        Sizes? last = null;
        var mostHolders = 0;
        long allocated = 0;
        var measured = 0;
        var gen2 = 0;
        var drift = new List<string>();
        for (var frame = 1; frame <= Frames; frame++)
        {
            if (frame == Frames / 5 + 1)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                gen2 = GC.CollectionCount(2);
                allocated = GC.GetAllocatedBytesForCurrentThread();
            }
            world.Step();
            if (frame > Frames / 5)
            {
                measured++;
            }
            if (frame < OneMinute || frame % 30 != 0)
            {
                continue;
            }
            var before = GC.GetAllocatedBytesForCurrentThread();
            var now = Measure(world);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            last = now;
            atMinute ??= now;
            mostHolders = Math.Max(mostHolders, now.Holders);
            if (now.OtherObjects != atMinute.OtherObjects || now.OtherScheduled != atMinute.OtherScheduled)
            {
                drift.Add($"frame {frame}: {now}");
            }
        }
        var bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)measured;
        var gen2During = GC.CollectionCount(2) - gen2;
        output.WriteLine($"after one minute: {atMinute}");
        output.WriteLine($"at the end:       {last}");
        output.WriteLine($"ceilings [{string.Join(", ", ceiling)}], most holders {mostHolders}");
        output.WriteLine($"ran {horse.Obj.Position.Z - startZ:F0} units; {bytesPerFrame:F1} bytes per frame over the last 80%; "
            + $"{gen2During} gen-2 collections");

        Assert.True(horse.Obj.Position.Z - startZ > 30_000f, "the horse kept running");
        Assert.True(drift.Count == 0, string.Join('\n', drift.Take(5)));
        Assert.InRange(mostHolders, 1, LiveBlocks);
        var filled = PoolWarmup.Sizes(LiveBlocks, GameManager.instance!.numberOfUpperCoins);
        // Every pool of the run, so a kind this test's own bound leaves out fails here rather than goes unchecked.
        Assert.Equal(filled.Length, last!.Pools.Length);
        for (var i = 0; i < filled.Length; i++)
        {
            // The route model's bound can never exceed the warm-up's lane-by-lane one, so no pool grows.
            Assert.True(ceiling[i] + (i == 0 ? GameManager.instance.numberOfUpperCoins : 0) <= filled[i], $"warm-up too small for pool {i}");
            Assert.Equal(atMinute!.Pools[i], last!.Pools[i]);
            Assert.Equal(filled[i], last.Pools[i]);
        }
        Assert.True(bytesPerFrame <= 256, $"{bytesPerFrame:F1} bytes per frame");
        Assert.Equal(0, gen2During);
    }
}
