namespace Gallop.Engine.Records;

/// <summary>What a recorded or computer-ridden run can be shown as, in place of the game, until it ends.</summary>
public enum ShowKind
{
    /// <summary>The last seconds before the run's fall, the last one slowed down, the obstacle marked.</summary>
    FallReplay,

    /// <summary>The same moments, with the autopilot taking over shortly before the fall.</summary>
    WayThrough,

    /// <summary>A saved run from its start (the best runs' table).</summary>
    Watch,

    /// <summary>The autopilot on a fresh track, until any input (the idle main menu).</summary>
    Demo,
}

public readonly record struct ShowRequest(ShowKind Kind, string? RecordPath = null);

/// <summary>A screen asks for a show; the host takes the request once the frame is over, pauses the game, runs
/// the show in a world of its own and comes back to the game as it was.</summary>
public sealed class ShowRequests
{
    private ShowRequest? pending;

    /// <summary>Where the show's host keeps the best runs (the data directory's folder), null when none is kept.</summary>
    public BestRuns? BestRuns { get; set; }

    /// <summary>Whether a host takes requests at all (a replay's own world does not).</summary>
    public bool Available { get; set; }

    /// <summary>A line about the last show that could not be given (a damaged record), for the screen to say.</summary>
    public string? LastProblem { get; set; }

    public void Ask(ShowRequest request)
    {
        if (Available)
        {
            pending = request;
        }
    }

    public ShowRequest? Take()
    {
        var r = pending;
        pending = null;
        return r;
    }
}
