using Gallop.Engine;

namespace Gallop.Run;

/// <summary>Fields of the run report that this part of the game owns.</summary>
public static class RunReport
{
    public static void Add(World world, IDictionary<string, object?> report)
    {
    }
}
