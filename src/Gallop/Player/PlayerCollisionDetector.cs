using System.Numerics;
using Gallop.Engine.Animation;
using Gallop.Engine.Audio;
using Gallop.Engine.Physics;
using Gallop.Engine.Scenes;
using Gallop.Engine.Timing;
using Gallop.Frontend;
using Gallop.Progression;
using Gallop.Run;
using Gallop.Track;

namespace Gallop.Player;

/// <summary>
/// Decides what a touch between the horse and a tagged trigger means: a coin is counted, a power-up is switched
/// on, a train or barricade ends the run unless a power or a roll protects the horse, and the side of an obstacle
/// sends the horse back to the lane it came from. Nothing here stops the horse physically.
/// </summary>
public sealed class PlayerCollisionDetector : Component
{
    /// <summary>Delay between a fatal contact and the failure dialog.</summary>
    public const float FailDelay = 1f;

    /// <summary>How long the voice object of a jet-pack pick-up stays active.</summary>
    public const float JetPackVoiceTime = JetPackBehaviour.VoiceTime;

    // Each power's pick-up parts, by kind; the named fields below are views of them.
    private readonly PickUpParts[] pickUps;

    public PlayerCollisionDetector() => pickUps = [.. PowerUps.All.Select(static _ => new PickUpParts())];

    public SceneObject? magnetParticle { get => PartsOf(PowerUpKind.Magnet).Particle; set => PartsOf(PowerUpKind.Magnet).Particle = value; }
    public SceneObject? JetPackParticle { get => PartsOf(PowerUpKind.JetPack).Particle; set => PartsOf(PowerUpKind.JetPack).Particle = value; }
    public SceneObject? SavePowerParticle { get => PartsOf(PowerUpKind.SavePower).Particle; set => PartsOf(PowerUpKind.SavePower).Particle = value; }

    /// <summary>Hidden when a save power is picked up.</summary>
    public SceneObject? SavePower { get => PartsOf(PowerUpKind.SavePower).Hidden; set => PartsOf(PowerUpKind.SavePower).Hidden = value; }

    /// <summary>Hidden when a jet pack is picked up.</summary>
    public SceneObject? jetPack { get => PartsOf(PowerUpKind.JetPack).Hidden; set => PartsOf(PowerUpKind.JetPack).Hidden = value; }

    /// <summary>Hidden when a magnet is picked up.</summary>
    public SceneObject? magnet { get => PartsOf(PowerUpKind.Magnet).Hidden; set => PartsOf(PowerUpKind.Magnet).Hidden = value; }

    /// <summary>Wings shown on a jet-pack pick-up; the landing hides them again.</summary>
    public SceneObject? WingsActive;

    public GamePlayScript? GamePlayScriptHandler;
    public AudioSource? magnetSound { get => PartsOf(PowerUpKind.Magnet).Sound; set => PartsOf(PowerUpKind.Magnet).Sound = value; }
    public AudioSource? savepowerSound { get => PartsOf(PowerUpKind.SavePower).Sound; set => PartsOf(PowerUpKind.SavePower).Sound = value; }
    public AudioSource? HorseRunSound;
    public AudioSource? GameFailSound;

    /// <summary>Carries a voice sound that plays when the object is activated.</summary>
    public SceneObject? WOOHuSound;

    /// <summary>Hands a power's particles to its pick-up.</summary>
    public void SetParticle(PowerUpKind kind, SceneObject particle) => PartsOf(kind).Particle = particle;

    /// <summary>Hands a power's pick-up sound to its pick-up.</summary>
    public void SetPickUpSound(PowerUpKind kind, AudioSource sound) => PartsOf(kind).Sound = sound;

    private PickUpParts PartsOf(PowerUpKind kind) => pickUps[PowerUps.Index(kind)];

    private SeeThroughTrain? seeThrough;

    private SeeThroughTrain? SeeThrough => seeThrough ??= GetComponent<SeeThroughTrain>();

