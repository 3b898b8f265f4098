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
    }

    private static object? Frame(long frame) => frame < 0 ? null : frame;
}
