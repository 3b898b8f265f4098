using System.Numerics;
using Gallop.Engine.Animation;
using Gallop.Engine.Audio;
using Gallop.Engine.Physics;
using Gallop.Engine.Scenes;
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
    public const float JetPackVoiceTime = 0.05f;

    public SceneObject? magnetParticle;
    public SceneObject? JetPackParticle;
    public SceneObject? SavePowerParticle;

    /// <summary>Hidden when a save power is picked up.</summary>
    public SceneObject? SavePower;

    /// <summary>Hidden when a jet pack is picked up.</summary>
    public SceneObject? jetPack;

    /// <summary>Hidden when a magnet is picked up.</summary>
    public SceneObject? magnet;

    /// <summary>Wings shown on a jet-pack pick-up; the landing hides them again.</summary>
    public SceneObject? WingsActive;

    public GamePlayScript? GamePlayScriptHandler;
    public AudioSource? magnetSound;
    public AudioSource? savepowerSound;
    public AudioSource? HorseRunSound;
    public AudioSource? GameFailSound;

    /// <summary>Carries a voice sound that plays when the object is activated.</summary>
    public SceneObject? WOOHuSound;

    /// <summary>Hands a power's particles to its field.</summary>
    public void SetParticle(PowerUpKind kind, SceneObject particle)
    {
        switch (kind)
        {
            case PowerUpKind.Magnet:
                magnetParticle = particle;
                break;
            case PowerUpKind.JetPack:
                JetPackParticle = particle;
                break;
            case PowerUpKind.SavePower:
                SavePowerParticle = particle;
                break;
        }
    }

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
                var player = PlayerScript.instance;
                if (player is not null)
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
        switch (power.Kind)
        {
            case PowerUpKind.Magnet:
                PickMagnet(pickUp);
                break;
            case PowerUpKind.JetPack:
                PickJetPack(pickUp);
                break;
            case PowerUpKind.SavePower:
                PickSavePower(pickUp);
                break;
        }
        PlayStats.For(World).CountPickUp(power.Kind, Time.FrameCount);
    }

    private void CollectCoin(SceneObject coin)
    {
        Handler?.OnCoinCollectedVorle();
        SoundFxManager.instance?.coinCollectSound?.Play();
        // Deactivating hands the coin back to its pool and ends its contacts, so it counts once.
        coin.SetActive(false);
    }

    private void PickMagnet(SceneObject pickUp)
    {
        PlayerPowerManager.instance?.EnableMagnet();
        magnetSound?.Play();
        magnetParticle?.SetActive(true);
        magnet?.SetActive(false);
        // A second pick-up restarts the magnet's time, so the effect follows the new end.
        CancelCall(nameof(StopMagnetEmition));
        CallLater(nameof(StopMagnetEmition), GameManager.instance?.DurationOf(PowerUps.Magnet) ?? 0);
        Scene.Destroy(pickUp);
    }

    private void PickJetPack(SceneObject pickUp)
    {
        PlayerPowerManager.instance?.EnableJetPack();
        jetPack?.SetActive(false);
        JetPackParticle?.SetActive(true);
        WOOHuSound?.SetActive(true);
        CallLater(nameof(StopJetPackSound), JetPackVoiceTime);
        CancelCall(nameof(StopJetPackEmition));
        CallLater(nameof(StopJetPackEmition), GameManager.instance?.DurationOf(PowerUps.JetPack) ?? 0);
        HorseRunSound?.Stop();
        WingsActive?.SetActive(true);
        Scene.Destroy(pickUp);
        PlayerScript.instance?.DustParticle?.SetActive(false);
    }

    private void PickSavePower(SceneObject pickUp)
    {
        PlayerPowerManager.instance?.EnableSavePower();
        savepowerSound?.Play();
        SavePowerParticle?.SetActive(true);
        SavePower?.SetActive(false);
        CancelCall(nameof(StopSavePowerEmition));
        CallLater(nameof(StopSavePowerEmition), GameManager.instance?.DurationOf(PowerUps.SavePower) ?? 0);
        Scene.Destroy(pickUp);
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
}
