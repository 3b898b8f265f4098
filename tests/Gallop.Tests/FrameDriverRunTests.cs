/*
 * Rides the run scene from one seed in two ways, by calling World.Step in a loop and through
 * FrameDriver.Run, and requires the same distance and coins from both. Ride builds, plays and
 * disposes a world per call and hands back plain numbers, so the results can be compared once the
 * worlds are gone. The test then looks at how planning time is booked in the world's profile.
 */
using Gallop.Engine;
using Gallop.Engine.Hosting;
using Gallop.Names;
using Gallop.Player;
using Gallop.Run;

namespace Gallop.Tests;

using Autopilot = Gallop.Autopilot.Autopilot;

/// <summary>The run scene driven the way the hosts drive it.</summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class FrameDriverRunTests
{
    private static (int Distance, int Coins, long Excluded, int Kept) Ride(bool driver, bool autopilot, int frames)
    {
        // GameManager.instance and its like are static and outlive a world, so they are cleared
        // before the new one is built.
        PlayWorld.ResetStatics();
        using var world = new World(new WorldOptions { Seed = 3 });
        GallopGame.Register(world);
        Assert.True(world.LoadNow(SceneNames.GamePlay));
        if (autopilot)
        {
            Autopilot.Attach(world.CurrentScene!);
        }
        if (driver)
        {
            new FrameDriver(world).Run(frames);
        }
        else
        {
            for (var i = 0; i < frames; i++)
            {
                world.Step();
            }
        }
        var run = GameManager.instance!.GamePlayScript!;
        return (run.Dist, run.coinsCollectedVorle, world.Profile.ExcludedTicks, world.Profile.Count);
    }

    [Fact]
    public void The_driver_rides_the_run_as_stepping_does_and_keeps_the_autopilots_planning_apart()
    {
        var stepped = Ride(driver: false, autopilot: true, 900);
        var driven = Ride(driver: true, autopilot: true, 900);
        Assert.True(driven.Distance > 0 && driven.Coins > 0, $"the autopilot rode: {driven}");
        Assert.Equal((stepped.Distance, stepped.Coins), (driven.Distance, driven.Coins));
        // One profile entry is kept per driven frame: 900 frames, 900 entries.
        Assert.Equal(900, driven.Kept);
        Assert.True(driven.Excluded > 0, "the autopilot's planning is handed to its world's profile");

        // The planning belongs to the world that planned: a world without an autopilot has none.
        var alone = Ride(driver: true, autopilot: false, 120);
        Assert.Equal(0, alone.Excluded);
    }
}
