using System.Diagnostics;

namespace Gallop.Engine.Hosting;

/// <summary>
/// The per-frame figures of a world: whole frames (without the wait for the next beat), the simulation part
/// (simulate and finish), drawing and the swap, the host's share, and allocations. Time that stands in for a
/// player (an autopilot's planning) is handed in through <see cref="Exclude"/> and left out of the figures,
/// which keep it on its own. The <see cref="FrameDriver"/> marks the frame's parts; storage is reserved up front.
/// </summary>
public sealed class FrameProfile
{
    private readonly List<float> frameMs = [];
    private readonly List<float> updateMicros = [];
    private readonly List<long> allocated = [];
    private readonly List<float> drawMs = [];
    private readonly List<float> presentMs = [];
    private readonly List<float> hostMs = [];
    private readonly List<float> excludedMicros = [];
    private readonly List<float> frameMsWithExcluded = [];
    // Garbage collections (any generation) that ran during each frame.
    private readonly List<byte> collections = [];
    private int gcAtStart;
    // The process's CPU time (all threads, 100-ns units) and the wall clock as each frame opens.
    private readonly List<long> cpuAtStart = [];
    private readonly List<long> wallAtStart = [];

    private long excludedTicks;
    private long frameStart;
    private long frameEnd;
    private long alloc0;
    private long excluded0;
    private long leftOut;
    private long updateTicks;
    private long drawTicks;
    private long presentTicks;

    /// <summary>Makes room for this many frames, so that keeping the figures allocates nothing while they run.</summary>
    public void Reserve(int expectedFrames)
    {
        var n = Math.Clamp(expectedFrames, 64, 1 << 20);
        foreach (var list in new[] { frameMs, updateMicros, drawMs, presentMs, hostMs, excludedMicros, frameMsWithExcluded })
        {
            list.Capacity = Math.Max(list.Capacity, n);
        }
        allocated.Capacity = Math.Max(allocated.Capacity, n);
        collections.Capacity = Math.Max(collections.Capacity, n);
        cpuAtStart.Capacity = Math.Max(cpuAtStart.Capacity, n);
        wallAtStart.Capacity = Math.Max(wallAtStart.Capacity, n);
    }

    public int Count => frameMs.Count;

    /// <summary>Stopwatch ticks handed in through <see cref="Exclude"/> so far.</summary>
    public long ExcludedTicks => excludedTicks;

    /// <summary>Takes stopwatch ticks spent inside the frame out of its figures (a stand-in for the player's head:
    /// the autopilot's planning). They are kept apart in <see cref="ExcludedMicros"/>.</summary>
    public void Exclude(long ticks) => excludedTicks += ticks;

    /// <summary>A stopwatch reading, for the spans the driver and the host hand in.</summary>
    public static long Now() => Stopwatch.GetTimestamp();

    /// <summary>Opens a frame; returns the stopwatch reading it starts at.</summary>
    public long BeginFrame()
    {
        frameStart = Now();
        cpuAtStart.Add(Environment.CpuUsage.TotalTime.Ticks);
        wallAtStart.Add(frameStart);
        alloc0 = GC.GetAllocatedBytesForCurrentThread();
        gcAtStart = GC.CollectionCount(0);
        excluded0 = excludedTicks;
        leftOut = 0;
        updateTicks = 0;
        drawTicks = 0;
        presentTicks = 0;
        return frameStart;
    }

    /// <summary>Simulation (the world's simulate or finish) from <paramref name="since"/> until now; returns now.</summary>
    public long Simulated(long since) => Add(ref updateTicks, since);

    /// <summary>Building and submitting the draws from <paramref name="since"/> until now; returns now.</summary>
    public long Drew(long since) => Add(ref drawTicks, since);

    /// <summary>The swap from <paramref name="since"/> until now; returns now.</summary>
    public long Presented(long since) => Add(ref presentTicks, since);

    /// <summary>Work inside the frame that is not the game's (saving a screenshot), from <paramref name="since"/>
    /// until now: left out of every figure.</summary>
    public void LeaveOut(long since) => leftOut += Now() - since;

    /// <summary>Closes the frame at the end of the last span handed in and keeps its figures.</summary>
    public void EndFrame()
    {
        var excluded = excludedTicks - excluded0;
        var whole = frameEnd - frameStart - leftOut;
        frameMsWithExcluded.Add((float)Ms(whole));
        excludedMicros.Add((float)(Ms(excluded) * 1000.0));
        var frame = whole - excluded;
        var update = updateTicks - excluded;
        frameMs.Add((float)Ms(frame));
        updateMicros.Add((float)(Ms(update) * 1000.0));
        allocated.Add(GC.GetAllocatedBytesForCurrentThread() - alloc0);
        drawMs.Add((float)Ms(drawTicks - leftOut));
        presentMs.Add((float)Ms(presentTicks));
        hostMs.Add((float)Ms(frame - update));
        collections.Add((byte)Math.Min(255, GC.CollectionCount(0) - gcAtStart));
    }

