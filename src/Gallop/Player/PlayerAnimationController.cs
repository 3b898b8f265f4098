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

    /// <summary>The roll's pose is on: longer than the roll's protection, and what the camera and dust follow.</summary>
    public bool RollPosed => clips is not null && clips.IsPlaying(RollClip);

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
        // The roll's pose outlasts its protection so that it reads; the running clip follows when it ends.
        if (clips is not null && clips.IsPlaying(RollClip))
        {
            return;
        }
        var magnet = PlayerPowerManager.instance?.isMagnetEnabled ?? false;
        clips?.Play(magnet ? RunMagnetClip : RunClip);
    }

    protected override void OnFrame()
    {
        if (clips is not null && clips.CurrentClip == RollClip && !clips.IsPlaying(RollClip) && Game.gameState == GameState.Playing)
        {
            var magnet = PlayerPowerManager.instance?.isMagnetEnabled ?? false;
            clips.Play(magnet ? RunMagnetClip : RunClip);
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
