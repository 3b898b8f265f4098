using System.Numerics;
using Gallop.Engine;
using Gallop.Engine.Animation;
using Gallop.Engine.Physics;
using Gallop.Engine.Scenes;
using Gallop.Frontend;
using Gallop.Run;

namespace Gallop.Player;

/// <summary>
/// Moves the horse and rider: forward at a constant speed through the character controller, sideways toward its
/// lane, up in a jump, down in a fast drop, and along the ceiling while the jet pack is on. Driven by the four
/// gesture operations, by its own frame hook and by the power-up flags.
/// </summary>
public sealed class PlayerScript : Component
{
    private const string PlayRunAnimationCall = "PlayRunAnimation";

    public static PlayerScript? instance;

    public SceneObject myTransform = null!;

    /// <summary>The horse-and-rider model; its clip player plays the player's clips.</summary>
    public SceneObject? playerFBX;

    public SceneObject? magnetObject;
    public SceneObject? jetPackObject;
    public SceneObject? savePowerObject;

    /// <summary>Wings hidden when the horse lands.</summary>
    public SceneObject? WingsDeactive;

    public CharacterController controller = null!;

    /// <summary>Forward speed in units per second; the run speeds up through the time scale, not here.</summary>
    public float speed;

    /// <summary>The controller's grounded flag, taken at the start of each frame of play.</summary>
    public bool isGrounded;

    /// <summary>Lane the horse is in or moving to: 0 left, 1 middle, 2 right.</summary>
    public int currentLane = 1;

    /// <summary>Lane before the last lane change; a side contact sends the horse back to it.</summary>
    public int previousLane;

    /// <summary>Height recorded while grounded or flying; the camera follows it.</summary>
    public float baseHeight;

    /// <summary>1 while the jet pack is on, else 0.</summary>
    public int isJetPackActive;

    /// <summary>Forward speed factor: 1, or the manager's jet-pack boost while flying.</summary>
    public float speedBoostDueToJetPack = 1f;

    /// <summary>From a down gesture until the running clip next starts; large barricades are harmless meanwhile.</summary>
    public bool isRolling;

    /// <summary>Dust under the hooves, shown while running on the ground.</summary>
    public SceneObject? DustParticle;

    /// <summary>Current downward acceleration; a fast drop raises it until the landing.</summary>
    public float gravity;

    /// <summary>Velocity in units per second, world space.</summary>
    public Vector3 moveDirection;

    public bool hasJumpedFromGround;

    /// <summary>Keeps the next frame from overwriting the take-off speed.</summary>
    public bool jumpJustPressed;

    private ClipPlayer? clips;

    private ClipPlayer? Clips => clips ??= playerFBX?.GetComponent<ClipPlayer>();

    protected override void OnCreate()
    {
        instance = this;
        myTransform = Obj;
    }

    protected override void OnFirstFrame()
    {
        magnetObject?.SetActive(false);
        jetPackObject?.SetActive(false);
        savePowerObject?.SetActive(false);
        previousLane = currentLane;
        var manager = GameManager.instance!;
        gravity = manager.gravity;
        speed = manager.playerStartSpeed;
        // Settle on the ground so that the first frame of play already runs forward.
        controller.Move(Vector3.Zero);
    }