    /// <summary>The frames from <paramref name="from"/> on that took longer than <paramref name="overMs"/> (the
    /// autopilot's planning left out), slowest first, at most <paramref name="most"/>, each with its parts.</summary>
    public List<SlowFrame> SlowFrames(double overMs, int from, int most, out int count)
    {
        var slow = new List<SlowFrame>();
        count = 0;
        for (var i = Math.Max(0, from); i < frameMs.Count && i < drawMs.Count; i++)
        {
            if (frameMs[i] > overMs)
            {
                count++;
                slow.Add(new SlowFrame(i, frameMs[i], updateMicros[i] / 1000f, drawMs[i], presentMs[i], excludedMicros[i] / 1000f, collections[i]));
            }
        }
        slow.Sort(static (a, b) => b.Ms.CompareTo(a.Ms));
        if (slow.Count > most)
        {
            slow.RemoveRange(most, slow.Count - most);
        }
        return slow;
    }

    /// <summary>Keeps one frame's figures as they are given (tests, hosts that measure on their own).</summary>
    public void Add(double frameMilliseconds, double updateMicroseconds, long allocatedBytes)
    {
        frameMs.Add((float)frameMilliseconds);
        updateMicros.Add((float)updateMicroseconds);
        allocated.Add(allocatedBytes);
    }

    public Percentiles FrameMs => Percentiles.Of(frameMs);

    public Percentiles UpdateMicros => Percentiles.Of(updateMicros);

    /// <summary>The simulation over the last 80% of frames, as <see cref="AllocatedBytesPerFrame"/> counts: headless
    /// frames run hundreds of times faster than real time, so the runtime's first fraction of a second, while it is
    /// still optimising the game's code, covers the first thousand or so frames of a run and sets its p99.</summary>
    public Percentiles SteadyUpdateMicros => Percentiles.Of(updateMicros, updateMicros.Count / 5);

    public Percentiles DrawMs => Percentiles.Of(drawMs);

    public Percentiles PresentMs => Percentiles.Of(presentMs);

    /// <summary>Whole frames less their simulation: what the window, input, drawing and sound cost.</summary>
    public Percentiles HostMs => Percentiles.Of(hostMs);

    /// <summary>Whether any frame had time taken out through <see cref="Exclude"/>.</summary>
    public bool AnyExcluded => excludedMicros.Exists(static m => m > 0f);

    public Percentiles ExcludedMicros => Percentiles.Of(excludedMicros);

    /// <summary>Whole frames with the excluded time put back.</summary>
    public Percentiles FrameMsWithExcluded => Percentiles.Of(frameMsWithExcluded);

    /// <summary>Sum of the whole frames, excluded time included.</summary>
    public double TotalMsWithExcluded
    {
        get
        {
            double sum = 0;
            foreach (var v in frameMsWithExcluded)
            {
                sum += v;
            }
            return sum;
        }
    }

    /// <summary>Cores the whole process kept busy (CPU seconds of all its threads, the rasteriser's and the sound's
    /// included, per wall second, waits between frames included) over the last 80% of frames, as
    /// <see cref="AllocatedBytesPerFrame"/> counts: what a player's machine feels as fan noise and battery.</summary>
    public double CpuCoresUsed => CoresUsed(cpuAtStart, wallAtStart, cpuAtStart.Count / 5, cpuAtStart.Count - 1);

    /// <summary>CPU time over wall time between two frame openings of the lists given.</summary>
    public static double CoresUsed(List<long> cpu, List<long> wall, int from, int to)
    {
        if (from < 0 || to >= cpu.Count || to <= from)
        {
            return 0;
        }
        var seconds = (wall[to] - wall[from]) / (double)Stopwatch.Frequency;
        return seconds > 0 ? (cpu[to] - cpu[from]) / (double)TimeSpan.TicksPerSecond / seconds : 0;
    }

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

    private long Add(ref long total, long since)
    {
        var now = Now();
        total += now - since;
        frameEnd = now;
        return now;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}

/// <summary>One slow frame's parts, in milliseconds: the simulation, building and submitting the draws, the swap (mostly
/// waiting for the rasteriser), the autopilot's planning (not counted in <see cref="Ms"/>), and the garbage collections
/// that ran in it.</summary>
public readonly record struct SlowFrame(int Frame, float Ms, float SimMs, float DrawMs, float PresentMs, float AutopilotMs, int Collections);

public readonly record struct Percentiles(double P50, double P95, double P99, double Max)
{
    public static Percentiles Of(List<float> values, int from = 0)
    {
        if (values.Count <= from)
        {
            return default;
        }
        var sorted = values.GetRange(from, values.Count - from).ToArray();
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
