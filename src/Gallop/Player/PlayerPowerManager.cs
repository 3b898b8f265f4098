using System.Collections;
using Gallop.Engine.Animation;
using Gallop.Engine.Audio;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Engine.Timing;
using Gallop.Engine.UI;
using Gallop.Progression;
using Gallop.Run;
using Gallop.Track;

namespace Gallop.Player;

/// <summary>
/// On/off state of the horse's three power-ups. Switches each on at its pick-up and off after its duration (a second
/// pick-up restarts the duration), keeps the bars on the display showing the time left, lays the jet pack's coin
/// trail and gives the horse the see-through look of the save power.
/// </summary>
public sealed class PlayerPowerManager : Component
{
    public const string RunMagnetClip = PowerUps.RunMagnetClip;
    public const string FlyingClip = PowerUps.FlyingClip;
    public const string JumpClip = "Jump";

    /// <summary>The galloping sound comes back this long after the jet pack ends.</summary>
    public const float HorseRunSoundDelay = 2f;

    public static PlayerPowerManager? instance;

    public bool isMagnetEnabled;
    public bool isJetpackEnabled;
    public bool isSavePower;

    /// <summary>Set when the jet pack ends; the horse's next landing clears it.</summary>
    public bool isJetPackJustTurnedOff;

    public SceneObject? MagnetBarBg;
    public SceneObject? JetPackBarBg;
    public SceneObject? SavePowerBarBg;

    /// <summary>The bars; their fill amount shows the time left.</summary>
    public UiImage? MagnetBarPower;
    public UiImage? JetPackBarPower;
    public UiImage? SavePowerBarPower;

    public SceneObject? MagnetIcon;
    public SceneObject? JetPackIcon;
    public SceneObject? SavePowerIcon;

    /// <summary>Plays while the jet pack is on.</summary>
    public AudioSource? JetpackSound;

    /// <summary>The galloping sound, restarted 2 s after the jet pack ends.</summary>
    public AudioSource? HorseRunSound;

    /// <summary>The three drawn parts of the player model.</summary>
    public SceneObject? horse;
    public SceneObject? jockey;
    public SceneObject? cap;

    public Material? invisibleMatHorse;
    public Material? visibleMatHorse;
    public Material? invisibleMatJockey;
    public Material? visibleMatJockey;

    private readonly PowerClock magnetClock = new();
    private readonly PowerClock jetPackClock = new();
    private readonly PowerClock savePowerClock = new();
    private Sequence? look;

    /// <summary>Seconds of game time left of each power; 0 while it is off.</summary>
    public float MagnetTimeLeft => isMagnetEnabled ? magnetClock.Left(Time.Time) : 0f;
    public float JetPackTimeLeft => isJetpackEnabled ? jetPackClock.Left(Time.Time) : 0f;
    public float SavePowerTimeLeft => isSavePower ? savePowerClock.Left(Time.Time) : 0f;

    protected override void OnCreate() => instance = this;

    /// <summary>Hands a power's display row (icon, background, bar) to its fields.</summary>
    public void SetBar(PowerUpKind kind, SceneObject icon, SceneObject background, UiImage bar)
    {
        switch (kind)
        {
            case PowerUpKind.Magnet:
                (MagnetIcon, MagnetBarBg, MagnetBarPower) = (icon, background, bar);
                break;
            case PowerUpKind.JetPack:
                (JetPackIcon, JetPackBarBg, JetPackBarPower) = (icon, background, bar);
                break;
            case PowerUpKind.SavePower:
                (SavePowerIcon, SavePowerBarBg, SavePowerBarPower) = (icon, background, bar);
                break;
        }
    }

    protected override void OnFirstFrame() => Log.Debug(isJetpackEnabled ? "isJetpackEnabledTrue" : "isJetpackEnabledFalse");

    public void EnableMagnet()
    {
        var player = PlayerScript.instance!;
        PlayClip(player, PowerUps.Magnet.Clip);
        player.magnetObject?.SetActive(true);
        isMagnetEnabled = true;
        CancelCall(nameof(DisableMagnet));
        var duration = GameManager.instance!.powerDurationMagnet;
        ShowBar(MagnetBarBg, MagnetIcon, MagnetBarPower);
        magnetClock.Start(Time.Time, duration);
        CallLater(nameof(DisableMagnet), duration);
    }

    public void EnableJetPack()
    {
        var player = PlayerScript.instance!;
        var manager = GameManager.instance!;
        PlayerAnimationController.instance?.CancelCall(nameof(PlayerAnimationController.PlayRunAnimation));
        Log.Debug("jetpackEnable");
        player.hasJumpedFromGround = true;
        PlayClip(player, PowerUps.JetPack.Clip);
        JetpackSound?.Play();
        player.speedBoostDueToJetPack = manager.speedBoostDueToJetPack;
        player.jetPackObject?.SetActive(true);
        player.isJetPackActive = 1;
        isJetpackEnabled = true;
        CancelCall(nameof(DisableJetPack));
        ShowBar(JetPackBarBg, JetPackIcon, JetPackBarPower);
        var duration = manager.powerDurationJetPack;
        jetPackClock.Start(Time.Time, duration);
        CallLater(nameof(DisableJetPack), duration);
        var coins = UpperCoinsScript.instance;
        if (coins is not null)
        {
            StartSequence(coins.CreateJetpackCoins());
        }
    }

