/*
 * Collects a launch's frames in memory, turns them into one checksummed file, and reads such a
 * file back. Add encodes each frame as its difference from the previous one, so the frame bytes
 * mean something only when decoded in order from the first, starting from a fresh RawInput.
 * ToBytes joins a JSON header with the deflated frames, and Save hands the result to DataFile.
 * Load and FromBytes check the file from outside in (size, marker, checksum, header, frames) and
 * report bad content as RecordException. FrameReader is the decoding half of Add, used both to
 * count frames on loading and by RecordPlayer, so the two must change together.
 */
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Gallop.Engine.Input;

namespace Gallop.Engine.Records;

/// <summary>A record cannot be played: cut short, damaged, from another version or otherwise not this game's.</summary>
public sealed class RecordException(string message) : Exception(message);

/// <summary>How a recorded launch ended its first run, kept so a replay can be checked against it.</summary>
public sealed class RecordedRun
{
    /// <summary>
    /// Stays -1 until assigned, a value outside the frame numbers RecordPlayer uses, which begin at
    /// 0; the file stores it unchanged.
    /// </summary>
    public long StartFrame { get; set; } = -1;
    public long EndFrame { get; set; } = -1;
    public long DeathFrame { get; set; } = -1;
    /// <summary>
    /// BestRuns ranks by this first and looks at Coins only on a tie: 500 with 3 coins beats 499
    /// with 90.
    /// </summary>
    public int Distance { get; set; }
    public int Coins { get; set; }
    public string Cause { get; set; } = "";
    public string Horse { get; set; } = "";
    public string Date { get; set; } = "";
}

/// <summary>
/// Everything needed to play a launch again exactly: its seed, the progress it started from, how its first scene
/// was set up, and each frame's game time step and host input. Input is kept as changes (most frames change
/// nothing), compressed; a checksum over the whole file tells a damaged record from a good one.
/// </summary>
public sealed class RunRecord
{
    private const string Magic = "GALLOP-RECORD\n";
    /// <summary>
    /// FromBytes accepts exactly this number, so a change to the header's required fields or to the
    /// frame layout needs a new one, or older files would be misread instead of refused.
    /// </summary>
    public const int Format = 1;

    // Bits of a frame's change byte.
    private const int DtMicros = 1, DtBits = 2, KeysBit = 4, PadBit = 8, PointerBit = 16, TapBit = 32, StickBit = 64, ExtBit = 128;
    /// <summary>
    /// These live in a second byte, written only when ExtBit is set, because the eight bits of the
    /// first are all taken.
    /// </summary>
    private const int ScreenExt = 1, FocusExt = 2, TouchExt = 4;

    // A window frame writes two or three bytes: room for a few minutes up front, so a run's frames do not regrow
    // the buffer (each regrowth copies the whole record).
    private readonly MemoryStream body = new(32 * 1024);
    /// <summary>
    /// The previous frame's input, which Add compares against. It starts as a new RawInput, so a
    /// decoder must start from one too: a first frame equal to the defaults writes no input at all.
    /// </summary>
    private readonly RawInput last = new();
    /// <summary>
    /// NaN stands for "no frame yet": it keeps the first step from being written as a difference,
    /// as there is nothing to subtract from.
    /// </summary>
    private float lastDt = float.NaN;
    /// <summary>
    /// Set on snapshots and loaded records. Neither carries over the last input and step, so a
    /// frame added to them would be encoded against the wrong predecessor.
    /// </summary>
    private bool sealedBody;

    public string GameVersion { get; set; } = "";
    public int Seed { get; set; }
    public string Scene { get; set; } = "";
    /// <summary>The window's size the world was built at (its first layout depends on it).</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    /// <summary>Autopilot settings when the computer rode, else null.</summary>
    public (float RestartAfterFail, float RideSeconds)? Autoplay { get; set; }
    public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Counted up by Add, copied by Snapshot, and set by FromBytes only once the decoded frames
    /// have been found to match the header.
    /// </summary>
    public long Frames { get; private set; }
    public RecordedRun Run { get; } = new();

