using Gallop.Names;
using System.Numerics;
using Gallop.Engine;
using Gallop.Engine.Physics;
using Gallop.Engine.Records;
using Gallop.Engine.Scenes;
using Gallop.Frontend;
using Gallop.Player;
using Gallop.Run;
using Gallop.Scenes;

namespace Gallop;

/// <summary>Where the obstacle that ended a run stood when the horse touched it: a replay marks the object of that
/// kind found there.</summary>
public readonly record struct FallMark(string Tag, Vector3 Position);

/// <summary>What the player does during a show, read by the host each shown frame.</summary>
public readonly record struct ShowControls(bool AnyPress, bool Back, bool Faster);

/// <summary>
/// A run shown again in a world of its own while the game waits: the replay of a fall (its last seconds, the
/// last one slowed, the obstacle marked), the way through it (the autopilot takes over shortly before the fall
/// and its gestures are named on screen), a saved best run from its start, or the demo on the idle menu. The
/// game's class-wide state is set aside while the show's world runs and put back when it ends, so the game goes
/// on exactly where it was. Nothing is written: the show's world keeps its progress in memory.
/// </summary>
public sealed class ReplayShow : IDisposable
{
    public const float FallSeconds = 5f;
    public const float SlowSeconds = 1f;
    public const int SlowFactor = 3;
    public const float TakeOverSeconds = 2f;
    public const int FastFactor = 4;
    private const float AfterFallSeconds = 1.2f;
    private const float VerdictSeconds = 2f;
    private const int WatchTailFrames = 90;

    // How near the horse's place an obstacle's box must be to be the one that ended the run.
    private const float TouchDistance = 4f;

    // Where the boxes of an obstacle standing at a mark can be: a train's reach its whole length along the track.
    private static readonly Vector3 MarkSearch = new(8f, 8f, 80f);
    private readonly List<BoxCollider> nearMark = [];
    private int tail;

    private readonly object gameState;
    private readonly RecordPlayer? player;
    private readonly long fallFrame;
    private readonly long endFrame;
    private readonly long slowFrom;
    private readonly long takeOverAt;
    private readonly FallMark? mark;
    private ShowCaptions? captions;
    private SceneObject? markObject;
    private int captionsLoad = -1;
    private int held;
    private Autopilot.Autopilot? pilot;
    private readonly int[] gesturesSeen = new int[4];
    private int deathsAtStart;
    private double verdictUntil = -1;
    private bool disposed;

    private ReplayShow(ShowKind kind, World world, RecordPlayer? player, object gameState, long firstShown, long fallFrame,
        long endFrame, FallMark? mark, long slowFrom = long.MaxValue, long takeOverAt = long.MaxValue)
    {
        Kind = kind;
        World = world;
        this.player = player;
        this.gameState = gameState;
        this.fallFrame = fallFrame;
        this.endFrame = endFrame;
        this.mark = mark;
        FirstShownFrame = firstShown;
        this.slowFrom = slowFrom;
        this.takeOverAt = takeOverAt;
    }

    public ShowKind Kind { get; }

    /// <summary>The world to draw.</summary>
    public World World { get; }

    /// <summary>Frames of the show's world run so far (a record's frame number).</summary>
    public long Frame { get; private set; }

    public long FirstShownFrame { get; }

    /// <summary>Whether the show has come to its end (or was skipped).</summary>
    public bool Over { get; private set; }

    /// <summary>For the way through: the autopilot fell as well.</summary>
    public bool NoWayThrough { get; private set; }

    /// <summary>The gestures the autopilot made while it rode (Up, Left, Right, Down), for the way through.</summary>
    public IReadOnlyList<int> Gestures => gesturesSeen;

    /// <summary>The caption on screen now (the sign, the mark), for tests and the trace.</summary>
    public string Caption => captions?.Current ?? "";

