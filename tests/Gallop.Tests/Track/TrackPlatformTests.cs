/*
 * Checks how PlatformManager lays a chain of platforms, then moves each one the camera has passed
 * to the front, asking BlockManager for a block each time and offering PowerUpGenerator a place on
 * moves. Most tests build a small track from plain templates, let the chain be laid, place the
 * camera by hand and run long enough for the platforms' repeating checks. Results are read from
 * the scene's roots, the block container and spawnPoint, the place where the next platform will
 * go.
 */
using System.Numerics;
using Gallop.Engine.Scenes;
using Gallop.Scenes;
using Gallop.Track;

namespace Gallop.Tests;

[Collection(ClassWideStateCollection.Name)]
public sealed class TrackPlatformTests : IDisposable
{
    /// <summary>
    /// Length of a test piece: by default the distance from its origin to both its spawn point and
    /// its marker.
    /// </summary>
    private const float L = 100f;

    private TrackWorld? w;

    public void Dispose() => w?.Dispose();

    /// <summary>
    /// The spawn point is found by its child name and decides where the next piece starts. The
    /// marker shares only its z, so a piece counts as passed when the camera is beyond its far end,
    /// whatever the sideways offset.
    /// </summary>
    private static Template Piece(Vector3 spawnOffset) => new("Piece", s =>
    {
        var root = s.Create("Piece");
        s.Create(PlatformManager.SpawnPointName, root).LocalPosition = spawnOffset;
        var marker = s.Create("Marker", root);
        marker.LocalPosition = new Vector3(0f, 0f, spawnOffset.Z);
        marker.AddComponent<DestroyPointOnPlatform>();
        return root;
    });

    private static readonly Template Holder = new("Block", s => s.Create("Block"));
    private static readonly Template Power = new("Power", s =>
    {
        var root = s.Create("Power");
        s.Create("Clean Up", root).AddComponent<DestroyPowerUp>();
        return root;
    });

    private PlatformManager Platforms => PlatformManager.instance!;

    private List<SceneObject> Pieces => [.. w!.Scene.Roots.Where(r => r.Name == "Piece")];

    /// <summary>
    /// Sorted, because a moved platform keeps its identity and scene order stops matching track
    /// order.
    /// </summary>
    private List<float> PieceZ => [.. Pieces.Select(p => p.Position.Z).Order()];

    /// <summary>
    /// Left in the order the blocks were laid, so the last entry is the newest one.
    /// </summary>
    private List<Vector3> BlockPositions => [.. BlockManager.instance!.blockContainer.Children.Select(c => c.Position)];

    private List<SceneObject> PowerUps => [.. w!.Scene.Roots.Where(r => r.Name == "Power")];

    private void Open(int count = 4, Vector3? spawnOffset = null, Vector3? start = null, int seed = 1)
    {
        w = new TrackWorld((scene, _) =>
        {
            var blocks = scene.Create("Block Manager").AddComponent<BlockManager>();
            // A test block makes the block choice free of random draws. Holder has no script, so
            // nothing removes old blocks and their count equals the number of requests.
            blocks.testBlocks = [Holder];
            scene.Create("Power Up Generator").AddComponent<PowerUpGenerator>().powerUps = [Power];
            var p = scene.Create("Platform Manager").AddComponent<PlatformManager>();
            p.platform = [Piece(spawnOffset ?? new Vector3(0f, 0f, L))];
            p.minNoOfPlatform = count;
            p.startPos = start ?? Vector3.Zero;
        }, seed);
    }

    /// <summary>
    /// From 13 to 19 frames is one tenth of a second's worth of laying and adds one platform; the
    /// row of 600 shows that the count of 4 ends it.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    [InlineData(8, 2)]
    [InlineData(10, 2)]
    [InlineData(13, 3)]
    [InlineData(19, 4)]
    [InlineData(600, 4)]
    public void The_chain_is_laid_one_platform_per_tenth_of_a_second_from_the_first_frame(int frames, int laid)
    {
        Open();
        w!.Steps(frames);
        Assert.Equal(laid, Pieces.Count);
        Assert.Equal(laid, BlockPositions.Count);
    }

    [Fact]
    public void Four_platforms_from_the_origin_lie_end_to_end_with_one_block_each_and_no_power_up()
    {
        Open();
        w!.Run(1f);
        Assert.Equal([0f, L, 2 * L, 3 * L], PieceZ);
        Assert.Equal(new Vector3(0f, 0f, 4 * L), Platforms.spawnPoint);
        Assert.Equal([.. PieceZ.Select(z => new Vector3(0f, 0f, z))], BlockPositions);
        Assert.Empty(PowerUps);
        Assert.False(PowerUpGenerator.instance!.isPowerOnScreen);
        // The laying sequence must have ended, not merely be waiting.
        Assert.Equal(0, w.World.Sequences.RunningCount);
    }

