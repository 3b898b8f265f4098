using Gallop.Content;
using Gallop.Engine.Scenes;

namespace Gallop.Track;

/// <summary>
/// Fills the run's pools at the first frame to the most the block catalogue can have in use at once (every live
/// block at its fullest, plus a jet-pack trail of coins), so no pool ever has to grow during a run: their sizes stay
/// flat and no frame pays for cloning mid-run. The pools themselves still grow on demand should that bound be wrong.
/// The power-up pick-ups' meshes are made here too, and listed for the renderer to upload ahead: they are built on
/// first use, and the first power-up of a run otherwise paid for its mesh (half a megabyte, over a millisecond) and
/// its upload in the middle of play. So are the delayed calls and the horse's clips (see
/// <see cref="Scene.PrepareForPlay"/>), which the first power-up's frame used to set up for several milliseconds.
/// </summary>
public sealed class PoolWarmup : Component
{
    public ObjectPoolingManager? pools;

    /// <summary>Coins of one jet-pack trail, which may be in the air on top of the blocks' rows.</summary>
    public int upperCoins;

    /// <summary>Most objects of each pool one block can take: coins, red trains, green trains, slanted trains,
    /// small barricades, large barricades (a block's lanes counted as if all three were filled).</summary>
    public static int[] MostPerBlock()
    {
        var most = new int[6];
        foreach (var b in BlockCatalogue.TestPlaylist)
        {
            int coins = 0, trains = 0, slants = 0, barricades = 0;
            foreach (var lane in new[] { b.Left, b.Center, b.Right })
            {
                foreach (var item in lane)
                {
                    switch (item)
                    {
                        case ItemType.Train: trains++; break;
                        case ItemType.SlantTrain: slants++; break;
                        case ItemType.Barigade: barricades++; coins += 3; break;
                        default: coins += 3; break;
                    }
                }
            }
            most[0] = Math.Max(most[0], coins);
            most[1] = Math.Max(most[1], trains);
            most[2] = Math.Max(most[2], trains);
            most[3] = Math.Max(most[3], slants);
            most[4] = Math.Max(most[4], barricades);
            most[5] = Math.Max(most[5], barricades);
        }
        return most;
    }

    /// <summary>Pool sizes for a chain with this many blocks alive at once.</summary>
    public static int[] Sizes(int liveBlocks, int upperCoins)
    {
        var most = MostPerBlock();
        var sizes = new int[6];
        for (var i = 0; i < 6; i++)
        {
            sizes[i] = most[i] * liveBlocks;
        }
        sizes[0] += upperCoins;
        return sizes;
    }

    protected override void OnFirstFrame()
    {
        Scene.PrepareForPlay();
        var kinds = PowerUps.All;
        for (var i = 0; i < kinds.Count; i++)
        {
            Scene.MeshesToPreload.Add(kinds[i].Mesh);
        }
        if (pools is null)
        {
            return;
        }
        var sizes = Sizes(PlatformManager.ChainLength + 1, upperCoins);
        ObjectPooling[] all = [pools.coinPool, pools.redTrainPool, pools.greenTrainPool, pools.slantTrainPool,
            pools.smallBarigadePool, pools.largeBarigadePool];
        var taken = new List<SceneObject>();
        for (var i = 0; i < all.Length; i++)
        {
            var pool = all[i];
            taken.Clear();
            // Taking an object and switching it on is what makes the pool hand out (or make) another one.
            while (pool.objectArrayList.Count < sizes[i])
            {
                var o = pool.GetObject();
                o.SetActive(true);
                taken.Add(o);
            }
            foreach (var o in taken)
            {
                o.SetActive(false);
            }
        }
    }
}
