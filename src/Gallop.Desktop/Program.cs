using Gallop.Desktop.Hosting;
using Gallop.Desktop.Rendering;

namespace Gallop.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        StartupClock.EntryMs = StartupClock.SinceStart();
        var options = CommandLine.Parse(args, out var error);
        if (error is null && !options.Help)
        {
            error = CommandLine.CheckFiles(options);
        }
        if (error is not null)
        {
            Console.Error.WriteLine("gallop: " + error);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine("gallop " + BuildInfo.Version);
            return 0;
        }
        if (options.FairnessSeeds > 0)
        {
            return Fairness.Run(options);
        }
        if (!options.Headless)
        {
            NativeTuning.KeepHeapWarm();
            NativeTuning.LimitRasterThreads();
        }
        using var signals = new SignalExit();
        Func<bool> stop = () => signals.Requested;

        GameSession? session = null;
        // An error on a thread of its own ends the process without passing the catch below: it leaves its file too.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception error)
            {
                Crashed(error, session, options);
            }
        };
        var code = 0;
        IDictionary<string, object?>? hostFields = null;
        try
        {
            if (options.Headless)
            {
                try
                {
                    session = GameSession.Create(options);
                }
                catch (UsageException e)
                {
                    Console.Error.WriteLine("gallop: " + e.Message);
                    return e.ExitCode;
                }
                code = HeadlessHost.Run(session, stop);
            }
            else
            {
                // The world is built while the window opens; the two share nothing until the first frame.
                ContentPrefetch.MenuSounds();
                var building = new StartupWork<GameSession>("world build", () =>
                {
                    var built = GameSession.Create(options);
                    StartupClock.BuiltMs = StartupClock.SinceStart();
                    return built;
                });
                var host = new WindowHost(options, stop);
                DisplayLoss.OnLost = () =>
                {
                    if (session is not null)
                    {
                        Finish(session, options, host.HostFields);
                    }
                };
                code = host.Run(building, s => session = s);
                hostFields = host.HostFields;
                if (session is null && building.IsCompletedSuccessfully)
                {
                    building.Wait().Dispose();
                }
            }
        }
        catch (Exception e)
        {
            Crashed(e, session, options);
            code = 1;
        }
        finally
        {
            if (session is not null)
            {
                Finish(session, options, hostFields);
            }
        }
        return code;
    }

    /// <summary>The crash file, and one line saying where it is. Progress is saved by the caller as on any exit.</summary>
    private static void Crashed(Exception error, GameSession? session, Options options)
    {
        var directory = session?.World.DataDirectory
            ?? Path.GetFullPath(options.DataDirectory ?? Engine.Storage.DataFolder.DefaultDirectory());
        string? path = null;
        try
        {
            path = CrashReport.Write(directory, error, session?.World.Log, DateTime.UtcNow);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"gallop: could not write the crash file: {e.Message}");
        }
        // Into the log file only: standard error gets the one line below.
        session?.World.Log.Debug($"stopped by an error: {error.GetType().Name}: {error.Message}; crash file {path ?? "not written"}");
        Console.Error.WriteLine(path is null
            ? $"gallop: stopped by an error: {error.GetType().Name}: {error.Message}"
            : $"gallop: stopped by an error: {error.GetType().Name}: {error.Message}; details in {path}");
    }

    private static void Finish(GameSession session, Options options, IDictionary<string, object?>? hostFields)
    {
        session.SaveRecord();
        try
        {
            CloseWorld(session);
            if (options.ReportFile is not null)
            {
                var report = RunReport.Build(session, options.Headless ? "headless" : "window", hostFields);
                RunReport.Write(options.ReportFile, report);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"gallop: could not write the report '{options.ReportFile}': {e.Message}");
        }
        finally
        {
            // Progress reaches disk whatever happened above.
            session.Dispose();
        }
    }

    /// <summary>Every way out (a quit, the close button, a signal, the frame limit, a lost display) lets the game keep
    /// what the player earned, once, before the report and the last save; a fault there must not lose the save.</summary>
    private static void CloseWorld(GameSession session)
    {
        try
        {
            session.World.Close();
        }
        catch (Exception e)
        {
            session.World.Log.Error($"closing: {e.GetType().Name}: {e.Message}");
        }
    }
}
