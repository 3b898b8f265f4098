using Gallop.Engine;

namespace Gallop.Player;

/// <summary>Fields of the run report that this part of the game owns.</summary>
public static class PlayReport
{
    public static void Add(World world, IDictionary<string, object?> report)
    {
    }
}