    /// <summary>Adds one frame: the step the world was given and the host's input before the world read it.</summary>
    public void Add(float dt, RawInput input)
    {
        if (sealedBody)
        {
            throw new InvalidOperationException("the record is sealed");
        }
        var flags = 0;
        var micros = 0L;
        var dtMicros = false;
        // Compared as bits because the replay must repeat the step exactly; an unchanged step sets
        // no flag and costs nothing.
        if (BitConverter.SingleToInt32Bits(dt) != BitConverter.SingleToInt32Bits(lastDt))
        {
            micros = (long)Math.Round(dt * 1e6);
            // The short form is used only if both this step and the last survive rounding to whole
            // microseconds, as the reader rebuilds one from the other. After a first step of 1/60
            // s (16666.67 µs), a step of 0.016667 is still written in full because its predecessor
            // does not survive; a following 0.016668 is then stored as a difference of 1.
            dtMicros = !float.IsNaN(lastDt) && MicrosToSeconds(micros) == dt && MicrosToSeconds((long)Math.Round(lastDt * 1e6)) == lastDt;
            flags |= dtMicros ? DtMicros : DtBits;
        }
        if (input.Keys != last.Keys || input.LatchedKeys != last.LatchedKeys)
        {
            flags |= KeysBit;
        }
        if (input.Pad != last.Pad || input.LatchedPad != last.LatchedPad)
        {
            flags |= PadBit;
        }
        if (input.Pointer != last.Pointer || input.PointerPosition != last.PointerPosition)
        {
            flags |= PointerBit;
        }
        if (input.Tap != last.Tap || input.TapPosition != last.TapPosition)
        {
            flags |= TapBit;
        }
        if (input.Stick != last.Stick)
        {
            flags |= StickBit;
        }
        // Collected apart from the other flags because the byte is written only when one of the
        // three changed.
        var ext = (input.ScreenSize != last.ScreenSize ? ScreenExt : 0)
            | (input.Focused != last.Focused ? FocusExt : 0)
            | (!SameTouches(input, last) ? TouchExt : 0);
        if (ext != 0)
        {
            flags |= ExtBit;
        }
        // A frame that changes nothing ends here as a single zero byte. Otherwise the fields
        // follow in a fixed order without names or lengths, so FrameReader.Next must read them in
        // this same order and width.
        body.WriteByte((byte)flags);
        if (dtMicros)
        {
            // The reader keeps a running microsecond total and adds this to it. Going from 16667
            // to 16666 gives -1, which Zig turns into 1, a single byte.
            WriteVarint(body, Zig(micros - (long)Math.Round(lastDt * 1e6)));
        }
        else if ((flags & DtBits) != 0)
        {
            WriteInt32(body, BitConverter.SingleToInt32Bits(dt));
        }
        if ((flags & KeysBit) != 0)
        {
            // Going through uint keeps a value with its top bit set to five bytes; widened
            // straight from int, the sign would fill all 64 bits and take ten.
            WriteVarint(body, (ulong)(uint)input.Keys);
            WriteVarint(body, (ulong)(uint)input.LatchedKeys);
        }
        if ((flags & PadBit) != 0)
        {
            WriteVarint(body, (ulong)(uint)input.Pad);
            WriteVarint(body, (ulong)(uint)input.LatchedPad);
        }
        if ((flags & PointerBit) != 0)
        {
            body.WriteByte(input.Pointer ? (byte)1 : (byte)0);
            WriteVector(body, input.PointerPosition);
        }
        if ((flags & TapBit) != 0)
        {
            body.WriteByte(input.Tap ? (byte)1 : (byte)0);
            WriteVector(body, input.TapPosition);
        }
        if ((flags & StickBit) != 0)
        {
            WriteVector(body, input.Stick);
        }
        if (ext != 0)
        {
            body.WriteByte((byte)ext);
            if ((ext & ScreenExt) != 0)
            {
                WriteVector(body, input.ScreenSize);
            }
            if ((ext & FocusExt) != 0)
            {
                body.WriteByte(input.Focused ? (byte)1 : (byte)0);
            }
            if ((ext & TouchExt) != 0)
            {
                // The whole list is written when any touch differs, so the reader replaces its
                // list and needs no notion of touches added or lifted.
                WriteVarint(body, (ulong)input.Touches.Count);
                foreach (var (id, pos) in input.Touches)
                {
                    WriteVarint(body, Zig(id));
                    WriteVector(body, pos);
                }
            }
        }
        // Moves on only after the frame is written, since the comparisons and the step difference
        // above need the previous frame's values.
        last.CopyFrom(input);
        lastDt = dt;
        Frames++;
    }

