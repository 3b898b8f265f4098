using Gallop.Engine;
using Gallop.Engine.Input;
using Gallop.Names;
using Gallop.Player;
using Gallop.Track;
using Xunit.Abstractions;

namespace Gallop.Tests;

/// <summary>
/// A ride through the real run scene, without the autopilot: the horse changes lane, jumps and rolls on a script, its
/// contacts stay on (coins are taken, pick-ups switch powers on, the counters count), and a shield keeps obstacles
/// from ending the run. Once warm, its frames must make next to no garbage: a collection in play is a hitch.
/// </summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class RunAllocationTests(ITestOutputHelper output) : IDisposable
{
    private const int WarmUpFrames = 1_200;
    private const int MeasuredFrames = 3_600;

    public void Dispose() => RunWorld.ResetStatics();

    private static readonly Key[] Script = [Key.Left, Key.Up, Key.Right, Key.Right, Key.Down, Key.Left, Key.Up, Key.Down];

    [Fact]
    public void A_warm_ride_with_coins_powers_and_moves_allocates_next_to_nothing()
    {
        RunWorld.ResetStatics();
        // Not the test kit's world: it keeps every debug line for the tests to read, and the run logs one a frame.
        using var world = new World(new WorldOptions { Seed = 1 });
        GallopGame.Register(world);
        Assert.True(world.LoadNow(SceneNames.GamePlay));
        world.Step();
        var manager = Gallop.Run.GameManager.instance!;
        manager.StartGame();
        var coinsAtStart = 0;
        var movesAtStart = 0;
        var moves = 0;
        long before = 0;
        var gen0 = 0;
        var endedAt = -1;
        for (var frame = 0; frame < WarmUpFrames + MeasuredFrames; frame++)
        {
            if (frame == WarmUpFrames)
            {
                coinsAtStart = manager.GamePlayScript!.coinsCollectedVorle;
                movesAtStart = moves;
                gen0 = GC.CollectionCount(0);
                before = GC.GetAllocatedBytesForCurrentThread();
            }
            // The shield: set again each frame, since a save power picked up switches it off when it ends.
            PlayerPowerManager.instance!.isSavePower = true;
            var key = Script[frame / 40 % Script.Length];
            var press = frame % 40 == 0;
            world.Input.SetKey(key, press);
            moves += press ? 1 : 0;
            world.Step();
            // Checked after the ride: an assertion inside the measured frames allocates by itself.
            if (Gallop.Run.Game.gameState != Gallop.Run.GameState.Playing && endedAt < 0)
            {
                endedAt = frame;
            }
        }
        Assert.Equal(-1, endedAt);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var powers = PlayStats.For(world).PowerUps;
        var perFrame = allocated / (double)MeasuredFrames;
        var coins = manager.GamePlayScript!.coinsCollectedVorle - coinsAtStart;
        output.WriteLine($"{allocated} bytes over {MeasuredFrames} frames ({perFrame:F2} a frame), {coins} coins, "
            + $"{moves - movesAtStart} moves, {powers} power-ups, {GC.CollectionCount(0) - gen0} gen-0 collections");

        Assert.True(coins > 50, $"the ride took coins ({coins})");
        Assert.True(powers > 0, "the ride picked up a power-up");
        Assert.True(BlockManager.instance!.blockContainer.Children.Count > 0);
        // Laying a block makes its holder (a few hundred bytes every few seconds); nothing else a frame does may
        // allocate once warm.
        Assert.True(perFrame <= 8, $"{perFrame:F2} bytes a frame ({allocated} over {MeasuredFrames} frames)");
    }
}
