using Gallop.Engine;

namespace Gallop.Track;

/// <summary>Fields of the run report that this part of the game owns.</summary>
public static class TrackReport
{
    public static void Add(World world, IDictionary<string, object?> report)
    {
    }
}
