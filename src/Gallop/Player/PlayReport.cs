using System.Runtime.CompilerServices;
using Gallop.Engine;

namespace Gallop.Player;

/// <summary>What the horse did over the life of one world (one process on the desktop): coins booked into the
/// saved total, power-ups picked up by kind, and deaths with the tag of the last fatal contact.</summary>
public sealed class PlayStats
{
    private static readonly ConditionalWeakTable<World, PlayStats> ByWorld = [];

    public int CoinsBooked { get; internal set; }
    public int Deaths { get; internal set; }

    /// <summary>Tag of the obstacle that ended the last run ("Train", "SmallBarigade", "LargeBarigade"), or null.</summary>
    public string? DeathCause { get; internal set; }

    public int Magnets { get; internal set; }
    public int JetPacks { get; internal set; }
    public int SavePowers { get; internal set; }

    public int PowerUps => Magnets + JetPacks + SavePowers;

    /// <summary>Frame of the first pick-up of each kind and of the last fatal contact, or -1 (for scripted checks
    /// that want a screenshot of each).</summary>
    public long FirstMagnetFrame { get; internal set; } = -1;
    public long FirstJetPackFrame { get; internal set; } = -1;
    public long FirstSavePowerFrame { get; internal set; } = -1;
    public long DeathFrame { get; internal set; } = -1;

    public const int Magnet = 0;
    public const int JetPack = 1;
    public const int SavePower = 2;

    /// <summary>Game seconds the last magnet, jet pack and save power to end stayed on; -1 while none has.</summary>
    public double[] LastPowerSeconds { get; } = [-1, -1, -1];

    internal void PowerEnded(int kind, bool wasOn, double seconds)
    {
        if (wasOn)
        {
            LastPowerSeconds[kind] = Math.Round(seconds, 3);
        }
    }

    public static PlayStats For(World world) => ByWorld.GetValue(world, static _ => new PlayStats());
}

/// <summary>Fields of the run report that this part of the game owns.</summary>
public static class PlayReport
{
    public static void Add(World world, IDictionary<string, object?> report)
    {
        var stats = PlayStats.For(world);
        report["coinsBooked"] = stats.CoinsBooked;
        report["powerUps"] = new Dictionary<string, object?>
        {
            ["magnet"] = stats.Magnets,
            ["jetPack"] = stats.JetPacks,
            ["savePower"] = stats.SavePowers,
        };
        report["deaths"] = stats.Deaths;
        report["deathCause"] = stats.DeathCause;
        report["powerUpFrames"] = new Dictionary<string, object?>
        {
            ["magnet"] = Frame(stats.FirstMagnetFrame),
            ["jetPack"] = Frame(stats.FirstJetPackFrame),
            ["savePower"] = Frame(stats.FirstSavePowerFrame),
        };
        report["deathFrame"] = Frame(stats.DeathFrame);
        // How long the last magnet, jet pack and save power stayed on, in game seconds (null: none ended yet).
        report["powerSeconds"] = new Dictionary<string, object?>
        {
            ["magnet"] = Seconds(stats.LastPowerSeconds[PlayStats.Magnet]),
            ["jetPack"] = Seconds(stats.LastPowerSeconds[PlayStats.JetPack]),
            ["savePower"] = Seconds(stats.LastPowerSeconds[PlayStats.SavePower]),
        };
    }

    private static object? Seconds(double s) => s < 0 ? null : s;

    private static object? Frame(long frame) => frame < 0 ? null : frame;
}
