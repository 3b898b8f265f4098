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

    /// <summary>Most objects of each pool one block can take: the coins, then each row of
    /// <see cref="ObstacleKinds"/> in its order (a block's lanes counted as if all three were filled, and every slot
    /// of a character shared by several kinds counted for each of them).</summary>
    public static int[] MostPerBlock()
    {
        var kinds = ObstacleKinds.All;
        var most = new int[1 + kinds.Count];
        var count = new int[most.Length];
        foreach (var b in BlockCatalogue.TestPlaylist)
        {
            Array.Clear(count);
            foreach (var lane in new[] { b.Left, b.Center, b.Right })
            {
                foreach (var item in lane)
                {
                    foreach (var kind in ObstacleKinds.Of(item))
                    {
                        count[1 + kind.Index] += kind.PerSlot;
                    }
                    if (ObstacleKinds.CoinsOver(item))
                    {
                        count[0] += GenerateCoinsInBlock.CoinsPerRow;
                    }
                }
            }
            for (var i = 0; i < most.Length; i++)
            {
                most[i] = Math.Max(most[i], count[i]);
            }
        }
        return most;
    }

    /// <summary>Pool sizes, in the order of <see cref="MostPerBlock"/>, for a chain with this many blocks alive at once.</summary>
    public static int[] Sizes(int liveBlocks, int upperCoins)
    {
        var most = MostPerBlock();
        var sizes = new int[most.Length];
        for (var i = 0; i < most.Length; i++)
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
        ObjectPooling[] all = [pools.coinPool, .. pools.obstaclePools];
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
