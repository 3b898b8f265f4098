using System.Diagnostics;
using Gallop.Desktop.Audio;
using Gallop.Desktop.Input;
using Gallop.Desktop.Rendering;
using Raylib_cs;

namespace Gallop.Desktop.Hosting;

/// <summary>
/// The real window: opens it, builds the world on another thread meanwhile, then runs the frame loop (input,
/// simulation, drawing, the end of the frame) paced at the rate the game asks for. Every raylib call is made on
/// this thread. Whole-frame times leave out the pacing wait and screenshot encoding.
/// </summary>
internal sealed class WindowHost
{
    private readonly Options options;
    private readonly Func<bool> stopRequested;
    private readonly Dictionary<string, object?> hostFields = [];

    public WindowHost(Options options, Func<bool> stopRequested)
    {
        this.options = options;
        this.stopRequested = stopRequested;
    }

    public IDictionary<string, object?> HostFields => hostFields;

    /// <summary>Window, renderer and start-up, then the loop. The session task is created by the caller.</summary>
    public int Run(Task<GameSession> sessionTask, Action<GameSession> keep)
    {
        // Glyph rasterising is CPU work; it overlaps with opening the window.
        var fontTask = Task.Run(TextPainter.Rasterise);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("gallop: no display to open a window on (DISPLAY is not set); use --headless to run without one");
            return 1;
        }
        if (!DisplayProbe.CanOpen())
        {
            var name = Environment.GetEnvironmentVariable("DISPLAY");
            Console.Error.WriteLine($"gallop: cannot open the display '{name}'; use --headless to run without one");
            return 1;
        }
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var startup = new Dictionary<string, object?>();
        hostFields["startupMs"] = startup;
        startup["main"] = SinceStart();
        Raylib.InitWindow(options.Width, options.Height, "Gallop");
        startup["window"] = SinceStart();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("gallop: could not open a window on this display; use --headless to run without one");
            return 1;
        }
        GpuResources? gpu = null;
        SceneRenderer? scene = null;
        TextPainter? text = null;
        RaylibAudioOutput? audio = null;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(640, 360);
            gpu = new GpuResources();
            scene = new SceneRenderer(gpu);
            text = new TextPainter(fontTask.GetAwaiter().GetResult());
            startup["font"] = SinceStart();
            var ui = new UiPainter(text, gpu);
            scene.WarmUp();
            // Off-screen 2D draws so their shader variants are compiled before the first frame too.
            Raylib.DrawTextEx(text.Font, "Gallop", new System.Numerics.Vector2(-200, -200), 20, 1, Raylib_cs.Color.White);
            Raylib.DrawRectangleRounded(new Rectangle(-200, -200, 50, 50), 0.3f, 6, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            startup["renderer"] = SinceStart();

            GameSession session;
            try
            {
                session = sessionTask.GetAwaiter().GetResult();
            }
            catch (UsageException e)
            {
                Console.Error.WriteLine("gallop: " + e.Message);
                return 2;
            }
            keep(session);
            startup["world"] = SinceStart();
            var world = session.World;
            if (options.Mute)
            {
                world.Audio.Muted = true;
            }
            else
            {
                audio = new RaylibAudioOutput(world.Log);
                world.Audio.Output = audio;
            }
            Loop(session, scene, ui, audio);
            hostFields["audioDevice"] = audio?.Ready ?? false;
            hostFields["drawCalls"] = scene.DrawCalls;
            hostFields["meshUploads"] = gpu.MeshUploads;
            hostFields["textureUploads"] = gpu.TextureUploads;
            hostFields["window"] = new Dictionary<string, object?> { ["width"] = Raylib.GetScreenWidth(), ["height"] = Raylib.GetScreenHeight() };
            return 0;
        }
        finally
        {
            audio?.Dispose();
            text?.Dispose();
            scene?.Dispose();
            gpu?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private void Loop(GameSession session, SceneRenderer scene, UiPainter ui, RaylibAudioOutput? audio)
    {
        var world = session.World;
        var input = new DesktopInput();
        var script = session.Script;
        var limit = session.Options.Frames ?? long.MaxValue;
        var shots = session.Options.Screenshots;
        var dt = 1f / 60f;
        var deadline = Stopwatch.GetTimestamp();
        var maxDrawCalls = 0;
        var loopStart = Stopwatch.GetTimestamp();
        while (!Raylib.WindowShouldClose() && !world.QuitRequested && !stopRequested() && session.Frame < limit)
        {
            var frameStart = Stopwatch.GetTimestamp();
            var alloc0 = GC.GetAllocatedBytesForCurrentThread();
            var frame = session.Frame;
            script?.Advance(frame);
            input.Feed(world.Input, script);
            WindowMode.Follow(world.Window);

            var think0 = Gallop.Player.Autopilot.ThinkingTicks;
            var u0 = Stopwatch.GetTimestamp();
            world.Simulate(dt);
            var u1 = Stopwatch.GetTimestamp();
            var thinkTicks = Gallop.Player.Autopilot.ThinkingTicks - think0;
            audio?.Update();

            var w = Raylib.GetScreenWidth();
            var h = Raylib.GetScreenHeight();
            var d0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            var current = world.CurrentScene;
            scene.Draw(current, w, h, frame);
            // From the first drawn frame on, the renderers' on-screen flags are the renderer's (bend included).
            world.HostReportsVisibility = true;
            if (current is not null)
            {
                ui.DrawTexts3D(current, scene, w, h);
                ui.DrawUi(current, frame, w, h);
            }
            ui.DrawOverlay(world.Overlay, w, h);
            ui.DrawAds(world.Ads, w, h);
            maxDrawCalls = Math.Max(maxDrawCalls, scene.DrawCalls);
            long shotTicks = 0;
            for (var i = 0; i < shots.Count; i++)
            {
                if (shots[i].Frame == frame)
                {
                    shotTicks += Screenshot(shots[i].Path, world.Log);
                }
            }
            var d1 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();

            var u2 = Stopwatch.GetTimestamp();
            world.FinishFrame();
            var frameEnd = Stopwatch.GetTimestamp();
            if (frame == 0)
            {
                hostFields["firstFrameMs"] = SinceStart();
                audio?.BeginOpen();
                session.StartCodeWarmup();
            }
            // The autopilot's planning stands in for a player and is reported on its own.
            session.Stats.AddAutopilot((frameEnd - frameStart - shotTicks) * 1000.0 / Stopwatch.Frequency,
                thinkTicks * 1_000_000.0 / Stopwatch.Frequency);
            var frameTicks = frameEnd - frameStart - shotTicks - thinkTicks;
            var updateTicks = (u1 - u0) + (frameEnd - u2) - thinkTicks;
            session.Stats.Add(
                frameTicks * 1000.0 / Stopwatch.Frequency,
                updateTicks * 1_000_000.0 / Stopwatch.Frequency,
                GC.GetAllocatedBytesForCurrentThread() - alloc0);
            session.Stats.AddPhases((d1 - d0 - shotTicks) * 1000.0 / Stopwatch.Frequency, (u2 - d1) * 1000.0 / Stopwatch.Frequency,
                (frameTicks - updateTicks) * 1000.0 / Stopwatch.Frequency);
            session.Frame++;

            var rate = world.Clock.TargetFrameRate > 0 ? world.Clock.TargetFrameRate : 60;
            var period = Stopwatch.Frequency / rate;
            deadline += period;
            var now = Stopwatch.GetTimestamp();
            if (now - deadline > period)
            {
                // Too far behind (a slow frame, a minimised window): start a new beat instead of rushing.
                deadline = now;
            }
            WaitUntil(deadline);
            var next = Stopwatch.GetTimestamp();
            dt = (float)((next - frameStart) / (double)Stopwatch.Frequency);
        }
        hostFields["drawCallsMax"] = maxDrawCalls;
        var seconds = Stopwatch.GetElapsedTime(loopStart).TotalSeconds;
        hostFields["framesPerSecond"] = RunReport.Round(seconds > 0 ? session.Frame / seconds : 0);
        var dp = session.Stats.DrawMs;
        var pp = session.Stats.PresentMs;
        hostFields["drawMs"] = new Dictionary<string, object?> { ["p50"] = RunReport.Round(dp.P50), ["p99"] = RunReport.Round(dp.P99) };
        hostFields["presentMs"] = new Dictionary<string, object?> { ["p50"] = RunReport.Round(pp.P50), ["p99"] = RunReport.Round(pp.P99) };
        var hp = session.Stats.HostMs;
        hostFields["hostMs"] = new Dictionary<string, object?> { ["p50"] = RunReport.Round(hp.P50), ["p95"] = RunReport.Round(hp.P95), ["p99"] = RunReport.Round(hp.P99) };
    }

    /// <summary>Milliseconds since the process was started.</summary>
    private static double SinceStart()
    {
        using var p = Process.GetCurrentProcess();
        return RunReport.Round((DateTime.Now - p.StartTime).TotalMilliseconds);
    }

    private static long Screenshot(string path, Engine.Services.GameLog log)
    {
        var t0 = Stopwatch.GetTimestamp();
        // The 2D draws are still queued in raylib's batch; the picture must include them.
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            log.Error("screenshot: could not write " + full);
        }
        return Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>Sleeps most of the way, then spins the last stretch: sleep alone overshoots by up to a millisecond.</summary>
    private static void WaitUntil(long deadline)
    {
        var spin = Stopwatch.Frequency / 1000;
        while (true)
        {
            var left = deadline - Stopwatch.GetTimestamp();
            if (left <= 0)
            {
                return;
            }
            if (left > 2 * spin)
            {
                Thread.Sleep((int)((left - spin) * 1000 / Stopwatch.Frequency));
            }
            else
            {
                Thread.SpinWait(64);
            }
        }
    }
}
