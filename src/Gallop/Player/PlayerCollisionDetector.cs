using System.Numerics;
using Gallop.Engine.Animation;
using Gallop.Engine.Audio;
using Gallop.Engine.Physics;
using Gallop.Engine.Scenes;
using Gallop.Frontend;
using Gallop.Progression;
using Gallop.Run;

namespace Gallop.Player;

/// <summary>
/// Decides what a touch between the horse and a tagged trigger means: a coin is counted, a power-up is switched
/// on, a train or barricade ends the run unless a power or a roll protects the horse, and the side of an obstacle
/// sends the horse back to the lane it came from. Nothing here stops the horse physically.
/// </summary>
public sealed class PlayerCollisionDetector : Component
{
    public const string CoinTag = "Coin";
    public const string MagnetTag = "MagnetPower";
    public const string JetPackTag = "JatPackPower";
    public const string SavePowerTag = "SavePower";
    public const string TrainTag = "Train";
    public const string SmallBarigadeTag = "SmallBarigade";
    public const string LargeBarigadeTag = "LargeBarigade";
    public const string SideColliderTag = "Side Collider";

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

    // The run controller, when the scene left the reference unset.
    private GamePlayScript? Handler => GamePlayScriptHandler ??= GameManager.instance?.GamePlayScript;

    protected override void OnTriggerContact(BoxCollider other)
    {
        var obj = other.Obj;
        switch (obj.Tag)
        {
            case CoinTag:
                CollectCoin(obj);
                break;
            case MagnetTag:
                PickMagnet(obj);
                break;
            case JetPackTag:
                PickJetPack(obj);
                break;
            case SavePowerTag:
                PickSavePower(obj);
                break;
            case TrainTag:
                if (!IsProtected())
                {
                    EndRun(TrainTag, "DeathTwo");
                }
                break;
            case SmallBarigadeTag:
                if (!IsProtected())
                {
                    EndRun(SmallBarigadeTag, "DeathOne");
                }
                break;
            case LargeBarigadeTag:
                if (!IsProtected() && !(PlayerScript.instance?.isRolling ?? false))
                {
                    EndRun(LargeBarigadeTag, "DeathOne");
                }
                break;
            case SideColliderTag:
                var player = PlayerScript.instance;
                if (player is not null)
                {
                    player.currentLane = player.previousLane;
                }
                break;
        }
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
        CallLater(nameof(StopMagnetEmition), GameManager.instance?.powerDurationMagnet ?? 0);
        Scene.Destroy(pickUp);
        var stats = PlayStats.For(World);
        stats.Magnets++;
        stats.FirstMagnetFrame = stats.FirstMagnetFrame < 0 ? Time.FrameCount : stats.FirstMagnetFrame;
    }

    private void PickJetPack(SceneObject pickUp)
    {
        PlayerPowerManager.instance?.EnableJetPack();
        jetPack?.SetActive(false);
        JetPackParticle?.SetActive(true);
        WOOHuSound?.SetActive(true);
        CallLater(nameof(StopJetPackSound), JetPackVoiceTime);
        CancelCall(nameof(StopJetPackEmition));
        CallLater(nameof(StopJetPackEmition), GameManager.instance?.powerDurationJetPack ?? 0);
        HorseRunSound?.Stop();
        WingsActive?.SetActive(true);
        Scene.Destroy(pickUp);
        PlayerScript.instance?.DustParticle?.SetActive(false);
        var stats = PlayStats.For(World);
        stats.JetPacks++;
        stats.FirstJetPackFrame = stats.FirstJetPackFrame < 0 ? Time.FrameCount : stats.FirstJetPackFrame;
    }

    private void PickSavePower(SceneObject pickUp)
    {
        PlayerPowerManager.instance?.EnableSavePower();
        savepowerSound?.Play();
        SavePowerParticle?.SetActive(true);
        SavePower?.SetActive(false);
        CancelCall(nameof(StopSavePowerEmition));
        CallLater(nameof(StopSavePowerEmition), GameManager.instance?.powerDurationSavePower ?? 0);
        Scene.Destroy(pickUp);
        var stats = PlayStats.For(World);
        stats.SavePowers++;
        stats.FirstSavePowerFrame = stats.FirstSavePowerFrame < 0 ? Time.FrameCount : stats.FirstSavePowerFrame;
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

/// <summary>What the horse needs for its contacts: the contact handler, a trigger box of its own (so that triggers
/// it passes through learn its name) and the magnet's catch area.</summary>
public static class PlayerContacts
{
    public const string CoinCollectorName = "CoinCollector";
    public const string CoinCollectorTag = "CoinCollector";

    /// <summary>The magnet's reach: all three lanes from any lane, and well ahead of the horse.</summary>
    public static readonly Vector3 CoinCollectorCenter = new(0f, 3f, 12f);
    public static readonly Vector3 CoinCollectorSize = new(24f, 8f, 36f);

    /// <summary>Adds the contact handler to <paramref name="horse"/>, which already carries its character controller.</summary>
    public static PlayerCollisionDetector AddTo(Scene scene, SceneObject horse)
    {
        var controller = horse.GetComponent<CharacterController>();
        if (controller is not null && horse.GetComponent<BoxCollider>() is null)
        {
            var own = horse.AddComponent<BoxCollider>();
            own.IsTrigger = true;
            own.Center = controller.Center;
            own.Size = controller.Size;
        }
        var collector = scene.Create(CoinCollectorName, horse);
        collector.Tag = CoinCollectorTag;
        var area = collector.AddComponent<BoxCollider>();
        area.IsTrigger = true;
        area.Center = CoinCollectorCenter;
        area.Size = CoinCollectorSize;
        return horse.AddComponent<PlayerCollisionDetector>();
    }
}
