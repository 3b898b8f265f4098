/*
 * Runs short game sessions on data directories spoiled on purpose and checks the errors they
 * report and the files they leave. Make puts an odd thing in a file's place, Play runs a whole
 * session and returns its error lines, and a new PreferencesStore then reads the progress back
 * from disk. Everything lives under one temporary root, which Dispose makes writable again and
 * deletes. Some tests depend on the user: permissions don't bind root, while mounting a small disk
 * needs it. The rest try DataFile, PreferencesStore and GameLog directly.
 */
using System.Diagnostics;
using System.Text;
using Gallop.Engine.Services;
using Gallop.Engine.Storage;

namespace Gallop.Engine.Tests;

/// <summary>Odd data directories: whatever sits in the place of the game's files, the game starts, plays, says one
/// line per fault, overwrites nothing that is not its own, and keeps every save that could be written.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// The test runner makes a new instance for each case, so cases get a root of their own and
    /// can't meet each other's locks or leftovers.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "gallop-data-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        // Removing an entry needs write permission on the directory that holds it, so a directory
        // left read-only by a test would stop the delete below. The modes of the files themselves
        // don't matter for that.
        foreach (var d in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories))
        {
            File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Directory.Delete(root, recursive: true);
    }

    private static bool IsRoot => Environment.UserName == "root";

    /// <summary>
    /// The constructor makes just the root. A test creates this directory itself when something
    /// must lie in it before the game starts.
    /// </summary>
    private string Dir => Path.Combine(root, "gallop");

    /// <summary>
    /// Takes the directory's lock, so a second Open on the same directory throws until the first
    /// world is disposed.
    /// </summary>
    private static World Open(string dir) => new(new WorldOptions { DataDirectory = dir, LockDataDirectory = true });

    /// <summary>
    /// Puts something other than a normal writable file at the path. The path must be free, as
    /// creating a link fails where something exists.
    /// </summary>
    private static void Make(string path, string kind)
    {
        switch (kind)
        {
            case "directory":
                Directory.CreateDirectory(path);
                break;
            case "fifo":
                using (var p = Process.Start("mkfifo", [path]))
                {
                    // The FIFO has to be there before the session starts, or the game would find
                    // an empty place and make a normal file.
                    p.WaitForExit();
                }
                break;
            case "link loop":
                // Two links that point at each other: the path exists, but following it never ends
                // at a file.
                File.CreateSymbolicLink(path, path + ".other");
                File.CreateSymbolicLink(path + ".other", path);
                break;
            case "read-only":
                // The progress file gets valid content, so that the fault lies in writing it and
                // not in reading it. The mode is set afterwards, as the write would otherwise be
                // refused.
                File.WriteAllText(path, path.EndsWith(".json", StringComparison.Ordinal) ? "{\"ints\":{\"TotalCoins\":5},\"floats\":{}}" : "");
                File.SetUnixFileMode(path, UnixFileMode.UserRead);
                break;
        }
    }

    /// <summary>A short session: progress written, an analytics event, frames stepped, then the exit.</summary>
    private static List<string> Play(string dir, int coins)
    {
        // A FIFO opened for reading or writing would block for ever: the run has a deadline.
        var run = Task.Run(() =>
        {
            using var w = Open(dir);
            w.Scenes.Register("A", _ => { });
            w.LoadNow("A");
            w.Prefs.WriteInt("TotalCoins", coins);
            // This event and the log line below give the session something to write to
            // analytics.jsonl and gallop.log, so a spoiled file in either place is really met.
            w.Analytics.DesignEvent("levelfailedat10");
            w.Log.Debug("a line");
            for (var i = 0; i < 60; i++)
            {
                w.Step();
            }
            // The list is copied before the world is disposed, so errors said during the exit
            // itself are not in it.
            return w.Log.Errors.ToList();
        });
        // The world is disposed inside the task, so once Wait returns true the exit's writes are
        // done and the files can be checked. A blocked session fails here after 20 seconds in
        // place of hanging the run, and an exception in it is thrown again by Wait.
        Assert.True(run.Wait(TimeSpan.FromSeconds(20)), "the session blocked");
        return run.Result;
    }

    public static TheoryData<string, string, bool> Cases()
    {
        // file in the data directory, what stands in its place, whether the progress still reaches prefs.json
        var cases = new TheoryData<string, string, bool>();
        // Three kinds in five places make 15 cases, or 18 with the read-only ones below. Just the
        // rows with prefs.json itself expect no saved progress; a fault in a side file, the lock
        // included, must not cost the player any.
        foreach (var kind in new[] { "directory", "fifo", "link loop" })
        {
            cases.Add("prefs.json", kind, false);
            cases.Add("gallop.log", kind, true);
            cases.Add("analytics.jsonl", kind, true);
            cases.Add("prefs.json.tmp", kind, true);
            cases.Add("gallop.lock", kind, true);
        }
        // Permissions do not stop root; the end-to-end checks run these as another user too.
        if (!IsRoot)
        {
            cases.Add("prefs.json", "read-only", false);
            cases.Add("gallop.log", "read-only", true);
            cases.Add("analytics.jsonl", "read-only", true);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_file_replaced_by_something_odd_costs_one_line_and_nothing_else(string file, string kind, bool saved)
    {
        Directory.CreateDirectory(Dir);
        var path = Path.Combine(Dir, file);
        Make(path, kind);
        var errors = Play(Dir, 123);
        // The temporary file is the game's own business: a save simply goes beside it.
        Assert.Equal(file == "prefs.json.tmp" ? 0 : 1, errors.Count);
        Assert.Contains(file == "prefs.json.tmp" ? "" : path, string.Join("\n", errors));
        // A new store knows nothing of the session's memory, so it proves what reached the disk.
        // It gets a log of its own for its complaints about the odd file.
        var reread = new PreferencesStore(Dir, new GameLog());
        // For the other rows nothing is claimed about the number, as there may be no readable file
        // at all.
        if (saved)
        {
            Assert.Equal(123, reread.ReadInt("TotalCoins"));
        }
        // What was there is still there, as it was.
        switch (kind)
        {
            case "directory":
                Assert.True(Directory.Exists(path));
                break;
            case "fifo":
                // Reading a FIFO would block, so it is recognised by being unusable still; a
                // normal file put in its place would not be.
                Assert.NotNull(DataFile.Unusable(path));
                break;
            case "link loop":
                // Asks for the first target alone, because following the loop to its end would
                // fail.
                Assert.NotNull(File.ResolveLinkTarget(path, returnFinalTarget: false));
                break;
        }
        // An odd thing in the place of a save isn't a damaged save, so no copy may be set aside
        // under that name.
        Assert.Empty(Directory.GetFiles(Dir, "*.damaged-*"));
    }

    [Theory]
    // the game's file that is a link to a file outside, whether that file exists, error lines the session says
    [InlineData("prefs.json.tmp", true, 0)]
    [InlineData("prefs.json.tmp", false, 0)]
    [InlineData("gallop.log", true, 1)]
    [InlineData("gallop.log", false, 1)]
    [InlineData("analytics.jsonl", true, 1)]
    [InlineData("analytics.jsonl", false, 1)]
    public void A_link_in_place_of_a_file_is_never_written_through(string file, bool outsideExists, int lines)
    {
        Directory.CreateDirectory(Dir);
        var outside = Path.Combine(root, "outside.txt");
        // The bytes 0 and 255 make this no valid text, so a rewrite that went through a text
        // encoding would show as well as an append.
        byte[] before = [.. Encoding.UTF8.GetBytes("the player's own file\n"), 0, 255];
        if (outsideExists)
        {
            File.WriteAllBytes(outside, before);
        }
        var link = Path.Combine(Dir, file);
        // Where the outside file doesn't exist the link dangles, and a write through it would
        // create that file. The check on existence below catches this case, the one on bytes the
        // other.
        File.CreateSymbolicLink(link, outside);
        var errors = Play(Dir, 123);
        Assert.Equal(lines, errors.Count);
        Assert.All(errors, e => Assert.Contains(link, e));
        Assert.Equal(outsideExists, File.Exists(outside));
        if (outsideExists)
        {
            Assert.Equal(before, File.ReadAllBytes(outside));
        }
        // The link must also survive as a link: replacing it with a normal file would spare the
        // outside file but lose what the player had put there.
        Assert.Equal(outside, File.ResolveLinkTarget(link, returnFinalTarget: false)?.FullName);
        // Progress is saved in all six rows, even where the link takes the place of the temporary
        // file used for saving.
        Assert.Equal(123, new PreferencesStore(Dir).ReadInt("TotalCoins"));
    }

    [Theory]
    // what is at the log's place before the first write: nothing, the game's own file, a link (to a file or to nothing)
    [InlineData("nothing")]
    [InlineData("file")]
    [InlineData("link to a file")]
    [InlineData("link to nothing")]
    public void The_way_other_systems_open_the_log_makes_a_new_file_and_never_writes_through_a_link(string there)
    {
        Directory.CreateDirectory(Dir);
        var path = Path.Combine(Dir, "gallop.log");
        var outside = Path.Combine(root, "outside.txt");
        switch (there)
        {
            case "file":
                File.WriteAllText(path, "earlier\n");
                break;
            case "link to a file":
                File.WriteAllText(outside, "the player's own file\n");
                File.CreateSymbolicLink(path, outside);
                break;
            case "link to nothing":
                File.CreateSymbolicLink(path, outside);
                break;
        }
        // A link is refused with an exception whether or not its target exists. For the dangling
        // one the expected text is null, meaning that no file was made at the far end.
        if (there.StartsWith("link", StringComparison.Ordinal))
        {
            Assert.Contains("symbolic link", Assert.ThrowsAny<IOException>(() => DataFile.OpenAppendElsewhere(path)).Message);
            Assert.Equal(there == "link to a file" ? "the player's own file\n" : null, File.Exists(outside) ? File.ReadAllText(outside) : null);
            return;
        }
        // The stream is closed before the file is read, so that the line is out of any buffer.
        using (var stream = DataFile.OpenAppendElsewhere(path))
        {
            stream.Write("line\n"u8);
        }
        // Opening appends: "earlier" stays in front of the new line, and without a file the new
        // line is all there is.
        Assert.Equal(there == "file" ? "earlier\nline\n" : "line\n", File.ReadAllText(path));
    }

    [Theory]
    // the mode prefs.json has before the session (0: none there); its mode after a save
    [InlineData(0, 0b110_000_000)]
    [InlineData(0b110_000_000, 0b110_000_000)]
    [InlineData(0b110_100_000, 0b110_100_000)]
    [InlineData(0b110_110_110, 0b110_110_110)]
    public void A_save_keeps_the_files_mode_and_new_files_are_the_players_alone(int mode, int after)
    {
        Directory.CreateDirectory(Dir);
        var prefs = Path.Combine(Dir, "prefs.json");
        // Zero leaves the file out and tests what mode a new one gets. The digits go in threes for
        // owner, group and others: 0b110_100_000 is read and write for the owner, read for the
        // group and nothing for the rest.
        if (mode != 0)
        {
            File.WriteAllText(prefs, "{\"ints\":{\"TotalCoins\":5},\"floats\":{}}");
            // Set explicitly, because the mode a new file starts with depends on the process's
            // umask.
            File.SetUnixFileMode(prefs, (UnixFileMode)mode);
        }
        Assert.Empty(Play(Dir, 321));
        Assert.Equal(321, new PreferencesStore(Dir).ReadInt("TotalCoins"));
        // The existing mode has to outlast the save, even the widest, 0b110_110_110, which a newly
        // created replacement would not get under a usual umask.
        Assert.Equal((UnixFileMode)after, File.GetUnixFileMode(prefs));
        foreach (var made in new[] { "gallop.log", "analytics.jsonl", "gallop.lock" })
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(Dir, made)));
        }
    }

    /// <summary>
    /// Runs a program to its end and tells whether it exited with 0. Its error output is redirected
    /// to keep it out of the test's own.
    /// </summary>
    private static bool Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true });
        p!.WaitForExit();
        return p.ExitCode == 0;
    }

    [Theory]
    // what filled the tiny disk before the session: the game's own old log, its log, or someone else's file
    [InlineData("gallop.log.1", true)]
    [InlineData("gallop.log", true)]
    [InlineData("someone-else.bin", false)]
    public void On_a_full_tiny_disk_the_games_own_files_give_way_to_the_progress(string filler, bool saved)
    {
        var disk = Path.Combine(root, "tiny");
        Directory.CreateDirectory(disk);
        // The order matters: a user who isn't root never tries to mount. If either condition
        // fails, the test ends without checking anything.
        if (!IsRoot || !Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", disk))
        {
            // Mounting needs root; the end-to-end checks cover this too.
            return;
        }
        try
        {
            var dir = Path.Combine(disk, "gallop");
            Directory.CreateDirectory(dir);
            // The old progress is written while there is still room, so a failed save has a value,
            // 5, to fall back on.
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"ints\":{\"TotalCoins\":5},\"floats\":{}}");
            // The game's own files go in its data directory, the stranger's file beside it on the
            // same disk. Both fill the disk alike, but the game may remove just its own.
            var fill = Path.Combine(filler.StartsWith("gallop", StringComparison.Ordinal) ? dir : disk, filler);
            try
            {
                using var f = File.OpenWrite(fill);
                var block = new byte[1024];
                Array.Fill(block, (byte)'x');
                while (true)
                {
                    f.Write(block);
                    // Pushes the block out of the stream's buffer, so that a full disk shows as an
                    // IOException here and ends the loop.
                    f.Flush();
                }
            }
            catch (IOException)
            {
                // Full.
            }
            var errors = Play(dir, 123);
            // With its own file removed the game has room for 123. With the stranger's file it has
            // none, and the old save must be whole and still say 5, not cut short by the attempt.
            Assert.Equal(saved ? 123 : 5, new PreferencesStore(dir).ReadInt("TotalCoins"));
            Assert.Equal(!saved, File.Exists(fill));
            // One fault, one line; the room made may be said too, when a save made it before the exit's.
            Assert.Single(errors, e => e.Contains("is full; progress is not being saved", StringComparison.Ordinal));
            // Any other line must be the notice about room being made, and that is allowed only in
            // the cases where the progress was saved.
            Assert.All(errors.Where(e => !e.Contains("is full", StringComparison.Ordinal)),
                e => Assert.True(saved && e.Contains("to make room for the progress", StringComparison.Ordinal), e));
        }
        finally
        {
            // Has to come before Dispose, which can't delete a directory that is still a mount
            // point.
            Run("umount", disk);
        }
    }

    [Fact]
    public void Missing_files_and_a_missing_directory_are_made_without_a_word()
    {
        // Three levels are missing, so the game must make the parents as well as the directory
        // itself.
        var dir = Path.Combine(root, "not", "yet", "there");
        Assert.Empty(Play(dir, 77));
        Assert.Equal(77, new PreferencesStore(dir).ReadInt("TotalCoins"));
        Assert.True(File.Exists(Path.Combine(dir, "gallop.log")));
        Assert.Contains("levelfailedat10", File.ReadAllText(Path.Combine(dir, "analytics.jsonl")));
        // A finished save leaves no temporary file behind.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void A_data_directory_that_cannot_be_made_is_one_line_and_play_goes_on_from_memory()
    {
        // Its parent is a regular file.
        File.WriteAllText(Path.Combine(root, "file"), "x");
        var errors = Play(Path.Combine(root, "file", "gallop"), 5);
        Assert.Single(errors);
        Assert.Contains("progress is not being saved", errors[0]);
    }

    [Fact]
    public void A_read_only_data_directory_is_read_and_one_line_says_progress_is_not_saved()
    {
        if (IsRoot)
        {
            // Root writes anyway; the end-to-end checks cover this as another user.
            return;
        }
        Directory.CreateDirectory(Dir);
        File.WriteAllText(Path.Combine(Dir, "prefs.json"), "{\"ints\":{\"TotalCoins\":40},\"floats\":{}}");
        // Read and execute let the game list the directory and open its files, but not create,
        // rename or remove any. The mode is set last, once the progress to be read is in place.
        File.SetUnixFileMode(Dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        using var w = Open(Dir);
        Assert.Equal(40, w.Prefs.ReadInt("TotalCoins"));
        w.Prefs.WriteInt("TotalCoins", 41);
        w.Steps(60);
        Assert.Single(w.Log.Errors);
        Assert.NotNull(w.Prefs.SaveProblem);
    }

    /// <summary>
    /// The first game writes a value, the second tries to open, and then the first saves. Reading
    /// 1000 back at the end shows that the refused attempt broke neither the lock holder nor its
    /// file.
    /// </summary>
    [Fact]
    public void A_second_game_on_a_directory_in_use_is_refused_before_it_touches_anything()
    {
        using (var first = Open(Dir))
        {
            first.Prefs.WriteInt("TotalCoins", 1000);
            var e = Assert.Throws<DataFolderInUseException>(() => Open(Dir));
            Assert.Contains(Dir, e.Message);
            first.Prefs.Save();
        }
        // Released with the first game.
        using var again = Open(Dir);
        Assert.Equal(1000, again.Prefs.ReadInt("TotalCoins"));
    }

    [Fact]
    public void A_failing_save_is_retried_shown_on_screen_and_reported_again_after_a_success()
    {
        Directory.CreateDirectory(Dir);
        using var w = Open(Dir);
        w.Scenes.Register("A", _ => { });
        w.LoadNow("A");
        var prefs = Path.Combine(Dir, "prefs.json");
        // The fault is made after the world has opened, so loading went well and it is the first
        // save that meets a directory where its file should go.
        Directory.CreateDirectory(prefs);
        w.Prefs.WriteInt("TotalCoins", 1);
        Settle(w);
        Assert.Single(w.Log.Errors);
        Assert.Contains(w.Overlay.Items, i => i.Text.Contains("not being saved", StringComparison.Ordinal) && i.Text.Contains(prefs, StringComparison.Ordinal));
        // Still failing: no new line.
        w.Prefs.WriteInt("TotalCoins", 2);
        Settle(w);
        Assert.Single(w.Log.Errors);
        // Nothing is written to Prefs after this, so the 2 found on disk below can have come only
        // from the game's own retry.
        Directory.Delete(prefs);
        Settle(w);
        Assert.Null(w.Prefs.SaveProblem);
        Assert.DoesNotContain(w.Overlay.Items, i => i.Text.Contains("not being saved", StringComparison.Ordinal));
        Assert.Equal(2, new PreferencesStore(Dir).ReadInt("TotalCoins"));
        Directory.CreateDirectory(prefs + ".x");
        File.Delete(prefs);
        // Brings the fault back. The save in between succeeded, so this failure counts as new and
        // gets a second line; the count looks just at lines that begin with "could not save".
        Directory.Move(prefs + ".x", prefs);
        w.Prefs.WriteInt("TotalCoins", 3);
        Settle(w);
        Assert.Equal(2, w.Log.Errors.Count(e => e.StartsWith("could not save", StringComparison.Ordinal)));
    }

    /// <summary>Lets the background writer finish and the next frames take in how it went.</summary>
    private static void Settle(World w)
    {
        // Steps let the game start a save, the wait lets the writer finish it, and the following
        // steps take in the result. Going round again gives a failed save time to be retried; the
        // steps after the loop take in the last wait.
        for (var i = 0; i < 3; i++)
        {
            w.Steps(20);
            w.Prefs.WaitForWrites();
        }
        w.Steps(20);
    }

    [Fact]
    public void A_byte_order_mark_before_the_json_is_read_as_json()
    {
        Directory.CreateDirectory(Dir);
        // The first three bytes are the UTF-8 byte order mark, which some editors put in front and
        // a strict JSON reader rejects.
        File.WriteAllBytes(Path.Combine(Dir, "prefs.json"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"ints\":{\"TotalCoins\":9},\"floats\":{}}")]);
        var log = new GameLog();
        var store = new PreferencesStore(Dir, log);
        Assert.Equal(9, store.ReadInt("TotalCoins"));
        Assert.Empty(log.Errors);
        // The file was not taken for a damaged one and moved away.
        Assert.Null(store.SetAsidePath);
    }

    [Fact]
    public void The_log_is_capped_and_rotated_and_a_lost_file_does_not_stop_it()
    {
        Directory.CreateDirectory(Dir);
        var path = Path.Combine(Dir, "gallop.log");
        using var log = new GameLog { MaxFileBytes = 4096 };
        // Null means the file was opened without a problem.
        Assert.Null(log.TryOpenFile(path));
        // A line has at most 23 bytes with its line break, so 2000 of them come to about 45 KB,
        // some eleven times the cap, and force several rotations. A batch of 50 stays under 1200
        // bytes and so fits in one file.
        for (var i = 0; i < 2000; i++)
        {
            log.Debug("line number ", i);
            if (i % 50 == 0)
            {
                log.FlushNow();
            }
        }
        log.FlushNow();
        Assert.InRange(new FileInfo(path).Length, 1, 4096);
        // The older part is held to the same cap, so the two files together take at most 8 KB.
        Assert.InRange(new FileInfo(path + ".1").Length, 1, 4096);
        Assert.Contains("line number 1999", File.ReadAllText(path));
        // Unix lets an open file be deleted, so the log now writes to a place that is gone.
        // Neither the flush nor the closing may throw.
        Directory.Delete(Dir, recursive: true);
        log.Debug("after the directory went");
        log.FlushNow();
        // Disposed by hand and again at the end of the method, so a second Dispose must do no
        // harm.
        log.Dispose();
    }
}