    protected override void OnFrame()
    {
        if (Game.gameState != GameState.Playing)
        {
            return;
        }
        var manager = GameManager.instance!;
        var power = PlayerPowerManager.instance;
        var jetpackEnabled = power is not null && power.isJetpackEnabled;
        var dt = Time.DeltaTime;

        isGrounded = controller.IsGrounded;
        if (controller.IsGrounded || jetpackEnabled)
        {
            baseHeight = myTransform.Position.Y;
        }
        if (controller.IsGrounded && !jumpJustPressed)
        {
            var local = new Vector3(0f, speedBoostDueToJetPack * isJetPackActive * HorseMotion.JetPackClimbFactor, speedBoostDueToJetPack);
            moveDirection = Vector3.Transform(local, myTransform.Rotation) * speed;
        }
        jumpJustPressed = false;

        // The move uses the mean vertical speed of the frame, so a jump is as high and as long at any frame time
        // (the speed stages stretch the frame time by up to 1.4).
        var verticalBefore = moveDirection.Y;
        if (!jetpackEnabled)
        {
            moveDirection.Y -= gravity * dt;
        }
        moveDirection.Y = MathF.Max(-HorseMotion.MaxFallSpeed, moveDirection.Y);
        var step = moveDirection;
        step.Y = 0.5f * (verticalBefore + moveDirection.Y);
        controller.Move(step * dt);

        var position = myTransform.Position;
        position.X = Maths.MoveTowards(position.X, manager.lanePositions[currentLane], manager.playerLeftRightSpeed * dt);
        position.Y = Math.Clamp(position.Y, 0f, manager.jetPackHeight);
        myTransform.Position = position;

        if (hasJumpedFromGround && controller.IsGrounded)
        {
            Land(manager, power);
        }
        else if (controller.IsGrounded && gravity != manager.gravity)
        {
            // A fast drop begun in a fall without a jump (off the end of a roof) ends on the ground as well;
            // otherwise the next jump would start under the drop's gravity and barely leave the ground.
            gravity = manager.gravity;
        }
    }

    private void Land(GameManager manager, PlayerPowerManager? power)
    {
        Log.Debug("Has Touched Ground");
        hasJumpedFromGround = false;
        // After a fast drop the gravity is still raised here, so the landing does not restart the running clip.
        if (gravity == manager.gravity)
        {
            PlayerAnimationController.instance?.PlayRunAnimation();
        }
        DustParticle?.SetActive(true);
        Log.Debug("DustParticle = enable");
        if (power is not null)
        {
            power.isJetPackJustTurnedOff = false;
        }
        WingsDeactive?.SetActive(false);
        gravity = manager.gravity;
    }

    /// <summary>Jump, from the ground only.</summary>
    public void UpSwiped()
    {
        if (!controller.IsGrounded)
        {
            return;
        }
        PlayJumpSound(PlayerMove.Jump, currentLane);
        jumpJustPressed = true;
        DustParticle?.SetActive(false);
        moveDirection.Y = GameManager.instance!.jumpHeight;
        PlayerAnimationController.instance?.CancelCall(PlayRunAnimationCall);
        Clips?.Play("Jump");
        hasJumpedFromGround = true;
        Log.Debug("yes");
    }

    /// <summary>Roll on the ground, fast drop in the air; ignored while flying or coming down after the jet pack.</summary>
    public void DownSwiped()
    {
        var power = PlayerPowerManager.instance;
        var clipPlayer = Clips;
        if ((clipPlayer is not null && clipPlayer.IsPlaying("Flying")) || (power is not null && power.isJetPackJustTurnedOff))
        {
            return;
        }
        PlayJumpSound(PlayerMove.Roll, currentLane);
        isRolling = true;
        if (!controller.IsGrounded)
        {
            gravity = HorseMotion.FastDropGravity;
        }
        else
        {
            // Seen from behind only a pose tells the roll; the running clip comes back when it ends.
            clipPlayer?.Play(PlayerAnimationController.RollClip);
        }
        var animation = PlayerAnimationController.instance;
        if (animation is not null)
        {
            animation.CancelCall(PlayRunAnimationCall);
            animation.CallLater(PlayRunAnimationCall, HorseMotion.RollDelay);
        }
    }

    public void RightSwiped()
    {
        if (currentLane == 2)
        {
            return;
        }
        ChangeLane(+1);
    }

    public void LeftSwiped()
    {
        if (currentLane == 0)
        {
            return;
        }
        ChangeLane(-1);
    }

    private void ChangeLane(int by)
    {
        PlayJumpSound(PlayerMove.LaneChange, currentLane + by);
        previousLane = currentLane;
        currentLane += by;
        if (isGrounded)
        {
            PlayerAnimationController.instance?.CallLater(PlayRunAnimationCall, HorseMotion.LaneChangeRunDelay);
        }
    }

    private static void PlayJumpSound(PlayerMove move, int lane) => SoundFxManager.instance?.PlayMove(move, lane);

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
