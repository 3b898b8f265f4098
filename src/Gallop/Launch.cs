using Gallop.Engine;
using Gallop.Engine.Records;
using Gallop.Run;

namespace Gallop;

/// <summary>
/// How a world is started: the game registered, the first scene loaded at the window's size, the autopilot put on
/// when the computer rides, and the first scene's start hooks run. A launch, a replay and a test start the same
/// way, so a record made by one plays exactly in another.
/// </summary>
public static class Launch
{
    /// <summary>Starts <paramref name="world"/> in <paramref name="scene"/> and begins its record (set as the
    /// world's <see cref="World.Recording"/>). <paramref name="registerMore"/> adds a host's own scenes.</summary>
    public static RunRecord Start(World world, int seed, string scene, int width, int height,
        (float RestartAfterFail, float RideSeconds)? autoplay, Action<World>? registerMore = null, GameOptions? options = null)
    {
        // Taken before the game reads its progress: a replay starts from exactly this.
        var record = RunRecords.Begin(world, seed, scene, autoplay);
        record.ScreenWidth = width;
        record.ScreenHeight = height;
        GallopGame.Register(world, options);
        registerMore?.Invoke(world);
        if (world.Scenes.IndexOf(scene) < 0)
        {
            throw new ArgumentException($"no scene named '{scene}'", nameof(scene));
        }
        world.Input.SetScreenSize(width, height);
        world.LoadNow(scene);
        if (autoplay is { } a)
        {
            Autopilot.Autopilot.Attach(world.CurrentScene!, restartAfterFailSeconds: a.RestartAfterFail, rideSeconds: a.RideSeconds);
        }
        world.Recording = record;
        return record;
    }

    /// <summary>A world that plays <paramref name="record"/> again: its own progress in memory, no file written, no
    /// page opened. Throws <see cref="RecordException"/> when this game cannot play it.</summary>
    public static (World World, RecordPlayer Player) Replay(RunRecord record, Action<World>? registerMore = null, GameOptions? options = null,
        bool verbose = false)
    {
        if (RunRecords.Problem(record) is { } problem)
        {
            throw new RecordException(problem);
        }
        var world = new World(new WorldOptions { Seed = record.Seed, Verbose = verbose });
        RunRecords.Restore(record, world);
        world.WebPages.Enabled = false;
        Start(world, record.Seed, record.Scene, record.ScreenWidth, record.ScreenHeight, record.Autoplay, registerMore, options);
        // A replay is not recorded again.
        world.Recording = null;
        world.RunStartHooks();
        return (world, new RecordPlayer(record));
    }
}
