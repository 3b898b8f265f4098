using Gallop.Engine.Animation;
using Gallop.Engine.Audio;
using Gallop.Engine.Scenes;
using Gallop.Run;

namespace Gallop.Player;

/// <summary>
/// Chooses the horse's running clip and plays the galloping sound each time the horse goes back to running.
/// Sits on the model that carries the clip player, the same model the player plays its clips on.
/// </summary>
public sealed class PlayerAnimationController : Component
{
    public const string RunClip = "Run";
    public const string RunMagnetClip = "RunMagnet";
    public const string FlyingClip = "Flying";
    public const string RollClip = "Roll";

    public static PlayerAnimationController? instance;

    /// <summary>The wings, hidden until a jet pack shows them.</summary>
    public SceneObject? Wings;

    /// <summary>The galloping sound, restarted with every running clip.</summary>
    public AudioSource? HourseRunSound;

    private ClipPlayer? clips;

    /// <summary>
    /// The roll's pose is on: exactly while a roll protects the horse on the ground, so that a rolled horse is a safe
    /// one and a galloping one is not. The clip, the camera's duck and the roll's dust trail all follow this.
    /// </summary>
    public bool RollPosed
    {
        get
        {
            var player = PlayerScript.instance;
            return Game.gameState == GameState.Playing && player is not null && player.isRolling && !player.hasJumpedFromGround
                && player.controller is { IsGrounded: true } && !(PlayerPowerManager.instance?.isJetpackEnabled ?? false);
        }
    }

    protected override void OnCreate()
    {
        instance = this;
        clips = GetComponent<ClipPlayer>();
    }

    protected override void OnFirstFrame() => Wings?.SetActive(false);

    /// <summary>Back to running: ends a roll, restarts the gallop sound, and in play starts the running clip.
    /// Also the target of the delayed call "PlayRunAnimation".</summary>
    public void PlayRunAnimation()
    {
        var player = PlayerScript.instance;
        if (player is not null)
        {
            player.isRolling = false;
        }
        HourseRunSound?.Play();
        if (Game.gameState != GameState.Playing)
        {
            return;
        }
        PlayRunningClip();
    }

    private void PlayRunningClip()
    {
        var magnet = PlayerPowerManager.instance?.isMagnetEnabled ?? false;
        clips?.Play(magnet ? RunMagnetClip : RunClip);
    }

    // After the frame's moves and delayed calls, just before the contacts that the roll decides: the pose is put on
    // where a roll protects a grounded horse without it (the landing of a fast drop, a pick-up's clip) and taken off
    // where the protection ended some other way.
    protected override void OnLateFrame()
    {
        if (clips is null || Game.gameState != GameState.Playing)
        {
            return;
        }
        var posed = RollPosed;
        var showing = clips.CurrentClip == RollClip;
        if (posed && !showing)
        {
            clips.Play(RollClip);
        }
        else if (!posed && showing)
        {
            PlayRunningClip();
        }
    }

    /// <summary>The magnet ends: back to the plain run, unless the horse is flying.</summary>
    public void OnMagnetDisable() => RunUnlessFlying();

    /// <summary>The save power ends: back to the plain run, unless the horse is flying.</summary>
    public void OnSavePowerDisable() => RunUnlessFlying();

    private void RunUnlessFlying()
    {
        if (Game.gameState == GameState.Playing && clips is not null && !clips.IsPlaying(FlyingClip))
        {
            clips.Play(RunClip);
        }
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