    /// <summary>The game time a frame's step of <paramref name="micros"/> whole microseconds gives, the same on
    /// every machine: a window rounds its frame times to this so a record keeps them in a byte or two.</summary>
    public static float MicrosToSeconds(long micros) => (float)(micros / 1e6);

    /// <summary>
    /// Run has no setter, so its values are copied one by one. A new property of RecordedRun must
    /// be added here as well as in ToBytes and FromBytes, or snapshots would lose it.
    /// </summary>
    private static void CopyRun(RecordedRun from, RecordedRun to)
    {
        to.StartFrame = from.StartFrame;
        to.EndFrame = from.EndFrame;
        to.DeathFrame = from.DeathFrame;
        to.Distance = from.Distance;
        to.Coins = from.Coins;
        to.Cause = from.Cause;
        to.Horse = from.Horse;
        to.Date = from.Date;
    }

    private byte[] FrameData()
    {
        using var packed = new MemoryStream();
        // The inner block closes the compressor before the result is taken: its last bytes reach
        // the stream only on disposal. leaveOpen keeps the stream usable afterwards.
        using (var z = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            // GetBuffer returns the whole allocated array, which can be longer than what was
            // written, hence the explicit length.
            z.Write(body.GetBuffer(), 0, (int)body.Length);
        }
        return packed.ToArray();
    }

    /// <summary>The raw (uncompressed) frame bytes, for the player.</summary>
    internal ReadOnlyMemory<byte> RawFrames => new(body.GetBuffer(), 0, (int)body.Length);

    /// <summary>A sealed copy of the record as it stands (cheap: the frames are copied, not re-encoded), to save
    /// while this one goes on.</summary>
    public RunRecord Snapshot()
    {
        var copy = new RunRecord
        {
            GameVersion = GameVersion,
            Seed = Seed,
            Scene = Scene,
            ScreenWidth = ScreenWidth,
            ScreenHeight = ScreenHeight,
            Autoplay = Autoplay,
            Frames = Frames,
            sealedBody = true,
        };
        // Copied entry by entry, so settings changed on the running record later do not show up in
        // the snapshot.
        foreach (var kv in Ints)
        {
            copy.Ints[kv.Key] = kv.Value;
        }
        foreach (var kv in Floats)
        {
            copy.Floats[kv.Key] = kv.Value;
        }
        CopyRun(Run, copy.Run);
        // Writes to the stream directly, past the seal that stops Add.
        copy.body.Write(body.GetBuffer(), 0, (int)body.Length);
        return copy;
    }

