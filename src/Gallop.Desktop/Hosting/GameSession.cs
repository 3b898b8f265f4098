using Gallop.Names;
using System.Diagnostics;
using Gallop.Desktop.Input;
using Gallop.Desktop.Scenes;
using Gallop.Engine;
using Gallop.Engine.Hosting;
using Gallop.Engine.Records;
using Gallop.Run;

namespace Gallop.Desktop.Hosting;

/// <summary>A command line the program cannot run with: printed as one line, exit code 2 (or the one given).</summary>
internal sealed class UsageException(string message, int exitCode = 2) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>
/// The game world as the command line set it up: seed, data directory, scene list and start scene, the input
/// script, and the frame driver whose figures (the world's profile) end up in the report. Shared by the window
/// and headless hosts.
/// </summary>
internal sealed class GameSession : IDisposable
{
    private GameSession(Options options, World world, int seed, InputScript? script, RecordPlayer? replay)
    {
        Options = options;
        World = world;
        Seed = seed;
        Script = script;
        Replay = replay;
        world.Profile.Reserve((int)Math.Min(options.Frames ?? replay?.Frames ?? 4096, 1 << 20));
        Driver = new FrameDriver(world, (IFrameScript?)replay ?? script);
    }

    /// <summary>The record being played (--replay), which then stands in for every input.</summary>
    public RecordPlayer? Replay { get; }

    /// <summary>The frames to run: as asked, else a replay's own length.</summary>
    public long FramesToRun => Options.Frames ?? Replay?.Frames ?? long.MaxValue;

    /// <summary>Saves this launch's record where --record asked, with how its run stands.</summary>
    public void SaveRecord()
    {
        if (Options.RecordFile is null || World.Recording is not { } record)
        {
            return;
        }
        RunRecords.Summarise(World, record, DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            record.Save(Options.RecordFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"gallop: could not save the record '{Options.RecordFile}': {e.Message}");
        }
    }

    public Options Options { get; }
    public World World { get; }
    public int Seed { get; }
    public InputScript? Script { get; }

    /// <summary>Runs the frames; the window host fills in its drawing.</summary>
    public FrameDriver Driver { get; }

    /// <summary>The machine's own spread on a fixed job just before a measured headless ride (see
    /// <see cref="JitterProbe"/>).</summary>
    public Percentiles? MachineJitter { get; set; }

    /// <summary>Shows and best runs, set up by the host.</summary>
    public ShowHost? Shows { get; set; }

    /// <summary>The --trace file, opened by the host before the first frame.</summary>
    public TraceWriter? Trace { get; set; }

    /// <summary>Frames run so far; also the number of the next frame.</summary>
    public long Frame => Driver.Frame;

    /// <summary>Reads the script, makes the world, registers the scenes and loads the first one.</summary>
    public static GameSession Create(Options o)
    {
        InputScript? script = null;
        if (o.InputFile is not null)
        {
            try
            {
                script = InputScript.Load(o.InputFile, o.Frames);
            }
            catch (FormatException e)
            {
                throw new UsageException("--input: " + e.Message);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new UsageException($"--input: cannot read '{o.InputFile}': {e.Message}");
            }
        }
        RunRecord? replay = null;
        if (o.ReplayFile is not null)
        {
            try
            {
                replay = RunRecord.Load(o.ReplayFile);
            }
            catch (Exception e) when (e is RecordException or IOException or UnauthorizedAccessException)
            {
                throw new UsageException($"--replay: cannot play '{o.ReplayFile}': {e.Message}");
            }
            if (RunRecords.Problem(replay) is { } problem)
            {
                throw new UsageException($"--replay: cannot play '{o.ReplayFile}': {problem}");
            }
        }
        var seed = replay?.Seed ?? o.Seed ?? (int)(Stopwatch.GetTimestamp() & 0x7fffffff);
        World world;
        try
        {
            // A replay is the run again, never a new one: its progress stays in memory and nothing is written.
            world = new World(new WorldOptions
            {
                Seed = seed,
                DataDirectory = replay is null ? Path.GetFullPath(o.DataDirectory ?? Engine.Storage.DataFolder.DefaultDirectory()) : null,
                Verbose = o.Verbose,
                LockDataDirectory = replay is null,
                LogHeading = BuildInfo.Heading,
            });
        }
        catch (Engine.Storage.DataFolderInUseException e)
        {
            throw new UsageException(e.Message, exitCode: 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--data-dir: cannot use '{o.DataDirectory ?? Engine.Storage.DataFolder.DefaultDirectory()}': {e.Message}");
        }
        // A report shows where the simulation's time goes; six clock reads a frame cost nothing worth saving.
        world.ProfilePhases = o.ReportFile is not null;
        if (replay is not null)
        {
            RunRecords.Restore(replay, world);
            o.Width = replay.ScreenWidth;
            o.Height = replay.ScreenHeight;
        }
        // The screens offer replays where this host can show them: not inside a replay.
        world.Shows.Available = replay is null;
        try
        {
            var start = replay?.Scene ?? o.Scene ?? SceneNames.MainMenu;
            var autoplay = replay is not null ? replay.Autoplay : o.Autoplay ? (3f, o.AutoplaySeconds) : null;
            try
            {
                Launch.Start(world, seed, start, o.Width, o.Height, autoplay, registerMore: w =>
                {
                    w.Window.Fullscreen = o.Fullscreen ?? w.Window.Fullscreen;
                    w.WebPages.Enabled = !o.Headless && replay is null;
                    RenderCheckScene.Register(w);
                });
            }
            catch (ArgumentException)
            {
                throw new UsageException($"--scene: no scene named '{start}' (scenes: {SceneList(world)})");
            }
            if (replay is not null)
            {
                world.Recording = null;
            }
            // Built off the main thread while the window opens: the start hooks' work leaves the first frame.
            world.RunStartHooks();
        }
        catch
        {
            world.Dispose();
            throw;
        }
        return new GameSession(o, world, seed, script, replay is null ? null : new RecordPlayer(replay));
    }

    /// <summary>Starts compiling, in the background, code the game will need later (see <see cref="CodeWarmup"/>).
    /// A window starts it once the first frame is up, so it does not delay that frame.</summary>
    public void StartCodeWarmup()
    {
        CodeWarmup.Start(typeof(World).Assembly, typeof(GallopGame).Assembly, typeof(GameSession).Assembly);
    }

    public void Dispose()
    {
        Shows?.Finish();
        Trace?.Dispose();
        World.Dispose();
    }

    private static string SceneList(World world)
    {
        var names = new List<string>();
        for (var i = 0; i < world.Scenes.Count; i++)
        {
            names.Add("\"" + world.Scenes.NameAt(i) + "\"");
        }
        return string.Join(", ", names);
    }
}
