using System.Diagnostics;

namespace Gallop.Engine.Hosting;

/// <summary>
/// Runs a world frame by frame for a host, in one order for every host: the input script, the host's input,
/// <see cref="World.Simulate"/>, the host's drawing and swap, <see cref="World.FinishFrame"/>, and the frame's
/// figures in <see cref="World.Profile"/>. A host without a window leaves the callbacks empty: each frame is
/// then exactly <see cref="World.HeadlessFrameSeconds"/> of game time, run as fast as the machine goes. A window
/// sets <see cref="Paced"/>: frames then wait for the next beat of the rate the game asks for, and each frame
/// is given the real time the one before took.
/// </summary>
public sealed class FrameDriver
{
    private readonly World world;
    private long deadline;
    private bool started;
    private float dt = World.HeadlessFrameSeconds;

    public FrameDriver(World world, IFrameScript? script = null)
    {
        this.world = world;
        Script = script;
    }

    public IFrameScript? Script { get; }

    /// <summary>Frames run so far; also the number of the next frame.</summary>
    public long Frame { get; private set; }

    /// <summary>Counts a frame that a host ran its own way (the frame benchmark interleaves its own draws).</summary>
    public void CountFrame() => Frame++;

    /// <summary>Writes the host's input for a frame into the world's input, after the script has moved to that
    /// frame. Without it the script's input is written as it stands.</summary>
    public Action<long>? ReadInput { get; set; }

    /// <summary>Runs between the simulation and the drawing (the sound device's update).</summary>
    public Action? AfterSimulate { get; set; }

    /// <summary>Builds and submits the frame's draws.</summary>
    public Action<long>? Draw { get; set; }

    /// <summary>Shows what was drawn (the swap).</summary>
    public Action? Present { get; set; }

    /// <summary>Runs once a frame is over and its figures kept.</summary>
    public Action<long>? FrameDone { get; set; }

    /// <summary>Waits for the next beat after each frame and measures the frame time, as a window does.</summary>
    public bool Paced { get; set; }

    /// <summary>Paced frames a second at most while <see cref="Idle"/> says nobody is at the window.</summary>
    public const int IdleFrameRate = 5;

    /// <summary>How often <see cref="Wake"/> is asked through an idle wait.</summary>
    public const int WakeChecksPerSecond = 50;

    /// <summary>Asked after each paced frame: true while nobody is at the window (hidden, or out of the focus it
    /// had). The next beat then comes at <see cref="IdleFrameRate"/>, and the wait asks <see cref="Wake"/>.</summary>
    public Func<bool>? Idle { get; set; }

    /// <summary>Asked every few milliseconds of an idle wait (the host reads its events here); true ends the wait and
    /// starts a new beat, so the frame that answers a close, a signal or the window's return comes at once.</summary>
    public Func<bool>? Wake { get; set; }

    /// <summary>The game time the next frame will be given.</summary>
    public float NextFrameSeconds => dt;

    /// <summary>Runs frames until <paramref name="frames"/> have run, the game quits, or <paramref name="stop"/> says so.</summary>
    public void Run(long frames, Func<bool>? stop = null)
    {
        while (Frame < frames && !world.QuitRequested && !(stop?.Invoke() ?? false))
        {
            RunFrame();
        }
    }

    public void RunFrame()
    {
        var profile = world.Profile;
        var frame = Frame;
        if (Paced && !started)
        {
            deadline = Stopwatch.GetTimestamp();
        }
        started = true;
        var frameStart = profile.BeginFrame();
        Script?.Advance(frame);
        if (ReadInput is not null)
        {
            ReadInput(frame);
        }
        else
        {
            Script?.WriteAll(world.Input);
        }
        var t = FrameProfile.Now();
        world.Simulate(Script is Records.RecordPlayer replay ? replay.StepSeconds : Paced ? dt : World.HeadlessFrameSeconds);
        t = profile.Simulated(t);
        if (AfterSimulate is not null || Draw is not null || Present is not null)
        {
            AfterSimulate?.Invoke();
            t = FrameProfile.Now();
            Draw?.Invoke(frame);
            t = profile.Drew(t);
            Present?.Invoke();
            t = profile.Presented(t);
        }
        // Each span starts where the last one ended: one clock read between two parts of the frame.
        world.FinishFrame();
        profile.Simulated(t);
        profile.EndFrame();
        Frame++;
        FrameDone?.Invoke(frame);
        if (Paced)
        {
            WaitForNextBeat();
            // Whole microseconds: the same step on every machine, and a record keeps it in a byte or two.
            dt = Records.RunRecord.MicrosToSeconds((Stopwatch.GetTimestamp() - frameStart) * 1_000_000 / Stopwatch.Frequency);
        }
    }

    private void WaitForNextBeat()
    {
        var rate = world.Clock.TargetFrameRate > 0 ? world.Clock.TargetFrameRate : 60;
        var idle = Wake is not null && (Idle?.Invoke() ?? false);
        if (idle)
        {
            rate = Math.Min(rate, IdleFrameRate);
        }
        var period = Stopwatch.Frequency / rate;
        deadline += period;
        var now = Stopwatch.GetTimestamp();
        if (now - deadline > period)
        {
            // Too far behind (a slow frame, a stopped process): start a new beat instead of rushing.
            deadline = now;
        }
        if (idle && WaitAwake(deadline))
        {
            deadline = Stopwatch.GetTimestamp();
            return;
        }
        WaitUntil(deadline);
    }

    /// <summary>Sleeps towards <paramref name="until"/> in short slices, asking <see cref="Wake"/> after each; true
    /// when it said to go on at once.</summary>
    private bool WaitAwake(long until)
    {
        var slice = Stopwatch.Frequency / WakeChecksPerSecond;
        while (true)
        {
            if (Wake!())
            {
                return true;
            }
            var left = until - Stopwatch.GetTimestamp();
            if (left <= slice)
            {
                return false;
            }
#pragma warning disable RS0030 // between frames, while nobody is at the window: no game code runs here
            Thread.Sleep((int)(slice * 1000 / Stopwatch.Frequency));
#pragma warning restore RS0030
        }
    }

    /// <summary>Sleeps most of the way, then spins the last stretch: sleep alone overshoots by up to a millisecond.</summary>
    public static void WaitUntil(long until)
    {
        var spin = Stopwatch.Frequency / 1000;
        while (true)
        {
            var left = until - Stopwatch.GetTimestamp();
            if (left <= 0)
            {
                return;
            }
            if (left > 2 * spin)
            {
#pragma warning disable RS0030 // the window's wait for the next beat, between frames: no game code runs here
                Thread.Sleep((int)((left - spin) * 1000 / Stopwatch.Frequency));
#pragma warning restore RS0030
            }
            else
            {
                Thread.SpinWait(64);
            }
        }
    }
}
