using System.Collections;
using Gallop.Engine.Audio;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Engine.Timing;
using Gallop.Engine.UI;
using Gallop.Run;
using Gallop.Track;

namespace Gallop.Player;

/// <summary>
/// On/off state of the horse's power-ups, kept by kind. Switches each on at its pick-up and off after its duration (a
/// second pick-up restarts the duration), keeps the bars on the display showing the time left, and leaves the rest
/// of what a power does to its behaviour in the table (<see cref="PowerUp.Behaviour"/>). The named flags and bar
/// fields are views of the per-kind state, so they cannot disagree with it.
/// </summary>
public sealed class PlayerPowerManager : Component
{
    public const string RunMagnetClip = PowerUps.RunMagnetClip;
    public const string FlyingClip = PowerUps.FlyingClip;
    public const string JumpClip = "Jump";

    /// <summary>The galloping sound comes back this long after the jet pack ends.</summary>
    public const float HorseRunSoundDelay = JetPackBehaviour.HorseRunSoundDelay;

    public static PlayerPowerManager? instance;

    private readonly PowerState[] powers;

    // The named powers' states, held apart as well for the flags read every frame and for every coin.
    private readonly PowerState magnetState;
    private readonly PowerState jetPackState;
    private readonly PowerState savePowerState;

    public PlayerPowerManager()
    {
        powers = [.. PowerUps.All.Select(p => new PowerState(p, this))];
        (magnetState, jetPackState, savePowerState) = (Of(PowerUpKind.Magnet), Of(PowerUpKind.JetPack), Of(PowerUpKind.SavePower));
    }

    public bool isMagnetEnabled { get => magnetState.On; set => magnetState.On = value; }
    public bool isJetpackEnabled { get => jetPackState.On; set => jetPackState.On = value; }
    public bool isSavePower { get => savePowerState.On; set => savePowerState.On = value; }

    /// <summary>Set when the jet pack ends; the horse's next landing clears it.</summary>
    public bool isJetPackJustTurnedOff;

    public SceneObject? MagnetBarBg { get => Of(PowerUpKind.Magnet).Background; set => Of(PowerUpKind.Magnet).Background = value; }
    public SceneObject? JetPackBarBg { get => Of(PowerUpKind.JetPack).Background; set => Of(PowerUpKind.JetPack).Background = value; }
    public SceneObject? SavePowerBarBg { get => Of(PowerUpKind.SavePower).Background; set => Of(PowerUpKind.SavePower).Background = value; }

    /// <summary>The bars; their fill amount shows the time left.</summary>
    public UiImage? MagnetBarPower { get => Of(PowerUpKind.Magnet).Bar; set => Of(PowerUpKind.Magnet).Bar = value; }
    public UiImage? JetPackBarPower { get => Of(PowerUpKind.JetPack).Bar; set => Of(PowerUpKind.JetPack).Bar = value; }
    public UiImage? SavePowerBarPower { get => Of(PowerUpKind.SavePower).Bar; set => Of(PowerUpKind.SavePower).Bar = value; }

    public SceneObject? MagnetIcon { get => Of(PowerUpKind.Magnet).Icon; set => Of(PowerUpKind.Magnet).Icon = value; }
    public SceneObject? JetPackIcon { get => Of(PowerUpKind.JetPack).Icon; set => Of(PowerUpKind.JetPack).Icon = value; }
    public SceneObject? SavePowerIcon { get => Of(PowerUpKind.SavePower).Icon; set => Of(PowerUpKind.SavePower).Icon = value; }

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

    /// <summary>Seconds of game time left of each power; 0 while it is off.</summary>
    public float MagnetTimeLeft => TimeLeft(PowerUpKind.Magnet);
    public float JetPackTimeLeft => TimeLeft(PowerUpKind.JetPack);
    public float SavePowerTimeLeft => TimeLeft(PowerUpKind.SavePower);

    /// <summary>The state of one power.</summary>
    public PowerState Of(PowerUpKind kind) => powers[PowerUps.Index(kind)];

    public bool IsOn(PowerUpKind kind) => Of(kind).On;

    public float TimeLeft(PowerUpKind kind)
    {
        var p = Of(kind);
        return p.On ? p.Left(Time.Time) : 0f;
    }

