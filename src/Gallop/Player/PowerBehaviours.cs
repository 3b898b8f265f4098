using Gallop.Engine.Animation;
using Gallop.Run;
using Gallop.Track;

namespace Gallop.Player;

/// <summary>
/// What one power-up does to the ride, around what every power shares. The power manager keeps each power's state
/// (on or off, its clock, its bar) and the contact handler its pick-up (sound, particles, the hint hidden); a
/// behaviour adds the rest at fixed points of those. One instance serves every run, so anything a power must keep
/// between its calls goes in its <see cref="PowerState"/>.
/// </summary>
public abstract class PowerBehaviour
{
    /// <summary>Before the power's flag is set: the horse's clip and objects.</summary>
    public virtual void Starting(PlayerPowerManager powers, PowerState state, PlayerScript player) { }

    /// <summary>After the flag, the bar and the end are set.</summary>
    public virtual void Started(PlayerPowerManager powers, PowerState state) { }

    /// <summary>Every frame while the power is on, after its bar.</summary>
    public virtual void Frame(PlayerPowerManager powers, PowerState state) { }

    /// <summary>As the power ends, before its flag is cleared; the spawner is already free.</summary>
    public virtual void Ending(PlayerPowerManager powers, PowerState state, PlayerScript? player) { }

    /// <summary>After the flag is cleared, before the bar is hidden.</summary>
    public virtual void Ended(PlayerPowerManager powers, PowerState state, PlayerScript? player) { }

    /// <summary>The pick-up's own effects beyond the shared ones, before the pick-up is destroyed.</summary>
    public virtual void PickedUp(PlayerCollisionDetector contacts) { }

    protected static void PlayClip(PlayerScript player, string clip) => player.playerFBX?.GetComponent<ClipPlayer>()?.Play(clip);
}

/// <summary>Coins near the horse fly to it (the coins read the flag); the horse runs with the magnet's clip.</summary>
public sealed class MagnetBehaviour : PowerBehaviour
{
    public override void Starting(PlayerPowerManager powers, PowerState state, PlayerScript player)
    {
        PlayClip(player, state.Power.Clip);
        player.magnetObject?.SetActive(true);
    }

    public override void Ending(PlayerPowerManager powers, PowerState state, PlayerScript? player)
    {
        player?.magnetObject?.SetActive(false);
        PlayerAnimationController.instance?.OnMagnetDisable();
    }
}

/// <summary>The horse climbs to the ceiling and flies at the boosted speed over everything, with the jet pack's loop
/// playing and a trail of coins laid ahead; when it ends the horse falls with the jump clip and gallops again 2 s
/// later.</summary>
public sealed class JetPackBehaviour : PowerBehaviour
{
    /// <summary>The galloping sound comes back this long after the jet pack ends.</summary>
    public const float HorseRunSoundDelay = 2f;

    /// <summary>How long the voice object of a jet-pack pick-up stays active.</summary>
    public const float VoiceTime = 0.05f;

    public override void Starting(PlayerPowerManager powers, PowerState state, PlayerScript player)
    {
        PlayerAnimationController.instance?.CancelCall(nameof(PlayerAnimationController.PlayRunAnimation));
        powers.Log.Debug("jetpackEnable");
        player.hasJumpedFromGround = true;
        PlayClip(player, state.Power.Clip);
        powers.JetpackSound?.Play();
        player.speedBoostDueToJetPack = GameManager.instance!.speedBoostDueToJetPack;
        player.jetPackObject?.SetActive(true);
        player.isJetPackActive = 1;
    }

    public override void Started(PlayerPowerManager powers, PowerState state)
    {
        var coins = UpperCoinsScript.instance;
        if (coins is not null)
        {
            powers.StartSequence(coins.CreateJetpackCoins());
        }
    }

    public override void Frame(PlayerPowerManager powers, PowerState state)
    {
        if (powers.Prefs.ReadInt(state.Power.PreferenceKey, state.Power.DefaultDuration) == 5)
        {
            powers.Log.Debug("kam hoi");
        }
    }

    public override void Ending(PlayerPowerManager powers, PowerState state, PlayerScript? player)
    {
        powers.JetpackSound?.Stop();
        if (player is not null)
        {
            PlayClip(player, PlayerPowerManager.JumpClip);
            player.speedBoostDueToJetPack = 1f;
        }
    }

    public override void Ended(PlayerPowerManager powers, PowerState state, PlayerScript? player)
    {
        powers.isJetPackJustTurnedOff = true;
        if (player is not null)
        {
            player.isJetPackActive = 0;
            player.jetPackObject?.SetActive(false);
        }
        powers.CallLater(nameof(PlayerPowerManager.PlayHorseRunSound), HorseRunSoundDelay);
    }

    public override void PickedUp(PlayerCollisionDetector contacts)
    {
        contacts.WOOHuSound?.SetActive(true);
        contacts.CallLater(nameof(PlayerCollisionDetector.StopJetPackSound), VoiceTime);
        contacts.HorseRunSound?.Stop();
        contacts.WingsActive?.SetActive(true);
        PlayerScript.instance?.DustParticle?.SetActive(false);
    }
}

/// <summary>Trains and barricades become harmless (the contacts read the flag) and the horse and rider are drawn
/// see-through until the frame after it ends.</summary>
public sealed class SavePowerBehaviour : PowerBehaviour
{
    public override void Starting(PlayerPowerManager powers, PowerState state, PlayerScript player)
    {
        PlayClip(player, state.Power.Clip);
        player.savePowerObject?.SetActive(true);
    }

    public override void Started(PlayerPowerManager powers, PowerState state)
    {
        // One look at a time: a second pick-up keeps the look that is already on.
        if (state.Sequence is null || !state.Sequence.IsRunning)
        {
            state.Sequence = powers.StartSequence(powers.invisibleEffetc());
        }
        powers.Log.Debug("isSavePowerTrue");
    }

    public override void Ending(PlayerPowerManager powers, PowerState state, PlayerScript? player)
    {
        player?.savePowerObject?.SetActive(false);
        PlayerAnimationController.instance?.OnSavePowerDisable();
    }

    public override void Ended(PlayerPowerManager powers, PowerState state, PlayerScript? player) =>
        powers.Log.Debug("isSavePowerFalse");
}