    /// <summary>
    /// Layout: marker, header length (4 bytes), JSON header, frame data length (4 bytes), deflated
    /// frames, then a 32-byte SHA-256 of everything before it.
    /// </summary>
    public byte[] ToBytes()
    {
        var header = new MemoryStream();
        // The writer must be disposed before the header's length is read below, because it buffers
        // its output until then.
        using (var w = new Utf8JsonWriter(header))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteString("version", GameVersion);
            w.WriteNumber("seed", Seed);
            w.WriteString("scene", Scene);
            w.WriteNumber("width", ScreenWidth);
            w.WriteNumber("height", ScreenHeight);
            // Left out entirely when null; FromBytes takes a missing "autoplay" as null, while the
            // other header fields are required.
            if (Autoplay is { } a)
            {
                w.WriteStartObject("autoplay");
                w.WriteNumber("restartAfterFail", a.RestartAfterFail);
                w.WriteNumber("rideSeconds", a.RideSeconds);
                w.WriteEndObject();
            }
            w.WriteNumber("frames", Frames);
            w.WriteStartObject("prefs");
            // Sorted so that equal settings give the same header whatever order they were added
            // in.
            foreach (var kv in Ints.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                w.WriteNumber(kv.Key, kv.Value);
            }
            w.WriteEndObject();
            w.WriteStartObject("prefsFloat");
            foreach (var kv in Floats.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                // Bits, so a float comes back exactly.
                w.WriteNumber(kv.Key, BitConverter.SingleToInt32Bits(kv.Value));
            }
            w.WriteEndObject();
            w.WriteStartObject("run");
            w.WriteNumber("startFrame", Run.StartFrame);
            w.WriteNumber("endFrame", Run.EndFrame);
            w.WriteNumber("deathFrame", Run.DeathFrame);
            w.WriteNumber("distance", Run.Distance);
            w.WriteNumber("coins", Run.Coins);
            w.WriteString("cause", Run.Cause);
            w.WriteString("horse", Run.Horse);
            w.WriteString("date", Run.Date);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        var frames = FrameData();
        using var file = new MemoryStream();
        file.Write(Encoding.ASCII.GetBytes(Magic));
        WriteInt32(file, (int)header.Length);
        file.Write(header.GetBuffer(), 0, (int)header.Length);
        WriteInt32(file, frames.Length);
        file.Write(frames);
        var sum = SHA256.HashData(file.GetBuffer().AsSpan(0, (int)file.Length));
        file.Write(sum);
        return file.ToArray();
    }

