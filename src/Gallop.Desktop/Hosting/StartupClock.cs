using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Gallop.Desktop.Hosting;

/// <summary>
/// Milliseconds since the process was started, as the kernel counts it (the start time in /proc/self/stat,
/// which is when the launching shell forked, so the runtime's own start-up is included). The kernel keeps that
/// start in 10-ms ticks, rounded down, so a figure is never smaller than the real one and at most 10 ms larger.
/// Read once, then carried on by the monotonic clock: a mark costs one clock read, not a file read.
/// </summary>
internal static partial class StartupClock
{
    private static readonly object Gate = new();
    private static long anchor;
    private static double anchorMs = double.NaN;

    /// <summary>When <c>Main</c> was entered (the runtime's start-up before it), set by the program.</summary>
    public static double EntryMs { get; set; }

    /// <summary>When the world was ready on the thread that built it while the window opened.</summary>
    public static double BuiltMs { get; set; }

    /// <summary>Milliseconds from process start to now; falls back to the runtime's view where /proc is missing.</summary>
    public static double SinceStart()
    {
        lock (Gate)
        {
            if (double.IsNaN(anchorMs))
            {
                anchorMs = ReadSinceStart(out anchor);
            }
        }
        return anchorMs + Stopwatch.GetElapsedTime(anchor).TotalMilliseconds;
    }

    /// <summary>The process's age, and the monotonic clock's reading at the same moment (taken right after the
    /// boot clock's, not before the file read and library look-ups that come first).</summary>
    private static double ReadSinceStart(out long at)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var ticks = StartTicks(File.ReadAllText("/proc/self/stat"));
                var hz = SysConf(ClockTicksName);
                if (ticks is long t && hz > 0 && ClockGetTime(ClockBootTime, out var now) == 0)
                {
                    at = Stopwatch.GetTimestamp();
                    return (now.Seconds * 1000.0) + (now.Nanoseconds / 1e6) - (t * 1000.0 / hz);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
        using var p = Process.GetCurrentProcess();
        var start = p.StartTime;
        at = Stopwatch.GetTimestamp();
        return (DateTime.Now - start).TotalMilliseconds;
    }

    /// <summary>The start time field (the 22nd) of a /proc/PID/stat line; the name in brackets may hold spaces.</summary>
    internal static long? StartTicks(string stat)
    {
        var close = stat.LastIndexOf(')');
        if (close < 0)
        {
            return null;
        }
        // Fields after the name start with the state, the 3rd field; the start time is the 22nd.
        var fields = stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        const int index = 22 - 3;
        return fields.Length > index && long.TryParse(fields[index], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    private const int ClockBootTime = 7;
    private const int ClockTicksName = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    [LibraryImport("libc", EntryPoint = "sysconf")]
    private static partial long SysConf(int name);
}
