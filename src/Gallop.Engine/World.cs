using Gallop.Engine.Audio;
using Gallop.Engine.Input;
using Gallop.Engine.Physics;
using Gallop.Engine.Scenes;
using Gallop.Engine.Services;
using Gallop.Engine.Storage;
using Gallop.Engine.Timing;
using Gallop.Engine.UI;

namespace Gallop.Engine;

/// <summary>Everything a world is made with; the defaults suit tests (in memory, fixed seed).</summary>
public sealed class WorldOptions
{
    public int Seed { get; init; } = 1;
    public string? DataDirectory { get; init; }
    public bool Verbose { get; init; }
    public bool CaptureDebugLog { get; init; }
    public IProcessLauncher? Launcher { get; init; }
    /// <summary>One game per data directory: a second world on a locked one fails to start.</summary>
    public bool LockDataDirectory { get; init; }
    /// <summary>The log file's first line each run (see <see cref="GameLog.Heading"/>).</summary>
    public string? LogHeading { get; init; }
}

/// <summary>
/// The engine: one clock, input, scheduler, physics, audio, preferences and services, and the scene that is
/// loaded (by the <see cref="SceneDirector"/>). One frame is <see cref="Simulate"/> followed, after the host has
/// drawn, by <see cref="FinishFrame"/>, in the order written on <see cref="Component"/>; <see cref="Step"/> does
/// both for headless runs.
/// </summary>
public sealed class World : IDisposable
{
    public const float HeadlessFrameSeconds = 1f / 60f;

    private readonly UiRouter router = new();
    private readonly DataFolder? dataFolder;
    private double physicsDebt;
    private double logFlushAt;

