using Gallop.Engine;
using Gallop.Player;
using Gallop.Track;

namespace Gallop.Reports;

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
