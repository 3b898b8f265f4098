using System.Runtime.InteropServices;

namespace Gallop.Desktop.Hosting;

/// <summary>
/// The game reads keys, never typed text, so the compose table of X's input method (the dead-key sequences that
/// make accented letters; thousands of lines, parsed while the window is created: ~20 ms of its opening) is of no
/// use to it. While the window opens the table is an empty one, unless the player has named a table of their own.
/// Key presses reach the game as before: only composed characters would be missing, and the game takes none.
/// </summary>
internal static partial class ComposeTable
{
    private const string Variable = "XCOMPOSEFILE";

    /// <summary>Leaves the table empty until disposed; then the variable is gone again, so that nothing opened
    /// later (an input method reopened, a browser started for a link) is given the empty table.</summary>
    public static IDisposable SkipWhileOpening()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) is not null)
        {
            return Nothing.Instance;
        }
        try
        {
            // The window's libraries read the C library's environment, not the runtime's copy of it.
            return SetEnv(Variable, "/dev/null", 0) == 0 ? new Restore() : Nothing.Instance;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Nothing.Instance;
        }
    }

    private sealed class Restore : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (!done)
            {
                done = true;
                _ = UnsetEnv(Variable);
            }
        }
    }

    private sealed class Nothing : IDisposable
    {
        public static readonly Nothing Instance = new();

        public void Dispose()
        {
        }
    }

    /// <summary>The variable as the window's libraries see it (the C library's environment).</summary>
    internal static string? Current() => OperatingSystem.IsLinux() ? Marshal.PtrToStringUTF8(GetEnv(Variable)) : null;

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetEnv(string name);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}