    /// <summary>
    /// Starts a show. <paramref name="live"/> is the paused game (its record and its fall); <paramref name="record"/>
    /// a saved run to watch; <paramref name="seed"/> the fresh track of a demo. Throws <see cref="RecordException"/>
    /// with one line when the record cannot be played.
    /// </summary>
    public static ReplayShow Start(ShowRequest request, World live, RunRecord? record = null, int seed = 1,
        FallMark? fallObstacle = null, Action<World>? registerMore = null)
    {
        var saved = ClassWideState.Capture();
        try
        {
            switch (request.Kind)
            {
                case ShowKind.FallReplay:
                case ShowKind.WayThrough:
                {
                    var stats = PlayStats.For(live);
                    var source = live.Recording?.Snapshot() ?? throw new RecordException("this run was not recorded");
                    var fall = stats.DeathFrame;
                    if (fall < 0 || fall >= source.Frames)
                    {
                        throw new RecordException("this run has no fall to replay");
                    }
                    var (world, play) = Launch.Replay(source, registerMore, verbose: live.Log.Verbose);
                    var start = FrameBefore(new RecordPlayer(source), fall, FallSeconds);
                    var end = Math.Min(source.Frames, FrameAfter(new RecordPlayer(source), fall, AfterFallSeconds));
                    var slow = request.Kind == ShowKind.FallReplay ? FrameBefore(new RecordPlayer(source), fall, SlowSeconds) : long.MaxValue;
                    var takeOver = request.Kind == ShowKind.WayThrough ? FrameBefore(new RecordPlayer(source), fall, TakeOverSeconds) : long.MaxValue;
                    var show = new ReplayShow(request.Kind, world, play, saved, start, fall, end, fallObstacle, slow, takeOver);
                    show.FastForward(start);
                    return show;
                }
                case ShowKind.Watch:
                {
                    var source = record ?? throw new RecordException("no record to watch");
                    var (world, play) = Launch.Replay(source, registerMore, verbose: live.Log.Verbose);
                    var start = Math.Clamp(source.Run.StartFrame, 0, source.Frames);
                    var show = new ReplayShow(ShowKind.Watch, world, play, saved, start, source.Run.DeathFrame, source.Frames, null);
                    show.FastForward(start);
                    return show;
                }
                case ShowKind.Demo:
                {
                    var world = new World(new WorldOptions { Seed = seed });
                    // The player's own horse and upgrades, in memory only.
                    foreach (var key in live.Prefs.IntKeys)
                    {
                        world.Prefs.WriteInt(key, live.Prefs.ReadInt(key));
                    }
                    foreach (var key in live.Prefs.FloatKeys)
                    {
                        world.Prefs.WriteFloat(key, live.Prefs.ReadFloat(key, 0f));
                    }
                    world.WebPages.Enabled = false;
                    var size = live.Input.ScreenSize;
                    Launch.Start(world, seed, SceneNames.GamePlay, (int)size.X, (int)size.Y, autoplay: (3f, -1f), registerMore);
                    world.Recording = null;
                    world.RunStartHooks();
                    world.Audio.Muted = true;
                    return new ReplayShow(ShowKind.Demo, world, null, saved, 0, -1, long.MaxValue, null);
                }
                default:
                    throw new ArgumentOutOfRangeException(nameof(request), request.Kind, "no such show");
            }
        }
        catch
        {
            ClassWideState.Restore(saved);
            throw;
        }
    }

    /// <summary>Runs the show for one shown frame: none, one or several of its world's frames (slow motion holds a
    /// frame, Faster runs four). Returns false once the show is over; the caller then disposes it.</summary>
    public bool Step(ShowControls controls)
    {
        if (Over)
        {
            return false;
        }
        if (controls.Back || Kind == ShowKind.Demo && controls.AnyPress)
        {
            Over = true;
            return false;
        }
        var frames = 1;
        if (Frame >= slowFrom && Frame <= fallFrame + 20 && Kind == ShowKind.FallReplay)
        {
            // Slow motion: each frame of the world is shown three times.
            held = (held + 1) % SlowFactor;
            frames = held == 0 ? 1 : 0;
        }
        else if (Kind == ShowKind.Watch && controls.Faster)
        {
            frames = FastFactor;
        }
        for (var i = 0; i < frames && !Over; i++)
        {
            RunOne();
        }
        UpdateCaptions();
        return !Over;
    }

    private void RunOne()
    {
        if (Frame == takeOverAt)
        {
            TakeOver();
        }
        if (player is not null && pilot is null)
        {
            if (player.Finished)
            {
                // A watched run's record ends at its fall: the fall plays out a moment longer, with no input.
                if (Kind != ShowKind.Watch || ++tail > WatchTailFrames)
                {
                    Over = true;
                    return;
                }
                World.Input.ReleaseAll();
                World.Step();
                Frame++;
                return;
            }
            player.Advance(Frame);
            player.WriteAll(World.Input);
            World.Step(player.StepSeconds);
        }
        else
        {
            World.Step();
        }
        Frame++;
        if (pilot is not null)
        {
            WatchThePilot();
        }
        else if (Frame >= endFrame && Kind != ShowKind.Watch)
        {
            Over = true;
        }
    }

    private void TakeOver()
    {
        World.Input.ReleaseAll();
        pilot = Autopilot.Autopilot.Attach(World.CurrentScene!);
        deathsAtStart = PlayStats.For(World).Deaths;
        captions?.ShowSign("THE AUTOPILOT RIDES");
    }

