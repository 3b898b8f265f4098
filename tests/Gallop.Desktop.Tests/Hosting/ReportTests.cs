/*
 * Checks the run report and the per-frame trace by reading their JSON back. The first test gives
 * RunReport.Write a dictionary made by hand; the others fill in Options, run a GameSession through
 * HeadlessHost and compare RunReport.Build or the trace with what the ride should give. Rides use
 * a fixed seed and a temp directory of their own. The session is disposed before a trace is read
 * and before the finally block deletes that directory.
 */
using System.Text.Json;
using Gallop.Desktop.Hosting;

namespace Gallop.Desktop.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these rides never overlap with
/// other tests in GameStateCollection.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class ReportTests
{
    [Fact]
    public void The_report_file_holds_nested_fields_the_game_adds_in_order()
    {
        // The directory under the temp path does not exist yet, so Write has to create it.
        var path = Path.Combine(Path.GetTempPath(), $"gallop-report-{Guid.NewGuid():N}", "run.json");
        // OrderedDictionary keeps insertion order, which the name check below relies on. The
        // values cover a long, an enum, nested dictionaries, an array and null.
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
        // The null entry must still appear as a property, in its place, rather than be dropped.
        Assert.Equal(["frames", "state", "p", "plays", "errors", "none"], root.EnumerateObject().Select(p => p.Name));
        // An enum is written by name, not as its number (1 for Monday).
        Assert.Equal("Monday", root.GetProperty("state").GetString());
        Assert.Equal(1.5, root.GetProperty("p").GetProperty("x").GetDouble());
        // Not a 0 that passes for a real value.
        Assert.Equal("NaN", root.GetProperty("p").GetProperty("bad").GetString());
        Assert.Equal(2, root.GetProperty("plays").GetProperty("coin").GetInt32());
        Assert.Equal(2, root.GetProperty("errors").GetArrayLength());
        // No temporary file may be left beside the finished report.
        Assert.False(File.Exists(path + ".tmp"));
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    /// <summary>
    /// A ride of MeasuredFrames frames must report machineJitterMicros; one of 600 must leave the
    /// key out altogether, not hold a null.
    /// </summary>
    [Theory]
    [InlineData(600, false)]
    [InlineData(JitterProbe.MeasuredFrames, true)]
    public void A_measured_headless_ride_reports_the_machines_own_spread_as_a_timing(long frames, bool measured)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"gallop-jitter-{Guid.NewGuid():N}");
        var options = AutoplayRide(dir, frames);
        options.ReportFile = Path.Combine(dir, "run.json");
        try
        {
            // Disposed when the try block ends, so before the finally block deletes the directory
            // the session works in.
            using var session = GameSession.Create(options);
            Assert.Equal(0, HeadlessHost.Run(session, () => false));
            var report = RunReport.Build(session, "headless", null);
            // A headless ride keeps at least most of one core busy, and no more than the machine has.
            Assert.InRange((double)report["cpuCoresUsed"]!, 0.1, Environment.ProcessorCount);
            Assert.Contains("cpuCoresUsed", RunReport.TimingFields);
            Assert.Equal(measured, report.ContainsKey("machineJitterMicros"));
            if (measured)
            {
                var jitter = (IDictionary<string, object?>)report["machineJitterMicros"]!;
                // The lower bound rejects a zero reading, and using p99 as the upper one also
                // checks that the percentiles are in order.
                Assert.InRange((double)jitter["p50"]!, 0.01, (double)jitter["p99"]!);
                // It differs from run to run, so the same-seed comparison leaves it out.
                Assert.Contains("machineJitterMicros", RunReport.TimingFields);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_trace_has_one_line_per_frame_that_agrees_with_the_report()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"gallop-trace-{Guid.NewGuid():N}");
        var options = AutoplayRide(dir, 240);
        options.TraceFile = Path.Combine(dir, "trace.jsonl");
        try
        {
            using (var session = GameSession.Create(options))
            {
                // The callback always returns false, so the run ends by its Frames count, giving
                // the 240 lines checked below.
                Assert.Equal(0, HeadlessHost.Run(session, () => false));
                var report = RunReport.Build(session, "headless", null);
                // Disposing here, with the report already built, finishes the trace file before it
                // is read. The using block disposes the session again on leaving, so Dispose must
                // tolerate a second call.
                session.Dispose();
                var lines = File.ReadAllLines(options.TraceFile);
                Assert.Equal(240, lines.Length);
                for (var i = 0; i < lines.Length; i++)
                {
                    using var line = JsonDocument.Parse(lines[i]);
                    // Frames count from 0 with no gaps, so the line index is the frame number and
                    // the last line is frame 239.
                    Assert.Equal(i, line.RootElement.GetProperty("frame").GetInt64());
                }
                // The report was built after the last frame, so the last trace line must describe
                // the same state.
                using var last = JsonDocument.Parse(lines[^1]);
                var horse = last.RootElement.GetProperty("horse");
                var reported = (IDictionary<string, object?>)report["horse"]!;
                // The comparison has no tolerance: z must come through the JSON text as the same
                // float.
                Assert.Equal((float)reported["z"]!, horse.GetProperty("z").GetSingle());
                Assert.Equal(reported["lane"], horse.GetProperty("lane").GetInt32());
                Assert.Equal(report["gameState"], last.RootElement.GetProperty("gameState").GetString());
                Assert.Equal(report["dist"], last.RootElement.GetProperty("dist").GetInt32());
                Assert.True(horse.GetProperty("grounded").GetBoolean());
                Assert.Equal(JsonValueKind.Array, last.RootElement.GetProperty("dialogs").ValueKind);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_trace_gives_each_frames_input_and_who_took_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"gallop-trace-input-{Guid.NewGuid():N}");
        // Created up front because the script is written here before any session exists.
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "ride.txt");
        // The press at frame 60 has no release, so the pointer stays down to the end of the run.
        File.WriteAllLines(script, ["10 key Space", "40 key P", "60 press 640 300"]);
        // Autoplay is left unset, so the ride's input comes from the script. With 70 frames the
        // run goes on past the last event at 60.
        var options = new Options
        {
            Headless = true, Frames = 70, Seed = 5, Scene = "Game Play", DataDirectory = Path.Combine(dir, "data"),
            InputFile = script, TraceFile = Path.Combine(dir, "trace.jsonl"),
        };
        try
        {
            using (var session = GameSession.Create(options))
            {
                Assert.Equal(0, HeadlessHost.Run(session, () => false));
            }
            var lines = File.ReadAllLines(options.TraceFile);
            // Joins a frame's taken events as "event by taker", for example "Space by
            // SwipeControl"; an empty array gives an empty string.
            string Taken(int frame)
            {
                using var line = JsonDocument.Parse(lines[frame]);
                return string.Join("; ", line.RootElement.GetProperty("taken").EnumerateArray()
                    .Select(t => t.GetProperty("event").GetString() + " by " + t.GetProperty("by").GetString()));
            }
            // Joins the names in one list of the frame's input: pressed, held or released.
            string Input(int frame, string field)
            {
                using var line = JsonDocument.Parse(lines[frame]);
                return string.Join(",", line.RootElement.GetProperty("input").GetProperty(field).EnumerateArray().Select(e => e.GetString()));
            }
            // A scripted key lasts one frame: pressed and held at 10, released at 11. Nothing
            // takes the release, so frame 11 has an empty taken list.
            Assert.Equal("Space", Input(10, "pressed"));
            Assert.Equal("Space", Input(10, "held"));
            Assert.Equal("Space", Input(11, "released"));
            Assert.Equal("Space by SwipeControl", Taken(10));
            Assert.Equal("", Taken(11));
            Assert.Equal("P by PauseButton", Taken(40));
            // Paused: the press lands on the dialog's HOME button, not in the run (held, so nothing is clicked).
            Assert.Equal("Pointer press", Input(60, "pressed"));
            Assert.Equal("Pointer press by HomeButton", Taken(60));
            using var pressLine = JsonDocument.Parse(lines[60]);
            // Script points already grow upward, so y stays 300; a flip like the one for the
            // window's mouse would give 420.
            Assert.Equal(300, pressLine.RootElement.GetProperty("input").GetProperty("pointer").GetProperty("y").GetSingle());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>A headless autopilot ride of the run scene, seed 5, with its data kept under <paramref name="dir"/>.</summary>
    private static Options AutoplayRide(string dir, long frames) => new()
    {
        Headless = true,
        Frames = frames,
        Seed = 5,
        Scene = "Game Play",
        Autoplay = true,
        DataDirectory = Path.Combine(dir, "data"),
    };
}
