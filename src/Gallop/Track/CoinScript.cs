using System.Numerics;
using Gallop.Engine.Physics;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Player;

namespace Gallop.Track;

/// <summary>
/// A coin spins, and once the horse's magnet catch area has touched it while the magnet is on, it flies to the
/// horse while it is on screen. The pull ends only when the coin is deactivated (collected, or passed and handed
/// back to its pool), so a coin reused from the pool starts without it.
/// </summary>
public sealed class CoinScript : Component
{
    public const string CollectorTag = Tags.CoinCollector;

    /// <summary>Degrees per second about the coin's own up axis.</summary>
    public const float SpinSpeed = 120f;

    /// <summary>The child that holds the coin's visible renderer.</summary>
    public SceneObject? coinRenderer;

    /// <summary>Speed of the magnet pull, units per second.</summary>
    public float speed = 50f;

    public bool moveCoinTowardsPlayer;

    private MeshRenderer? shown;

    protected override void OnFirstFrame() => moveCoinTowardsPlayer = false;

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        var obj = Obj;
        // The visible disc turns; turning the root as well would move the coin's box (and so make the physics
        // work its bounds out again) every frame for no change a player could see.
        var spun = coinRenderer ?? obj;
        spun.LocalRotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, SpinSpeed * dt * (MathF.PI / 180f)), spun.LocalRotation);
        if (!moveCoinTowardsPlayer)
        {
            return;
        }
        shown ??= coinRenderer?.GetComponent<MeshRenderer>();
        var player = PlayerScript.instance;
        if (shown is null || player is null || !shown.IsVisibleOnScreen)
        {
            return;
        }
        obj.Position = MoveTowards(obj.Position, player.Obj.Position, speed * dt);
    }

    protected override void OnTriggerContact(BoxCollider other)
    {
        if (other.Obj.Tag == CollectorTag && (PlayerPowerManager.instance?.isMagnetEnabled ?? false))
        {
            moveCoinTowardsPlayer = true;
        }
    }

    protected override void OnDisabled() => moveCoinTowardsPlayer = false;

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDistance)
    {
        var d = to - from;
        var length = d.Length();
        return length <= maxDistance || length < 1e-6f ? to : from + d / length * maxDistance;
    }
}
