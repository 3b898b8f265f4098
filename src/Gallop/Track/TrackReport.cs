/*
 * Adds the track's live counts to the run report: pool sizes, blocks, scene objects and scheduled
 * work. All but the last are left out when their source is missing, so a reader must expect absent
 * keys.
 */
using Gallop.Engine;

namespace Gallop.Track;

/// <summary>Fields of the run report that this part of the game owns.</summary>
public static class TrackReport
{
    public static void Add(World world, IDictionary<string, object?> report)
    {
        var pools = ObjectPoolingManager.instance;
        if (pools is not null && !pools.IsDestroyed)
        {
            var sizes = new Dictionary<string, int> { ["coin"] = Size(pools.coinPool) };
            foreach (var kind in ObstacleKinds.All)
            {
                sizes[kind.ReportName] = Size(pools.PoolOf(kind));
            }
            report["pools"] = sizes;
        }
        var blocks = BlockManager.instance;
        if (blocks is not null && !blocks.IsDestroyed)
        {
            report["blocks"] = blocks.blockContainer.Children.Count;
        }
        if (world.CurrentScene is { } scene)
        {
            report["objects"] = scene.ObjectCount;
        }
        // One sum of pending scheduler entries and running sequences, written even without a
        // scene.
        report["scheduled"] = world.Scheduler.PendingCount + world.Sequences.RunningCount;
    }

    /// <summary>
    /// A missing pool or list gives 0, so its key still appears in the sizes.
    /// </summary>
    private static int Size(ObjectPooling? pool) => pool?.objectArrayList?.Count ?? 0;
}
