using System.Diagnostics;

namespace Gallop.Engine.Services;

/// <summary>Starts a program with fixed arguments (no shell). Replaced in tests.</summary>
public interface IProcessLauncher
{
    void Launch(string program, IReadOnlyList<string> arguments);
}

public sealed class SystemProcessLauncher : IProcessLauncher
{
    public void Launch(string program, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info);
    }
}

/// <summary>
/// Opens an https address in the system browser. The address goes to the system's opener as one argument and
/// never through a shell; anything but an absolute https address is refused. The opener is started by its absolute
/// path, found on PATH's absolute entries only: a program of that name in the current folder or the game's own
/// (where anyone who hands the player a folder could put one) is never run.
/// </summary>
public sealed class WebPages(IProcessLauncher launcher, GameLog log)
{
    /// <summary>Where the opener is when PATH has none.</summary>
    public const string FallbackOpener = "/usr/bin/xdg-open";

    private readonly List<string> opened = [];
    private string? opener;

    public IReadOnlyList<string> Opened => opened;

    /// <summary>When false (headless, tests), addresses are only recorded.</summary>
    public bool Enabled { get; set; }

    public bool Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps
            || address.Any(char.IsControl))
        {
            log.Error($"refused to open '{address}': not an https address");
            return false;
        }
        opened.Add(uri.AbsoluteUri);
        if (!Enabled)
        {
            return true;
        }
        try
        {
            if (OperatingSystem.IsWindows())
            {
                launcher.Launch(Path.Combine(Environment.SystemDirectory, "rundll32.exe"), ["url.dll,FileProtocolHandler", uri.AbsoluteUri]);
            }
            else if (OperatingSystem.IsMacOS())
            {
                launcher.Launch("/usr/bin/open", [uri.AbsoluteUri]);
            }
            else
            {
                opener ??= FindProgram("xdg-open", Environment.GetEnvironmentVariable("PATH"), Environment.CurrentDirectory,
                    AppContext.BaseDirectory, FallbackOpener);
                launcher.Launch(opener, [uri.AbsoluteUri]);
            }
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // No browser opener on this system: one line, and the game goes on.
            log.Warning($"could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    /// <summary>The absolute path of the first executable called <paramref name="name"/> in the search path's
    /// absolute entries, leaving out empty and relative entries (both mean the current folder) and the current and
    /// game folders themselves; <paramref name="fallback"/> when there is none.</summary>
    public static string FindProgram(string name, string? searchPath, string currentDirectory, string gameDirectory, string fallback)
    {
        var skipped = new[] { Folder(currentDirectory), Folder(gameDirectory) };
        foreach (var entry in (searchPath ?? "").Split(Path.PathSeparator))
        {
            if (!Path.IsPathFullyQualified(entry) || skipped.Contains(Folder(entry)))
            {
                continue;
            }
            var candidate = Path.Combine(Path.GetFullPath(entry), name);
            if (IsExecutableFile(candidate))
            {
                return candidate;
            }
        }
        return fallback;
    }

    private static string Folder(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));

    private static bool IsExecutableFile(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }
        const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        return OperatingSystem.IsWindows() || (File.GetUnixFileMode(path) & anyExecute) != 0;
    }
}
