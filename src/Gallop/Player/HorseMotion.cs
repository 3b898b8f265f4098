namespace Gallop.Player;

/// <summary>
/// The horse's movement constants that are not tuned per run: what the horse does (<see cref="PlayerScript"/>),
/// and what the coach and the autopilot expect of it, come from here. The run's tunables (lanes, jump, gravity,
/// side speed, jet pack) are the manager's fields.
/// </summary>
public static class HorseMotion
{
    /// <summary>Upward speed while flying, as a share of the forward speed per unit of jet-pack climb.</summary>
    public const float JetPackClimbFactor = 0.4f;

    /// <summary>Fastest fall, in units per second.</summary>
    public const float MaxFallSpeed = 80f;

    /// <summary>Gravity of a roll started in the air: the horse drops to the ground at once.</summary>
    public const float FastDropGravity = 1000f;

    /// <summary>Seconds a roll lasts before the run clip comes back.</summary>
    public const float RollDelay = 0.2f;

    /// <summary>Seconds after a lane change on the ground before the run clip comes back.</summary>
    public const float LaneChangeRunDelay = 0.3f;
}
