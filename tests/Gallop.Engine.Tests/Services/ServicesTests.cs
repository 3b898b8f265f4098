/*
 * Checks which web addresses are handed to the system's opener, how that opener is looked up, and
 * how log lines get to disk. The page tests give WebPages a launcher that records a launch and
 * starts nothing, then compare what Open returned with the launches, the Opened list and the
 * errors in the log. The lookup and log tests work on real files in temporary folders. Log lines
 * are queued in GameLog and written by way of Flush, FlushNow or Dispose, so a test must call one
 * of these before it reads the file.
 */
using Gallop.Engine.Services;

namespace Gallop.Engine.Tests;

public class WebPageTests
{
    private sealed class FakeLauncher : IProcessLauncher
    {
        public readonly List<(string Program, string[] Arguments)> Launched = [];

        /// <summary>
        /// Copies the arguments, so a caller that reuses its list can't change what was recorded.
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
        // Opening is enabled here so that the address alone can be the reason for the refusal;
        // with it off, Open launches nothing anyway.
        var pages = new WebPages(launcher, log) { Enabled = true };
        Assert.False(pages.Open(address));
        Assert.Empty(launcher.Launched);
        // A refused address isn't recorded as opened either, which sets it apart from one that was
        // accepted while launching is off.
        Assert.Empty(pages.Opened);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void AnHttpsAddressGoesToTheOpenerAsOneArgument()
    {
        var launcher = new FakeLauncher();
        var pages = new WebPages(launcher, new GameLog()) { Enabled = true };
        // The address holds characters a shell would act on, & and $( ), and has to arrive
        // unchanged as the last argument; others may come before it.
        Assert.True(pages.Open("https://example.com/games?list=all&x=$(id)"));
        var (program, args) = Assert.Single(launcher.Launched);
        Assert.Equal("https://example.com/games?list=all&x=$(id)", args[^1]);
        Assert.DoesNotContain(program, new[] { "sh", "bash", "cmd", "cmd.exe" });
        // Started by a bare name, the runtime would look in the current folder first.
        Assert.True(Path.IsPathFullyQualified(program), program);
    }

    [Theory]
    // PATH, with {cwd}, {game}, {good} and {plain} (an xdg-open without execute bits) for folders; the opener found
    [InlineData(":{good}", "{good}")]
    [InlineData(".:{good}", "{good}")]
    [InlineData("fakes:./fakes:{good}", "{good}")]
    [InlineData("{cwd}:{good}", "{good}")]
    [InlineData("{cwd}/:{cwd}/.:{game}:{good}", "{good}")]
    [InlineData("{plain}:{good}:{cwd}", "{good}")]
    [InlineData("{cwd}:.:", WebPages.FallbackOpener)]
    [InlineData("", WebPages.FallbackOpener)]
    public void The_opener_is_found_on_the_absolute_path_entries_and_never_in_the_current_or_game_folder(string searchPath, string expected)
    {
        var root = Directory.CreateTempSubdirectory("gallop-opener-").FullName;
        try
        {
            // Makes a folder with an xdg-open in it. Without execute bits the file is there but
            // can't be run, so the search must pass over it; Windows has no such bits and skips
            // that step.
            string Folder(string name, bool executable)
            {
                var dir = Path.Combine(root, name);
                Directory.CreateDirectory(dir);
                var opener = Path.Combine(dir, "xdg-open");
                File.WriteAllText(opener, "#!/bin/sh\ntouch " + dir + "/ran\n");
                if (!OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(opener, executable ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute : UnixFileMode.UserRead);
                }
                return dir;
            }
            var cwd = Folder("cwd", executable: true);
            // Gives the relative entries "fakes" and "./fakes" something to find, so they fail by
            // rule and not for want of a file.
            Folder(Path.Combine("cwd", "fakes"), executable: true);
            var names = new Dictionary<string, string>
            {
                ["{cwd}"] = cwd,
                ["{game}"] = Folder("game", executable: true),
                ["{good}"] = Folder("good", executable: true),
                ["{plain}"] = Folder("plain", executable: false),
            };
            // Puts the real folders in place of the names in braces: "{cwd}:{good}" becomes two
            // absolute paths joined by a colon. An empty entry or "." is left as it is and stands
            // for the current folder.
            string Fill(string text) => names.Aggregate(text, (t, kv) => t.Replace(kv.Key, kv.Value, StringComparison.Ordinal));
            // The current and game folders are passed in, so the test needn't move the whole
            // process to another folder, which would disturb tests running beside it.
            var found = WebPages.FindProgram("xdg-open", Fill(searchPath), cwd, names["{game}"], WebPages.FallbackOpener);
            // The fallback is a complete answer and is compared as it stands; a folder name still
            // needs filling in and the program's name added.
            Assert.Equal(expected == WebPages.FallbackOpener ? expected : Path.Combine(Fill(expected), "xdg-open"), found);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void HeadlessOpenOnlyRecords()
    {
        var launcher = new FakeLauncher();
        // Enabled is left at its default, off: Open accepts the address and answers true, but the
        // list is all that changes.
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
            log.Warning("last before exit");
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(201, lines.Length);
        for (var i = 0; i < 200; i++)
        {
            // Debug joins its text and number without a space, so i = 5 gives "debug line5". The
            // level is padded to five letters, hence the two spaces after "warn" below.
            Assert.Equal("debug line" + i, lines[i]);
        }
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
        // Hands "one" to the background writer, so FlushNow meets a write that may still be under
        // way and must put "two" after it.
        log.Flush();
        log.Error("two");
        log.FlushNow();
        // The log still has the file open for writing, so the reader must share write access or
        // the open could fail.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        Assert.Equal("error one\nerror two\n", reader.ReadToEnd());
    }
}
