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
        if (!options.Headless)
        {
            NativeTuning.KeepHeapWarm();
            NativeTuning.LimitRasterThreads();
        }
        using var signals = new SignalExit();
        Func<bool> stop = () => signals.Requested;

        GameSession? session = null;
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
            Console.Error.WriteLine($"gallop: stopped by an error: {e.GetType().Name}: {e.Message}");
            session?.World.Log.Error($"unhandled {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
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

    private static void Finish(GameSession session, Options options, IDictionary<string, object?>? hostFields)
    {
        session.SaveRecord();
        try
        {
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
}
