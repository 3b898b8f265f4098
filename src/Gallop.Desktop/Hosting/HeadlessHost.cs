using System.Diagnostics;
using Gallop.Engine;

namespace Gallop.Desktop.Hosting;

/// <summary>
/// Runs the world with no window and no sound, exactly 1/60 s of game time per frame, as fast as it goes. The
/// only input is the script, so a seed and a script always give the same run.
/// </summary>
internal static class HeadlessHost
{
    public static int Run(GameSession session, Func<bool> stopRequested)
    {
        var world = session.World;
        var script = session.Script;
        var limit = session.Options.Frames ?? long.MaxValue;
        world.Input.SetScreenSize(session.Options.Width, session.Options.Height);
        session.StartCodeWarmup();
        session.Trace = TraceWriter.Open(session);
        while (session.Frame < limit && !world.QuitRequested && !stopRequested())
        {
            var alloc0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            if (script is not null)
            {
                script.Advance(session.Frame);
                script.WriteAll(world.Input);
            }
            var think0 = Gallop.Player.Autopilot.ThinkingTicks;
            world.Simulate(World.HeadlessFrameSeconds);
            world.FinishFrame();
            var t1 = Stopwatch.GetTimestamp();
            var thinkTicks = Gallop.Player.Autopilot.ThinkingTicks - think0;
            var whole = Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds;
            session.Stats.AddAutopilot(whole / 1000.0, thinkTicks * 1_000_000.0 / Stopwatch.Frequency);
            var micros = whole - thinkTicks * 1_000_000.0 / Stopwatch.Frequency;
            session.Stats.Add(micros / 1000.0, micros, GC.GetAllocatedBytesForCurrentThread() - alloc0);
            session.Trace?.Frame(session.Frame);
            session.Frame++;
        }
        return 0;
    }
}
