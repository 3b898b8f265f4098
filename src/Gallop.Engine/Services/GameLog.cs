using System.Globalization;

namespace Gallop.Engine.Services;

/// <summary>
/// Debug and error lines. Lines go to a file sink (gallop.log) and, when verbose, to the console. Error and
/// warning lines are also kept in memory for the run report; debug lines only when <see cref="CaptureDebug"/> is
/// on (tests), so a per-frame debug line costs no allocation in a normal run.
/// </summary>
public sealed class GameLog : IDisposable
{
    private readonly List<string> errors = [];
    private readonly List<string> captured = [];
    private readonly char[] number = new char[32];
    private TextWriter? file;

    public bool Verbose { get; set; }
    public bool CaptureDebug { get; set; }
    public IReadOnlyList<string> Errors => errors;
    public IReadOnlyList<string> Captured => captured;
    public int DebugCount { get; private set; }

    public void OpenFile(string path)
    {
        file?.Dispose();
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        file = new StreamWriter(stream) { AutoFlush = false };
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

    public void Flush() => file?.Flush();

    public void Dispose()
    {
        file?.Flush();
        file?.Dispose();
        file = null;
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
            file.Write(level);
            file.Write(text);
            file.Write(suffix);
            file.Write('\n');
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
