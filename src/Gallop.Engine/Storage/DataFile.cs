using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Gallop.Engine.Storage;

/// <summary>
/// What .NET does not say about a data file: whether the path is something other than a regular file (a FIFO or
/// a device blocks whoever opens it; a directory or a link loop fails every open), and syncing a directory so a
/// rename in it survives a power cut. Files are opened here so that the game writes only its own: a replacement
/// is written to a temporary file made fresh (never through a link), appends never follow a link at the last
/// component, and new files are for the player alone to read and write.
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
    private const int SymbolicLink = 0xA000;
    private const int ReadOnly = 0;
    private const int CloseOnExec = 0x80000;
    private const int WriteOnly = 0x1;
    private const int Create = 0x40;
    private const int Append = 0x400;
    private const int NonBlocking = 0x800;
    private const int LinkLoop = 40;

    /// <summary>The mode of a file the game makes: the player's alone.</summary>
    public const UnixFileMode PrivateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // O_NOFOLLOW differs between the Linux architectures.
    private static int NoFollow => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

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
            var type = BitConverter.ToInt32(status, 4) & TypeMask;
            return type == Regular ? null : KindOf(type);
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

    /// <summary>Opens a file for appending, made for the player alone when new. Never through a link at the last
    /// component, and never anything but a regular file (a FIFO swapped in is not waited on): either is an
    /// <see cref="IOException"/> saying what is there.</summary>
    public static FileStream OpenAppend(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return OpenAppendElsewhere(path);
        }
        var fd = OpenFile(path, WriteOnly | Create | Append | NonBlocking | NoFollow | CloseOnExec, (int)PrivateMode);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw new IOException(errno == LinkLoop
                ? $"{path} is a symbolic link"
                : $"cannot open {path}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var status = new byte[256];
        var type = FStat(fd, status) == 0 ? BitConverter.ToInt32(status, 4) & TypeMask : 0;
        if (type != Regular)
        {
            handle.Dispose();
            throw new IOException($"{path} is {KindOf(type)}");
        }
        return new FileStream(handle, FileAccess.Write, bufferSize: 0);
    }

    /// <summary>Windows and macOS: the link is looked for first, then the file opened the portable way.</summary>
    internal static FileStream OpenAppendElsewhere(string path)
    {
        if (IsLink(path))
        {
            throw new IOException($"{path} is a symbolic link");
        }
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite, BufferSize = 0 };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = PrivateMode;
        }
        return new FileStream(path, options);
    }

    // Asked of a path with nothing there yet (a first run's log), the runtime throws rather than answering "no".
    private static bool IsLink(string path)
    {
        try
        {
            return File.ResolveLinkTarget(path, returnFinalTarget: false) is not null;
        }
        catch (FileNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// Replaces a file's content atomically: <paramref name="write"/> fills a temporary file beside it, which is
    /// synced and renamed over the file, and the directory is synced after. The temporary file is always made
    /// fresh and exclusive, so a link or someone else's file at its name is never written through; it is left
    /// alone and another name used. It takes the mode of the file it replaces, or the player's alone for a new
    /// one. A failure deletes the temporary file (a full disk must not keep its space) and throws.
    /// </summary>
    public static void Replace(string path, Action<Stream> write)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var tmp = FreeTemporaryName(path);
        UnixFileMode? mode = null;
        if (!OperatingSystem.IsWindows())
        {
            mode = File.Exists(path) ? File.GetUnixFileMode(path) : PrivateMode;
        }
        var created = false;
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (mode is { } m && !OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = m;
            }
            using (var fs = new FileStream(tmp, options))
            {
                created = true;
                if (mode is { } kept && !OperatingSystem.IsWindows())
                {
                    // The creation mode was narrowed by the umask; the replaced file's own mode is what it keeps.
                    File.SetUnixFileMode(fs.SafeFileHandle, kept);
                }
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            created = false;
            SyncDirectory(directory);
        }
        finally
        {
            if (created)
            {
                TryDelete(tmp);
            }
        }
    }

    /// <summary>Removes a regular file that is not empty (never what a link points to) and returns the bytes it
    /// held; 0 when there was nothing of the game's to remove.</summary>
    public static long RemoveOwn(string path)
    {
        if (LinkType(path) != Regular)
        {
            return 0;
        }
        try
        {
            var size = new FileInfo(path).Length;
            if (size == 0)
            {
                return 0;
            }
            File.Delete(path);
            return size;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>The usual temporary name, or one with the process id when something not ours sits there; a
    /// leftover regular file at either (a save cut short) is removed, never opened.</summary>
    private static string FreeTemporaryName(string path)
    {
        var usual = path + ".tmp";
        if (ClearLeftover(usual))
        {
            return usual;
        }
        var own = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        return ClearLeftover(own) ? own : throw new IOException($"{usual} and {own} are taken by something that is not the game's");
    }

    /// <summary>True when nothing is left at the path, removing a regular file found there (the link count of
    /// the file is all a removal changes, so even a hard link to another file is safe); false for anything else.</summary>
    private static bool ClearLeftover(string path)
    {
        var type = LinkType(path);
        if (type is null)
        {
            return true;
        }
        if (type != Regular)
        {
            return false;
        }
        TryDelete(path);
        return LinkType(path) is null;
    }

    /// <summary>The type bits of the path itself (a link is not followed), or null when nothing is there.</summary>
    private static int? LinkType(string path)
    {
        try
        {
            var status = new byte[256];
            return LStat(path, status) == 0 ? BitConverter.ToInt32(status, 4) & TypeMask : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            var info = new FileInfo(path);
            return !info.Exists && !Directory.Exists(path) ? null
                : info.LinkTarget is not null ? SymbolicLink
                : info.Exists ? Regular : DirectoryType;
        }
    }

    private static string KindOf(int type) => type switch
    {
        DirectoryType => "a directory",
        Fifo => "a FIFO",
        CharDevice or BlockDevice => "a device",
        Socket => "a socket",
        SymbolicLink => "a symbolic link",
        _ => "not a regular file",
    };

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for a later save to clear.
        }
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, [Out] byte[] status);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_LStat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int LStat(string path, [Out] byte[] status);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_FStat")]
    private static partial int FStat(nint fd, [Out] byte[] status);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenFile(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
