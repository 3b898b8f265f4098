using System.Collections;
using System.Numerics;
using Gallop.Engine.Scenes;
using Gallop.Engine.Timing;

namespace Gallop.Track;

/// <summary>
/// The endless track: a fixed chain of platforms laid end to end along +z. A platform that falls behind the camera
/// moves to the front of the chain, so no platform is made after the first laying. Every placement asks for a new
/// obstacle block; every move also offers the new front to the power-up spawner.
/// </summary>
public sealed class PlatformManager : Component
{
    public const string SpawnPointName = "Spwan Point";

    public static PlatformManager? instance;

    /// <summary>Platforms in the chain the run scene lays; the pools are sized for one block more.</summary>
    public const int ChainLength = 4;

    /// <summary>Origin of the first platform.</summary>
    public Vector3 startPos;

    /// <summary>Platform templates; only the first is cloned.</summary>
    public Template[] platform = [];

    /// <summary>Where the next platform's origin goes: the current front of the chain.</summary>
    public Vector3 spawnPoint;

    public int minNoOfPlatform = 4;

    protected override void OnCreate() => instance = this;

    protected override void OnFirstFrame()
    {
        spawnPoint = startPos;
        StartSequence(GenerateInitialPlatforms());
    }

    /// <summary>Lays the chain one platform per 0.1 s, one block each, and no power-up.</summary>
    public IEnumerator GenerateInitialPlatforms()
    {
        for (var i = 0; i < minNoOfPlatform; i++)
        {
            var clone = Scene.Clone(platform[0], spawnPoint, Quaternion.Identity);
            spawnPoint = clone.FindChild(SpawnPointName)!.Position;
            BlockManager.instance!.GenerateBlock(clone.Position);
            yield return Wait.Seconds(0.1f);
        }
    }

    /// <summary>Moves a passed platform to the front of the chain.</summary>
    public void RePosition(SceneObject platformRoot)
    {
        platformRoot.Position = spawnPoint;
        spawnPoint = platformRoot.FindChild(SpawnPointName)!.Position;
        BlockManager.instance!.GenerateBlock(platformRoot.Position);
        PowerUpGenerator.instance!.GenerateRandomPower(spawnPoint);
    }

    /// <summary>Starts the chain again at <see cref="startPos"/> with the next platform that moves.</summary>
    public void updatePos() => spawnPoint = startPos;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
