using System.Diagnostics;
using Gallop.Desktop.Hosting;

namespace Gallop.Desktop.Tests;

public class StartupClockTests
{
    [Theory]
    // The name is in brackets and may hold spaces and brackets of its own; the start time is the 22nd field.
    [InlineData("4242 (Gallop.Desktop) S 1 4242 4242 0 -1 4194304 100 0 0 0 5 1 0 0 20 0 9 0 7654321 123 45", 7654321L)]
    [InlineData("17 (a (b) c) R 1 17 17 0 -1 0 0 0 0 0 0 0 0 0 20 0 1 0 99 0 0", 99L)]
    [InlineData("17 (x) R 1 17 17 0 -1 0 0 0 0 0 0 0 0 0 20 0 1 0", null)]
    [InlineData("no brackets at all", null)]
    public void TheStartTimeIsTakenFromAfterTheProcessName(string stat, long? expected)
    {
        Assert.Equal(expected, StartupClock.StartTicks(stat));
    }

    [Fact]
    public void TheAgeOfTheProcessAgreesWithTheRuntimesOwnStartTimeAndKeepsGrowing()
    {
        var ours = StartupClock.SinceStart();
        var gap = Stopwatch.StartNew();
        using var p = Process.GetCurrentProcess();
        var runtime = (DateTime.Now - p.StartTime).TotalMilliseconds;
        var between = gap.Elapsed.TotalMilliseconds;
        var later = StartupClock.SinceStart();
        // Both count from the kernel's start time of this process. The runtime's reading comes later and dates the
        // boot from a coarse clock (up to a tick early, so its figure errs large); ours is never the larger.
        Assert.InRange(ours, runtime - between - 11, runtime + 1);
        Assert.True(later >= ours);
        Assert.True(ours > 0);
    }
}
