using System.Reflection;
using System.Runtime.InteropServices;

namespace Gallop.Desktop.Hosting;

/// <summary>The game's version as the build stamped it (Directory.Build.props), and the system it runs on: what a
/// player quotes in a bug report.</summary>
internal static class BuildInfo
{
    /// <summary>"1.2.3", or "1.2.3+abcdef0" when built from a git checkout (the commit, shortened).</summary>
    public static string Version { get; } = Shorten(
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0");

    /// <summary>The system, the runtime and the build's own platform, in one line.</summary>
    public static string Platform =>
        $"{RuntimeInformation.OSDescription.Trim()}, {RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}";

    /// <summary>The log's first line of each run.</summary>
    public static string Heading => $"Gallop {Version} ({Platform})";

    internal static string Shorten(string informational)
    {
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 && informational.Length > plus + 8 ? informational[..(plus + 8)] : informational;
    }
}