    private void WatchThePilot()
    {
        for (var i = 0; i < gesturesSeen.Length; i++)
        {
            if (pilot!.GesturesMade[i] > gesturesSeen[i])
            {
                gesturesSeen[i] = pilot.GesturesMade[i];
                captions?.ShowSign(ShowCaptions.GestureSign((SwipeDirection)i));
            }
        }
        if (verdictUntil < 0)
        {
            if (PlayStats.For(World).Deaths > deathsAtStart)
            {
                NoWayThrough = true;
                captions?.ShowVerdict("NO WAY THROUGH: even the autopilot falls here");
                verdictUntil = World.Clock.UnscaledTime + VerdictSeconds;
            }
            else if (Frame >= endFrame + 30)
            {
                captions?.ShowVerdict("THROUGH! That is the way past it");
                verdictUntil = World.Clock.UnscaledTime + VerdictSeconds;
            }
        }
        else if (World.Clock.UnscaledTime >= verdictUntil)
        {
            Over = true;
        }
    }

    private void FastForward(long to)
    {
        while (Frame < to && !Over)
        {
            RunOne();
        }
        UpdateCaptions();
    }

    private void UpdateCaptions()
    {
        var scene = World.CurrentScene;
        if (scene is null)
        {
            return;
        }
        if (captionsLoad != World.LoadCount)
        {
            captionsLoad = World.LoadCount;
            captions = ShowCaptionsSetup.Build(scene, Kind);
        }
        if (mark is { } m && markObject is null)
        {
            markObject = FindAt(m);
        }
        captions!.MarkObstacle(markObject, Kind == ShowKind.FallReplay && Frame >= slowFrom && Frame <= fallFrame + 20);
    }

    /// <summary>The first frame whose start lies <paramref name="seconds"/> of frame time before
    /// <paramref name="frame"/>'s.</summary>
    private static long FrameBefore(RecordPlayer play, long frame, float seconds)
    {
        var steps = new float[Math.Max(0, frame)];
        for (long f = 0; f < frame && !play.Finished; f++)
        {
            play.Advance(f);
            steps[f] = play.StepSeconds;
        }
        var t = 0.0;
        var at = frame;
        while (at > 0 && t < seconds)
        {
            at--;
            t += steps[at];
        }
        return at;
    }

    private static long FrameAfter(RecordPlayer play, long frame, float seconds)
    {
        var t = 0.0;
        long f = 0;
        for (; !play.Finished; f++)
        {
            play.Advance(f);
            if (f > frame)
            {
                t += play.StepSeconds;
                if (t >= seconds)
                {
                    break;
                }
            }
        }
        return f;
    }

    /// <summary>The obstacle the horse is touching that carries <paramref name="tag"/>, as the fall leaves it: the
    /// replay finds the same object where it stands and marks it before the fall.</summary>
    public static FallMark? TouchedObstacle(World world, string tag)
    {
        var horse = PlayerScript.instance?.Obj;
        var scene = world.CurrentScene;
        if (horse is null || scene is null)
        {
            return null;
        }
        var at = horse.Position;
        SceneObject? best = null;
        var bestDistance = float.MaxValue;
        var near = new List<BoxCollider>();
        world.Physics.Overlapping(Bounds.FromCenter(at, new Vector3(2 * TouchDistance)), near);
        foreach (var box in near)
        {
            if (box.Obj.Tag != tag || !box.Obj.ActiveInHierarchy)
            {
                continue;
            }
            var b = box.WorldBounds;
            var d = Vector3.Distance(Vector3.Clamp(at, b.Min, b.Max), at);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = ObstacleRoot(box.Obj);
            }
        }
        return best is not null && bestDistance < TouchDistance ? new FallMark(tag, best.Position) : null;
    }

    /// <summary>The pooled object an obstacle's box belongs to (boxes can sit on a child).</summary>
    private static SceneObject ObstacleRoot(SceneObject o)
    {
        while (o.Parent is { } p && p.Tag == o.Tag)
        {
            o = p;
        }
        return o;
    }

    /// <summary>The active object of the mark's kind standing where the mark says (obstacles stand still; a moving
    /// train is found once it gets there).</summary>
    private SceneObject? FindAt(FallMark mark)
    {
        World.Physics.Overlapping(Bounds.FromCenter(mark.Position, MarkSearch), nearMark);
        foreach (var box in nearMark)
        {
            var root = ObstacleRoot(box.Obj);
            if (root.Tag == mark.Tag && root.ActiveInHierarchy && Vector3.DistanceSquared(root.Position, mark.Position) < 0.01f)
            {
                return root;
            }
        }
        return null;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        World.Dispose();
        ClassWideState.Restore(gameState);
    }
}
