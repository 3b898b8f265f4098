using System.Runtime.InteropServices;

namespace Gallop.Desktop.Hosting;

/// <summary>
/// When the X server goes away mid-run, Xlib calls its fatal-error handler and then ends the process, with no
/// chance for the normal exit path. This handler says so in one line, runs <see cref="OnLost"/> (the final save and
/// the report) and ends the process itself with exit code 1.
/// </summary>
internal static unsafe partial class DisplayLoss
{
    public const int ExitCode = 1;

    private static int lost;

    /// <summary>What must still happen: set by the program before the window opens.</summary>
    public static Action? OnLost { get; set; }

    /// <summary>Installs the handler (once the window library has opened its display).</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var set))
        {
            return;
        }
        _ = ((delegate* unmanaged<delegate* unmanaged<IntPtr, int>, IntPtr>)set)(&OnIOError);
    }

    [UnmanagedCallersOnly]
    private static int OnIOError(IntPtr display)
    {
        if (Interlocked.Exchange(ref lost, 1) == 0)
        {
            Console.Error.WriteLine("gallop: the display went away; saving progress and stopping");
            try
            {
                OnLost?.Invoke();
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"gallop: while stopping: {e.GetType().Name}: {e.Message}");
            }
        }
        Console.Error.Flush();
        // Xlib would end the process with its own message if this returned; nothing drawn can work any more.
        Exit(ExitCode);
        return 0;
    }

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void Exit(int code);
}
