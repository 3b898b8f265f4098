using System.Text.Json;

namespace Gallop.Engine.Services;

/// <summary>Design events, appended one JSON object per line to analytics.jsonl in the data directory.</summary>
public sealed class Analytics
{
    private readonly List<string> events = [];
    private string? path;

    public IReadOnlyList<string> Events => events;

    public void WriteTo(string directory) => path = Path.Combine(directory, "analytics.jsonl");

    public void DesignEvent(string name, double gameSeconds = 0)
    {
        events.Add(name);
        if (path is null)
        {
            return;
        }
        try
        {
            File.AppendAllText(path, JsonSerializer.Serialize(new { @event = name, t = Math.Round(gameSeconds, 3) }) + "\n");
        }
        catch (IOException)
        {
            // Analytics must never disturb play.
        }
    }
}