    /// <summary>The clock that saves and log flushes are paced by, in seconds; unset, the unscaled game time, which
    /// is real time wherever frames are paced. A host that runs frames faster than real time sets the wall clock,
    /// so it saves a few times a second rather than every few frames.</summary>
    public Func<double>? RealSeconds { get; set; }
    private int objectIds;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = new GameLog { Verbose = options.Verbose, CaptureDebug = options.CaptureDebugLog, Heading = options.LogHeading };
        Input.TakeLog = Log;
        Random = new GameRandom(options.Seed);
        Scheduler = new Scheduler(this);
        Audio = new AudioMixer(this);
        Analytics = new Analytics();
        WebPages = new WebPages(options.Launcher ?? new SystemProcessLauncher(), Log);
        DataDirectory = options.DataDirectory;
        if (DataDirectory is not null)
        {
            dataFolder = DataFolder.Open(DataDirectory, options.LockDataDirectory, Log, Analytics);
            Prefs = dataFolder.Prefs;
        }
        else
        {
            Prefs = new PreferencesStore();
        }
        Scenes = new SceneDirector(this);
        // Leaving from the exit card ends the application the clean way: progress saved, report written.
        Ads.LeaveChosen += () =>
        {
            Prefs.Save();
            Quit();
        };
    }

    public Clock Clock { get; } = new();
    public InputState Input { get; } = new();
    public GameRandom Random { get; }
    public Scheduler Scheduler { get; }
    public Sequences Sequences { get; } = new();
    public Tweens Tweens { get; } = new();
    public PhysicsWorld Physics { get; } = new();
    public AudioMixer Audio { get; }
    public PreferencesStore Prefs { get; }
    public GameLog Log { get; }
    public Advertising Ads { get; } = new();
    public Analytics Analytics { get; }
    public WebPages WebPages { get; }
    public Overlay Overlay { get; } = new();
    public WindowState Window { get; } = new();
    public SceneDirector Scenes { get; }
    public string? DataDirectory { get; }
    public Scene? CurrentScene => Scenes.Current;
    public bool QuitRequested { get; private set; }

    /// <summary>The frame figures a host's <see cref="Hosting.FrameDriver"/> keeps, and time taken out of them.</summary>
    public Hosting.FrameProfile Profile { get; } = new();

    /// <summary>Scene loads completed, the first one included.</summary>
    public int LoadCount => Scenes.LoadCount;

    /// <summary>Asks the host to end the application after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Raised once by <see cref="Close"/>: the application is ending, whichever way (a quit, the window
    /// closed, a signal, the frame limit), and what the player earned so far must be kept before the last save.</summary>
    public event Action? Closing;

    public bool Closed { get; private set; }

    /// <summary>Called by the host once its last frame has run, before the report and the final save.</summary>
    public void Close()
    {
        if (Closed)
        {
            return;
        }
        Closed = true;
        Closing?.Invoke();
    }

    /// <summary>Loads a scene at once (start-up, tests); inside a frame use <see cref="SceneDirector.Load(string)"/>.</summary>
    public bool LoadNow(string name) => Scenes.LoadNow(name);

    /// <summary>
    /// Runs the first-frame hooks of what the loaded scene holds now, ahead of its first frame, with the clock still
    /// at zero: a host that builds the world on another thread while its window opens takes this work (laying the
    /// track, filling the pools) off the first frame shown. Objects those hooks create start with the first frame.
    /// </summary>
    public void RunStartHooks() => CurrentScene?.RunFirstFrameHooks();

    public void Step(float realSeconds = HeadlessFrameSeconds)
    {
        Simulate(realSeconds);
        FinishFrame();
    }

    /// <summary>When set, each frame's step and the host's input are added to it before the world reads them.</summary>
    public Records.RunRecord? Recording { get; set; }

    /// <summary>Shows (replays, the demo) a screen asked for, for the host to take after the frame.</summary>
    public Records.ShowRequests Shows { get; } = new();

    private readonly RawInput recordScratch = new();

    public void Simulate(float realSeconds)
    {
        var t = ProfilePhases ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        if (Recording is not null)
        {
            Input.CaptureRaw(recordScratch);
            Recording.Add(realSeconds, recordScratch);
        }
        Input.Snapshot();
        Clock.Advance(realSeconds);
        var scene = CurrentScene;
        Ads.Update(Clock.UnscaledDeltaTime, Input);
        if (scene is not null && Ads.Card == AdCardKind.None && Input.RawPointerPressed && Overlay.Covers(Input))
        {
            // A press on the tuning panel drives its sliders only.
            Input.CapturePointer(Overlay.TakerName);
            router.Reset();
        }
        else if (scene is not null && Ads.Card == AdCardKind.None)
        {
            router.Route(scene, Input);
        }
        else
        {
            // A card took the screen: a press that was on a button ends without a click.
            router.Reset();
        }
        Input.EndRouting();
        if (scene is null)
        {
            return;
        }
        t = Mark(0, t);
        scene.RunFirstFrameHooks();
        t = Mark(1, t);
        physicsDebt += Clock.DeltaTime;
        var steps = 0;
        while (physicsDebt >= Clock.PhysicsStep && steps < 8)
        {
            physicsDebt -= Clock.PhysicsStep;
            steps++;
            scene.RunPhysicsStepHooks();
        }
        if (physicsDebt > Clock.PhysicsStep)
        {
            physicsDebt = 0;
        }
        scene.RunFrameHooks();
        t = Mark(2, t);
        Scheduler.Run(Clock.DeltaTime);
        Sequences.Run(Clock.DeltaTime);
        Tweens.Run(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        t = Mark(3, t);
        scene.RunLateFrameHooks();
        t = Mark(4, t);
        Physics.DetectContacts();
        Overlay.Begin(Input);
        scene.RunOverlayHooks(Overlay);
        SaveNotice.Show(Prefs, Overlay, Input.ScreenSize);
        Mark(5, t);
    }

    /// <summary>When set, <see cref="PhaseTicks"/> adds up the stopwatch ticks of each part of a frame: input and
    /// screen controls, first-frame hooks, physics and frame hooks, calls/sequences/tweens, late frame hooks,
    /// contacts and overlay.</summary>
    public bool ProfilePhases { get; set; }

    public long[] PhaseTicks { get; } = new long[6];

    private long Mark(int phase, long since)
    {
        if (!ProfilePhases)
        {
            return 0;
        }
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        PhaseTicks[phase] += now - since;
        return now;
    }

    public void FinishFrame()
    {
        CurrentScene?.Commit();
        Scenes.ApplyRequest();
        Clock.EndFrame();
        var real = RealSeconds?.Invoke() ?? Clock.UnscaledTime;
        Prefs.FlushIfDue(real);
        // The log file is buffered; pushing it out once a second keeps most of it when the process is killed.
        if (real >= logFlushAt)
        {
            logFlushAt = real + 1.0;
            Log.Flush();
        }
    }

    /// <summary>Flushes what must survive: preferences and the log.</summary>
    public void Shutdown()
    {
        Prefs.Flush();
        Log.FlushNow();
    }

    public void Dispose()
    {
        Shutdown();
        Log.Dispose();
        // Released only once the last save is down.
        dataFolder?.Dispose();
    }

    internal int NextObjectId() => ++objectIds;

    /// <summary>The id of the newest object made in this world; every object made after it has a greater one.</summary>
    public int NewestObjectId => objectIds;

    /// <summary>A scene load starts the frame state afresh: no press carried over, no physics time owed.</summary>
    internal void ResetForLoad()
    {
        router.Reset();
        physicsDebt = 0;
    }
}