    // The run controller, when the scene left the reference unset.
    private GamePlayScript? Handler => GamePlayScriptHandler ??= GameManager.instance?.GamePlayScript;

    protected override void OnTriggerContact(BoxCollider other)
    {
        var obj = other.Obj;
        var obstacle = ObstacleKinds.ForTag(obj.Tag);
        if (obstacle is not null)
        {
            if (!obstacle.ProtectedBy(IsProtected(), PlayerScript.instance?.isRolling ?? false))
            {
                EndRun(obstacle.Tag!, obstacle.DeathClip);
            }
            return;
        }
        switch (obj.Tag)
        {
            case Tags.Coin:
                CollectCoin(obj);
                break;
            case Tags.SideCollider:
                // A side turns back a horse coming in; one already inside the car (let in by the save power) steers out.
                var player = PlayerScript.instance;
                if (player is not null && !(SeeThrough?.IsInside(obj.Parent) ?? false))
                {
                    player.currentLane = player.previousLane;
                }
                break;
            default:
                var power = PowerUps.ForTag(obj.Tag);
                if (power is not null)
                {
                    PickPowerUp(power, obj);
                }
                break;
        }
    }

    private void PickPowerUp(PowerUp power, SceneObject pickUp)
    {
        var parts = PartsOf(power.Kind);
        PlayerPowerManager.instance?.Enable(power.Kind);
        parts.Sound?.Play();
        parts.Particle?.SetActive(true);
        parts.Hidden?.SetActive(false);
        // A second pick-up restarts the power's time, so the particles follow the new end.
        parts.StopParticle.Cancel();
        parts.StopParticle = CallLater(parts.HideParticle, GameManager.instance?.DurationOf(power) ?? 0);
        power.Behaviour.PickedUp(this);
        Scene.Destroy(pickUp);
        PlayStats.For(World).CountPickUp(power.Kind, Time.FrameCount);
    }

    private void CollectCoin(SceneObject coin)
    {
        Handler?.OnCoinCollectedVorle();
        SoundFxManager.instance?.coinCollectSound?.Play();
        // Deactivating hands the coin back to its pool and ends its contacts, so it counts once.
        coin.SetActive(false);
    }

    private static bool IsProtected()
    {
        var power = PlayerPowerManager.instance;
        return power is not null && (power.isJetpackEnabled || power.isSavePower);
    }

    private void EndRun(string cause, string deathClip)
    {
        // Once the run is over a further fatal contact (a moving obstacle, a second box of the same train) would
        // start the ending again: a second failure dialog and a second booking of the coins.
        if (Game.gameState == GameState.GameOver)
        {
            return;
        }
        GameManager.instance?.GameIsOver();
        GameFailSound?.Play();
        HorseRunSound?.Stop();
        var player = PlayerScript.instance;
        player?.playerFBX?.GetComponent<ClipPlayer>()?.Play(deathClip);
        player?.DustParticle?.SetActive(false);
        CallLater(nameof(gameFail), FailDelay);
        var stats = PlayStats.For(World);
        stats.Deaths++;
        stats.DeathCause = cause;
        stats.DeathFrame = Time.FrameCount;
    }

    public void StopMagnetEmition() => magnetParticle?.SetActive(false);

    public void StopJetPackEmition() => JetPackParticle?.SetActive(false);

    public void StopSavePowerEmition() => SavePowerParticle?.SetActive(false);

    public void StopJetPackSound() => WOOHuSound?.SetActive(false);

    public void gameFail()
    {
        Handler?.GameFail();
    }

    /// <summary>What a pick-up of one power shows and plays on the horse, and its particles' pending end.</summary>
    private sealed class PickUpParts
    {
        public PickUpParts() => HideParticle = () => Particle?.SetActive(false);

        public SceneObject? Particle;
        public SceneObject? Hidden;
        public AudioSource? Sound;
        public ScheduledCall StopParticle;

        // Made once, so scheduling the end allocates nothing.
        public readonly Action HideParticle;
    }
}
