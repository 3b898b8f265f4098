/*
 * Exercises the folder of best runs on a real disk. Run builds a record with a chosen score, the
 * tests offer it under a stamp that becomes part of the file name, and List reads the folder back.
 * xUnit makes a new instance for each test, so dir is fresh each time and Dispose removes it
 * afterwards.
 */
using Gallop.Engine.Input;
using Gallop.Engine.Records;

namespace Gallop.Engine.Tests;

public sealed class BestRunsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("gallop-best-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static RunRecord Run(int distance, int coins = 0)
    {
        var r = new RunRecord { GameVersion = "test", Seed = distance };
        r.Add(World.HeadlessFrameSeconds, new RawInput());
        r.Run.Distance = distance;
        r.Run.Coins = coins;
        return r;
    }

    [Fact]
    public void Ten_are_kept_best_first_the_worst_and_then_the_oldest_going_and_a_run_offered_again_replaces_itself()
    {
        var best = new BestRuns(dir);
        // Eleven runs, two of them tied for worst: the older of the two goes.
        int[] distances = [50, 10, 70, 10, 90, 30, 20, 80, 60, 40, 100];
        // The tied tens sit at i = 1 and i = 3, so their stamps are 2026-01 and 2026-03. The
        // eleventh offer, 100, pushes out 2026-01.
        for (var i = 0; i < distances.Length; i++)
        {
            Assert.True(best.Offer(Run(distances[i]), $"2026-{i:D2}"));
        }
        var kept = best.List();
        Assert.Equal(BestRuns.Kept, kept.Count);
        Assert.Equal([100, 90, 80, 70, 60, 50, 40, 30, 20, 10], kept.Select(k => k.Run!.Distance));
        Assert.EndsWith("run-2026-03.rec", kept[^1].Path, StringComparison.Ordinal);

        // Worse than all ten: not kept. The same run ridden on after a resurrect: replaces its earlier self.
        Assert.False(best.Offer(Run(5), "2026-99"));
        // 2026-03 is the ten that survived above, so the same file moves from last place to first
        // and the count stays at ten.
        Assert.True(best.Offer(Run(120, 7), "2026-03"));
        kept = best.List();
        Assert.Equal(120, kept[0].Run!.Distance);
        Assert.Equal(BestRuns.Kept, kept.Count);
        Assert.Single(kept, k => k.Path.EndsWith("run-2026-03.rec", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_record_is_listed_last_with_one_line_and_never_counts_as_a_run()
    {
        var best = new BestRuns(dir);
        best.Offer(Run(40), "a");
        var path = Path.Combine(dir, BestRuns.FolderName, "run-b.rec");
        // Cut to its first 60 bytes. If it still counted as a run, its 90 would be listed ahead of
        // the 40.
        File.WriteAllBytes(path, [.. Run(90).ToBytes().Take(60)]);
        var kept = best.List();
        Assert.Equal(2, kept.Count);
        Assert.Equal(40, kept[0].Run!.Distance);
        Assert.Null(kept[1].Run);
        Assert.DoesNotContain('\n', kept[1].Problem!);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_keeps_nothing_says_why_and_adds_no_error_line()
    {
        // A file where the runs' folder would be: as good as a read-only directory for this.
        File.WriteAllText(Path.Combine(dir, BestRuns.FolderName), "");
        var log = new Services.GameLog();
        var best = new BestRuns(dir, log);
        Assert.False(best.Offer(Run(40), "a"));
        Assert.NotNull(best.WriteProblem);
        Assert.Empty(log.Errors);
        // The same BestRuns object must recover once the obstacle is gone, and a successful offer
        // clears WriteProblem.
        File.Delete(Path.Combine(dir, BestRuns.FolderName));
        Assert.True(best.Offer(Run(40), "a"));
        Assert.Null(best.WriteProblem);
    }
}
