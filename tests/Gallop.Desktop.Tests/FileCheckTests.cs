using System.Diagnostics;

namespace Gallop.Desktop.Tests;

/// <summary>The files named on the command line are checked before the run: a report only over a regular file or
/// a free name (its rename would replace a device, a FIFO or a directory), an input only from a readable regular
/// text file of sane size; anything else is one line.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class FileCheckTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("gallop-args-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Make(string kind)
    {
        var path = Path.Combine(dir, kind.Replace(' ', '-'));
        switch (kind)
        {
            case "regular":
                File.WriteAllText(path, "10 key Space\n");
                break;
            case "directory":
                Directory.CreateDirectory(path);
                break;
            case "fifo":
                using (var p = Process.Start("mkfifo", [path]))
                {
                    p.WaitForExit();
                }
                break;
            case "binary":
                File.WriteAllBytes(path, [0x7f, 0x45, 0x4c, 0x46, 0, 0, 1, 2]);
                break;
            case "huge":
                using (var f = File.Create(path))
                {
                    f.SetLength(CommandLine.MaxInputBytes + 1);
                }
                break;
            case "missing":
                break;
            default:
                return kind;
        }
        return path;
    }

    [Theory]
    // flag, what the file is (or a fixed path), a word the one line holds (null: accepted)
    [InlineData("--report", "/dev/full", "a device")]
    [InlineData("--report", "/dev/null", "a device")]
    [InlineData("--report", "fifo", "a FIFO")]
    [InlineData("--report", "directory", "a directory")]
    [InlineData("--report", "regular", null)]
    [InlineData("--report", "missing", null)]
    [InlineData("--input", "/dev/zero", "a device")]
    [InlineData("--input", "fifo", "a FIFO")]
    [InlineData("--input", "directory", "a directory")]
    [InlineData("--input", "binary", "not a text file")]
    [InlineData("--input", "huge", "bytes")]
    [InlineData("--input", "missing", "cannot read")]
    [InlineData("--input", "regular", null)]
    public async Task A_file_that_will_not_do_is_one_line_before_the_run(string flag, string kind, string? says)
    {
        var path = Make(kind);
        var o = CommandLine.Parse(["--headless", flag, path], out var error);
        Assert.Null(error);
        // A FIFO or a device opened for reading would block or never end.
        var line = await Task.Run(() => CommandLine.CheckFiles(o)).WaitAsync(TimeSpan.FromSeconds(10));
        if (says is null)
        {
            Assert.Null(line);
            return;
        }
        Assert.NotNull(line);
        Assert.StartsWith(flag, line);
        Assert.Contains(says, line);
        Assert.DoesNotContain('\n', line);
    }
}
