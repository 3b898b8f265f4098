using System.Text;
using System.Text.Json;
using Gallop.Engine.Storage;

namespace Gallop.Engine.Services;

/// <summary>Design events, appended one JSON object per line to analytics.jsonl in the data directory. When the file
/// cannot be written, one line says so and later events stay in memory only: analytics never disturb play.</summary>
public sealed class Analytics
{
    public const string FileName = "analytics.jsonl";

    private readonly List<string> events = [];
    // Cleared from a save's thread when the disk is needed for the progress.
    private volatile string? path;
    private GameLog? log;

    public IReadOnlyList<string> Events => events;

    /// <summary>Where events go; null when none is set or the file could not be written.</summary>
    public string? FilePath => path;

    public void WriteTo(string directory, GameLog? log = null)
    {
        path = Path.Combine(directory, FileName);
        this.log = log;
        if (DataFile.Unusable(path) is { } what)
        {
            // Never opened: a FIFO would block the append.
            GiveUp($"{path} is {what}");
        }
    }

    /// <summary>Stops writing events to the file for the rest of the session (its disk is needed for the
    /// progress; the line that says so is the save's). Any thread.</summary>
    public void Stop() => path = null;

    public void DesignEvent(string name, double gameSeconds = 0)
    {
        events.Add(name);
        var path = this.path;
        if (path is null)
        {
            return;
        }
        try
        {
            // Never through a link: the game appends to its own file only.
            using var file = DataFile.OpenAppend(path);
            file.Write(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { @event = name, t = Math.Round(gameSeconds, 3) }) + "\n"));
        }
        catch (Exception e) when (DataFile.IsDiskFull(e))
        {
            var directory = Path.GetDirectoryName(path)!;
            log?.ErrorOnce(DataFile.DiskFullLine(directory), DataFile.DiskFullLine(directory));
            this.path = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GiveUp(e.Message);
        }
    }

    private void GiveUp(string why)
    {
        log?.Error($"cannot write analytics to {path} ({why}); analytics events are dropped, the game plays on");
        path = null;
    }
}
