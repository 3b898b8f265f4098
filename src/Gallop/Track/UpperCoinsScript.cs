using System.Collections;
using System.Numerics;
using Gallop.Engine.Scenes;
using Gallop.Engine.Timing;
using Gallop.Player;
using Gallop.Run;

namespace Gallop.Track;

/// <summary>
/// Lays the jet pack's coin trail high in the air ahead of the horse: one coin per step, switching between the
/// centre lane and a random side lane every ten coins.
/// </summary>
public sealed class UpperCoinsScript : Component
{
    /// <summary>Distance ahead of the horse, at the pick-up, from which the trail starts.</summary>
    public const float TrailLead = 100f;

    /// <summary>Coins laid per lane before the trail switches lane.</summary>
    public const int CoinsPerLane = 10;

    public const float StepSeconds = 0.01f;

    public static UpperCoinsScript? instance;

    protected override void OnCreate() => instance = this;

    /// <summary>The trail as a timed sequence; the jet pack runs it on its own component.</summary>
    public IEnumerator CreateJetpackCoins()
    {
        var player = PlayerScript.instance!;
        var count = 0;
        var x = GameManager.instance!.lanePositions[player.currentLane];
        var z = player.Obj.Position.Z + TrailLead;
        while (count < GameManager.instance!.numberOfUpperCoins)
        {
            count++;
            if (count % CoinsPerLane == 0)
            {
                x = getCoinXPos(x);
            }
            var manager = GameManager.instance!;
            z += manager.gapBetweenCoins;
            var coin = ObjectPoolingManager.instance!.coinPool.GetObject();
            coin.Position = new Vector3(x, manager.jetPackHeight, z);
            coin.SetActive(true);
            // At most one coin per frame.
            yield return Wait.Seconds(StepSeconds);
        }
    }

    /// <summary>The trail's next x: the centre lane from a side lane, else a random side lane.</summary>
    public float getCoinXPos(float pos)
    {
        var lanes = GameManager.instance!.lanePositions;
        if (pos != lanes[1])
        {
            return lanes[1];
        }
        return Random.Range(0, 2) == 0 ? lanes[0] : lanes[2];
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
