using System.Runtime.CompilerServices;
using Gallop.Engine;
using Gallop.Track;

namespace Gallop.Player;

/// <summary>What the horse did over the life of one world (one process on the desktop): coins booked into the
/// saved total, power-ups picked up by kind, and deaths with the tag of the last fatal contact.</summary>
public sealed class PlayStats
{
    private static readonly ConditionalWeakTable<World, PlayStats> ByWorld = [];

    public int CoinsBooked { get; internal set; }

    /// <summary>Coins the shop and the horse selection took for upgrades and horses.</summary>
    public int CoinsSpent { get; internal set; }

    /// <summary>Coins granted for watched rewarded videos.</summary>
    public int CoinsRewarded { get; internal set; }
    public int Deaths { get; internal set; }

    /// <summary>Tag of the obstacle that ended the last run ("Train", "SmallBarigade", "LargeBarigade"), or null.</summary>
    public string? DeathCause { get; internal set; }

    private readonly int[] pickedUp = new int[Track.PowerUps.All.Count];
    private readonly long[] firstPickUp = new long[Track.PowerUps.All.Count];

    private readonly double[] lastPowerSeconds = new double[Track.PowerUps.All.Count];

    private PlayStats()
    {
        Array.Fill(firstPickUp, -1L);
        Array.Fill(lastPowerSeconds, -1.0);
    }

    public int Magnets => PickedUp(PowerUpKind.Magnet);
    public int JetPacks => PickedUp(PowerUpKind.JetPack);
    public int SavePowers => PickedUp(PowerUpKind.SavePower);

    public int PowerUps => pickedUp.Sum();

    /// <summary>Frame of the first pick-up of each kind and of the last fatal contact, or -1 (for scripted checks
    /// that want a screenshot of each).</summary>
    public long FirstMagnetFrame => FirstPickUpFrame(PowerUpKind.Magnet);
    public long FirstJetPackFrame => FirstPickUpFrame(PowerUpKind.JetPack);
    public long FirstSavePowerFrame => FirstPickUpFrame(PowerUpKind.SavePower);
    public long DeathFrame { get; internal set; } = -1;

    public int PickedUp(PowerUpKind kind) => pickedUp[(int)kind];

    public long FirstPickUpFrame(PowerUpKind kind) => firstPickUp[(int)kind];

    /// <summary>Game seconds the last power of a kind to end stayed on; -1 while none has.</summary>
    public double LastPowerSeconds(PowerUpKind kind) => lastPowerSeconds[(int)kind];

    internal void PowerEnded(PowerUpKind kind, bool wasOn, double seconds)
    {
        if (wasOn)
        {
            lastPowerSeconds[(int)kind] = Math.Round(seconds, 3);
        }
    }

    public static PlayStats For(World world) => ByWorld.GetValue(world, static _ => new PlayStats());

    internal void CountPickUp(PowerUpKind kind, long frame)
    {
        pickedUp[(int)kind]++;
        if (firstPickUp[(int)kind] < 0)
        {
            firstPickUp[(int)kind] = frame;
        }
    }
}

/// <summary>Fields of the run report that this part of the game owns.</summary>
public static class PlayReport
{
    public static void Add(World world, IDictionary<string, object?> report)
    {
        var stats = PlayStats.For(world);
        report["coinsBooked"] = stats.CoinsBooked;
        report["coinsSpent"] = stats.CoinsSpent;
        report["coinsRewarded"] = stats.CoinsRewarded;
        var counts = new Dictionary<string, object?>();
        var frames = new Dictionary<string, object?>();
        var seconds = new Dictionary<string, object?>();
        foreach (var p in Track.PowerUps.All)
        {
            counts[p.Key] = stats.PickedUp(p.Kind);
            frames[p.Key] = Frame(stats.FirstPickUpFrame(p.Kind));
            seconds[p.Key] = Seconds(stats.LastPowerSeconds(p.Kind));
        }
        report["powerUps"] = counts;
        report["deaths"] = stats.Deaths;
        report["deathCause"] = stats.DeathCause;
        report["powerUpFrames"] = frames;
        report["deathFrame"] = Frame(stats.DeathFrame);
        // How long the last power of each kind stayed on, in game seconds (null: none ended yet).
        report["powerSeconds"] = seconds;
    }

    private static object? Seconds(double s) => s < 0 ? null : s;

    private static object? Frame(long frame) => frame < 0 ? null : frame;
}
