/*
 * Checks two services: WebPages, which hands https addresses to a process launcher, and GameLog,
 * which writes its lines to a file through a background writer. The launcher is replaced by one
 * that only records, so no test starts a program. The log tests use real temporary files and read
 * them back, after Dispose in one case and while the log is still open in the other.
 */
using Gallop.Engine.Services;

namespace Gallop.Engine.Tests;

public class WebPageTests
{
    private sealed class FakeLauncher : IProcessLauncher
    {
        public readonly List<(string Program, string[] Arguments)> Launched = [];

        /// <summary>
        /// Copies the arguments into a new array, so the record stays as it was at the call even if
        /// the caller reuses its list.
        /// </summary>
        public void Launch(string program, IReadOnlyList<string> arguments) => Launched.Add((program, [.. arguments]));
    }

    [Theory]
    [InlineData("http://example.com/")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("https://example.com/\n; rm -rf ~")]
    [InlineData("not an address")]
    [InlineData("")]
    public void AnythingButAnHttpsAddressIsRefusedWithOneError(string address)
    {
        var launcher = new FakeLauncher();
        var log = new GameLog();
        var pages = new WebPages(launcher, log) { Enabled = true };
        Assert.False(pages.Open(address));
        Assert.Empty(launcher.Launched);
        Assert.Empty(pages.Opened);
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// The query holds &amp; and $( ), which a shell would interpret. The address must arrive
    /// unchanged as the last argument, and the program must not be a shell.
    /// </summary>
    [Fact]
    public void AnHttpsAddressGoesToTheOpenerAsOneArgument()
    {
        var launcher = new FakeLauncher();
        var pages = new WebPages(launcher, new GameLog()) { Enabled = true };
        Assert.True(pages.Open("https://example.com/games?list=all&x=$(id)"));
        var (program, args) = Assert.Single(launcher.Launched);
        Assert.Equal("https://example.com/games?list=all&x=$(id)", args[^1]);
        Assert.DoesNotContain(program, new[] { "sh", "bash", "cmd", "cmd.exe" });
    }

    [Fact]
    public void HeadlessOpenOnlyRecords()
    {
        var launcher = new FakeLauncher();
        // Enabled is left unset here, and that alone makes Open record the address and report
        // success without launching.
        var pages = new WebPages(launcher, new GameLog());
        Assert.True(pages.Open("https://example.com/privacy"));
        Assert.Empty(launcher.Launched);
        Assert.Equal(["https://example.com/privacy"], pages.Opened);
    }
}

public class GameLogTests
{
    [Fact]
    public void LogLinesReachTheFileInOrderThroughTheBackgroundWriter()
    {
        var dir = Directory.CreateTempSubdirectory("gallop-log-").FullName;
        var path = Path.Combine(dir, "gallop.log");
        using (var log = new GameLog())
        {
            log.OpenFile(path);
            for (var i = 0; i < 200; i++)
            {
                log.Debug("line", i);
                if (i % 7 == 0)
                {
                    // Handed to the writer thread while later lines keep coming.
                    log.Flush();
                }
            }
            // The last flush in the loop is at i = 196, so the lines after it and this warning
            // reach the file only if Dispose writes out what remains.
            log.Warning("last before exit");
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(201, lines.Length);
        for (var i = 0; i < 200; i++)
        {
            Assert.Equal("debug line" + i, lines[i]);
        }
        // The level is padded to five letters and followed by a space, hence two spaces after
        // "warn" and one after "debug".
        Assert.Equal("warn  last before exit", lines[^1]);
    }

    [Fact]
    public void FlushNowLeavesNothingBehind()
    {
        var dir = Directory.CreateTempSubdirectory("gallop-log-").FullName;
        var path = Path.Combine(dir, "gallop.log");
        using var log = new GameLog();
        log.OpenFile(path);
        log.Error("one");
        log.Flush();
        log.Error("two");
        // At this point "one" may still be with the background writer while "two" has not been
        // handed over. Both must be in the file, in order, when this call returns.
        log.FlushNow();
        // The log still has the file open for writing, so the reader must share write access or
        // the open could fail.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        Assert.Equal("error one\nerror two\n", reader.ReadToEnd());
    }
}
