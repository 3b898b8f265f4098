/*
 * Writes a run report with RunReport.Write to a folder of its own under the temp path, then parses
 * it back as JSON to check field order, value conversion and that no ".tmp" file stays behind.
 */
using System.Text.Json;
using Gallop.Desktop.Hosting;

namespace Gallop.Desktop.Tests;

public sealed class ReportTests
{
    [Fact]
    public void The_report_file_holds_nested_fields_the_game_adds_in_order()
    {
        // Nothing here creates the GUID folder, so Write has to make it before it can put the file
        // there.
        var path = Path.Combine(Path.GetTempPath(), $"gallop-report-{Guid.NewGuid():N}", "run.json");
        var report = new OrderedDictionary<string, object?>
        {
            ["frames"] = 3L,
            ["state"] = DayOfWeek.Monday,
            ["p"] = new Dictionary<string, object?> { ["x"] = 1.5, ["bad"] = double.NaN },
            ["plays"] = new Dictionary<string, int> { ["coin"] = 2 },
            ["errors"] = new[] { "a", "b" },
            ["none"] = null,
        };
        RunReport.Write(path, report);
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        Assert.Equal(["frames", "state", "p", "plays", "errors", "none"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Monday", root.GetProperty("state").GetString());
        Assert.Equal(1.5, root.GetProperty("p").GetProperty("x").GetDouble());
        // JSON has no literal for NaN, so the writer must turn it into 0 for the file to parse.
        Assert.Equal(0, root.GetProperty("p").GetProperty("bad").GetDouble());
        Assert.Equal(2, root.GetProperty("plays").GetProperty("coin").GetInt32());
        Assert.Equal(2, root.GetProperty("errors").GetArrayLength());
        Assert.False(File.Exists(path + ".tmp"));
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }
}
