using Gallop.Engine.Animation;
using Gallop.Player;
using Gallop.Run;

namespace Gallop.Autopilot;

/// <summary>What both riders, the autopilot and the person-limited one, read from the horse and the run's settings.</summary>
internal static class HorseReading
{
    /// <summary>The run's movement settings and the horse's box, as the game has them now.</summary>
    public static void ReadRules(HorseRules rules, PlayerScript player)
    {
        var manager = GameManager.instance;
        if (manager is not null)
        {
            if (manager.lanePositions.Length == 3)
            {
                rules.Lanes = manager.lanePositions;
            }
            rules.JumpSpeed = manager.jumpHeight;
            rules.Gravity = manager.gravity;
            rules.Ceiling = manager.jetPackHeight;
            rules.SideSpeed = manager.playerLeftRightSpeed;
            rules.JetPackBoost = manager.speedBoostDueToJetPack;
            rules.JetPackSeconds = manager.powerDurationJetPack;
            rules.SavePowerSeconds = manager.powerDurationSavePower;
            rules.MagnetSeconds = manager.powerDurationMagnet;
        }
        rules.Speed = player.speed;
        var controller = player.controller;
        rules.StepOffset = controller.StepOffset;
        var box = controller.WorldBounds;
        var at = player.Obj.Position;
        rules.BoxMin = box.Min - at;
        rules.BoxMax = box.Max - at;
    }

    /// <summary>The horse's own state a rider knows without looking: where it is, how it moves, which powers are on.
    /// <paramref name="runClipAt"/> is when the rider's roll gives way to the run again (infinity: not rolling).</summary>
    public static HorseState ReadState(PlayerScript player, HorseRules rules, double runClipAt, double now)
    {
        var power = PlayerPowerManager.instance;
        var position = player.Obj.Position;
        var flying = player.playerFBX?.GetComponent<ClipPlayer>()?.IsPlaying(PlayerPowerManager.FlyingClip) ?? false;
        return new HorseState
        {
            Position = position,
            Velocity = player.moveDirection,
            ControllerGrounded = player.controller.IsGrounded,
            GroundedAtFrameStart = player.isGrounded,
            JumpJustPressed = player.jumpJustPressed,
            HasJumped = player.hasJumpedFromGround,
            Gravity = player.gravity,
            Lane = player.currentLane,
            PreviousLane = player.previousLane,
            Rolling = player.isRolling,
            RunClipAt = player.isRolling && !double.IsPositiveInfinity(runClipAt) ? (float)(runClipAt - now) : float.PositiveInfinity,
            JetPack = power?.isJetpackEnabled ?? false,
            JetPackEndsAt = power?.JetPackTimeLeft ?? 0f,
            JetPackJustEnded = power?.isJetPackJustTurnedOff ?? false,
            Boost = player.speedBoostDueToJetPack,
            JetPackActive = player.isJetPackActive,
            FlyingClip = flying,
            SavePower = power?.isSavePower ?? false,
            SavePowerEndsAt = power?.SavePowerTimeLeft ?? 0f,
            LastMin = position + rules.BoxMin,
            LastMax = position + rules.BoxMax,
            Back1Min = position + rules.BoxMin,
            Back1Max = position + rules.BoxMax,
            Back2Min = position + rules.BoxMin,
            Back2Max = position + rules.BoxMax,
        };
    }

    /// <summary>When the run clip comes back after the rider's gesture: a jump leaves none due, a roll after the roll's
    /// time, a lane change on the ground after the lane change's delay (whichever is sooner).</summary>
    public static double RunClipAfter(SwipeDirection direction, double runClipAt, double now, HorseRules rules, bool grounded) =>
        direction switch
        {
            SwipeDirection.Up => double.PositiveInfinity,
            SwipeDirection.Down => now + rules.RollTime,
            _ => grounded ? Math.Min(runClipAt, now + rules.LaneChangeRunDelay) : runClipAt,
        };
}
