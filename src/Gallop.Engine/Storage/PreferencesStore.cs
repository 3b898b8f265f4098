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
    private readonly List<string> keys = [];
    private double lastFlush = double.NegativeInfinity;
    private bool failing;

    /// <summary>A store in memory only (tests, headless runs without a data directory).</summary>
    public PreferencesStore()
    {
    }

    public PreferencesStore(string directory, GameLog? log = null)
    {
        path = Path.Combine(directory, FileName);
        this.log = log;
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Play goes on from memory; every flush will say it could not save.
            log?.Error($"could not create the preferences directory {directory}: {e.Message}");
            return;
        }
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsDirty = true;
            // Said once per run of failures, not at every retry.
            if (!failing)
            {
                log?.Error($"could not save preferences to {path}: {e.Message}");
            }
            failing = true;
            return;
        }
        failing = false;
    }

    private string Serialize()
    {
        json.Clear();
        json.Append("{\n  \"ints\": {");
        SortedKeys(ints.Keys);
        for (var i = 0; i < keys.Count; i++)
        {
            json.Append(i == 0 ? "\n    " : ",\n    ");
            json.Append(JsonSerializer.Serialize(keys[i])).Append(": ").Append(ints[keys[i]].ToString(CultureInfo.InvariantCulture));
        }
        json.Append(keys.Count == 0 ? "},\n  \"floats\": {" : "\n  },\n  \"floats\": {");
        SortedKeys(floats.Keys);
        for (var i = 0; i < keys.Count; i++)
        {
            json.Append(i == 0 ? "\n    " : ",\n    ");
            var v = floats[keys[i]];
            var text = v.ToString("R", CultureInfo.InvariantCulture);
            // JSON has no NaN or infinities: those go as strings and are read back from them.
            json.Append(JsonSerializer.Serialize(keys[i])).Append(": ");
            if (float.IsFinite(v))
            {
                json.Append(text);
            }
            else
            {
                json.Append('"').Append(text).Append('"');
            }
        }
        json.Append(keys.Count == 0 ? "}\n}\n" : "\n  }\n}\n");
        return json.ToString();
    }

    private void SortedKeys(IEnumerable<string> source)
    {
        keys.Clear();
        keys.AddRange(source);
        keys.Sort(StringComparer.Ordinal);
    }

    private static float ReadFloatValue(JsonElement e) => e.ValueKind == JsonValueKind.String
        ? float.Parse(e.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
        : e.GetSingle();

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
                    floats[p.Name] = ReadFloatValue(p.Value);
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever is wrong with the file, the game starts from defaults and keeps the file for a look.
            ints.Clear();
            floats.Clear();
            var stem = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            SetAsidePath = stem;
            for (var n = 2; File.Exists(SetAsidePath); n++)
            {
                SetAsidePath = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            }
            try
            {
                File.Move(path, SetAsidePath);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                SetAsidePath = null;
            }
            log?.Error($"preferences file {path} is damaged ({e.GetType().Name}); kept it as {SetAsidePath ?? "(could not move)"} and started from defaults");
        }
    }
}
