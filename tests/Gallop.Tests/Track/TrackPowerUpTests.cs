/*
 * Checks that PowerUpGenerator keeps at most one power-up in play, and that passed power-ups and
 * pooled obstacles are cleaned up. An offer succeeds only while isPowerOnScreen is false and then
 * sets it; the flag clears when a missed power-up is destroyed behind the camera, or when other
 * code clears it after a pick-up. Most tests make offers directly and move the camera by hand,
 * while one uses the full track to see when platforms make offers.
 */
using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Scenes;
using Gallop.Scenes;
using Gallop.Track;

namespace Gallop.Tests;

[Collection(ClassWideStateCollection.Name)]
public sealed class TrackPowerUpTests : IDisposable
{
    private TrackWorld? w;

    public void Dispose() => w?.Dispose();

    private PowerUpGenerator Spawner => PowerUpGenerator.instance!;

    /// <summary>
    /// Power-ups are placed as scene roots, so they are recognised by having a template's name.
    /// </summary>
    private List<SceneObject> Live => [.. w!.Scene.Roots.Where(r => TrackTemplates.PowerUps.Any(t => t.Name == r.Name))];

    private void Open(int seed = 1) => w = new TrackWorld((scene, _) =>
        scene.Create("Power Up Generator").AddComponent<PowerUpGenerator>().powerUps = [.. TrackTemplates.PowerUps], seed);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(40)]
    [InlineData(41)]
    public void An_offer_to_a_free_spawner_places_one_power_up_in_a_drawn_lane_and_kind(int seed)
    {
        Open(seed);
        var replica = new DrawReplica(seed);
        // The lane is drawn before the kind; asking in the other order would predict the wrong
        // pair. Kind is then used as an index into the template list, so that list and
        // PowerUps.All have to match in length.
        var lane = replica.Pick(3);
        var kind = replica.Pick(PowerUps.All.Count);
        // The front of the chain shifted sideways: only its y and z are taken.
        Spawner.GenerateRandomPower(new Vector3(7.5f, 0.25f, 500f));
        var placed = Assert.Single(Live);
        Assert.Equal(TrackTemplates.PowerUps[kind].Name, placed.Name);
        Assert.Equal(new Vector3(w!.Manager.lanePositions[lane], 0.25f, 500f), placed.Position);
        Assert.Null(placed.Parent);
        Assert.True(Spawner.isPowerOnScreen);
    }

    [Fact]
    public void While_a_power_up_is_live_later_offers_place_none()
    {
        Open();
        Spawner.GenerateRandomPower(new Vector3(0f, 0f, 500f));
        // Refused offers are dropped and not queued, and they leave the live power-up where it is.
        Spawner.GenerateRandomPower(new Vector3(0f, 0f, 625f));
        Spawner.GenerateRandomPower(new Vector3(0f, 0f, 750f));
        Assert.Single(Live);
    }

    [Theory]
    [InlineData(500f, false)]
    [InlineData(500.01f, true)]
    public void A_missed_power_up_is_destroyed_and_frees_the_spawner_once_strictly_behind_the_camera(float cameraZ, bool gone)
    {
        Open();
        Spawner.GenerateRandomPower(new Vector3(0f, 0f, 500f));
        var placed = Live.Single();
        // Gives the power-up its first frame before the camera moves.
        w!.Steps(1);
        w.MoveCameraTo(cameraZ);
        w.Run(1.05f);
        Assert.Equal(gone, placed.IsDestroyed);
        Assert.Equal(!gone, Spawner.isPowerOnScreen);
        if (gone)
        {
            // A second offer proves the spawner really is free, beyond what the flag says.
            Spawner.GenerateRandomPower(new Vector3(0f, 0f, 625f));
            Assert.Equal(625f, Live.Single().Position.Z);
        }
    }

    [Fact]
    public void A_collected_power_up_keeps_the_spawner_blocked_until_its_effect_ends()
    {
        Open();
        Spawner.GenerateRandomPower(new Vector3(0f, 0f, 500f));
        // The contact handler destroys what the horse picked up; the power's end frees the spawner.
        w!.Scene.Destroy(Live.Single());
        // Leaves time for any clean-up check still pending: destroying the object directly must
        // not clear the flag.
        w.Run(1f);
        Spawner.GenerateRandomPower(new Vector3(0f, 0f, 625f));
        Assert.Empty(Live);
        // Stands for the end of the effect, which clears the flag in play.
        Spawner.isPowerOnScreen = false;
        Spawner.GenerateRandomPower(new Vector3(0f, 0f, 750f));
        Assert.Equal(750f, Live.Single().Position.Z);
    }

    [Fact]
    public void The_first_platform_move_of_a_run_places_a_power_up_and_the_first_laying_none()
    {
        w = TrackWorld.FullTrack(moving: false);
        w.Run(1f);
        Assert.Empty(Live);
        // One unit past the far end of the first platform, so only that one moves.
        w.MoveCameraTo(TrackSetup.StartPosition.Z + TrackArt.PlatformLength + 1f);
        w.Run(1.05f);
        var placed = Assert.Single(Live);
        // The moved platform lies four lengths from the start, and the offer is made at the next
        // free place, the fifth.
        Assert.Equal(TrackSetup.StartPosition.Z + 5 * TrackArt.PlatformLength, placed.Position.Z);
    }

    /// <summary>
    /// The check looks at the child at 320 + 1 = 321, so a camera at exactly 321 has not passed it
    /// and 321.5 has.
    /// </summary>
    [Theory]
    [InlineData(321f, false)]
    [InlineData(321.5f, true)]
    public void A_passed_pooled_obstacle_returns_to_its_pool_at_its_next_check_and_is_reused_wherever_its_user_puts_it(
        float cameraZ, bool freed)
    {
        w = new TrackWorld((scene, _) => TrackSetup.AddPools(scene));
        var pool = ObjectPoolingManager.instance!.smallBarigadePool;
        var item = pool.GetObject();
        // The clean-up child of a barricade sits 1 beyond its origin.
        item.Position = new Vector3(0f, 0f, 320f);
        item.SetActive(true);
        w.Steps(1);
        w.MoveCameraTo(cameraZ);
        w.Run(1.05f);
        Assert.Equal(!freed, item.ActiveSelf);
        // Holds in both rows: a pooled obstacle is deactivated, not destroyed, or the pool could
        // not hand it out again.
        Assert.False(item.IsDestroyed);
        var next = pool.GetObject();
        // When the first one is still in use, the pool has to make a second object.
        Assert.Equal(freed, ReferenceEquals(item, next));
        next.Position = new Vector3(5f, 0f, 900f);
        next.SetActive(true);
        Assert.Equal(new Vector3(5f, 0f, 900f), next.Position);
    }
}
