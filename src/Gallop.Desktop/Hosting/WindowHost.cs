using System.Diagnostics;
using Gallop.Desktop.Audio;
using Gallop.Desktop.Input;
using Gallop.Desktop.Rendering;
using Gallop.Engine.Hosting;
using Raylib_cs;

namespace Gallop.Desktop.Hosting;

/// <summary>
/// The real window: opens it, builds the world on another thread meanwhile, then hands the session's
/// <see cref="FrameDriver"/> its input, sound, drawing and swap and lets it run paced at the rate the game asks
/// for. Every raylib call is made on this thread. Whole-frame times leave out the pacing wait and screenshot
/// encoding.
/// </summary>
internal sealed class WindowHost
{
    /// <summary>The smallest window the game lays its screens out for.</summary>
    public const int MinWidth = 640;
    public const int MinHeight = 360;

    /// <summary>Frames longer than this are listed with their parts in the report.</summary>
    private const double SlowFrameMs = 25;

    private readonly Options options;
    private readonly Func<bool> stopRequested;
    /// <summary>
    /// Filled step by step during Run. The startupMs entry is a nested dictionary stored before it
    /// has its marks, so marks added later, even from the first frame's callbacks, still show up
    /// here.
    /// </summary>
    private readonly Dictionary<string, object?> hostFields = [];
    // The probe's X connection, kept open through the window's opening and then given to the input reader.
    private nint probeDisplay;

    public WindowHost(Options options, Func<bool> stopRequested)
    {
        this.options = options;
        this.stopRequested = stopRequested;
    }

    /// <summary>
    /// The live dictionary, not a copy: read it after Run has returned, and expect only some of the
    /// fields when Run left early.
    /// </summary>
    public IDictionary<string, object?> HostFields => hostFields;

