using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Gallop.Run;

namespace Gallop.Desktop.Hosting;

/// <summary>
/// The JSON summary written at exit with --report. The host fills in the run's shape and its timings, then the
/// game adds its own fields through <see cref="GallopGame.AddReportFields"/> (values may be numbers, strings,
/// booleans, enums, nested dictionaries with string keys, or lists). Timing fields (<see cref="TimingFields"/>)
/// differ from run to run; everything else is the same for two headless runs with one seed and one script.
/// </summary>
internal static class RunReport
{
    public static readonly string[] TimingFields =
        ["frameMs", "updateMicros", "updateMicrosSteady", "simPhasesMicros", "autopilotMicros", "frameMsWithAutopilot", "allocatedBytesPerFrame", "cpuCoresUsed", "gcGen0", "gcGen2", "peakWorkingSetMB", "firstFrameMs", "startupMs", "drawMs", "presentMs", "hostMs", "framesPerSecond", "machineJitterMicros", "prefsFlushes"];

    public static OrderedDictionary<string, object?> Build(GameSession session, string mode, IDictionary<string, object?>? host)
    {
        var world = session.World;
        var stats = world.Profile;
        var r = new OrderedDictionary<string, object?>
        {
            ["version"] = BuildInfo.Version,
            ["frames"] = session.Frame,
            ["scene"] = world.CurrentScene?.Name,
            ["gameState"] = Game.gameState.ToString(),
            ["mode"] = mode,
            ["seed"] = session.Seed,
        };
        // Replays and the demo shown over the game, by kind, and a replay's own record.
        r["shows"] = session.Shows?.Given;
        if (session.Replay is not null)
        {
            r["replayOf"] = session.Options.ReplayFile;
        }
        var f = stats.FrameMs;
        r["frameMs"] = new OrderedDictionary<string, object?> { ["p50"] = Round(f.P50), ["p95"] = Round(f.P95), ["p99"] = Round(f.P99), ["max"] = Round(f.Max) };
        var u = stats.UpdateMicros;
        r["updateMicros"] = new OrderedDictionary<string, object?> { ["p50"] = Round(u.P50), ["p99"] = Round(u.P99) };
        var steady = stats.SteadyUpdateMicros;
        r["updateMicrosSteady"] = new OrderedDictionary<string, object?> { ["p50"] = Round(steady.P50), ["p99"] = Round(steady.P99) };
        if (stats.AnyExcluded)
        {
            // frameMs and updateMicros above leave the autopilot's planning out; these put it back.
            var a = stats.ExcludedMicros;
            r["autopilotMicros"] = new OrderedDictionary<string, object?> { ["p50"] = Round(a.P50), ["p99"] = Round(a.P99), ["max"] = Round(a.Max) };
            var fw = stats.FrameMsWithExcluded;
            r["frameMsWithAutopilot"] = new OrderedDictionary<string, object?> { ["p50"] = Round(fw.P50), ["p99"] = Round(fw.P99), ["max"] = Round(fw.Max) };
        }
        if (world.ProfilePhases && session.Frame > 0)
        {
            string[] names = ["input", "firstFrame", "frame", "calls", "lateFrame", "contacts"];
            var phases = new OrderedDictionary<string, object?>();
            for (var i = 0; i < names.Length; i++)
            {
                phases[names[i]] = Round(world.PhaseTicks[i] * 1_000_000.0 / Stopwatch.Frequency / session.Frame);
            }
            r["simPhasesMicros"] = phases;
        }
        if (session.MachineJitter is { } jitter)
        {
            // A fixed job's times just before the ride: this machine's own spread at that moment.
            r["machineJitterMicros"] = new OrderedDictionary<string, object?> { ["p50"] = Round(jitter.P50), ["p99"] = Round(jitter.P99) };
        }
        if (mode == "headless" && stats.TotalMsWithExcluded > 0)
        {
            // Throughput of the simulation alone (autopilot included): frames a second of busy time.
            r["framesPerSecond"] = Round(stats.Count * 1000.0 / stats.TotalMsWithExcluded);
        }
        r["allocatedBytesPerFrame"] = Round(stats.AllocatedBytesPerFrame);
        r["cpuCoresUsed"] = Round(stats.CpuCoresUsed);
        r["gcGen0"] = GC.CollectionCount(0);
        r["gcGen2"] = GC.CollectionCount(2);
        using (var p = Process.GetCurrentProcess())
        {
            r["peakWorkingSetMB"] = Round(p.PeakWorkingSet64 / (1024.0 * 1024.0));
        }
        if (host is not null)
        {
            foreach (var (k, v) in host)
            {
                r[k] = v;
            }
        }
        r["audioPlays"] = world.Audio.TotalPlays;
        r["audioPlaysByClip"] = new SortedDictionary<string, int>(world.Audio.PlaysByClip.ToDictionary(), StringComparer.Ordinal);
        r["sceneLoads"] = world.LoadCount;
        // Timed flushes are written by a background writer; Save and exit write at once.
        r["prefsFlushes"] = world.Prefs.FlushCount;
        try
        {
            GallopGame.AddReportFields(world, r);
        }
        catch (Exception e)
        {
            world.Log.Error("report: the game's fields failed: " + e.Message);
        }
        // Last, so that errors raised while building the report are in it.
        r["errors"] = world.Log.Errors.ToArray();
        return r;
    }

    public static void Write(string path, IDictionary<string, object?> report)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        if (Gallop.Engine.Storage.DataFile.Unusable(path) is { } what)
        {
            // Something put there during the run: a rename would replace it.
            throw new IOException($"{path} is {what}");
        }
        // With a save's care: a fresh temporary file (never through a link), synced, renamed over the report.
        Gallop.Engine.Storage.DataFile.Replace(path, stream =>
        {
            using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            WriteValue(w, report);
        });
    }

    public static double Round(double v) => double.IsFinite(v) ? Math.Round(v, 3) : v;

    private static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null:
                w.WriteNullValue();
                break;
            case string s:
                w.WriteStringValue(s);
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case int i:
                w.WriteNumberValue(i);
                break;
            case long l:
                w.WriteNumberValue(l);
                break;
            case float fl when !float.IsFinite(fl):
            case double d when !double.IsFinite(d):
                // JSON has no NaN or infinities; a 0 would pass for a real value.
                w.WriteStringValue(Convert.ToString(v, CultureInfo.InvariantCulture));
                break;
            case float fl:
                w.WriteNumberValue(Math.Round(fl, 4));
                break;
            case double d:
                w.WriteNumberValue(d);
                break;
            case Enum e:
                w.WriteStringValue(e.ToString());
                break;
            case IDictionary<string, object?> dict:
                w.WriteStartObject();
                foreach (var (k, val) in dict)
                {
                    w.WritePropertyName(k);
                    WriteValue(w, val);
                }
                w.WriteEndObject();
                break;
            case IDictionary dict:
                w.WriteStartObject();
                foreach (DictionaryEntry e in dict)
                {
                    w.WritePropertyName(Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? "");
                    WriteValue(w, e.Value);
                }
                w.WriteEndObject();
                break;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list)
                {
                    WriteValue(w, item);
                }
                w.WriteEndArray();
                break;
            case IConvertible c when v is short or ushort or uint or ulong or byte or sbyte or decimal:
                w.WriteNumberValue(c.ToDecimal(CultureInfo.InvariantCulture));
                break;
            default:
                w.WriteStringValue(Convert.ToString(v, CultureInfo.InvariantCulture));
                break;
        }
    }
}
