using System.Diagnostics;

namespace Gallop.Desktop.Hosting;

/// <summary>
/// Runs the world with no window and no sound, exactly 1/60 s of game time per frame, as fast as it goes. The
/// only input is the script, so a seed and a script always give the same run.
/// </summary>
internal static class HeadlessHost
{
    public static int Run(GameSession session, Func<bool> stopRequested)
    {
        session.World.Input.SetScreenSize(session.Options.Width, session.Options.Height);
        session.StartCodeWarmup();
        // Frames go by far faster than real time; saves keep to real time.
        session.World.RealSeconds = static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        session.Trace = TraceWriter.Open(session);
        // Shows run to their end at once: a script can ask for one and find the game as it was.
        var shows = session.Shows = new ShowHost(session, stopRequested);
        var trace = session.Trace;
        session.Driver.FrameDone = frame =>
        {
            trace?.Frame(frame);
            shows.AfterFrame();
        };
        if (session.Options.CrashAtFrame is { } crashAt)
        {
            var done = session.Driver.FrameDone;
            session.Driver.FrameDone = frame =>
            {
                done(frame);
                if (frame + 1 >= crashAt)
                {
                    throw new DeliberateCrashException(frame + 1);
                }
            };
        }
        var frames = session.FramesToRun;
        if (session.Options.ReportFile is not null && frames >= JitterProbe.MeasuredFrames)
        {
            session.MachineJitter = JitterProbe.Measure();
        }
        session.Driver.Run(frames, stopRequested);
        return 0;
    }
}
