using Gallop.Engine;
using Gallop.Engine.Scenes;

namespace Gallop.Player;

/// <summary>
/// Keeps the camera behind the horse: locked to its forward position, gliding sideways after lane changes, and
/// rising or sinking only with the ground level or during jet-pack flight, never with an ordinary jump. The
/// camera's orientation is left as the scene set it.
/// </summary>
public sealed class CameraFollowScript : Component
{
    private const float MaxBaseHeightSpeed = 50f;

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
        Obj.Position = new System.Numerics.Vector3(currentXPos, currentHeight + currentBaseHeight, targetPosition.Z + distance);
    }
}