    /// <summary>Window, renderer and start-up, then the loop. The session task is created by the caller.</summary>
    public int Run(StartupWork<GameSession> sessionTask, Action<GameSession> keep)
    {
        // Glyph rasterising is CPU work; it overlaps with opening the window.
        var fontTask = new StartupWork<FontAtlas?>("glyphs", TextPainter.Rasterise);
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("gallop: no display to open a window on (DISPLAY is not set); use --headless to run without one");
            return 1;
        }
        if (!DisplayProbe.CanOpen(out probeDisplay))
        {
            var name = Environment.GetEnvironmentVariable("DISPLAY");
            Console.Error.WriteLine($"gallop: cannot open the display '{name}'; use --headless to run without one");
            return 1;
        }
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        // Left to itself, the window library stops in its event wait while the window is minimised: no frame, no
        // pause, no signal seen. The frame loop slows down by itself instead (see WindowPresence).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        var startup = new Dictionary<string, object?>();
        hostFields["startupMs"] = startup;
        startup["entry"] = RunReport.Round(StartupClock.EntryMs);
        startup["main"] = SinceStart();
        using (ComposeTable.SkipWhileOpening())
        {
            WindowIdentity.InitWindow(options.Width, options.Height, "Gallop");
        }
        startup["window"] = SinceStart();
        if (!Raylib.IsWindowReady())
        {
            DisplayProbe.Hangup(TakeProbeDisplay());
            Console.Error.WriteLine("gallop: could not open a window on this display; use --headless to run without one");
            return 1;
        }
        DisplayLoss.Install();
        using var presence = new WindowPresence(stopRequested);
        GpuResources? gpu = null;
        SceneRenderer? scene = null;
        TextPainter? text = null;
        RaylibAudioOutput? audio = null;
        try
        {
            WindowIdentity.MatchClientArea();
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(MinWidth, MinHeight);
            gpu = new GpuResources();
            scene = new SceneRenderer(gpu);
            text = new TextPainter(fontTask.Wait());
            startup["font"] = SinceStart();
            var ui = new UiPainter(text, gpu);
            scene.WarmUp();
            // Off-screen 2D draws so their shader variants are compiled before the first frame too.
            Raylib.DrawTextEx(text.Font, "Gallop", new System.Numerics.Vector2(-200, -200), 20, 1, Raylib_cs.Color.White);
            Raylib.DrawRectangleRounded(new Rectangle(-200, -200, 50, 50), 0.3f, 6, Raylib_cs.Color.White);
            // And a picture whose sides are not powers of two, as a paused run's kept scene is.
            var odd = Raylib.GenImageColor(3, 3, Raylib_cs.Color.White);
            var oddTexture = Raylib.LoadTextureFromImage(odd);
            Raylib.UnloadImage(odd);
            Raylib.DrawTexturePro(oddTexture, new Rectangle(0, 0, 3, 3), new Rectangle(-200, -200, 50, 50), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(oddTexture);
            SubBufferPresent.Setup();
            startup["renderer"] = SinceStart();

            GameSession session;
            try
            {
                session = sessionTask.Wait();
            }
            catch (UsageException e)
            {
                Console.Error.WriteLine("gallop: " + e.Message);
                return e.ExitCode;
            }
            keep(session);
            session.Trace = TraceWriter.Open(session);
            startup["world"] = SinceStart();
            startup["built"] = RunReport.Round(StartupClock.BuiltMs);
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
            if (options.BenchSeconds > 0)
            {
                Bench.FrameBench.Run(session, scene, ui, hostFields);
            }
            else
            {
                Loop(session, scene, ui, audio, presence, startup);
            }
            hostFields["audioDevice"] = audio?.Ready ?? false;
            hostFields["drawCalls"] = scene.DrawCalls;
            hostFields["meshUploads"] = gpu.MeshUploads;
            hostFields["textureUploads"] = gpu.TextureUploads;
            hostFields["window"] = new Dictionary<string, object?> { ["width"] = Raylib.GetScreenWidth(), ["height"] = Raylib.GetScreenHeight() };
            return 0;
        }
        finally
        {
            DisplayProbe.Hangup(TakeProbeDisplay());
            audio?.Dispose();
            text?.Dispose();
            scene?.Dispose();
            gpu?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private void Loop(GameSession session, SceneRenderer scene, UiPainter ui, RaylibAudioOutput? audio, WindowPresence presence,
        Dictionary<string, object?> startup)
    {
        var world = session.World;
        var driver = session.Driver;
        using var input = new DesktopInput(TakeProbeDisplay());
        var script = session.Script;
        var shots = session.Options.Screenshots;
        var maxDrawCalls = 0;
        using var frozen = new FrozenScene();
        var kept = new KeptFrame();
        var damage = new ScreenDamage();
        // A test's check: every few frames drawn in parts are drawn whole over them, and the two pictures compared.
        var checkParts = Environment.GetEnvironmentVariable("GALLOP_CHECK_PARTS") == "1";
        // This frame left the window as the last one left it: no swap, only the event poll.
        var keptNow = false;
        // This frame drew only damage.Parts (else the whole window).
        var partsNow = false;
        // The back buffer holds the frame on the window: the last one went there by a copy, at this size.
        var backHoldsShown = false;
        var shownW = 0;
        var shownH = 0;
        long drawFrame = 0;
        Engine.Scenes.Scene? drawScene = null;
        var w = 0;
        var h = 0;
        // Made once: a lambda per frame would allocate.
        Action drawSceneNow = () => scene.Draw(drawScene, w, h, drawFrame);
        Action drawStillNow = () =>
        {
            scene.Draw(drawScene, w, h, drawFrame);
            ui.DrawTexts3D(drawScene!, scene, w, h);
            ui.DrawUi(drawScene!, drawFrame, w, h, UiLayers.Backdrop);
        };
        var gen2AtFirstFrame = GC.CollectionCount(2);
        driver.Paced = true;
        driver.ReadInput = _ =>
        {
            presence.Update();
            presence.FitOnce(world.Window.Fullscreen);
            if (session.Replay is { } replay)
            {
                // A replay is watched: the record's input is the only input.
                replay.WriteAll(world.Input);
            }
            else
            {
                input.Feed(world.Input, script);
            }
            if (presence.Hidden)
            {
                // The run pauses for a window out of sight as for one out of focus.
                world.Input.SetWindowFocused(false);
            }
            WindowMode.Follow(world.Window);
        };
        driver.AfterSimulate = audio is null ? null : audio.Update;
        driver.Idle = () => presence.Idle;
        Action? feedSound = audio is null ? null : audio.Update;
        driver.Wake = () => presence.Wake(feedSound);
        bool ScreenshotAt(long frame)
        {
            for (var i = 0; i < shots.Count; i++)
            {
                if (shots[i].Frame == frame)
                {
                    return true;
                }
            }
            return false;
        }
        // False when the frame may stay as the last one drawn (see KeptFrame): nothing is drawn then.
        bool DrawWorld(Engine.World shown, long frame, bool mayKeep)
        {
            w = Raylib.GetScreenWidth();
            h = Raylib.GetScreenHeight();
            var current = shown.CurrentScene;
            var still = shown.Window.SceneStill && current is not null;
            ulong? fingerprint = null;
            var shot = ScreenshotAt(frame);
            if (still && frozen.Holds(w, h) && !shot)
            {
                var f = ui.Fingerprint(current!, frame, w, h, UiLayers.Front, shown.Overlay, world.Ads);
                if (mayKeep && kept.MayKeep(f, frame))
                {
                    return false;
                }
                fingerprint = f;
            }
            kept.Drawn(fingerprint, frame);
            if (!still && current is not null && mayKeep && !shot && damage.Follows(current, w, h))
            {
                ui.SketchFrame(current, scene, frame, w, h, shown.Overlay, world.Ads, damage.UiSketch);
                switch (damage.Plan(w, h, backHoldsShown && w == shownW && h == shownH ? 1 : 0, frame))
                {
                    case Redraw.Nothing:
                        return false;
                    case Redraw.Parts:
                        DrawParts(current, frame);
                        partsNow = !(checkParts && CheckParts(current, frame));
                        return true;
                }
            }
            else if (still || current is null || !mayKeep || shot)
            {
                damage.Forget();
            }
            Raylib.BeginDrawing();
            drawFrame = frame;
            drawScene = current;
            if (still)
            {
                // The kept picture holds the 3D scene, its texts and the screen's backdrop; what lies over them is live.
                frozen.Draw(true, w, h, drawStillNow);
                ui.DrawUi(current!, frame, w, h, UiLayers.Front);
            }
            else
            {
                frozen.Draw(false, w, h, drawSceneNow);
                if (current is not null)
                {
                    ui.DrawTexts3D(current, scene, w, h);
                    ui.DrawUi(current, frame, w, h);
                }
            }
            ui.DrawOverlay(shown.Overlay, w, h);
            // A show keeps the game's own banner rules: the game's cards and banner are the ones on screen.
            ui.DrawAds(world.Ads, w, h);
            maxDrawCalls = Math.Max(maxDrawCalls, scene.DrawCalls);
            for (var i = 0; i < shots.Count; i++)
            {
                if (shots[i].Frame == frame)
                {
                    // Encoding the picture is not the game's work: it stays out of the frame's figures.
                    var t = FrameProfile.Now();
                    Screenshot(shots[i].Path, world.Log);
                    world.Profile.LeaveOut(t);
                }
            }
            return true;
        }
        // Only what changed, each part inside a scissor: the window still holds the frame before everywhere else.
        void DrawParts(Engine.Scenes.Scene current, long frame)
        {
            Raylib.BeginDrawing();
            frozen.Forget();
            foreach (var part in damage.Parts)
            {
                Raylib.BeginScissorMode((int)part.X, (int)part.Y, (int)part.Width, (int)part.Height);
                scene.Draw(current, w, h, frame, damage, part);
                ui.Clip = part;
                ui.DrawTexts3D(current, scene, w, h);
                ui.DrawUi(current, frame, w, h);
                ui.DrawOverlay(world.Overlay, w, h);
                ui.DrawAds(world.Ads, w, h);
                ui.Clip = null;
                Raylib.EndScissorMode();
            }
            maxDrawCalls = Math.Max(maxDrawCalls, scene.DrawCalls);
        }
        long partsChecked = 0;
        long partsDiffering = 0;
        long pixelsDiffering = 0;
        bool CheckParts(Engine.Scenes.Scene current, long frame)
        {
            if (frame % 7 != 0)
            {
                return false;
            }
            Rlgl.DrawRenderBatchActive();
            var inParts = Raylib.LoadImageFromScreen();
            scene.Draw(current, w, h, frame);
            ui.DrawTexts3D(current, scene, w, h);
            ui.DrawUi(current, frame, w, h);
            ui.DrawOverlay(world.Overlay, w, h);
            ui.DrawAds(world.Ads, w, h);
            Rlgl.DrawRenderBatchActive();
            var whole = Raylib.LoadImageFromScreen();
            var differ = ImageCompare.DifferingPixels(inParts, whole);
            Raylib.UnloadImage(inParts);
            Raylib.UnloadImage(whole);
            partsChecked++;
            if (differ > 0)
            {
                partsDiffering++;
                pixelsDiffering += differ;
            }
            return true;
        }
        driver.Draw = frame =>
        {
            keptNow = false;
            partsNow = false;
            if (presence.TakeExposed())
            {
                kept.Lost();
                damage.Forget();
            }
            if (presence.Hidden)
            {
                // Nothing of it would be seen.
                kept.Lost();
                damage.Forget();
                return;
            }
            if (frame == 0)
            {
                startup["simulated"] = SinceStart();
            }
            keptNow = !DrawWorld(world, frame, mayKeep: true);
            if (frame == 0)
            {
                startup["drawn"] = SinceStart();
            }
        };
        driver.Present = () =>
        {
            if (presence.Hidden || keptNow)
            {
                // The swap's event poll, without a swap.
                Raylib.PollInputEvents();
            }
            else if (SubBufferPresent.Enabled && w == shownW && h == shownH)
            {
                // The back buffer keeps the whole picture; the window gets what changed.
                Rlgl.DrawRenderBatchActive();
                var copied = true;
                if (partsNow)
                {
                    foreach (var part in damage.Parts)
                    {
                        copied &= SubBufferPresent.Copy((int)part.X, (int)part.Y, (int)part.Width, (int)part.Height, h);
                    }
                }
                else
                {
                    copied = SubBufferPresent.Copy(0, 0, w, h, h);
                }
                backHoldsShown = copied;
                if (!copied)
                {
                    damage.Forget();
                }
                Raylib.PollInputEvents();
            }
            else
            {
                // A new size (or no copying): swapped, as the window library does; the buffers follow the window.
                Raylib.EndDrawing();
                backHoldsShown = false;
                damage.Forget();
                shownW = w;
                shownH = h;
            }
            presence.Polled();
        };
        var shows = new ShowHost(session, () => presence.CloseRequested || stopRequested());
        var showInput = new Engine.Input.InputState();
        shows.ReadControls = () =>
        {
            input.Feed(showInput, null);
            showInput.AdvanceFrame();
            return ShowHost.ControlsOf(showInput);
        };
        shows.DrawFrame = (shown, frame) =>
        {
            DrawWorld(shown, frame, mayKeep: false);
            Raylib.EndDrawing();
            backHoldsShown = false;
            presence.Polled();
        };
        shows.Resumed = () =>
        {
            // The key that ended the show is not a press in the game.
            input.Feed(world.Input, script);
            world.Input.SwallowHeld();
        };
        session.Shows = shows;
        driver.FrameDone = frame =>
        {
            if (frame == 0)
            {
                hostFields["firstFrameMs"] = SinceStart();
                // Decoding the icons takes 4-9 ms; the window's first frame need not wait for them.
                WindowIdentity.SetIcons();
                gen2AtFirstFrame = GC.CollectionCount(2);
                audio?.BeginOpen();
                session.StartCodeWarmup();
                ContentPrefetch.OtherSounds();
            }
            session.Trace?.Frame(frame);
            shows.AfterFrame();
        };
        var loopStart = Stopwatch.GetTimestamp();
        driver.Run(session.FramesToRun, () => presence.CloseRequested || stopRequested());
        hostFields["drawCallsMax"] = maxDrawCalls;
        hostFields["stillFramesReused"] = frozen.Reused;
        hostFields["framesKept"] = kept.Kept + damage.EmptyFrames;
        hostFields["framesInParts"] = damage.PartFrames;
        hostFields["framesCopied"] = SubBufferPresent.Enabled;
        if (checkParts)
        {
            hostFields["partsCheck"] = new Dictionary<string, object?> { ["frames"] = partsChecked, ["differing"] = partsDiffering, ["pixels"] = pixelsDiffering };
        }
        // Full collections during play are pauses a player feels; the ones while starting up are not.
        hostFields["gcGen2AfterStart"] = GC.CollectionCount(2) - gen2AtFirstFrame;
        var seconds = Stopwatch.GetElapsedTime(loopStart).TotalSeconds;
        hostFields["framesPerSecond"] = RunReport.Round(seconds > 0 ? session.Frame / seconds : 0);
        var profile = world.Profile;
        var dp = profile.DrawMs;
        var pp = profile.PresentMs;
        hostFields["drawMs"] = new Dictionary<string, object?> { ["p50"] = RunReport.Round(dp.P50), ["p99"] = RunReport.Round(dp.P99) };
        hostFields["presentMs"] = new Dictionary<string, object?> { ["p50"] = RunReport.Round(pp.P50), ["p99"] = RunReport.Round(pp.P99) };
        // Where the long frames' time went, after the first two seconds (first-time paths, the code warm-up).
        var slow = profile.SlowFrames(SlowFrameMs, 120, 8, out var slowCount);
        hostFields["slowFrames"] = new Dictionary<string, object?>
        {
            ["overMs"] = SlowFrameMs,
            ["count"] = slowCount,
            ["worst"] = slow.ConvertAll(f => (object?)new Dictionary<string, object?>
            {
                ["frame"] = f.Frame, ["ms"] = RunReport.Round(f.Ms), ["simMs"] = RunReport.Round(f.SimMs), ["drawMs"] = RunReport.Round(f.DrawMs),
                ["presentMs"] = RunReport.Round(f.PresentMs), ["autopilotMs"] = RunReport.Round(f.AutopilotMs), ["collections"] = f.Collections,
            }),
        };
        var hp = profile.HostMs;
        hostFields["hostMs"] = new Dictionary<string, object?> { ["p50"] = RunReport.Round(hp.P50), ["p95"] = RunReport.Round(hp.P95), ["p99"] = RunReport.Round(hp.P99) };
    }

    /// <summary>
    /// Clears the field as it hands the connection out, so a second call gets 0 and the same
    /// connection is never released twice.
    /// </summary>
    private nint TakeProbeDisplay()
    {
        var d = probeDisplay;
        probeDisplay = 0;
        return d;
    }

    /// <summary>Milliseconds since the process was started.</summary>
    private static double SinceStart() => RunReport.Round(StartupClock.SinceStart());

    private static void Screenshot(string path, Engine.Services.GameLog log)
    {
        // The 2D draws are still queued in raylib's batch; the picture must include them.
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        // The image lives in unmanaged memory, so it is unloaded whether or not the export worked.
        // A failed export is logged and the run goes on.
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            log.Error("screenshot: could not write " + full);
        }
    }
}
