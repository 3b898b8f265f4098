using Gallop.Engine.Services;

namespace Gallop.Engine.Storage;

/// <summary>The data directory is in use by another copy of the game (it holds the directory's lock).</summary>
public sealed class DataFolderInUseException(string message) : IOException(message);

/// <summary>
/// Opens the data directory's files: the lock (optional, one game per directory), the log, the preferences and
/// the analytics. Every one of them is optional for playing: a file that cannot be used costs one error line
/// naming it and what still works, and the game plays on (log lines to standard error, analytics dropped,
/// progress kept in memory).
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "gallop.lock";
    public const string LogFileName = "gallop.log";

    // The system drops the lock when the process ends, however it ends, so a crash never leaves it held.
    private FileStream? lockFile;

    private DataFolder(PreferencesStore prefs) => Prefs = prefs;

    public PreferencesStore Prefs { get; }

    /// <summary>Where this system keeps an application's own data for the current user: Linux and other Unix
    /// systems <c>$XDG_DATA_HOME/gallop</c> (else <c>~/.local/share/gallop</c>), Windows
    /// <c>%LOCALAPPDATA%\Gallop</c>, macOS <c>~/Library/Application Support/Gallop</c>.</summary>
    public static string DefaultDirectory() => DefaultDirectory(
        OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "unix",
        Environment.GetEnvironmentVariable,
        // Not verified: a home folder that does not exist yet reads as "", and the saves would then land under
        // whatever the working directory is. The data folder's opening creates it.
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));

    /// <param name="system">"windows", "macos" or "unix".</param>
    /// <param name="variable">Reads an environment variable (null or empty: not set).</param>
    /// <param name="home">The user's home folder.</param>
    public static string DefaultDirectory(string system, Func<string, string?> variable, string home)
    {
        switch (system)
        {
            case "windows":
                // A relative value would move the saves with the working directory: it is not where they live.
                var local = variable("LOCALAPPDATA");
                var root = IsWindowsRooted(local) ? local!.TrimEnd('\\', '/') : home.TrimEnd('\\', '/') + @"\AppData\Local";
                return root + @"\Gallop";
            case "macos":
                return Path.Join(home, "Library", "Application Support", "Gallop");
            default:
                // A relative XDG_DATA_HOME is to be ignored, as the desktops themselves do.
                var xdg = variable("XDG_DATA_HOME");
                return Path.Join(!string.IsNullOrEmpty(xdg) && xdg[0] == '/' ? xdg : Path.Join(home, ".local", "share"), "gallop");
        }
    }

    // "C:\..." or a share ("\\server\..."), read the same on any system so the choice can be tested anywhere.
    private static bool IsWindowsRooted(string? path) =>
        !string.IsNullOrEmpty(path)
        && ((path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/')
            || path.StartsWith(@"\\", StringComparison.Ordinal));

    /// <param name="exclusive">Take the directory's lock; a directory already locked throws
    /// <see cref="DataFolderInUseException"/> before anything in it is touched.</param>
    public static DataFolder Open(string directory, bool exclusive, GameLog log, Analytics analytics)
    {
        string? unwritable = null;
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.UseStandardError();
            log.Error($"cannot create the data directory {directory} ({e.Message}); playing without the log file and analytics, progress is not being saved");
            return new DataFolder(new PreferencesStore(directory, log, savesFailing: true));
        }
        FileStream? held = null;
        if (exclusive)
        {
            held = TakeLock(directory, log, out unwritable);
        }
        else if (!Probe(directory, out var why))
        {
            unwritable = why;
        }
        if (unwritable is not null)
        {
            // One line for the directory rather than one for each file in it.
            log.UseStandardError();
            log.Error($"cannot write to the data directory {directory} ({unwritable}); playing without the log file and analytics, progress is read but not being saved");
            return new DataFolder(new PreferencesStore(directory, log, savesFailing: true)) { lockFile = held };
        }
        var logPath = Path.Combine(directory, LogFileName);
        if (log.TryOpenFile(logPath) is { } logError)
        {
            log.Error($"cannot write the log file ({logError}); log lines go to standard error");
        }
        var folder = new DataFolder(new PreferencesStore(directory, log)) { lockFile = held };
        analytics.WriteTo(directory, log);
        folder.Prefs.MakeRoom = new RoomForProgress(directory, log, analytics).Next;
        return folder;
    }

    /// <summary>
    /// The game's own files must never be what keeps the progress from being written. When a save fails for want
    /// of space, the log and analytics stop writing to the disk (warnings go on to standard error) and the save is
    /// tried again; while it still fails, the old log, the log and the analytics file are removed, one for each
    /// further try.
    /// </summary>
    private sealed class RoomForProgress(string directory, GameLog log, Analytics analytics)
    {
        private static readonly string[] GivenUp = [LogFileName + ".1", LogFileName, Analytics.FileName];
        private bool stopped;
        private int next;

        public bool Next()
        {
            if (!stopped)
            {
                stopped = true;
                log.StopFile();
                analytics.Stop();
                return true;
            }
            while (next < GivenUp.Length)
            {
                var file = Path.Combine(directory, GivenUp[next++]);
                var freed = DataFile.RemoveOwn(file);
                if (freed > 0)
                {
                    log.Warning($"removed {file} ({(freed + 1023) / 1024} KB) to make room for the progress");
                    return true;
                }
            }
            return false;
        }
    }

    public void Dispose()
    {
        lockFile?.Dispose();
        lockFile = null;
    }

    private static FileStream? TakeLock(string directory, GameLog log, out string? unwritable)
    {
        unwritable = null;
        var path = Path.Combine(directory, LockFileName);
        if (DataFile.Unusable(path) is { } what)
        {
            log.Error($"cannot lock the data directory ({path} is {what}); a second copy of the game on it is not kept out");
            return null;
        }
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None, BufferSize = 1 };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = DataFile.PrivateMode;
            }
            return new FileStream(path, options);
        }
        catch (IOException e) when (e.HResult == 11)
        {
            // EWOULDBLOCK from the lock: another process holds it.
            throw new DataFolderInUseException($"the data directory {directory} is in use by another copy of the game");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unwritable = e.Message;
            return null;
        }
    }

    /// <summary>Whether a file can be created in the directory (a read-only directory or file system says no).</summary>
    private static bool Probe(string directory, out string? why)
    {
        why = null;
        // A fresh name made exclusively: whatever sits in the directory is never opened.
        var path = Path.Combine(directory, ".gallop-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }
}
