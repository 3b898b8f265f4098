using System.Globalization;
using System.Text;

namespace Gallop.Engine.Services;

/// <summary>
/// Debug and error lines. Lines go to a file sink (gallop.log) and, when verbose, to the console. Error and
/// warning lines are also kept in memory for the run report; debug lines only when <see cref="CaptureDebug"/> is
/// on (tests), so a per-frame debug line costs no allocation in a normal run. File lines are gathered in memory;
/// <see cref="Flush"/> hands them to a background writer, so the game's frames never wait on the disk. The file is
/// capped at <see cref="MaxFileBytes"/>: past that it is renamed to gallop.log.1 (replacing the older one) and a new
/// one begins, so the log alone never fills a disk. Nothing here throws on a full or vanished disk; lines are lost.
/// </summary>
public sealed class GameLog : IDisposable
{
    private readonly List<string> errors = [];
    private readonly List<string> captured = [];
    private readonly char[] number = new char[32];
    private volatile FileStream? file;
    private string? filePath;
    private long fileBytes;
    private byte[] encoded = new byte[4 * BufferChars];
    private readonly Lock gate = new();
    private readonly Lock fileGate = new();
    // The writer looks for lines this often rather than being woken for each flush: waking a sleeping thread cost
    // the frame that flushed its priciest few microseconds.
    private const int WriterPollMs = 100;
    // Never released: the writer's timed wait between looks.
    private readonly SemaphoreSlim idle = new(0);
    // Room for a few seconds of a busy run's lines (a line or two a frame): a builder that outgrows its first block
    // adds blocks as lines come and makes a new one when it is cleared, which allocated during play.
    private const int BufferChars = 16 * 1024;
    private StringBuilder pending = new(BufferChars);
    private StringBuilder outgoing = new(BufferChars);
    private StringBuilder writing = new(BufferChars);
    private Thread? writer;
    private readonly HashSet<string> saidOnce = [];

    /// <summary>Size at which the log file is rotated.</summary>
    public long MaxFileBytes { get; set; } = 1 << 20;

    /// <summary>Set when the log file could not be opened: warnings then go to standard error with the errors.</summary>
    public bool ToStandardError { get => toStandardError; private set => toStandardError = value; }

    private volatile bool toStandardError;

    public bool Verbose { get; set; }
    public bool CaptureDebug { get; set; }
    public IReadOnlyList<string> Errors => errors;
    public IReadOnlyList<string> Captured => captured;
    public int DebugCount { get; private set; }

    public void OpenFile(string path)
    {
        if (TryOpenFile(path) is { } error)
        {
            throw new IOException(error);
        }
    }

    /// <summary>No log file: warnings go to standard error with the errors.</summary>
    public void UseStandardError() => ToStandardError = true;

    /// <summary>Stops writing the log file for the rest of the session (its disk is needed for the progress):
    /// lines not yet written are dropped, warnings go to standard error with the errors. Any thread.</summary>
    public void StopFile()
    {
        lock (fileGate)
        {
            CloseFile();
            ToStandardError = true;
        }
        lock (gate)
        {
            pending.Clear();
            outgoing.Clear();
        }
    }

