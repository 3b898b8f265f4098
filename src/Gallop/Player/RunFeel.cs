using System.Numerics;
using Gallop.Content;
using Gallop.Track;
using Gallop.Engine.Audio;
using Gallop.Engine.Physics;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;
using Gallop.Frontend;
using Gallop.Progression;
using Gallop.Run;
using Gallop.Scenes;

namespace Gallop.Player;

/// <summary>
/// What makes the run read at speed, on top of the rules and without changing them: dust thrown up by a roll and
/// trailing behind it, a sparkle and a counter pulse for each coin, the horse stopped against the front of what it
/// ran into, and a short camera shake on that crash. Sits on the horse so it hears the horse's contacts.
/// </summary>
public sealed class RunFeel : Component
{
    /// <summary>From the horse's position to the tip of its nose, with the gallop's reach.</summary>
    public const float NoseReach = 2.9f;

    public const float CoinPulseSeconds = 0.28f;
    public const float CoinPulseGrowth = 0.4f;

    public GamePlayScript? Run;
    public UiText? CoinText;
    public ParticleEffect? RollDust;

    /// <summary>Dust streaming out behind the horse for as long as the roll's pose holds, at its own rate; it is
    /// emitted from here, not by itself.</summary>
    public ParticleEffect? RollTrail;
    public ParticleEffect? Sparkle;
    public CameraShake? Shake;

    private bool wasRolling;
    private int coins;
    private float pulseLeft;
    private float coinFontSize;
    private bool crashed;

    /// <summary>Coin pulses begun in this scene (each coin taken), for tests and reports.</summary>
    public int CoinPulses { get; private set; }

    /// <summary>Rolls whose dust was thrown up.</summary>
    public int RollBursts { get; private set; }

    /// <summary>The roll's trail streamed out this frame.</summary>
    public bool Trailing { get; private set; }

    private float trailOwed;

    protected override void OnFirstFrame()
    {
        coins = Run?.coinsCollectedVorle ?? 0;
        coinFontSize = CoinText?.FontSize ?? 0f;
    }

    protected override void OnFrame()
    {
        var player = PlayerScript.instance;
        var rolling = player is not null && player.isRolling;
        if (rolling && !wasRolling && Game.gameState == GameState.Playing && player!.controller.IsGrounded)
        {
            RollDust?.Burst(44);
            RollBursts++;
            var stats = FeelStats.For(World);
            stats.Rolls++;
            FeelStats.Mark(ref stats.FirstRollFrame, Time.FrameCount);
        }
        wasRolling = rolling;
        if (player is not null && player.hasJumpedFromGround && !player.controller.IsGrounded)
        {
            FeelStats.Mark(ref FeelStats.For(World).FirstJumpFrame, Time.FrameCount);
        }

        var now = Run?.coinsCollectedVorle ?? coins;
        if (now > coins && Game.gameState == GameState.Playing)
        {
            Sparkle?.Burst(16);
            pulseLeft = CoinPulseSeconds;
            CoinPulses++;
            var stats = FeelStats.For(World);
            stats.Sparkles++;
            FeelStats.Mark(ref stats.FirstSparkleFrame, Time.FrameCount);
        }
        coins = now;
        if (CoinText is not null && coinFontSize > 0f)
        {
            var k = 0f;
            if (pulseLeft > 0f)
            {
                pulseLeft = MathF.Max(0f, pulseLeft - Time.UnscaledDeltaTime);
                k = MathF.Sin(MathF.PI * (1f - pulseLeft / CoinPulseSeconds));
            }
            CoinText.FontSize = coinFontSize * (1f + CoinPulseGrowth * k);
        }
    }