    /// <summary>Reads a record; anything that is not a whole record of this format throws a
    /// <see cref="RecordException"/> with one line saying why.</summary>
    public static RunRecord FromBytes(ReadOnlySpan<byte> bytes)
    {
        var magic = Encoding.ASCII.GetBytes(Magic);
        if (bytes.Length < magic.Length || !bytes[..magic.Length].SequenceEqual(magic))
        {
            throw new RecordException("not a run record");
        }
        // Room for the two 4-byte lengths and the 32-byte checksum: with the 14-byte marker,
        // anything under 54 bytes stops here, which also keeps the slices below in range.
        if (bytes.Length < magic.Length + 8 + 32)
        {
            throw new RecordException("the record is cut short");
        }
        var content = bytes[..^32];
        // Checked before any length or JSON is used, so ordinary damage is reported here rather
        // than as some odd parsing error.
        if (!SHA256.HashData(content).AsSpan().SequenceEqual(bytes[^32..]))
        {
            throw new RecordException("the record is damaged or cut short (its checksum does not match)");
        }
        var at = magic.Length;
        int headerLength;
        try
        {
            headerLength = ReadInt32(content, ref at);
        }
        catch (InvalidDataException)
        {
            throw new RecordException("the record is cut short");
        }
        // The 4 leaves room for the frame data length that follows. With 100 bytes of content and
        // the position at 18, the header may be at most 78 bytes.
        if (headerLength < 0 || headerLength > content.Length - at - 4)
        {
            throw new RecordException("the record is damaged (bad header length)");
        }
        var record = new RunRecord();
        long frames;
        try
        {
            using var doc = JsonDocument.Parse(content.Slice(at, headerLength).ToArray());
            var root = doc.RootElement;
            var format = root.GetProperty("format").GetInt32();
            if (format != Format)
            {
                throw new RecordException($"the record has format {format}; this game reads format {Format}");
            }
            // Kept for whoever reads the record; loading is decided by the format number, not by
            // this.
            record.GameVersion = root.GetProperty("version").GetString() ?? "";
            record.Seed = root.GetProperty("seed").GetInt32();
            record.Scene = root.GetProperty("scene").GetString() ?? "";
            record.ScreenWidth = root.GetProperty("width").GetInt32();
            record.ScreenHeight = root.GetProperty("height").GetInt32();
            if (record.ScreenWidth is < 320 or > 16384 || record.ScreenHeight is < 180 or > 16384)
            {
                throw new RecordException("the record is damaged (bad window size)");
            }
            if (root.TryGetProperty("autoplay", out var a))
            {
                record.Autoplay = (a.GetProperty("restartAfterFail").GetSingle(), a.GetProperty("rideSeconds").GetSingle());
            }
            frames = root.GetProperty("frames").GetInt64();
            foreach (var p in root.GetProperty("prefs").EnumerateObject())
            {
                // The indexer overwrites, so a name that appears twice keeps its last value
                // instead of throwing.
                record.Ints[p.Name] = p.Value.GetInt32();
            }
            foreach (var p in root.GetProperty("prefsFloat").EnumerateObject())
            {
                record.Floats[p.Name] = BitConverter.Int32BitsToSingle(p.Value.GetInt32());
            }
            var run = root.GetProperty("run");
            record.Run.StartFrame = run.GetProperty("startFrame").GetInt64();
            record.Run.EndFrame = run.GetProperty("endFrame").GetInt64();
            record.Run.DeathFrame = run.GetProperty("deathFrame").GetInt64();
            record.Run.Distance = run.GetProperty("distance").GetInt32();
            record.Run.Coins = run.GetProperty("coins").GetInt32();
            record.Run.Cause = run.GetProperty("cause").GetString() ?? "";
            record.Run.Horse = run.GetProperty("horse").GetString() ?? "";
            record.Run.Date = run.GetProperty("date").GetString() ?? "";
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // Covers broken JSON, a missing field, a value of the wrong kind and a number out of
            // range. The RecordExceptions thrown inside the block are not in the filter and keep
            // their own messages.
            throw new RecordException("the record is damaged (its header cannot be read)");
        }
        at += headerLength;
        // Fewer than four bytes left gives -1, which the next test refuses. The length must also
        // match the remaining bytes exactly, so nothing can trail the frames.
        var dataLength = content.Length - at >= 4 ? ReadInt32(content, ref at) : -1;
        if (dataLength < 0 || dataLength != content.Length - at)
        {
            throw new RecordException("the record is damaged (bad frame data length)");
        }
        record.sealedBody = true;
        try
        {
            using (var z = new DeflateStream(new MemoryStream(content.Slice(at, dataLength).ToArray()), CompressionMode.Decompress))
            {
                // A record is events only; more than this is not one of ours.
                var buffer = new byte[81920];
                int n;
                while ((n = z.Read(buffer)) > 0)
                {
                    record.body.Write(buffer, 0, n);
                    // The limit is 256 MiB, tested after each chunk, so a small file that inflates
                    // enormously is stopped early rather than unpacked whole.
                    if (record.body.Length > 256 << 20)
                    {
                        throw new RecordException("the record is damaged (its frames unpack too large)");
                    }
                }
            }
            // Counting decodes every frame, so a malformed one fails here and not in the middle of
            // a replay. A surplus of frames is refused as well as a shortage.
            if (frames < 0 || CountFrames(record.RawFrames.Span) != frames)
            {
                throw new RecordException("the record is cut short (fewer frames than its header says)");
            }
        }
        catch (InvalidDataException)
        {
            throw new RecordException("the record is damaged (its frames cannot be unpacked)");
        }
        record.Frames = frames;
        return record;
    }

