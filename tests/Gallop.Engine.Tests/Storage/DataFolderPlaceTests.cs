using Gallop.Engine.Storage;

namespace Gallop.Engine.Tests;

/// <summary>Where each system keeps the saves when no --data-dir is given, and the log's first line each run.</summary>
public sealed class DataFolderPlaceTests
{
    [Theory]
    // Linux and other Unix systems: the XDG variable when it is an absolute path, else ~/.local/share.
    [InlineData("unix", null, "/x/data", "/home/p", "/x/data/gallop")]
    [InlineData("unix", null, null, "/home/p", "/home/p/.local/share/gallop")]
    [InlineData("unix", null, "", "/home/p", "/home/p/.local/share/gallop")]
    [InlineData("unix", null, "relative/data", "/home/p", "/home/p/.local/share/gallop")]
    [InlineData("unix", @"C:\Users\p\AppData\Local", null, "/home/p", "/home/p/.local/share/gallop")]
    // Windows: %LOCALAPPDATA%, else the profile's AppData\Local; a relative value is not a place.
    [InlineData("windows", @"C:\Users\p\AppData\Local", "/x/data", @"C:\Users\p", @"C:\Users\p\AppData\Local\Gallop")]
    [InlineData("windows", @"D:\Local\", null, @"C:\Users\p", @"D:\Local\Gallop")]
    [InlineData("windows", @"\\server\share\p", null, @"C:\Users\p", @"\\server\share\p\Gallop")]
    [InlineData("windows", null, null, @"C:\Users\p", @"C:\Users\p\AppData\Local\Gallop")]
    [InlineData("windows", "Local", null, @"C:\Users\p", @"C:\Users\p\AppData\Local\Gallop")]
    // macOS: Application Support, whatever the XDG variable says.
    [InlineData("macos", null, "/x/data", "/Users/p", "/Users/p/Library/Application Support/Gallop")]
    public void Saves_go_where_the_system_keeps_an_applications_data(string system, string? localAppData, string? xdg, string home, string expected)
    {
        var variables = new Dictionary<string, string?> { ["LOCALAPPDATA"] = localAppData, ["XDG_DATA_HOME"] = xdg };
        Assert.Equal(expected, DataFolder.DefaultDirectory(system, name => variables.GetValueOrDefault(name), home));
    }

    [Fact]
    public void Each_run_starts_its_part_of_the_log_with_the_heading()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gallop-heading-" + Guid.NewGuid().ToString("N"));
        try
        {
            for (var run = 1; run <= 2; run++)
            {
                using var world = new World(new WorldOptions { DataDirectory = dir, LogHeading = $"Gallop 9.9.{run} (test)" });
                world.Log.Debug($"run {run}");
                world.Log.FlushNow();
            }
            var lines = File.ReadAllLines(Path.Combine(dir, DataFolder.LogFileName));
            Assert.Equal(["info  Gallop 9.9.1 (test)", "debug run 1", "info  Gallop 9.9.2 (test)", "debug run 2"], lines);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
