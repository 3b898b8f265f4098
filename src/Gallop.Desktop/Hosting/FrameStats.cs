namespace Gallop.Desktop.Hosting;

/// <summary>Per-frame timings and allocations kept for the report; storage is reserved up front.</summary>
internal sealed class FrameStats
{
    private readonly List<float> frameMs;
    private readonly List<float> updateMicros;
    private readonly List<long> allocated;

    public FrameStats(int expectedFrames)
    {
        var n = Math.Clamp(expectedFrames, 64, 1 << 20);
        frameMs = new List<float>(n);
        drawMs.Capacity = n;
        presentMs.Capacity = n;
        hostMs.Capacity = n;
        updateMicros = new List<float>(n);
        allocated = new List<long>(n);
    }

    private readonly List<float> drawMs = [];
    private readonly List<float> presentMs = [];
    private readonly List<float> hostMs = [];

    private readonly List<float> autopilotMicros = [];
    private readonly List<float> frameMsWithAutopilot = [];

    public int Count => frameMs.Count;

    /// <summary>The autopilot's planning in a frame, and the whole frame with it included.</summary>
    public void AddAutopilot(double wholeFrameMilliseconds, double thinkingMicroseconds)
    {
        frameMsWithAutopilot.Add((float)wholeFrameMilliseconds);
        autopilotMicros.Add((float)thinkingMicroseconds);
    }

    public bool AutopilotThought => autopilotMicros.Exists(static m => m > 0f);

    public Percentiles AutopilotMicros => Percentiles.Of(autopilotMicros);

    public Percentiles FrameMsWithAutopilot => Percentiles.Of(frameMsWithAutopilot);

    /// <summary>Sum of the whole frames, autopilot included.</summary>
    public double TotalMsWithAutopilot
    {
        get
        {
            double sum = 0;
            foreach (var v in frameMsWithAutopilot)
            {
                sum += v;
            }
            return sum;
        }
    }

    /// <summary>Where a window frame's time went: building and submitting the draws, and the swap that waits for
    /// the rasteriser to finish them.</summary>
    public void AddPhases(double draw, double present, double host)
    {
        drawMs.Add((float)draw);
        presentMs.Add((float)present);
        hostMs.Add((float)host);
    }

    /// <summary>Whole frames less their simulation: what the window, input, drawing and sound cost.</summary>
    public Percentiles HostMs => Percentiles.Of(hostMs);

    public Percentiles DrawMs => Percentiles.Of(drawMs);

    public Percentiles PresentMs => Percentiles.Of(presentMs);

    public void Add(double frameMilliseconds, double updateMicroseconds, long allocatedBytes)
    {
        frameMs.Add((float)frameMilliseconds);
        updateMicros.Add((float)updateMicroseconds);
        allocated.Add(allocatedBytes);
    }

    public Percentiles FrameMs => Percentiles.Of(frameMs);

    public Percentiles UpdateMicros => Percentiles.Of(updateMicros);

    /// <summary>Mean bytes allocated per frame over the last 80% of frames (start-up allocations left out).</summary>
    public double AllocatedBytesPerFrame
    {
        get
        {
            if (allocated.Count == 0)
            {
                return 0;
            }
            var from = allocated.Count / 5;
            double sum = 0;
            for (var i = from; i < allocated.Count; i++)
            {
                sum += allocated[i];
            }
            return sum / (allocated.Count - from);
        }
    }
}

internal readonly record struct Percentiles(double P50, double P95, double P99, double Max)
{
    public static Percentiles Of(List<float> values)
    {
        if (values.Count == 0)
        {
            return default;
        }
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return new Percentiles(At(sorted, 0.50), At(sorted, 0.95), At(sorted, 0.99), sorted[^1]);
    }

    /// <summary>Nearest-rank percentile.</summary>
    private static double At(float[] sorted, double q)
    {
        var rank = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