    /// <summary>Opens (appends to) the log file; on failure returns why, and lines go on to the console only.</summary>
    public string? TryOpenFile(string path)
    {
        FlushNow();
        if (Storage.DataFile.Unusable(path) is { } what)
        {
            // A FIFO would block the open, a device would swallow the lines.
            ToStandardError = true;
            return $"{path} is {what}";
        }
        FileStream stream;
        try
        {
            // Never through a link: the game appends to its own file only.
            stream = Storage.DataFile.OpenAppend(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ToStandardError = true;
            return e.Message;
        }
        lock (fileGate)
        {
            CloseFile();
            file = stream;
            filePath = path;
            fileBytes = stream.Length;
            ToStandardError = false;
        }
        return null;
    }

    public void Debug(string line)
    {
        DebugCount++;
        if (CaptureDebug)
        {
            captured.Add(line);
        }
        Write("debug ", line, default);
    }

    /// <summary>A line made of a text directly followed by a number, formatted without allocating.</summary>
    public void Debug(string text, float value)
    {
        value.TryFormat(number, out var n, default, CultureInfo.InvariantCulture);
        DebugSpan(text, n);
    }

    public void Debug(string text, int value)
    {
        value.TryFormat(number, out var n, default, CultureInfo.InvariantCulture);
        DebugSpan(text, n);
    }

    public void Warning(string line)
    {
        // A save on the writer's thread may say something while the game's thread does.
        lock (errors)
        {
            errors.Add("warning: " + line);
        }
        Write("warn  ", line, default);
        if (ToStandardError && !Verbose)
        {
            Console.Error.WriteLine("warning: " + line);
        }
    }

    public void Error(string line)
    {
        lock (errors)
        {
            errors.Add(line);
        }
        Write("error ", line, default);
        if (!Verbose)
        {
            Console.Error.WriteLine(line);
        }
    }

    /// <summary>An error line said once for a topic (one fault seen by several files) until <see cref="Forget"/>.</summary>
    public void ErrorOnce(string topic, string line)
    {
        bool first;
        lock (saidOnce)
        {
            first = saidOnce.Add(topic);
        }
        if (first)
        {
            Error(line);
        }
    }

    /// <summary>The fault of a topic is over: a new one is said again.</summary>
    public void Forget(string topic)
    {
        lock (saidOnce)
        {
            saidOnce.Remove(topic);
        }
    }

    /// <summary>Hands the lines written so far to the background writer.</summary>
    public void Flush()
    {
        if (file is null)
        {
            return;
        }
        lock (gate)
        {
            if (pending.Length == 0)
            {
                return;
            }
            outgoing.Append(pending);
            pending.Clear();
        }
        if (writer is null)
        {
            writer = new Thread(WriterLoop) { IsBackground = true, Name = "log writer" };
            writer.Start();
        }
    }

    /// <summary>Writes every line so far to the file and returns once it is there (exit, tests).</summary>
    public void FlushNow()
    {
        lock (gate)
        {
            outgoing.Append(pending);
            pending.Clear();
            // Taken inside the gate: a chunk the writer took earlier reaches the file first.
            fileGate.Enter();
            (outgoing, writing) = (writing, outgoing);
        }
        try
        {
            WriteChunk();
        }
        finally
        {
            fileGate.Exit();
        }
    }

    public void Dispose()
    {
        FlushNow();
        lock (fileGate)
        {
            CloseFile();
        }
    }

    /// <summary>Closes the file; called under the file lock. Nothing is buffered, so a full disk cannot fail it.</summary>
    private void CloseFile()
    {
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Closing the log must never end the game.
        }
        file = null;
    }

    private void WriterLoop()
    {
        while (true)
        {
            idle.Wait(WriterPollMs);
            lock (gate)
            {
                if (outgoing.Length == 0)
                {
                    continue;
                }
                fileGate.Enter();
                (outgoing, writing) = (writing, outgoing);
            }
            try
            {
                WriteChunk();
            }
            finally
            {
                fileGate.Exit();
            }
        }
    }

    /// <summary>Writes <see cref="writing"/> out; called under the file lock.</summary>
    private void WriteChunk()
    {
        if (writing.Length == 0)
        {
            return;
        }
        try
        {
            if (file is not null)
            {
                var count = 0;
                foreach (var chunk in writing.GetChunks())
                {
                    var need = count + Encoding.UTF8.GetMaxByteCount(chunk.Length);
                    if (need > encoded.Length)
                    {
                        Array.Resize(ref encoded, Math.Max(need, encoded.Length * 2));
                    }
                    count += Encoding.UTF8.GetBytes(chunk.Span, encoded.AsSpan(count));
                }
                if (fileBytes > 0 && fileBytes + count > MaxFileBytes)
                {
                    Rotate();
                }
                file?.Write(encoded, 0, count);
                fileBytes += count;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A full or vanished disk loses log lines, never the game.
        }
        writing.Clear();
    }

    /// <summary>Moves the full log to gallop.log.1 and starts a new one; called under the file lock.</summary>
    private void Rotate()
    {
        var path = filePath!;
        CloseFile();
        try
        {
            File.Move(path, path + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Could not move it: start it again rather than let it grow.
            try
            {
                File.Delete(path);
            }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
            {
                // Then the lines are dropped until a restart.
                return;
            }
        }
        try
        {
            file = Storage.DataFile.OpenAppend(path);
            fileBytes = file.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Lines are dropped until a restart.
        }
    }

    private void DebugSpan(string text, int digits)
    {
        DebugCount++;
        if (CaptureDebug)
        {
            captured.Add(text + new string(number, 0, digits));
        }
        Write("debug ", text, number.AsSpan(0, digits));
    }

    private void Write(string level, string text, ReadOnlySpan<char> suffix)
    {
        if (file is not null)
        {
            lock (gate)
            {
                pending.Append(level).Append(text).Append(suffix).Append('\n');
            }
        }
        if (Verbose)
        {
            Console.Out.Write(level);
            Console.Out.Write(text);
            Console.Out.Write(suffix);
            Console.Out.Write('\n');
        }
    }
}
