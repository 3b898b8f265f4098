/*
 * Checks that StartupWork runs its function on another thread, and that Wait blocks until it ends,
 * then returns the result or rethrows the exception each time it is asked.
 */
using Gallop.Desktop.Hosting;

namespace Gallop.Desktop.Tests;

public class StartupWorkTests
{
    [Fact]
    public void TheWindowsThreadWaitsForWorkStillRunningAndGetsItsResult()
    {
        // Holds the work in mid-run, so the checks before Set cannot race with its end.
        using var release = new ManualResetEventSlim();
        var caller = Environment.CurrentManagedThreadId;
        var ranOn = 0;
        var work = new StartupWork<string>("test", () =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            release.Wait();
            return "world";
        });
        Assert.False(work.IsCompletedSuccessfully);
        // Waits on a second thread, since waiting here would block the test before it reaches Set.
        var waiting = new Thread(() => Assert.Equal("world", work.Wait()));
        waiting.Start();
        // Still held: the waiter must not have come back with a default result.
        Assert.False(waiting.Join(100));
        release.Set();
        Assert.True(waiting.Join(5000));
        Assert.Equal("world", work.Wait());
        Assert.True(work.IsCompletedSuccessfully);
        Assert.NotEqual(caller, ranOn);
    }

    [Fact]
    public void AFailedBuildRethrowsItsOwnExceptionAndIsNotCountedAsDone()
    {
        var work = new StartupWork<object>("test", () => throw new UsageException("--scene: no scene named 'x'"));
        // Assert.Throws wants this exact type, so a wrapping AggregateException would fail.
        var e = Assert.Throws<UsageException>(() => work.Wait());
        Assert.Equal("--scene: no scene named 'x'", e.Message);
        Assert.Equal(2, e.ExitCode);
        Assert.False(work.IsCompletedSuccessfully);
        // Asking again gives the same failure, not a null result.
        Assert.Throws<UsageException>(() => work.Wait());
    }
}
