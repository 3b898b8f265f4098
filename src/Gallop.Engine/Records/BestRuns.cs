using System.Globalization;
using Gallop.Engine.Services;

namespace Gallop.Engine.Records;

/// <summary>One kept run: its file and how it went, or why it cannot be read.</summary>
public sealed record BestRun(string Path, RecordedRun? Run, string? Problem);

/// <summary>
/// The records of the player's best runs, one small file each in the data directory's "runs" folder, written like
/// the progress (a fresh temporary file, synced, renamed over). At most <see cref="Kept"/> are kept: the worst
/// goes, the oldest of equals first.
/// </summary>
public sealed class BestRuns
{
    public const int Kept = 10;
    public const string FolderName = "runs";
    private const string Extension = ".rec";

    private readonly GameLog? log;

    public BestRuns(string dataDirectory, GameLog? log = null)
    {
        Folder = System.IO.Path.Combine(dataDirectory, FolderName);
        this.log = log;
    }

    public string Folder { get; }

    /// <summary>The kept runs, best first; files that cannot be read come last, each with its one line.</summary>
    public IReadOnlyList<BestRun> List()
    {
        var runs = new List<BestRun>();
        if (!Directory.Exists(Folder))
        {
            return runs;
        }
        foreach (var path in Directory.EnumerateFiles(Folder, "*" + Extension))
        {
            try
            {
                var header = RunRecord.Load(path);
                runs.Add(new BestRun(path, header.Run, null));
            }
            catch (Exception e) when (e is RecordException or IOException or UnauthorizedAccessException)
            {
                runs.Add(new BestRun(path, null, e.Message));
            }
        }
        return [.. runs.OrderBy(r => r.Run is null).ThenByDescending(r => r.Run?.Distance ?? 0)
            .ThenByDescending(r => r.Run?.Coins ?? 0).ThenByDescending(r => r.Path, StringComparer.Ordinal)];
    }

    /// <summary>Why the last run could not be kept (the folder cannot be written, the disk is full); null when it was.</summary>
    public string? WriteProblem { get; private set; }

    /// <summary>Keeps <paramref name="record"/> (a whole record, its run noted) when it is among the best, under a
    /// name that <paramref name="id"/> makes its own: a run offered again (it rode on after a resurrect) replaces
    /// its earlier self. Returns whether it was kept.</summary>
    public bool Offer(RunRecord record, string id)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var path = System.IO.Path.Combine(Folder, "run-" + id + Extension);
            var others = List().Where(r => r.Run is not null && r.Path != path).ToList();
            if (others.Count >= Kept && others.All(o => Better(o.Run!, record.Run)))
            {
                return false;
            }
            record.Save(path);
            // The worst go first; among equals the oldest (names sort by time).
            var all = List().Where(r => r.Run is not null).ToList();
            foreach (var drop in all.OrderBy(r => r.Run!.Distance).ThenBy(r => r.Run!.Coins)
                         .ThenBy(r => r.Path, StringComparer.Ordinal).Take(Math.Max(0, all.Count - Kept)))
            {
                File.Delete(drop.Path);
            }
            WriteProblem = null;
            return File.Exists(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only or full data directory has had its one line already; the board says it for the runs.
            WriteProblem = e.Message;
            log?.Debug($"could not keep the run's record in {Folder}: {e.Message}");
            return false;
        }
    }

    /// <summary>A name part that sorts by time: the day and time of the run's start and the launch's seed.</summary>
    public static string Id(DateTime startedUtc, int seed, long startFrame) =>
        startedUtc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + seed.ToString(CultureInfo.InvariantCulture)
        + "-" + startFrame.ToString(CultureInfo.InvariantCulture);

    private static bool Better(RecordedRun a, RecordedRun b) =>
        a.Distance > b.Distance || a.Distance == b.Distance && a.Coins >= b.Coins;
}
