using System.Globalization;
using System.Text;

namespace Gallop.Engine.Services;

/// <summary>
/// Debug and error lines. Lines go to a file sink (gallop.log) and, when verbose, to the console. Error and
/// warning lines are also kept in memory for the run report; debug lines only when <see cref="CaptureDebug"/> is
/// on (tests), so a per-frame debug line costs no allocation in a normal run. File lines are gathered in memory;
/// <see cref="Flush"/> hands them to a background writer, so the game's frames never wait on the disk.
/// </summary>
public sealed class GameLog : IDisposable
{
    private readonly List<string> errors = [];
    private readonly List<string> captured = [];
    private readonly char[] number = new char[32];
    private TextWriter? file;
    private readonly Lock gate = new();
    private readonly Lock fileGate = new();
    private readonly SemaphoreSlim wake = new(0);
    private StringBuilder pending = new(1024);
    private StringBuilder outgoing = new(1024);
    private StringBuilder writing = new(1024);
    private Thread? writer;

    public bool Verbose { get; set; }
    public bool CaptureDebug { get; set; }
    public IReadOnlyList<string> Errors => errors;
    public IReadOnlyList<string> Captured => captured;
    public int DebugCount { get; private set; }

    public void OpenFile(string path)
    {
        FlushNow();
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        lock (fileGate)
        {
            file?.Dispose();
            file = new StreamWriter(stream) { AutoFlush = false };
        }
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
        errors.Add("warning: " + line);
        Write("warn  ", line, default);
    }

    public void Error(string line)
    {
        errors.Add(line);
        Write("error ", line, default);
        if (!Verbose)
        {
            Console.Error.WriteLine(line);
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
        wake.Release();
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
            file?.Dispose();
            file = null;
        }
    }

    private void WriterLoop()
    {
        while (true)
        {
            wake.Wait();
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
                foreach (var chunk in writing.GetChunks())
                {
                    file.Write(chunk.Span);
                }
                file.Flush();
            }
        }
        catch (IOException)
        {
            // A full or vanished disk loses log lines, never the game.
        }
        writing.Clear();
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
