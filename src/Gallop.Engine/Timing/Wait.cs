namespace Gallop.Engine.Timing;

/// <summary>What a timed sequence yields to wait: null waits one frame, <see cref="Seconds"/> waits scaled time.</summary>
public sealed class Wait
{
    private static readonly Dictionary<float, Wait> Cache = [];
    private static readonly Lock Gate = new();
    private const int MaxCached = 512;

    private Wait(float seconds) => Duration = seconds;

    public float Duration { get; }

    /// <summary>A shared, immutable wait of this many scaled seconds (no allocation once a length was used).</summary>
    public static Wait Seconds(float seconds)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(seconds, out var w))
            {
                w = new Wait(seconds);
                // Lengths drawn at random would grow the cache without end; past a few hundred they are not kept.
                if (Cache.Count < MaxCached)
                {
                    Cache[seconds] = w;
                }
            }
            return w;
        }
    }
}
