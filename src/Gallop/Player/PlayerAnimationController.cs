using Gallop.Engine.Animation;
using Gallop.Engine.Audio;
using Gallop.Engine.Scenes;
using Gallop.Run;

namespace Gallop.Player;

/// <summary>
/// Chooses the horse's running clip and plays the galloping sound each time the horse goes back to running.
/// Sits on the model that carries the clip player. The magnet and save-power endings and the wings are still to come.
/// </summary>
public sealed class PlayerAnimationController : Component
{
    public static PlayerAnimationController? instance;

    /// <summary>The galloping sound, restarted with every running clip.</summary>
    public AudioSource? HourseRunSound;

    private ClipPlayer? clips;

    protected override void OnCreate()
    {
        instance = this;
        clips = GetComponent<ClipPlayer>();
    }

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
        var magnet = PlayerPowerManager.instance?.isMagnetEnabled ?? false;
        clips?.Play(magnet ? "RunMagnet" : "Run");
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
