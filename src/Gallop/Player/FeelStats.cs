using System.Runtime.CompilerServices;
using Gallop.Engine;

namespace Gallop.Player;

/// <summary>Frames of the first of each moment that the run's feel shows, over the life of one world, so scripted
/// checks can pick the screenshot of each; -1 until it happened.</summary>
public sealed class FeelStats
{
    private static readonly ConditionalWeakTable<World, FeelStats> ByWorld = [];

    public long FirstCoachFrame = -1;
    public long FirstCoachNowFrame = -1;
    public long FirstRollFrame = -1;
    public long FirstJumpFrame = -1;
    public long FirstSparkleFrame = -1;
    public long CrashStopFrame = -1;
    public string? CrashStopTag;
    public long NewBestFrame = -1;
    public long FirstInsideTrainFrame = -1;

    /// <summary>Frames the horse spent inside a train's car (the save power lets it in).</summary>
    public int InsideTrainFrames;
    public int CoachPrompts;
    public int Rolls;
    public int Sparkles;

    public static FeelStats For(World world) => ByWorld.GetValue(world, static _ => new FeelStats());

    internal static void Mark(ref long frame, long now)
    {
        if (frame < 0)
        {
            frame = now;
        }
    }
}