    protected override void OnCreate() => instance = this;

    /// <summary>Hands a power's display row (icon, background, bar) to its state.</summary>
    public void SetBar(PowerUpKind kind, SceneObject icon, SceneObject background, UiImage bar)
    {
        var p = Of(kind);
        (p.Icon, p.Background, p.Bar) = (icon, background, bar);
    }

    protected override void OnFirstFrame() => Log.Debug(isJetpackEnabled ? "isJetpackEnabledTrue" : "isJetpackEnabledFalse");

    public void EnableMagnet() => Enable(PowerUpKind.Magnet);

    public void EnableJetPack() => Enable(PowerUpKind.JetPack);

    public void EnableSavePower() => Enable(PowerUpKind.SavePower);

    public void DisableMagnet() => Disable(PowerUpKind.Magnet);

    public void DisableJetPack() => Disable(PowerUpKind.JetPack);

    public void DisableSavePower() => Disable(PowerUpKind.SavePower);

    /// <summary>Switches a power on for its duration in this run; on again, it restarts the duration and refills the
    /// bar.</summary>
    public void Enable(PowerUpKind kind)
    {
        var p = Of(kind);
        p.Power.Behaviour.Starting(this, p, PlayerScript.instance!);
        p.OnAt = p.On ? p.OnAt : Time.Time;
        p.On = true;
        p.End.Cancel();
        var duration = GameManager.instance!.DurationOf(p.Power);
        ShowBar(p);
        p.Start(Time.Time, duration);
        p.End = CallLater(p.DisableNow, duration);
        p.Power.Behaviour.Started(this, p);
    }

    /// <summary>Switches a power off, as its duration's end does; the spawner may place the next pick-up.</summary>
    public void Disable(PowerUpKind kind)
    {
        var p = Of(kind);
        var player = PlayerScript.instance;
        FreeSpawner();
        p.Power.Behaviour.Ending(this, p, player);
        PlayStats.For(World).PowerEnded(kind, p.On, Time.Time - p.OnAt);
        p.On = false;
        p.Power.Behaviour.Ended(this, p, player);
        HideBar(p);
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
        for (var i = 0; i < powers.Length; i++)
        {
            var p = powers[i];
            if (p.On)
            {
                // Each bar shows the share of its power's time that is left, so it is empty as the power ends.
                SetFill(p.Bar, p.Fraction(now));
                p.Power.Behaviour.Frame(this, p);
            }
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

    private static void ShowBar(PowerState p)
    {
        p.Background?.SetActive(true);
        p.Icon?.SetActive(true);
        if (p.Bar is not null)
        {
            p.Bar.FillAmount = 1f;
            p.Bar.Obj.SetActive(true);
        }
    }

    private static void HideBar(PowerState p)
    {
        p.Icon?.SetActive(false);
        p.Background?.SetActive(false);
        p.Bar?.Obj.SetActive(false);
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
}

/// <summary>One power's state in a run: on or off, when it came on and when it ends (game time), its display row, its
/// pending end and the sequence its behaviour runs, if any.</summary>
public sealed class PowerState
{
    private double startedAt;
    private float duration;

    internal PowerState(PowerUp power, PlayerPowerManager manager)
    {
        Power = power;
        DisableNow = () => manager.Disable(power.Kind);
    }

    public PowerUp Power { get; }

    public bool On { get; set; }

    /// <summary>When the power came on (a second pick-up keeps it), for the report's measured durations.</summary>
    public double OnAt { get; set; }

    public SceneObject? Icon { get; set; }
    public SceneObject? Background { get; set; }
    public UiImage? Bar { get; set; }

    /// <summary>Its behaviour's sequence (the save power's look).</summary>
    public Sequence? Sequence { get; set; }

    internal ScheduledCall End { get; set; }

    // Made once, so scheduling the end allocates nothing.
    internal Action DisableNow { get; }

    internal void Start(double now, float seconds)
    {
        startedAt = now;
        duration = seconds;
    }

    internal float Left(double now) => (float)Math.Max(0.0, startedAt + duration - now);

    internal float Fraction(double now) => duration <= 0f ? 0f : Left(now) / duration;
}
