using System.Numerics;
using Gallop.Engine.Physics;
using Gallop.Engine.Scenes;
using Gallop.Player;
using Gallop.Track;

namespace Gallop.Scenes;

/// <summary>What the horse needs for its contacts: the contact handler, a trigger box of its own (so that triggers
/// it passes through learn its name), the magnet's catch area, and the watch on the car the horse may be inside.</summary>
public static class PlayerContacts
{
    public const string CoinCollectorName = "CoinCollector";
    public const string CoinCollectorTag = Tags.CoinCollector;

    /// <summary>The magnet's reach: all three lanes from any lane, and well ahead of the horse.</summary>
    public static readonly Vector3 CoinCollectorCenter = new(0f, 3f, 12f);
    public static readonly Vector3 CoinCollectorSize = new(24f, 8f, 36f);

    /// <summary>Adds the contact handler to <paramref name="horse"/>, which already carries its character controller.</summary>
    public static PlayerCollisionDetector AddTo(Scene scene, SceneObject horse)
    {
        var controller = horse.GetComponent<CharacterController>();
        if (controller is not null && horse.GetComponent<BoxCollider>() is null)
        {
            var own = horse.AddComponent<BoxCollider>();
            own.IsTrigger = true;
            own.Center = controller.Center;
            own.Size = controller.Size;
        }
        var collector = scene.Create(CoinCollectorName, horse);
        collector.Tag = CoinCollectorTag;
        var area = collector.AddComponent<BoxCollider>();
        area.IsTrigger = true;
        area.Center = CoinCollectorCenter;
        area.Size = CoinCollectorSize;
        // Which car the horse is inside decides both how that car is drawn and whether its sides turn the horse back.
        horse.AddComponent<SeeThroughTrain>();
        return horse.AddComponent<PlayerCollisionDetector>();
    }
}