    // After the frame's delayed calls, where a roll's protection ends: the trail streams in exactly the frames that
    // are drawn with the roll's pose, neither one before nor one after.
    protected override void OnLateFrame()
    {
        Trailing = RollTrail is not null && PlayerAnimationController.instance is { RollPosed: true };
        if (!Trailing)
        {
            trailOwed = 0f;
            return;
        }
        trailOwed += RollTrail!.Rate * Time.DeltaTime;
        var n = (int)trailOwed;
        trailOwed -= n;
        RollTrail.Burst(n);
    }

    protected override void OnTriggerContact(BoxCollider other)
    {
        // The contact handler, earlier on the same object, has just ended the run if this box was fatal.
        if (crashed || Game.gameState != GameState.GameOver || !IsObstacle(other.Obj.Tag))
        {
            return;
        }
        crashed = true;
        StopAgainst(Obj, other.WorldBounds);
        var stats = FeelStats.For(World);
        stats.CrashStopFrame = Time.FrameCount;
        stats.CrashStopTag = other.Obj.Tag;
        Shake?.Begin();
    }

    /// <summary>Moves the horse back so its nose touches the near face of the box it ran into, never inside it.</summary>
    public static void StopAgainst(SceneObject horse, Bounds hit)
    {
        var p = horse.Position;
        var front = hit.Min.Z - NoseReach;
        if (p.Z > front)
        {
            horse.Position = p with { Z = front };
        }
    }

    private static bool IsObstacle(string tag) => ObstacleKinds.ForTag(tag) is not null;
}

/// <summary>A short, fading shake of the camera, laid over where the follow script put it this frame.</summary>
public sealed class CameraShake : Component
{
    public const float Seconds = 0.4f;
    public const float Amplitude = 0.45f;

    private float left;
    private float phase;

    public bool Shaking => left > 0f;

    public void Begin()
    {
        left = Seconds;
        phase = 0f;
    }

    protected override void OnLateFrame()
    {
        if (left <= 0f)
        {
            return;
        }
        // Real time: the crash's moment is the same at any speed stage.
        var dt = Time.UnscaledDeltaTime;
        left = MathF.Max(0f, left - dt);
        phase += dt;
        var a = Amplitude * (left / Seconds);
        var offset = new Vector3(MathF.Sin(phase * 71f), MathF.Sin(phase * 53f + 1.3f), 0f) * a;
        Obj.Position += offset;
    }
}

/// <summary>The "new best" moment of the failure dialog: shown when this run went further than the best before it.</summary>
public sealed class NewBest : Component
{
    /// <summary>The best distance before this run began; a resurrected run carries it over from its first part.</summary>
    public const string BestBeforeRunKey = "bestBeforeRun";

    public GamePlayScript? Run;
    public SceneObject? Badge;
    public AudioSource? Fanfare;

    private bool dialogWasOpen;
    private bool continued;
    private bool stored;

    public int BestBefore { get; private set; }

    public bool Showing => Badge is { ActiveSelf: true };

    protected override void OnFirstFrame()
    {
        continued = Prefs.ReadInt(PrefKeys.IsRestart, 0) == 1;
        BestBefore = continued ? Prefs.ReadInt(BestBeforeRunKey, Prefs.ReadInt(PrefKeys.HighScore)) : Prefs.ReadInt(PrefKeys.HighScore);
        Badge?.SetActive(false);
    }

    protected override void OnFrame()
    {
        // Kept for a resurrection, which continues the run in a new scene; written once the run is under way.
        if (!stored && !continued && Game.gameState == GameState.Playing)
        {
            stored = true;
            Prefs.WriteInt(BestBeforeRunKey, BestBefore);
        }
        var open = Run?.GameFailDialogue is { ActiveInHierarchy: true };
        if (open && !dialogWasOpen)
        {
            // A first run sets a best as well, but a best of nothing beaten is no moment.
            var beaten = Run!.Dist > BestBefore && BestBefore > 0;
            Badge?.SetActive(beaten);
            if (beaten)
            {
                FeelStats.For(World).NewBestFrame = Time.FrameCount;
                Fanfare?.Play();
            }
        }
        dialogWasOpen = open;
    }
}
