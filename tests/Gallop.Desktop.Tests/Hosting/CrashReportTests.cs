/*
 * Checks the crash file written by CrashReport, the debug switch that forces a crash, and the
 * version text from BuildInfo. The file tests pass a caught exception and a fixed time to
 * CrashReport.Write, then read back the file at the path it returns. xUnit builds a new instance
 * for each test, so each gets its own temporary directory, removed again by Dispose.
 */
using Gallop.Desktop.Hosting;
using Gallop.Engine.Services;

namespace Gallop.Desktop.Tests;

/// <summary>What an error that stops the game leaves for a bug report, and the version it names.</summary>
[Collection(GameStateCollection.Name)]
public sealed class CrashReportTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "gallop-crash-" + Guid.NewGuid().ToString("N"));

    public CrashReportTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Throws and catches rather than just constructing the exception, because .NET fills in the
    /// stack trace at the throw; the report is later searched for a stack line holding this
    /// method's name.
    /// </summary>
    private static Exception Thrown()
    {
        try
        {
            throw new InvalidOperationException("the track ran out");
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }

    [Fact]
    public void The_file_names_the_build_the_error_its_stack_and_the_logs_last_lines()
    {
        var log = Enumerable.Range(1, 100).Select(i => $"debug line {i}");
        // This gallop.log in the report's directory is the only source of a tail here, since the
        // log argument of Write is null.
        File.WriteAllLines(Path.Combine(dir, "gallop.log"), log);
        var at = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);

        var path = CrashReport.Write(dir, Thrown(), null, at);

        Assert.Equal(Path.Combine(dir, "crash-20260304-050607.txt"), path);
        var lines = File.ReadAllLines(path!);
        Assert.Contains("version: " + BuildInfo.Version, lines);
        Assert.Contains(lines, l => l.StartsWith("system: ", StringComparison.Ordinal) && l.Contains(".NET ", StringComparison.Ordinal));
        Assert.Contains("error: System.InvalidOperationException: the track ran out", lines);
        Assert.Contains(lines, l => l.Contains(nameof(Thrown), StringComparison.Ordinal) && l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        var tail = lines.SkipWhile(l => l != "last log lines:").Skip(1).ToArray();
        // Range takes a start and a count, so starting at 100 - LogLines + 1 makes the last
        // expected line number 100. Lines must stay in order, each indented by two spaces.
        Assert.Equal(Enumerable.Range(100 - CrashReport.LogLines + 1, CrashReport.LogLines).Select(i => $"  debug line {i}"), tail);
    }

    [Fact]
    public void Two_crashes_in_one_second_keep_both_files_and_without_a_log_file_the_errors_are_the_tail()
    {
        var log = new GameLog();
        log.Error("no sound device");
        var at = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);

        var first = CrashReport.Write(dir, Thrown(), log, at);
        // The same time gives the same base name, so the second file must take the suffix -2
        // instead of overwriting the first.
        var second = CrashReport.Write(dir, Thrown(), log, at);

        Assert.NotEqual(first, second);
        Assert.EndsWith("crash-20260304-050607-2.txt", second);
        Assert.Equal("  no sound device", File.ReadAllLines(second!)[^1]);
        Assert.Equal(2, Directory.GetFiles(dir, "crash-*.txt").Length);
    }

    [Fact]
    public void The_debug_switch_stops_a_headless_ride_at_the_frame_asked_for()
    {
        // The crash frame, 90, lies well below the 600 frames asked for, so the ride cannot finish
        // normally first. Its data goes under the temporary directory and is deleted with it.
        var options = new Options
        {
            Headless = true,
            Frames = 600,
            Seed = 5,
            Scene = "Game Play",
            Autoplay = true,
            DataDirectory = Path.Combine(dir, "data"),
            CrashAtFrame = 90,
        };
        using var session = GameSession.Create(options);
        Assert.Throws<DeliberateCrashException>(() => HeadlessHost.Run(session, () => false));
        Assert.Equal(90, session.Frame);
    }

    /// <summary>
    /// The part after the plus sign is cut to seven characters; abc is shorter and stays whole, as
    /// does a version with no plus sign.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.0")]
    [InlineData("1.0.0+7519beb6afdeaf66b1ed7824a02abe974aeafa38", "1.0.0+7519beb")]
    [InlineData("2.1.0-beta.3+abc", "2.1.0-beta.3+abc")]
    public void The_version_keeps_a_short_commit(string stamped, string shown)
    {
        Assert.Equal(shown, BuildInfo.Shorten(stamped));
    }

    [Fact]
    public void The_version_is_the_one_the_build_stamped()
    {
        // ToString(3) drops the fourth number of the assembly version, and the split drops any
        // commit, leaving both sides as three numbers.
        Assert.Equal(typeof(GameSession).Assembly.GetName().Version!.ToString(3), BuildInfo.Version.Split('+')[0]);
    }
}
