using System.Diagnostics;
using Gallop.Desktop.Input;
using Gallop.Desktop.Scenes;
using Gallop.Engine;
using Gallop.Engine.Hosting;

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
    private GameSession(Options options, World world, int seed, InputScript? script)
    {
        Options = options;
        World = world;
        Seed = seed;
        Script = script;
        world.Profile.Reserve((int)Math.Min(options.Frames ?? 4096, 1 << 20));
        Driver = new FrameDriver(world, script);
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
        var seed = o.Seed ?? (int)(Stopwatch.GetTimestamp() & 0x7fffffff);
        World world;
        try
        {
            world = new World(new WorldOptions
            {
                Seed = seed,
                DataDirectory = Path.GetFullPath(o.DataDirectory ?? Engine.Storage.DataFolder.DefaultDirectory()),
                Verbose = o.Verbose,
                LockDataDirectory = true,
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
        try
        {
            GallopGame.Register(world);
            world.Window.Fullscreen = o.Fullscreen ?? world.Window.Fullscreen;
            world.WebPages.Enabled = !o.Headless;
            RenderCheckScene.Register(world);
            var start = o.Scene ?? world.Scenes.NameAt(0);
            if (world.Scenes.IndexOf(start) < 0)
            {
                throw new UsageException($"--scene: no scene named '{start}' (scenes: {SceneList(world)})");
            }
            world.Input.SetScreenSize(o.Width, o.Height);
            world.LoadNow(start);
            if (o.Autoplay)
            {
                Gallop.Autopilot.Autopilot.Attach(world.CurrentScene!, restartAfterFailSeconds: 3f, rideSeconds: o.AutoplaySeconds);
            }
            // Built off the main thread while the window opens: the start hooks' work leaves the first frame.
            world.RunStartHooks();
        }
        catch
        {
            world.Dispose();
            throw;
        }
        return new GameSession(o, world, seed, script);
    }

    /// <summary>Starts compiling, in the background, code the game will need later (see <see cref="CodeWarmup"/>).
    /// A window starts it once the first frame is up, so it does not delay that frame.</summary>
    public void StartCodeWarmup()
    {
        CodeWarmup.Start(typeof(World).Assembly, typeof(GallopGame).Assembly, typeof(GameSession).Assembly);
    }

    public void Dispose()
    {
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
