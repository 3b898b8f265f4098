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
/// never through a shell; anything but an absolute https address is refused.
/// </summary>
public sealed class WebPages(IProcessLauncher launcher, GameLog log)
{
    private readonly List<string> opened = [];

    public IReadOnlyList<string> Opened => opened;

    /// <summary>Raised with the address when the system had no way to open it, so the screen can say so.</summary>
    public event Action<string>? OpenFailed;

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
                launcher.Launch("rundll32", ["url.dll,FileProtocolHandler", uri.AbsoluteUri]);
            }
            else if (OperatingSystem.IsMacOS())
            {
                launcher.Launch("open", [uri.AbsoluteUri]);
            }
            else
            {
                launcher.Launch("xdg-open", [uri.AbsoluteUri]);
            }
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // No browser opener on this system: one line, and the game goes on.
            log.Warning($"could not open {uri.AbsoluteUri}: {e.Message}");
            OpenFailed?.Invoke(uri.AbsoluteUri);
            return false;
        }
    }
}
