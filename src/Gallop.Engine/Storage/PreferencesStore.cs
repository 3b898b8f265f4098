using System.Globalization;
using System.Text;
using System.Text.Json;
using Gallop.Engine.Services;

namespace Gallop.Engine.Storage;

/// <summary>
/// Named integers and floats that outlive the application, kept as a JSON file. A write is visible to every later
/// read at once and reaches the disk atomically (temp file, flush, rename) at the next flush: soon after it is
/// made (see <see cref="FlushInterval"/>), on <see cref="Save"/>, and at exit; the file and then its directory are
/// synced, so a power cut keeps it. A damaged file is set aside under a new name with one error line, and the store
/// starts from defaults. A file that cannot be read (permissions, or something other than a regular file in its
/// place) is left exactly as it is and never saved over: play goes on from memory. A save that fails is tried
/// again at the next flush; while saves fail, <see cref="SaveProblem"/> says so for the screen.
/// </summary>
public sealed class PreferencesStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly GameLog? log;
    private double lastFlush = double.NegativeInfinity;
    private readonly Lock pendingGate = new();
    private readonly Lock fileGate = new();
    // The writer looks for a snapshot this often rather than being woken for each: waking a sleeping thread cost the
    // frame that flushed (four a second while the distance climbs) its priciest few microseconds.
    private const int WriterPollMs = 50;
    // Never released: the writer's timed wait between looks.
    private readonly SemaphoreSlim idle = new(0);
    private Thread? writer;
    private string? pendingText;
    private Snapshot? pendingSnapshot;
    // The snapshot the writer has turned into text, kept for the next flush to fill: a flush allocates nothing.
    private Snapshot? spareSnapshot;
    private long pendingSeq;
    private long nextSeq;
    private long writtenSeq;
    private int flushCount;
    // How the last write made off the frame went: null (nothing new), "" (saved) or the error.
    private string? backgroundOutcome;
    private bool failing;
    // Set by the writer, under the file lock, when its last failure was a full disk.
    private volatile bool diskFull;
    // The file on disk could not be read: saving would destroy what it holds.
    private readonly bool keepOffDisk;

    /// <summary>A store in memory only (tests, headless runs without a data directory).</summary>
    public PreferencesStore()
    {
    }

    /// <param name="savesFailing">The caller has already said that the directory cannot be written: saves are still
    /// tried (and a success is reported), but their failures add no line of their own.</param>
    public PreferencesStore(string directory, GameLog? log = null, bool savesFailing = false)
    {
        path = Path.Combine(directory, FileName);
        this.log = log;
        if (savesFailing)
        {
            failing = true;
            SaveProblem = NotSavedText;
        }
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Play goes on from memory; flushes keep trying in case the directory appears.
            if (!failing)
            {
                log?.Error($"could not create the preferences directory {directory}: {e.Message}; progress is not being saved");
            }
            failing = true;
            SaveProblem = NotSavedText;
            return;
        }
        keepOffDisk = !Load();
        if (keepOffDisk)
        {
            SaveProblem = NotSavedText;
        }
    }

    /// <summary>Null while saves work; otherwise one line for the screen saying progress is not being saved.</summary>
    public string? SaveProblem { get; private set; }

    private string NotSavedText => $"Progress is not being saved ({path})";

    /// <summary>Called, on whichever thread is saving, when a save fails for want of space: the game's other files
    /// give way to the progress. True when something changed that is worth another try at once.</summary>
    public Func<bool>? MakeRoom { get; set; }

    /// <summary>Seconds of real time a written value may wait before it is flushed.</summary>
    public double FlushInterval { get; set; } = 0.25;

    public bool IsDirty { get; private set; }
    public string? FilePath => path;
    /// <summary>Flushes made so far (snapshots handed to the disk), counted when made so a run's count does not
    /// depend on how fast the background writer was.</summary>
    public int FlushCount => Volatile.Read(ref flushCount);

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

    /// <summary>Writes several integers as one change: every snapshot taken for the disk holds all of them or none,
    /// so a crash never keeps half of it (a purchase's debit without its level, or the reverse).</summary>
    public void WriteInts(params ReadOnlySpan<(string Key, int Value)> values)
    {
        // Snapshots are taken on this thread between frames, so plain writes in one call already land together;
        // this is the one place that promise is made, so a change to how flushes work must keep it here.
        foreach (var (key, value) in values)
        {
            WriteInt(key, value);
        }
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
        var outcome = Interlocked.Exchange(ref backgroundOutcome, null);
        if (outcome is "")
        {
            ReportSuccess();
        }
        else if (outcome is { } failure)
        {
            // The background write failed: keep the values dirty so the next flush tries again.
            IsDirty = true;
            ReportFailure(failure);
        }
        if (IsDirty && now - lastFlush >= FlushInterval)
        {
            lastFlush = now;
            FlushInBackground();
        }
    }

    /// <summary>Writes every value now and returns once the file on disk holds them.</summary>
    public void Flush()
    {
        string? waiting;
        long waitingSeq;
        lock (pendingGate)
        {
            waiting = pendingSnapshot is { } p ? Serialize(p) : pendingText;
            waitingSeq = pendingSeq;
            pendingText = null;
            pendingSnapshot = null;
        }
        if (!IsDirty)
        {
            if (waiting is not null)
            {
                WriteAndRecord(waiting, waitingSeq);
            }
            // Wait for a snapshot the background writer is putting down right now.
            lock (fileGate)
            {
            }
            return;
        }
        IsDirty = false;
        if (path is null || keepOffDisk)
        {
            return;
        }
        Interlocked.Increment(ref flushCount);
        var error = TryWrite(Serialize(), ++nextSeq);
        if (error is not null)
        {
            IsDirty = true;
            ReportFailure(error);
            return;
        }
        ReportSuccess();
    }

    /// <summary>Returns once every snapshot handed to the background writer is on disk (tests, reports).</summary>
    public void WaitForWrites()
    {
        string? waiting;
        long waitingSeq;
        lock (pendingGate)
        {
            waiting = pendingSnapshot is { } p ? Serialize(p) : pendingText;
            waitingSeq = pendingSeq;
            pendingText = null;
            pendingSnapshot = null;
        }
        if (waiting is not null)
        {
            WriteAndRecord(waiting, waitingSeq);
        }
        // A write the writer already took finishes under the file lock.
        lock (fileGate)
        {
        }
    }

    /// <summary>Snapshots the values on this thread and leaves the disk work (write, fsync, rename) to a
    /// background writer, so a save never stalls a frame.</summary>
    private void FlushInBackground()
    {
        if (path is null || keepOffDisk)
        {
            IsDirty = false;
            return;
        }
        IsDirty = false;
        // Only a copy of the values is made here, into a snapshot kept from an earlier flush (or the one still
        // waiting, which this one replaces); the text is built on the writer's thread.
        Interlocked.Increment(ref flushCount);
        lock (pendingGate)
        {
            var snapshot = pendingSnapshot ?? spareSnapshot ?? new Snapshot();
            spareSnapshot = null;
            snapshot.Fill(ints, floats);
            pendingSnapshot = snapshot;
            pendingText = null;
            pendingSeq = ++nextSeq;
        }
        if (writer is null)
        {
            writer = new Thread(WriterLoop) { IsBackground = true, Name = "prefs writer" };
            writer.Start();
        }
    }

    private void WriterLoop()
    {
        while (true)
        {
            idle.Wait(WriterPollMs);
            string? text;
            long seq;
            Snapshot? snapshot;
            lock (pendingGate)
            {
                snapshot = pendingSnapshot;
                text = pendingText;
                seq = pendingSeq;
                pendingText = null;
                pendingSnapshot = null;
                if (snapshot is not null)
                {
                    text = Serialize(snapshot);
                }
                if (text is not null)
                {
                    // Taken before the snapshot is let go, so a waiter never sees it neither pending nor in progress.
                    fileGate.Enter();
                }
            }
            if (text is null)
            {
                continue;
            }
            try
            {
                // Recorded under the file lock, so one who waited for the writes sees how they went.
                Record(TryWrite(text, seq));
            }
            finally
            {
                fileGate.Exit();
            }
        }
    }

    /// <summary>Keeps how a write handed off the frame went, for the next frame's flush to report.</summary>
    private void WriteAndRecord(string text, long seq)
    {
        lock (fileGate)
        {
            Record(TryWrite(text, seq));
        }
    }

    private void Record(string? error) => Interlocked.Exchange(ref backgroundOutcome, error ?? "");

    /// <summary>Writes one snapshot atomically unless a newer one already reached the disk; returns an error text.</summary>
    private string? TryWrite(string text, long seq)
    {
        lock (fileGate)
        {
            if (seq <= writtenSeq)
            {
                return null;
            }
            while (true)
            {
                try
                {
                    // The directory may have been removed while the game ran.
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    if (DataFile.Unusable(path!) is { } what)
                    {
                        throw new IOException($"{path} is {what}");
                    }
                    DataFile.Replace(path!, fs => fs.Write(Encoding.UTF8.GetBytes(text)));
                    writtenSeq = seq;
                    return null;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    diskFull = DataFile.IsDiskFull(e);
                    // The progress comes first: while the game's other files can give way, try again at once.
                    if (!diskFull || MakeRoom?.Invoke() != true)
                    {
                        return e.Message;
                    }
                }
            }
        }
    }

    /// <summary>A copy of the values for the writer; its storage is kept and filled again by later flushes.</summary>
    private sealed class Snapshot
    {
        private KeyValuePair<string, int>[] ints = [];
        private KeyValuePair<string, float>[] floats = [];
        private int intCount;
        private int floatCount;

        public Span<KeyValuePair<string, int>> Ints => ints.AsSpan(0, intCount);
        public Span<KeyValuePair<string, float>> Floats => floats.AsSpan(0, floatCount);

        public void Fill(Dictionary<string, int> intValues, Dictionary<string, float> floatValues)
        {
            intCount = Copy(intValues, ref ints);
            floatCount = Copy(floatValues, ref floats);
        }

        private static int Copy<T>(Dictionary<string, T> from, ref KeyValuePair<string, T>[] into)
        {
            if (into.Length < from.Count)
            {
                into = new KeyValuePair<string, T>[Math.Max(from.Count, into.Length * 2)];
            }
            var n = 0;
            foreach (var kv in from)
            {
                into[n++] = kv;
            }
            return n;
        }
    }

    /// <summary>The text of a snapshot taken off the pending slot; the snapshot is kept for the next flush.
    /// Called under the pending lock.</summary>
    private string Serialize(Snapshot snapshot)
    {
        var text = Serialize(snapshot.Ints, snapshot.Floats);
        spareSnapshot = snapshot;
        return text;
    }

    private void ReportFailure(string message)
    {
        // Said once per run of failures, not at every retry; a success ends the run.
        if (!failing)
        {
            if (diskFull)
            {
                var line = DataFile.DiskFullLine(Path.GetDirectoryName(path)!);
                log?.ErrorOnce(line, line);
            }
            else
            {
                log?.Error($"could not save preferences to {path}: {message}; progress is not being saved, retrying");
            }
        }
        failing = true;
        SaveProblem = NotSavedText;
    }

    private void ReportSuccess()
    {
        if (failing)
        {
            log?.Warning($"preferences saved again to {path}");
            log?.Forget(DataFile.DiskFullLine(Path.GetDirectoryName(path)!));
        }
        failing = false;
        SaveProblem = null;
    }

    private string Serialize() => Serialize(ints.ToArray(), floats.ToArray());

    /// <summary>The file's text for a snapshot of the values; keys in ordinal order so the file is stable.</summary>
    private static string Serialize(Span<KeyValuePair<string, int>> intValues, Span<KeyValuePair<string, float>> floatValues)
    {
        intValues.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        floatValues.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        var json = new StringBuilder(64 + 48 * (intValues.Length + floatValues.Length));
        json.Append("{\n  \"ints\": {");
        for (var i = 0; i < intValues.Length; i++)
        {
            json.Append(i == 0 ? "\n    " : ",\n    ");
            json.Append(JsonSerializer.Serialize(intValues[i].Key)).Append(": ")
                .Append(intValues[i].Value.ToString(CultureInfo.InvariantCulture));
        }
        json.Append(intValues.Length == 0 ? "},\n  \"floats\": {" : "\n  },\n  \"floats\": {");
        for (var i = 0; i < floatValues.Length; i++)
        {
            json.Append(i == 0 ? "\n    " : ",\n    ");
            var v = floatValues[i].Value;
            var text = v.ToString("R", CultureInfo.InvariantCulture);
            // JSON has no NaN or infinities: those go as strings and are read back from them.
            json.Append(JsonSerializer.Serialize(floatValues[i].Key)).Append(": ");
            if (float.IsFinite(v))
            {
                json.Append(text);
            }
            else
            {
                json.Append('"').Append(text).Append('"');
            }
        }
        json.Append(floatValues.Length == 0 ? "}\n}\n" : "\n  }\n}\n");
        return json.ToString();
    }

    private static float ReadFloatValue(JsonElement e) => e.ValueKind == JsonValueKind.String
        ? float.Parse(e.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
        : e.GetSingle();

    /// <summary>Reads the file; false when it is there but cannot be read, so it must not be saved over.</summary>
    private bool Load()
    {
        if (path is null)
        {
            return true;
        }
        if (DataFile.Unusable(path) is { } what)
        {
            // Never opened: a FIFO or a device would block the start.
            log?.Error($"preferences file {path} is {what}; left it alone, progress is kept in memory and not saved");
            return false;
        }
        if (!File.Exists(path))
        {
            return true;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"preferences file {path} cannot be read ({e.Message}); left it as it is, progress is kept in memory and not saved");
            return false;
        }
        try
        {
            // A byte-order mark (some editors add one) is not part of the JSON.
            var json = bytes.AsSpan();
            if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            {
                json = json[3..];
            }
            using var doc = JsonDocument.Parse(json.ToArray());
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
#pragma warning disable RS0030 // the set-aside file is named for the real date, for whoever looks at it later
            var stem = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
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
            if (SetAsidePath is null)
            {
                // Saving would overwrite the only copy of what the file held.
                log?.Error($"preferences file {path} is damaged ({e.GetType().Name}) and could not be moved aside; left it as it is, progress is kept in memory and not saved");
                return false;
            }
            log?.Error($"preferences file {path} is damaged ({e.GetType().Name}); kept it as {SetAsidePath} and started from defaults");
        }
        return true;
    }
}