    /// <summary>
    /// Throws RecordException for a missing, oversized or invalid file, but lets I/O and access
    /// errors through; BestRuns.List catches all of these. The size is checked before the file is
    /// read into memory.
    /// </summary>
    public static RunRecord Load(string path)
    {
        var info = new FileInfo(path);
        // && binds tighter than ||, so the link test is a case of its own: a link is refused when
        // File.Exists does not find it.
        if (!info.Exists || (info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0 || info.LinkTarget is not null && !File.Exists(path))
        {
            throw new RecordException($"no record at '{path}'");
        }
        // A record is events only: even an hour's window run is well under this.
        if (info.Length > 64 << 20)
        {
            throw new RecordException($"'{path}' is too large to be a run record");
        }
        return FromBytes(File.ReadAllBytes(path));
    }

    /// <summary>Writes the record the way progress is saved: a fresh temporary file, synced, renamed over.</summary>
    public void Save(string path)
    {
        // Encoding is finished before Replace is called, so a failure in it leaves an existing
        // file untouched.
        var bytes = ToBytes();
        Storage.DataFile.Replace(path, s => s.Write(bytes));
    }

    private static long CountFrames(ReadOnlySpan<byte> raw)
    {
        var reader = new FrameReader();
        long n = 0;
        var input = new RawInput();
        while (reader.Next(raw, input, out _))
        {
            n++;
        }
        return n;
    }

    /// <summary>
    /// Compares by position: the same touches in another order count as a change and are written
    /// again.
    /// </summary>
    private static bool SameTouches(RawInput a, RawInput b)
    {
        if (a.Touches.Count != b.Touches.Count)
        {
            return false;
        }
        for (var i = 0; i < a.Touches.Count; i++)
        {
            if (a.Touches[i] != b.Touches[i])
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Decodes frames one after another from the raw frame bytes.</summary>
    internal struct FrameReader
    {
        /// <summary>
        /// The reader is a mutable struct: a copy continues on its own from the same place, and
        /// calling Next through a readonly field would advance a temporary copy. Keep it in a plain
        /// local or field.
        /// </summary>
        private int at;
        private float dt;
        private long micros;

        public bool Next(ReadOnlySpan<byte> raw, RawInput into, out float step)
        {
            // Set before the end test, so a call past the last frame still hands out the last
            // step.
            step = dt;
            // Ending exactly between frames is the normal finish; running out inside a frame
            // throws from the read helpers instead.
            if (at >= raw.Length)
            {
                return false;
            }
            var flags = raw[at++];
            if ((flags & DtMicros) != 0)
            {
                micros += Unzig(ReadVarint(raw, ref at));
                dt = MicrosToSeconds(micros);
            }
            else if ((flags & DtBits) != 0)
            {
                dt = BitConverter.Int32BitsToSingle(ReadInt32(raw, ref at));
                // Resets the running total with the same rounding Add uses; otherwise the next
                // difference would be added to an outdated value.
                micros = (long)Math.Round(dt * 1e6);
            }
            if ((flags & KeysBit) != 0)
            {
                into.Keys = (int)ReadVarint(raw, ref at);
                into.LatchedKeys = (int)ReadVarint(raw, ref at);
            }
            if ((flags & PadBit) != 0)
            {
                into.Pad = (int)ReadVarint(raw, ref at);
                into.LatchedPad = (int)ReadVarint(raw, ref at);
            }
            if ((flags & PointerBit) != 0)
            {
                into.Pointer = ReadByte(raw, ref at) != 0;
                into.PointerPosition = ReadVector(raw, ref at);
            }
            if ((flags & TapBit) != 0)
            {
                into.Tap = ReadByte(raw, ref at) != 0;
                into.TapPosition = ReadVector(raw, ref at);
            }
            if ((flags & StickBit) != 0)
            {
                into.Stick = ReadVector(raw, ref at);
            }
            if ((flags & ExtBit) != 0)
            {
                var ext = ReadByte(raw, ref at);
                if ((ext & ScreenExt) != 0)
                {
                    into.ScreenSize = ReadVector(raw, ref at);
                }
                if ((ext & FocusExt) != 0)
                {
                    into.Focused = ReadByte(raw, ref at) != 0;
                }
                if ((ext & TouchExt) != 0)
                {
                    var n = (int)ReadVarint(raw, ref at);
                    if (n > 64)
                    {
                        throw new InvalidDataException("too many touches");
                    }
                    into.Touches.Clear();
                    for (var i = 0; i < n; i++)
                    {
                        // Tuple elements are evaluated left to right, so the id is read before the
                        // position, as written.
                        into.Touches.Add(((int)Unzig(ReadVarint(raw, ref at)), ReadVector(raw, ref at)));
                    }
                }
            }
            // Tested on every frame, so a difference that takes the total below zero is refused
            // too.
            if (!float.IsFinite(dt) || dt < 0)
            {
                throw new InvalidDataException("bad step");
            }
            step = dt;
            return true;
        }
    }

    /// <summary>
    /// Interleaves signs so that small negatives stay short as varints: 0, -1, 1, -2 become 0, 1,
    /// 2, 3.
    /// </summary>
    private static ulong Zig(long v) => (ulong)((v << 1) ^ (v >> 63));

    /// <summary>
    /// The low bit carries the sign: 5 gives 2 ^ -1 = -3.
    /// </summary>
    private static long Unzig(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    /// <summary>
    /// Seven bits per byte, lowest first, with the high bit meaning "more follows": 300 becomes AC
    /// 02 in hex, and values under 128 take one byte.
    /// </summary>
    private static void WriteVarint(Stream s, ulong v)
    {
        while (v >= 0x80)
        {
            s.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        s.WriteByte((byte)v);
    }

    /// <summary>
    /// Reads at most ten bytes, enough for 64 bits; if the tenth still says more follows, it
    /// throws.
    /// </summary>
    private static ulong ReadVarint(ReadOnlySpan<byte> raw, ref int at)
    {
        ulong v = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = ReadByte(raw, ref at);
            v |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80)
            {
                return v;
            }
        }
        throw new InvalidDataException("bad number");
    }

    /// <summary>
    /// The explicit bounds test yields InvalidDataException, which FromBytes turns into a
    /// RecordException; it does not catch the exception a plain index would raise.
    /// </summary>
    private static byte ReadByte(ReadOnlySpan<byte> raw, ref int at) =>
        at < raw.Length ? raw[at++] : throw new InvalidDataException("cut short");

    /// <summary>
    /// Fixed as little-endian so that files are the same on every machine.
    /// </summary>
    private static void WriteInt32(Stream s, int v)
    {
        Span<byte> b = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b, v);
        s.Write(b);
    }

    /// <summary>
    /// Moves the position only after a successful read.
    /// </summary>
    private static int ReadInt32(ReadOnlySpan<byte> raw, ref int at)
    {
        if (at + 4 > raw.Length)
        {
            throw new InvalidDataException("cut short");
        }
        var v = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(raw.Slice(at, 4));
        at += 4;
        return v;
    }

    /// <summary>
    /// Stored as raw float bits, X then Y, eight bytes in all, so positions come back without
    /// rounding.
    /// </summary>
    private static void WriteVector(Stream s, Vector2 v)
    {
        WriteInt32(s, BitConverter.SingleToInt32Bits(v.X));
        WriteInt32(s, BitConverter.SingleToInt32Bits(v.Y));
    }

    /// <summary>
    /// Relies on arguments being evaluated left to right to read X before Y.
    /// </summary>
    private static Vector2 ReadVector(ReadOnlySpan<byte> raw, ref int at) =>
        new(BitConverter.Int32BitsToSingle(ReadInt32(raw, ref at)), BitConverter.Int32BitsToSingle(ReadInt32(raw, ref at)));
}
