using System.Globalization;
using System.Text;
using System.Text.Json;
using Gallop.Engine.Services;

namespace Gallop.Engine.Storage;

/// <summary>
/// Named integers and floats that outlive the application, kept as a JSON file. A write is visible to every later
/// read at once and reaches the disk atomically (temp file, flush, rename) at the next flush: soon after it is
/// made (see <see cref="FlushInterval"/>), on <see cref="Save"/>, and at exit. A damaged file is set aside under a
/// new name with one error line, and the store starts from defaults.
/// </summary>
public sealed class PreferencesStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly GameLog? log;
    private readonly StringBuilder json = new();
    private double lastFlush = double.NegativeInfinity;

    /// <summary>A store in memory only (tests, headless runs without a data directory).</summary>
    public PreferencesStore()
    {
    }

    public PreferencesStore(string directory, GameLog? log = null)
    {
        Directory.CreateDirectory(directory);
        path = Path.Combine(directory, FileName);
        this.log = log;
        Load();
    }

    /// <summary>Seconds of real time a written value may wait before it is flushed.</summary>
    public double FlushInterval { get; set; } = 0.25;

    public bool IsDirty { get; private set; }
    public string? FilePath => path;
    public int FlushCount { get; private set; }

    /// <summary>Where a damaged file was moved to at start-up, if one was.</summary>
    public string? SetAsidePath { get; private set; }

    public IEnumerable<string> IntKeys => ints.Keys;
    public IEnumerable<string> FloatKeys => floats.Keys;

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key);

    public int ReadInt(string key) => ReadInt(key, 0);

    public int ReadInt(string key, int fallback) => ints.TryGetValue(key, out var v) ? v : fallback;

    public void WriteInt(string key, int value)
    {
        if (ints.TryGetValue(key, out var old) && old == value)
        {
            return;
        }
        ints[key] = value;
        IsDirty = true;
    }

    public float ReadFloat(string key, float fallback) => floats.TryGetValue(key, out var v) ? v : fallback;

    public void WriteFloat(string key, float value)
    {
        if (floats.TryGetValue(key, out var old) && old.Equals(value))
        {
            return;
        }
        floats[key] = value;
        IsDirty = true;
    }

    /// <summary>Makes every value written so far durable now.</summary>
    public void Save() => Flush();

    /// <summary>Flushes when something changed and the interval since the last flush has passed.</summary>
    public void FlushIfDue(double now)
    {
        if (IsDirty && now - lastFlush >= FlushInterval)
        {
            lastFlush = now;
            Flush();
        }
    }

    public void Flush()
    {
        if (!IsDirty)
        {
            return;
        }
        IsDirty = false;
        if (path is null)
        {
            return;
        }
        var text = Serialize();
        var tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            FlushCount++;
        }
        catch (IOException e)
        {
            IsDirty = true;
            log?.Error($"could not save preferences to {path}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            IsDirty = true;
            log?.Error($"could not save preferences to {path}: {e.Message}");
        }
    }

    private string Serialize()
    {
        json.Clear();
        json.Append("{\n  \"ints\": {");
        var first = true;
        foreach (var (k, v) in ints.OrderBy(static p => p.Key, StringComparer.Ordinal))
        {
            json.Append(first ? "\n    " : ",\n    ");
            first = false;
            json.Append(JsonSerializer.Serialize(k)).Append(": ").Append(v.ToString(CultureInfo.InvariantCulture));
        }
        json.Append(first ? "},\n  \"floats\": {" : "\n  },\n  \"floats\": {");
        first = true;
        foreach (var (k, v) in floats.OrderBy(static p => p.Key, StringComparer.Ordinal))
        {
            json.Append(first ? "\n    " : ",\n    ");
            first = false;
            json.Append(JsonSerializer.Serialize(k)).Append(": ").Append(v.ToString("R", CultureInfo.InvariantCulture));
        }
        json.Append(first ? "}\n}\n" : "\n  }\n}\n");
        return json.ToString();
    }

    private void Load()
    {
        if (path is null || !File.Exists(path))
        {
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("top level is not an object");
            }
            if (root.TryGetProperty("ints", out var i))
            {
                foreach (var p in i.EnumerateObject())
                {
                    ints[p.Name] = p.Value.GetInt32();
                }
            }
            if (root.TryGetProperty("floats", out var f))
            {
                foreach (var p in f.EnumerateObject())
                {
                    floats[p.Name] = p.Value.GetSingle();
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException)
        {
            ints.Clear();
            floats.Clear();
            SetAsidePath = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, SetAsidePath, overwrite: true);
            }
            catch (IOException)
            {
                SetAsidePath = null;
            }
            log?.Error($"preferences file {path} is damaged ({e.GetType().Name}); kept it as {SetAsidePath ?? "(could not move)"} and started from defaults");
        }
    }
}
