using System.Diagnostics;
using Gallop.Engine.Hosting;

namespace Gallop.Desktop.Hosting;

/// <summary>
/// Times one fixed job, about as long as a simulated frame, many times back to back: the spread the machine itself
/// puts on identical work at that moment. A shared machine has quick and slow spells of a few seconds; a measured
/// headless ride reports this beside its own figures. Busy spells show in its p99; a spell that slows only work with
/// a larger footprint, such as the game's, can leave it unmoved.
/// </summary>
internal static class JitterProbe
{
    /// <summary>Rides of at least this many frames are measurements and get the probe.</summary>
    public const long MeasuredFrames = 10_000;

    private const int Runs = 20_000;
    private const int Steps = 1_300;
    private const int Stride = 17;

    /// <summary>The job's times in microseconds (one warm-up pass first, untimed).</summary>
    public static Percentiles Measure()
    {
        // About 200 KB touched in a scattered order, like a frame's walk over its objects.
        var data = new float[50_000];
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = i * 0.5f;
        }
        double sink = 0;
        for (var i = 0; i < Runs / 4; i++)
        {
            sink += Job(data, i);
        }
        var micros = new List<float>(Runs);
        for (var i = 0; i < Runs; i++)
        {
            var t = Stopwatch.GetTimestamp();
            sink += Job(data, i);
            micros.Add((float)(Stopwatch.GetElapsedTime(t).TotalMilliseconds * 1000.0));
        }
        GC.KeepAlive(sink);
        return Percentiles.Of(micros);
    }

    private static double Job(float[] data, int seed)
    {
        double sum = 0;
        var j = seed;
        for (var i = 0; i < Steps; i++)
        {
            j = (j + Stride) % data.Length;
            sum += MathF.Sqrt(data[j]) * 1.0001;
        }
        return sum;
    }
}