    public void EnableSavePower()
    {
        var player = PlayerScript.instance!;
        PlayClip(player, PowerUps.SavePower.Clip);
        player.savePowerObject?.SetActive(true);
        isSavePower = true;
        CancelCall(nameof(DisableSavePower));
        // One look at a time: a second pick-up keeps the look that is already on.
        if (look is null || !look.IsRunning)
        {
            look = StartSequence(invisibleEffetc());
        }
        Log.Debug("isSavePowerTrue");
        ShowBar(SavePowerBarBg, SavePowerIcon, SavePowerBarPower);
        var duration = GameManager.instance!.powerDurationSavePower;
        savePowerClock.Start(Time.Time, duration);
        CallLater(nameof(DisableSavePower), duration);
    }

    public void DisableMagnet()
    {
        FreeSpawner();
        PlayerScript.instance?.magnetObject?.SetActive(false);
        PlayerAnimationController.instance?.OnMagnetDisable();
        isMagnetEnabled = false;
        HideBar(MagnetBarBg, MagnetIcon, MagnetBarPower);
    }

    public void DisableJetPack()
    {
        JetpackSound?.Stop();
        var player = PlayerScript.instance;
        if (player is not null)
        {
            PlayClip(player, JumpClip);
            player.speedBoostDueToJetPack = 1f;
        }
        FreeSpawner();
        isJetpackEnabled = false;
        isJetPackJustTurnedOff = true;
        if (player is not null)
        {
            player.isJetPackActive = 0;
            player.jetPackObject?.SetActive(false);
        }
        HideBar(JetPackBarBg, JetPackIcon, JetPackBarPower);
        CallLater(nameof(PlayHorseRunSound), HorseRunSoundDelay);
    }

    public void DisableSavePower()
    {
        FreeSpawner();
        PlayerScript.instance?.savePowerObject?.SetActive(false);
        PlayerAnimationController.instance?.OnSavePowerDisable();
        isSavePower = false;
        Log.Debug("isSavePowerFalse");
        HideBar(SavePowerBarBg, SavePowerIcon, SavePowerBarPower);
    }

    public void PlayHorseRunSound() => HorseRunSound?.Play();

    /// <summary>The save power's look: see-through for as long as it is on, visible again in the frame it ends.</summary>
    public IEnumerator invisibleEffetc()
    {
        SetMaterial(horse, invisibleMatHorse);
        SetMaterial(jockey, invisibleMatJockey);
        SetMaterial(cap, invisibleMatJockey);
        while (isSavePower)
        {
            yield return null;
        }
        SetMaterial(horse, visibleMatHorse);
        SetMaterial(jockey, visibleMatJockey);
        SetMaterial(cap, visibleMatJockey);
    }

    public void Invisible()
    {
        SetRendererEnabled(horse, false);
        SetRendererEnabled(jockey, false);
        SetRendererEnabled(cap, false);
        Log.Debug("Invisible");
    }

    public void visible()
    {
        SetRendererEnabled(horse, true);
        SetRendererEnabled(jockey, true);
        SetRendererEnabled(cap, true);
        Log.Debug("visible");
    }

    public void resetRunAnim() => PlayerAnimationController.instance?.PlayRunAnimation();

    protected override void OnFrame()
    {
        var now = Time.Time;
        // Each bar shows the share of its power's time that is left, so it is empty as the power ends.
        if (isJetpackEnabled)
        {
            SetFill(JetPackBarPower, jetPackClock.Fraction(now));
            if (Prefs.ReadInt(PowerUps.JetPack.PreferenceKey, PowerUps.JetPack.DefaultDuration) == 5)
            {
                Log.Debug("kam hoi");
            }
        }
        if (isMagnetEnabled)
        {
            SetFill(MagnetBarPower, magnetClock.Fraction(now));
        }
        if (isSavePower)
        {
            SetFill(SavePowerBarPower, savePowerClock.Fraction(now));
        }
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private static void FreeSpawner()
    {
        var spawner = PowerUpGenerator.instance;
        if (spawner is not null)
        {
            spawner.isPowerOnScreen = false;
        }
    }

    private static void PlayClip(PlayerScript player, string clip) => player.playerFBX?.GetComponent<ClipPlayer>()?.Play(clip);

    private static void ShowBar(SceneObject? background, SceneObject? icon, UiImage? bar)
    {
        background?.SetActive(true);
        icon?.SetActive(true);
        if (bar is not null)
        {
            bar.FillAmount = 1f;
            bar.Obj.SetActive(true);
        }
    }

    private static void HideBar(SceneObject? background, SceneObject? icon, UiImage? bar)
    {
        icon?.SetActive(false);
        background?.SetActive(false);
        bar?.Obj.SetActive(false);
    }

    private static void SetFill(UiImage? bar, float fill)
    {
        if (bar is not null)
        {
            bar.FillAmount = Math.Clamp(fill, 0f, 1f);
        }
    }

    private static void SetMaterial(SceneObject? part, Material? material)
    {
        var renderer = part?.GetComponent<MeshRenderer>();
        if (renderer is not null && material is not null)
        {
            renderer.Material = material;
        }
    }

    private static void SetRendererEnabled(SceneObject? part, bool enabled)
    {
        var renderer = part?.GetComponent<MeshRenderer>();
        if (renderer is not null)
        {
            renderer.Enabled = enabled;
        }
    }

    /// <summary>When a power started and how long it lasts, in game time.</summary>
    private sealed class PowerClock
    {
        private double startedAt;
        private float duration;

        public void Start(double now, float seconds)
        {
            startedAt = now;
            duration = seconds;
        }

        public float Left(double now) => (float)Math.Max(0.0, startedAt + duration - now);

        public float Fraction(double now) => duration <= 0f ? 0f : Left(now) / duration;
    }
}
