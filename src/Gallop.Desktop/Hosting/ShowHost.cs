using Gallop.Names;
using System.Diagnostics;
using System.Globalization;
using Gallop.Engine;
using Gallop.Engine.Hosting;
using Gallop.Engine.Input;
using Gallop.Engine.Records;
using Gallop.Player;
using Gallop.Progression;
using Gallop.Run;

namespace Gallop.Desktop.Hosting;

/// <summary>
/// The host's side of shows and best runs. After each of the game's frames it notes where a run starts and the
/// obstacle each fall touched, offers every fall's record to the best runs (written off the frame), and takes a
/// show a screen asked for: the game then waits while the show's own world runs, drawn and paced like the game,
/// and comes back exactly where it was.
/// </summary>
internal sealed class ShowHost
{
    private readonly GameSession session;
    private readonly Func<bool> stop;
    private int deathsSeen;
    private int loadsSeen;
    private long runStart;
    private FallMark? fallObstacle;
    private readonly DateTime launched = DateTime.UtcNow;
    private Task saving = Task.CompletedTask;
    private const int HeadlessDemoFrames = 600;

    public ShowHost(GameSession session, Func<bool> stop)
    {
        this.session = session;
        this.stop = stop;
        var world = session.World;
        // A replay's own world keeps nothing and shows nothing.
        if (session.Replay is null && world.DataDirectory is { } dir)
        {
            world.Shows.BestRuns = new BestRuns(dir, world.Log);
        }
        loadsSeen = world.LoadCount;
    }

    /// <summary>Reads the player's controls for one shown frame (the window's devices); null: no one is there.</summary>
    public Func<ShowControls>? ReadControls { get; set; }

    /// <summary>Draws and shows one frame of a show's world (the window); null for a host without a screen.</summary>
    public Action<World, long>? DrawFrame { get; set; }

    /// <summary>Called when a show is over, before the game's next frame (the window lets go of held keys).</summary>
    public Action? Resumed { get; set; }

    /// <summary>Shows given, by kind, for the report.</summary>
    public Dictionary<string, int> Given { get; } = [];

    /// <summary>Runs after each of the game's frames.</summary>
    public void AfterFrame()
    {
        var world = session.World;
        if (world.LoadCount != loadsSeen)
        {
            loadsSeen = world.LoadCount;
            // A resurrect reloads the run: the run goes on, so it keeps its start.
            if (world.CurrentScene?.Name == SceneNames.GamePlay && world.Prefs.ReadInt(PrefKeys.IsRestart) != 1)
            {
                runStart = world.Recording?.Frames ?? 0;
            }
        }
        var stats = PlayStats.For(world);
        if (stats.Deaths != deathsSeen)
        {
            deathsSeen = stats.Deaths;
            fallObstacle = ReplayShow.TouchedObstacle(world, stats.DeathCause ?? "");
            KeepIfBest(world);
        }
        if (world.Shows.Take() is { } request)
        {
            Give(request);
        }
    }

    /// <summary>Waits for best-run files still being written (at exit).</summary>
    public void Finish() => saving.Wait(TimeSpan.FromSeconds(5));

    private void KeepIfBest(World world)
    {
        if (world.Shows.BestRuns is not { } best || world.Recording is not { } recording)
        {
            return;
        }
        var record = recording.Snapshot();
        RunRecords.Summarise(world, record, DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        record.Run.StartFrame = runStart;
        var id = BestRuns.Id(launched, session.Seed, runStart);
        // Compressing and syncing a long record takes milliseconds: never on the frame.
        var previous = saving;
        saving = Task.Run(() =>
        {
            previous.Wait();
            best.Offer(record, id);
        });
    }

    private void Give(ShowRequest request)
    {
        var world = session.World;
        ReplayShow show;
        try
        {
            RunRecord? record = null;
            if (request.Kind == ShowKind.Watch)
            {
                saving.Wait();
                record = RunRecord.Load(request.RecordPath ?? "");
            }
            var seed = (int)(Stopwatch.GetTimestamp() & 0x7fffffff);
            show = ReplayShow.Start(request, world, record, seed, fallObstacle);
        }
        catch (Exception e) when (e is RecordException or IOException or UnauthorizedAccessException)
        {
            var line = $"cannot play the run: {e.Message}";
            world.Log.Error(line);
            world.Shows.LastProblem = line;
            return;
        }
        world.Shows.LastProblem = null;
        var name = request.Kind.ToString();
        Given[name] = Given.GetValueOrDefault(name) + 1;
        try
        {
            var period = Stopwatch.Frequency / 60;
            var next = Stopwatch.GetTimestamp();
            var steps = 0;
            while (!stop() && !world.QuitRequested && session.Driver.Frame < session.FramesToRun)
            {
                var controls = ReadControls?.Invoke() ?? default;
                // With no one to press a key, a demo ends by itself.
                if (ReadControls is null && request.Kind == ShowKind.Demo && ++steps > HeadlessDemoFrames)
                {
                    controls = new ShowControls(AnyPress: true, Back: false, Faster: false);
                }
                if (!show.Step(controls))
                {
                    break;
                }
                if (DrawFrame is null)
                {
                    continue;
                }
                DrawFrame(show.World, session.Driver.Frame);
                session.Driver.CountFrame();
                next += period;
                var now = Stopwatch.GetTimestamp();
                if (now - next > period)
                {
                    next = now;
                }
                FrameDriver.WaitUntil(next);
            }
        }
        finally
        {
            show.Dispose();
            Resumed?.Invoke();
        }
    }

    /// <summary>A show's controls from an input the host fed this frame: any press, the back key, and Enter or a
    /// pad's A held to go faster.</summary>
    public static ShowControls ControlsOf(InputState input)
    {
        var any = input.PointerPressed || input.Stick != input.PreviousStick && input.Stick != System.Numerics.Vector2.Zero;
        foreach (var k in Enum.GetValues<Key>())
        {
            any |= input.KeyPressed(k);
        }
        foreach (var b in Enum.GetValues<PadButton>())
        {
            any |= input.PadPressed(b);
        }
        var faster = input.KeyHeld(Key.Enter) || input.PadHeld(PadButton.A) || input.PadHeld(PadButton.Start);
        return new ShowControls(any, input.BackPressed, faster);
    }
}
