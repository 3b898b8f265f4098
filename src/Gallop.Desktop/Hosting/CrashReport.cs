using System.Globalization;
using System.Text;
using Gallop.Engine.Services;

namespace Gallop.Desktop.Hosting;

/// <summary>Thrown on purpose by the hidden --debug-crash-at switch.</summary>
internal sealed class DeliberateCrashException(long frame) : Exception($"crash asked for at frame {frame} (--debug-crash-at)");

/// <summary>
/// What an error that escaped everything leaves behind: crash-DATE.txt in the data directory with the version,
/// the system, the stack and the log's last lines, for a player to attach to a bug report.
/// </summary>
internal static class CrashReport
{
    public const int LogLines = 40;

    /// <summary>Writes the file and returns its path; null when neither the data directory nor the temporary one
    /// took it.</summary>
    public static string? Write(string directory, Exception error, GameLog? log, DateTime utcNow)
    {
        var text = Compose(error, LastLogLines(directory, log), utcNow);
        foreach (var dir in new[] { directory, Path.GetTempPath() })
        {
            try
            {
                Directory.CreateDirectory(dir);
                var stamp = utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                for (var n = 1; n < 100; n++)
                {
                    var path = Path.Combine(dir, n == 1 ? $"crash-{stamp}.txt" : $"crash-{stamp}-{n}.txt");
                    try
                    {
                        // CreateNew: two crashes in one second never write over each other.
                        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                        var bytes = Encoding.UTF8.GetBytes(text);
                        fs.Write(bytes);
                        fs.Flush(flushToDisk: true);
                        return path;
                    }
                    catch (IOException) when (File.Exists(path))
                    {
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Then the next place.
            }
        }
        return null;
    }

    internal static string Compose(Exception error, IReadOnlyList<string> logLines, DateTime utcNow)
    {
        var b = new StringBuilder();
        b.Append("Gallop stopped by an error at ").Append(utcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append(" UTC\n");
        b.Append("version: ").Append(BuildInfo.Version).Append('\n');
        b.Append("system: ").Append(BuildInfo.Platform).Append('\n');
        b.Append("error: ").Append(error.GetType().FullName).Append(": ").Append(error.Message).Append('\n');
        b.Append('\n').Append(error.ToString().Replace("\r\n", "\n", StringComparison.Ordinal)).Append('\n');
        b.Append("\nlast log lines:\n");
        if (logLines.Count == 0)
        {
            b.Append("  (none)\n");
        }
        foreach (var line in logLines)
        {
            b.Append("  ").Append(line).Append('\n');
        }
        return b.ToString();
    }

    /// <summary>The log file's last lines (flushed first); without a log file, the errors the log kept.</summary>
    private static List<string> LastLogLines(string directory, GameLog? log)
    {
        log?.FlushNow();
        var lines = new Queue<string>(LogLines + 1);
        try
        {
            var path = Path.Combine(directory, Engine.Storage.DataFolder.LogFileName);
            if (File.Exists(path) && Engine.Storage.DataFile.Unusable(path) is null)
            {
                using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
                // The log is capped at a megabyte; the tail is what matters.
                if (reader.BaseStream.Length > 256 * 1024)
                {
                    reader.BaseStream.Seek(-256 * 1024, SeekOrigin.End);
                    reader.ReadLine();
                }
                while (reader.ReadLine() is { } line)
                {
                    lines.Enqueue(line);
                    if (lines.Count > LogLines)
                    {
                        lines.Dequeue();
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lines.Clear();
        }
        if (lines.Count == 0 && log is not null)
        {
            foreach (var line in log.Errors.Skip(Math.Max(0, log.Errors.Count - LogLines)))
            {
                lines.Enqueue(line);
            }
        }
        return [.. lines];
    }
}
