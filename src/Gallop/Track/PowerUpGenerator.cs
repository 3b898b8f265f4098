using System.Numerics;
using Gallop.Engine.Scenes;
using Gallop.Run;

namespace Gallop.Track;

/// <summary>Places one power-up at a time, in a random lane at the front of the chain. It stays blocked until the
/// power-up is missed or its collected effect has run out.</summary>
public sealed class PowerUpGenerator : Component
{
    public static PowerUpGenerator? instance;

    /// <summary>The power-up kinds.</summary>
    public Template[] powerUps = [];

    /// <summary>True while a power-up is live: placed and not yet freed.</summary>
    public bool isPowerOnScreen;

    protected override void OnCreate() => instance = this;

    public void GenerateRandomPower(Vector3 pos)
    {
        if (isPowerOnScreen)
        {
            return;
        }
        isPowerOnScreen = true;
        var lane = Random.Range(0, 3);
        var kind = Random.Range(0, powerUps.Length);
        var x = GameManager.instance!.lanePositions[lane];
        Scene.Clone(powerUps[kind], new Vector3(x, pos.Y, pos.Z), Quaternion.Identity);
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
