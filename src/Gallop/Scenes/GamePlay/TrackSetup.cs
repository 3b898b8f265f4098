using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Scenes;
using Gallop.Run;
using Gallop.Track;

namespace Gallop.Scenes;

/// <summary>What the run scene holds of the track.</summary>
public sealed record TrackRig(
    PlatformManager Platforms,
    BlockManager Blocks,
    ObjectPoolingManager Pools,
    PowerUpGenerator PowerUps);

/// <summary>Builds the track of the run scene: the pools, the block spawner, the power-up spawner and the
/// chain of platforms, laid at the scene's first frame and recycled for as long as the run lasts.</summary>
public static class TrackSetup
{
    /// <summary>Origin of the first platform: 20 units behind the horse's start, so the ground reaches under the camera.</summary>
    public static readonly Vector3 StartPosition = new(0f, 0f, -20f);

    public const int PlatformCount = PlatformManager.ChainLength;

    public static TrackRig AddTo(Scene scene, GameManager manager)
    {
        // The track's two shared materials take the run's bend at the scene's first frame, before anything is drawn.
        foreach (var material in TrackMaterials.Of(scene).BentMaterials)
        {
            var look = scene.Create("Track Look");
            look.AddComponent<Gallop.Engine.Rendering.MeshRenderer>().SharedMaterial = material;
            look.AddComponent<SetShaderOffsets>();
        }

        var pools = AddPools(scene);
        var warmup = scene.Create("Pool Warm-up").AddComponent<PoolWarmup>();
        warmup.pools = pools;
        warmup.upperCoins = manager.numberOfUpperCoins;

        var blocks = scene.Create("Block Manager").AddComponent<BlockManager>();
        blocks.firstBlock = BlockCatalogue.FirstBlock;
        blocks.blockTemplates = BlockCatalogue.Templates();
        blocks.testBlocks = GameOptions.For(scene.World).Track.TestBlocks ? BlockCatalogue.TestTemplates() : [];

        var powerUps = scene.Create("Power Up Generator").AddComponent<PowerUpGenerator>();
        powerUps.powerUps = [.. TrackTemplates.PowerUps];

        var platforms = scene.Create("Platform Manager").AddComponent<PlatformManager>();
        platforms.startPos = StartPosition;
        platforms.platform = [TrackTemplates.Platform];
        platforms.minNoOfPlatform = PlatformCount;

        return new TrackRig(platforms, blocks, pools, powerUps);
    }

    /// <summary>The coins' pool and one per obstacle kind, each on its own child of "Object Pools".</summary>
    public static ObjectPoolingManager AddPools(Scene scene)
    {
        var poolsObj = scene.Create("Object Pools");
        var pools = poolsObj.AddComponent<ObjectPoolingManager>();
        pools.coinPool = Pool(scene, poolsObj, "Coin Pool", TrackTemplates.Coin);
        foreach (var kind in ObstacleKinds.All)
        {
            pools.SetPool(kind, Pool(scene, poolsObj, kind.PoolName, kind.Template));
        }
        return pools;
    }

    private static ObjectPooling Pool(Scene scene, SceneObject parent, string name, Template template)
    {
        var pool = scene.Create(name, parent).AddComponent<ObjectPooling>();
        pool.objectToPool = template;
        return pool;
    }
}
