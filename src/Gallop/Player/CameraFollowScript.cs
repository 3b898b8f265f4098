using Gallop.Engine;
using Gallop.Engine.Scenes;

namespace Gallop.Player;

/// <summary>
/// Keeps the camera behind the horse: locked to its forward position, gliding sideways after lane changes, and
/// rising or sinking only with the ground level or during jet-pack flight, never with an ordinary jump. The
/// camera's orientation is left as the scene set it. With the roll's pose it ducks a little and eases back up, so
/// the roll is felt from the seat behind the horse.
/// </summary>
public sealed class CameraFollowScript : Component
{
    private const float MaxBaseHeightSpeed = 50f;

    /// <summary>How far the camera sinks while the roll's pose is on.</summary>
    public const float RollDipDepth = 0.9f;

    /// <summary>Seconds to go down with the roll and to come back up after it.</summary>
    public const float RollDipDownSeconds = 0.1f;
    public const float RollDipUpSeconds = 0.3f;

    /// <summary>How far the camera is down for the roll now, 0 when it is not.</summary>
    public float rollDip;

    private float rollDipPhase;

    /// <summary>The followed object, the horse.</summary>
    public SceneObject? target;

    /// <summary>Camera z minus target z at creation (negative: behind).</summary>
    public float distance;

    /// <summary>The camera's own height at creation.</summary>
    public float height;

    public float currentHeight;

    /// <summary>Share of the remaining sideways gap closed per second.</summary>
    public float horizontalSpeed = 2f;

    public float currentXPos;

    /// <summary>Height level the camera is heading for.</summary>
    public float baseHeight;

    public float currentBaseHeight;

    protected override void OnCreate()
    {
        var position = Obj.Position;
        height = position.Y;
        distance = target is null ? 0f : position.Z - target.Position.Z;
        currentHeight = height;
    }

    protected override void OnLateFrame()
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }
        var dt = Time.DeltaTime;
        var targetPosition = target.Position;
        currentXPos = Maths.Lerp(currentXPos, targetPosition.X, horizontalSpeed * dt);

        var player = PlayerScript.instance;
        var power = PlayerPowerManager.instance;
        if (player is not null)
        {
            baseHeight = player.baseHeight;
            var grounded = player.controller is not null && player.controller.IsGrounded;
            if (grounded || (power is not null && power.isJetpackEnabled))
            {
                baseHeight = targetPosition.Y;
            }
        }
        if (power is not null && power.isJetPackJustTurnedOff)
        {
            baseHeight = targetPosition.Y;
        }
        currentBaseHeight = Maths.MoveTowards(currentBaseHeight, baseHeight, MaxBaseHeightSpeed * dt);
        var rolling = PlayerAnimationController.instance is { RollPosed: true };
        rollDipPhase = rolling
            ? MathF.Min(1f, rollDipPhase + dt / RollDipDownSeconds)
            : MathF.Max(0f, rollDipPhase - dt / RollDipUpSeconds);
        // Eased at both ends: a duck, not a drop.
        rollDip = RollDipDepth * rollDipPhase * rollDipPhase * (3f - 2f * rollDipPhase);
        Obj.Position = new System.Numerics.Vector3(currentXPos, currentHeight + currentBaseHeight - rollDip, targetPosition.Z + distance);
    }
}
