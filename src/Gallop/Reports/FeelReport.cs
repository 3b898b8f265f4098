/*
 * Copies one world's feel figures, looked up through FeelStats.For, into a nested dictionary under
 * the report's "feel" key, replacing an entry already there.
 */
using Gallop.Engine;
using Gallop.Player;

namespace Gallop.Reports;

/// <summary>Fields of the run report that the run's feel owns.</summary>
public static class FeelReport
{
    public static void Add(World world, IDictionary<string, object?> report)
    {
        var s = FeelStats.For(world);
        report["feel"] = new Dictionary<string, object?>
        {
            ["coachFrame"] = Frame(s.FirstCoachFrame),
            ["coachPrompts"] = s.CoachPrompts,
            ["coachNowFrame"] = Frame(s.FirstCoachNowFrame),
            ["rollFrame"] = Frame(s.FirstRollFrame),
            ["rolls"] = s.Rolls,
            ["jumpFrame"] = Frame(s.FirstJumpFrame),
            ["sparkleFrame"] = Frame(s.FirstSparkleFrame),
            ["sparkles"] = s.Sparkles,
            ["crashStopFrame"] = Frame(s.CrashStopFrame),
            ["crashStopTag"] = s.CrashStopTag,
            ["newBestFrame"] = Frame(s.NewBestFrame),
            ["insideTrainFrame"] = Frame(s.FirstInsideTrainFrame),
            ["insideTrainFrames"] = s.InsideTrainFrames,
        };
    }

    /// <summary>
    /// Negative frames become null and the rest pass through: -1 gives null, while 0 stays 0 and so
    /// still reads as a frame that happened.
    /// </summary>
    private static object? Frame(long frame) => frame < 0 ? null : frame;
}
