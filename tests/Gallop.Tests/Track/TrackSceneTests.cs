/*
 * Plays the real run scene through RunWorld, stepping it by hand, and checks the platform chain,
 * the block holders and the track's share of the run report. Managers are reached through static
 * instances, so each test resets the statics before it builds its world, and Dispose resets them
 * again afterwards. The tests then read the scene's roots and the managers directly, so they
 * depend on the steps already taken.
 */
using Gallop.Content;
using Gallop.Names;
using Gallop.Reports;
using Gallop.Run;
using Gallop.Scenes;
using Gallop.Track;

namespace Gallop.Tests;

/// <summary>The track inside the real run scene, and its fields of the run report.</summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class TrackSceneTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance of the class for each test, so this runs after every one of
    /// them and leaves no static manager behind for the next class.
    /// </summary>
    public void Dispose() => TrackWorld.ResetStatics();

    [Fact]
    public void The_run_scene_lays_its_chain_from_the_first_frame_and_recycles_it_while_the_horse_runs()
    {
        TrackWorld.ResetStatics();
        using var run = new RunWorld();
        Assert.True(run.World.LoadNow(SceneNames.GamePlay));
        // Loading alone lays nothing: the first platform has to come from the first step, and
        // exactly one of them.
        Assert.Null(run.World.CurrentScene!.Find("Platform"));
        run.World.Step();
        Assert.Single(run.World.CurrentScene!.Roots, r => r.Name == "Platform");
        run.Steps(30);
        var platforms = run.World.CurrentScene!.Roots.Where(r => r.Name == "Platform").ToList();
        Assert.Equal(TrackSetup.PlatformCount, platforms.Count);
        // The horse has not started yet, so the rearmost platform must still be at the start
        // position.
        Assert.Equal(TrackSetup.StartPosition.Z, platforms.Min(p => p.Position.Z));
        Assert.Equal(TrackSetup.PlatformCount, BlockManager.instance!.blockContainer.Children.Count);
        Assert.Equal(BlockCatalogue.First.Name, BlockManager.instance.blockContainer.Children[0].Name);

        run.StartRun();
        run.Steps(60 * 20);
        // The rear's lowest z rises only if passed platforms leave the back, while the unchanged
        // count below shows that the chain is refilled in front.
        var rear = run.World.CurrentScene!.Roots.Where(r => r.Name == "Platform").Min(p => p.Position.Z);
        Assert.True(rear > TrackSetup.StartPosition.Z + 3 * TrackArt.PlatformLength, "the chain moved on with the horse");
        Assert.Equal(TrackSetup.PlatformCount, run.World.CurrentScene!.Roots.Count(r => r.Name == "Platform"));
    }

    [Fact]
    public void With_the_test_flag_the_run_plays_the_tuning_playlist_from_its_first_block()
    {
        TrackWorld.ResetStatics();
        using var run = new RunWorld(options: new GameOptions { Track = new TrackOptions { TestBlocks = true } });
        run.OpenRun();
        run.Steps(30);
        var names = BlockManager.instance!.blockContainer.Children.Select(c => c.Name).ToList();
        // Compares in order, so the holders must be children of the container in the sequence in
        // which their blocks were laid.
        Assert.Equal(BlockCatalogue.TestPlaylist.Take(TrackSetup.PlatformCount).Select(b => b.Name), names);
    }

    [Fact]
    public void The_report_gives_the_six_pool_sizes_the_block_holders_the_objects_and_the_scheduled_calls()
    {
        TrackWorld.ResetStatics();
        using var run = new RunWorld();
        run.OpenRun();
        run.Steps(30);
        var report = new Dictionary<string, object?>();
        TrackReport.Add(run.World, report);
        var pools = Assert.IsType<Dictionary<string, int>>(report["pools"]);
        // The key order is checked too: a dictionary that only has entries added lists them in the
        // order of insertion.
        Assert.Equal(["coin", "redTrain", "greenTrain", "slantTrain", "smallBarigade", "largeBarigade"], pools.Keys);
        var p = ObjectPoolingManager.instance!;
        Assert.Equal(p.coinPool.objectArrayList.Count, pools["coin"]);
        Assert.Equal(p.largeBarigadePool.objectArrayList.Count, pools["largeBarigade"]);
        Assert.Equal(TrackSetup.PlatformCount, report["blocks"]);
        Assert.Equal(run.World.CurrentScene!.ObjectCount, report["objects"]);
        Assert.Equal(run.World.Scheduler.PendingCount + run.World.Sequences.RunningCount, report["scheduled"]);
    }
}