    [Fact]
    public void The_first_move_takes_the_rearmost_platform_to_the_front_with_a_block_and_a_power_up()
    {
        Open();
        w!.Run(0.5f);
        // The markers stand at L, 2L, 3L and 4L, so one unit beyond L passes the first platform
        // alone.
        w.MoveCameraTo(L + 1f);
        w.Run(1f);
        Assert.Equal([L, 2 * L, 3 * L, 4 * L], PieceZ);
        Assert.Equal(new Vector3(0f, 0f, 5 * L), Platforms.spawnPoint);
        Assert.Equal(5, BlockPositions.Count);
        Assert.Equal(new Vector3(0f, 0f, 4 * L), BlockPositions[^1]);
        var power = Assert.Single(PowerUps);
        // The power-up is offered at the spawn point after the move, 5L, one length beyond the
        // origin of the moved platform at 4L.
        Assert.Equal(5 * L, power.Position.Z);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.01f, true)]
    [InlineData(-0.01f, false)]
    public void A_marker_exactly_at_the_camera_has_not_passed(float beyond, bool moves)
    {
        Open();
        w!.Run(0.5f);
        w.MoveCameraTo(L + beyond);
        // Three seconds hold several checks, so a platform that stays put does so because of its
        // position and not for lack of time.
        w.Run(3f);
        Assert.Equal(moves, PieceZ.Contains(4 * L));
        Assert.Equal(moves ? 5 : 4, BlockPositions.Count);
    }

    [Fact]
    public void A_passed_platform_moves_at_its_next_once_a_second_check_not_before()
    {
        Open();
        // The first platform's checks come 1 s, 2 s, ... after the first frame.
        w!.Run(1.2f);
        // The check at 1 s is already over when the camera moves at 1.2 s. At 1.8 s no further
        // check has come, and at 2.2 s the one at 2 s has.
        w.MoveCameraTo(L + 1f);
        w.Run(0.6f);
        Assert.DoesNotContain(4 * L, PieceZ);
        w.Run(0.4f);
        Assert.Contains(4 * L, PieceZ);
    }

    [Fact]
    public void Two_platforms_passed_in_the_same_second_go_to_two_consecutive_places()
    {
        Open();
        w!.Run(0.5f);
        // Beyond the markers at L and 2L. The platforms were laid a tenth of a second apart, so
        // their checks come one after the other and take 4L and then 5L.
        w.MoveCameraTo(2 * L + 1f);
        w.Run(1.2f);
        Assert.Equal([2 * L, 3 * L, 4 * L, 5 * L], PieceZ);
        Assert.Equal(new Vector3(0f, 0f, 6 * L), Platforms.spawnPoint);
        // Only the first move found the spawner free.
        Assert.Single(PowerUps);
    }

    [Fact]
    public void After_updatePos_the_next_platform_moved_goes_to_the_start_and_the_chain_continues_from_there()
    {
        Open(start: new Vector3(0f, 0f, -50f));
        w!.Run(0.5f);
        Platforms.updatePos();
        // The first platform already stood at the start, so moving it there leaves the positions
        // unchanged. The proof of the move is spawnPoint, now one length past the start instead of
        // four.
        w.MoveCameraTo(-50f + L + 1f);
        w.Run(1.2f);
        Assert.Equal([-50f, -50f + L, -50f + 2 * L, -50f + 3 * L], PieceZ);
        Assert.Equal(new Vector3(0f, 0f, -50f + L), Platforms.spawnPoint);
    }

    [Fact]
    public void A_spawn_point_offset_sideways_and_up_shifts_every_following_platform()
    {
        Open(spawnOffset: new Vector3(2f, 1f, L));
        w!.Run(0.5f);
        var origins = Pieces.Select(p => p.Position).OrderBy(p => p.Z).ToList();
        // Each offset is added to the previous spawn point, so the fourth platform has shifted
        // three times: 3 x (2, 1).
        Assert.Equal([Vector3.Zero, new(2f, 1f, L), new(4f, 2f, 2 * L), new(6f, 3f, 3 * L)], origins);
        Assert.Equal(new Vector3(8f, 4f, 4 * L), Platforms.spawnPoint);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void No_platforms_are_laid_without_a_positive_count(int count)
    {
        Open(count);
        w!.Run(2f);
        Assert.Empty(Pieces);
        Assert.Empty(BlockPositions);
        Assert.Equal(0, w.World.Sequences.RunningCount);
    }

    [Fact]
    public void The_chain_never_grows_and_keeps_step_with_a_moving_camera()
    {
        w = TrackWorld.FullTrack();
        w.Run(60f);
        var platforms = w.Scene.Roots.Where(r => r.Name == "Platform").ToList();
        Assert.Equal(TrackSetup.PlatformCount, platforms.Count);
        var camZ = w.Camera.Position.Z;
        // The upper bound allows a far end just ahead of the camera; the lower one allows 50 units
        // of running plus 2 of slack.
        var rear = platforms.Min(p => p.Position.Z);
        // The rearmost platform's far end is behind the camera by at most one check period of running.
        Assert.InRange(rear + Gallop.Content.TrackArt.PlatformLength, camZ - 50f - 2f, camZ + 1f);
        var zs = platforms.Select(p => p.Position.Z).Order().ToList();
        for (var i = 1; i < zs.Count; i++)
        {
            // Compared to three decimals, since positions are float sums built up over many moves.
            Assert.Equal(zs[i - 1] + Gallop.Content.TrackArt.PlatformLength, zs[i], 3);
        }
    }
}
