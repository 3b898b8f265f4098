using System.Runtime.InteropServices;

namespace Gallop.Engine.Storage;

/// <summary>
/// What .NET does not say about a data file: whether the path is something other than a regular file (a FIFO or
/// a device blocks whoever opens it; a directory or a link loop fails every open), and syncing a directory so a
/// rename in it survives a power cut.
/// </summary>
public static partial class DataFile
{
    private const int TypeMask = 0xF000;
    private const int Fifo = 0x1000;
    private const int CharDevice = 0x2000;
    private const int DirectoryType = 0x4000;
    private const int BlockDevice = 0x6000;
    private const int Regular = 0x8000;
    private const int Socket = 0xC000;
    private const int ReadOnly = 0;
    private const int CloseOnExec = 0x80000;

    /// <summary>Null when the path is a regular file or nothing at all; otherwise what it is ("a FIFO", ...).</summary>
    public static string? Unusable(string path)
    {
        try
        {
            // The runtime's own stat: its record starts with two ints, flags then the mode with the type bits.
            var status = new byte[256];
            if (Stat(path, status) != 0)
            {
                var link = new byte[256];
                return LStat(path, link) == 0 ? "a symbolic link that cannot be followed" : null;
            }
            return (BitConverter.ToInt32(status, 4) & TypeMask) switch
            {
                Regular => null,
                DirectoryType => "a directory",
                Fifo => "a FIFO",
                CharDevice or BlockDevice => "a device",
                Socket => "a socket",
                _ => "not a regular file",
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Directory.Exists(path) ? "a directory" : null;
        }
    }

    /// <summary>Whether a write failed because the disk (or the user's quota) is full: ENOSPC or EDQUOT, or their
    /// Windows counterparts.</summary>
    public static bool IsDiskFull(Exception e) =>
        e is IOException && (OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 112 or 39 : e.HResult is 28 or 122);

    /// <summary>The line said once when the data directory's disk fills up, for the preferences and the analytics
    /// alike: one fault, one line.</summary>
    public static string DiskFullLine(string directory) =>
        $"the disk holding {directory} is full; progress is not being saved (retrying) and analytics events are dropped, the game plays on";

    /// <summary>Syncs a directory's entries to the disk (after a rename in it); false when that was not possible.</summary>
    public static bool SyncDirectory(string directory)
    {
        try
        {
            var fd = Open(directory, ReadOnly | CloseOnExec);
            if (fd < 0)
            {
                return false;
            }
            var ok = FSync(fd) == 0;
            _ = Close(fd);
            return ok;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, [Out] byte[] status);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_LStat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int LStat(string path, [Out] byte[] status);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
