/*
 * Checks that PreferencesStore keeps ints and floats across store instances, survives a damaged or
 * half-written file, and saves at the right moments. The path is mostly the same: write through
 * one store, Save or Flush, then build a second store on the same directory, because the first
 * would answer from memory. xUnit makes a new instance of the class for each test case, so each
 * case works in its own temporary directory, deleted in Dispose. The world tests drive the store
 * through frame steps and call WaitForWrites before they read the disk.
 */
using System.Text;
using Gallop.Engine.Services;
using Gallop.Engine.Storage;

namespace Gallop.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// The random name keeps cases that run at the same time, or directories left by an aborted
    /// run, from sharing a file.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "gallop-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferencesTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// The delete must be recursive: a directory that still holds the preferences file or set-aside
    /// copies would make it throw.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Built from the store's own file name, so the tests damage and inspect the very file the
    /// store loads.
    /// </summary>
    private string FilePath => Path.Combine(dir, PreferencesStore.FileName);

    [Fact]
    public void MissingKeysReadAsTheReadersDefaults()
    {
        var store = new PreferencesStore(dir, new GameLog());
        Assert.Equal(0, store.ReadInt("TotalCoins"));
        Assert.Equal(1, store.ReadInt("SelectedHorse", 1));
        // The same key now gives 5 instead of 1, so a default handed out by a read is not stored.
        Assert.Equal(5, store.ReadInt("SelectedHorse", 5));
        Assert.Equal(1f, store.ReadFloat("TimeScale", 1f));
        store.WriteInt("SelectedHorse", 2);
        Assert.Equal(2, store.ReadInt("SelectedHorse", 1));
        // An int and a float under the same name do not mix.
        Assert.Equal(0.5f, store.ReadFloat("SelectedHorse", 0.5f));
        // WriteInt changes memory only; nothing reaches the disk before a flush or save.
        Assert.False(File.Exists(FilePath));
    }

    /// <summary>
    /// The values sit at the edges of each type. 1.0000001f is the next float above 1, so writing
    /// too few digits would read back as 1 and fail.
    /// </summary>
    public static TheoryData<int[], float[]> Values => new()
    {
        { [0, 1, -1, int.MaxValue, int.MinValue, 12345], [0f, 1f, 1.4f, 0.1f, -3.75f, float.Epsilon, float.MaxValue] },
        { [7], [1.0000001f] },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ANewStoreOnTheSameDirectoryReadsEveryValueWritten(int[] ints, float[] floats)
    {
        var store = new PreferencesStore(dir, new GameLog());
        for (var i = 0; i < ints.Length; i++)
        {
            store.WriteInt("int " + i, ints[i]);
        }
        for (var i = 0; i < floats.Length; i++)
        {
            // The quotes and the line break in the key have to be escaped in the JSON and come
            // back unchanged.
            store.WriteFloat("float \"" + i + "\"\n", floats[i]);
        }
        store.Save();
        Assert.False(store.IsDirty);
        // The file on disk alone, as a killed process would leave it, holds everything.
        var fresh = new PreferencesStore(dir, new GameLog());
        for (var i = 0; i < ints.Length; i++)
        {
            // The default of -999 is in none of the data, so a lost key cannot pass for a stored
            // 0.
            Assert.Equal(ints[i], fresh.ReadInt("int " + i, -999));
        }
        for (var i = 0; i < floats.Length; i++)
        {
            Assert.Equal(floats[i], fresh.ReadFloat("float \"" + i + "\"\n", -999f));
        }
    }

    [Fact]
    public void NonFiniteFloatsNeitherDamageTheFileNorGetLost()
    {
        var log = new GameLog();
        var store = new PreferencesStore(dir, log);
        store.WriteInt("TotalCoins", 900);
        // JSON has no number literal for NaN or the infinities. Written as bare words they would
        // make the whole file unreadable, which is why the coins are checked as well.
        store.WriteFloat("nan", float.NaN);
        store.WriteFloat("up", float.PositiveInfinity);
        store.WriteFloat("down", float.NegativeInfinity);
        store.Flush();
        var freshLog = new GameLog();
        var fresh = new PreferencesStore(dir, freshLog);
        Assert.Empty(freshLog.Errors);
        Assert.Equal(900, fresh.ReadInt("TotalCoins"));
        Assert.True(float.IsNaN(fresh.ReadFloat("nan", 0f)));
        Assert.Equal(float.PositiveInfinity, fresh.ReadFloat("up", 0f));
        Assert.Equal(float.NegativeInfinity, fresh.ReadFloat("down", 0f));
    }

    [Fact]
    public void FlushReplacesTheFileByRenameSoAReaderNeverSeesHalfAFile()
    {
        var store = new PreferencesStore(dir, new GameLog());
        store.WriteInt("TotalCoins", 1);
        store.Flush();
        var first = File.ReadAllText(FilePath);
        // A handle on the old file keeps the old contents: the new file was written elsewhere and renamed over it.
        using var old = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        store.WriteInt("TotalCoins", 2);
        store.Flush();
        // This reads through the handle opened before the second flush, so equal text shows that
        // the old file was not rewritten in place. FileShare.Delete is what lets Windows rename
        // over a file that is still open.
        using var reader = new StreamReader(old, Encoding.UTF8);
        Assert.Equal(first, reader.ReadToEnd());
        Assert.Equal(2, new PreferencesStore(dir).ReadInt("TotalCoins"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void LeftoverHalfWrittenTempFileDoesNotHurt()
    {
        var store = new PreferencesStore(dir, new GameLog());
        store.WriteInt("TotalCoins", 77);
        store.Flush();
        // A process killed mid-write leaves a partial temp file beside the real one.
        File.WriteAllText(FilePath + ".tmp", "{\n  \"ints\": {\n    \"TotalCo");
        var log = new GameLog();
        var fresh = new PreferencesStore(dir, log);
        Assert.Empty(log.Errors);
        Assert.Equal(77, fresh.ReadInt("TotalCoins"));
        // The next flush has to write over the leftover temp file and then rename it away, so none
        // remains at the end.
        fresh.WriteInt("TotalCoins", 78);
        fresh.Flush();
        Assert.Equal(78, new PreferencesStore(dir).ReadInt("TotalCoins"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// Some entries are broken JSON, others are valid JSON of the wrong shape: a list or null as
    /// the root, or a text, fraction or bool where a number of the right kind belongs. 99999999999
    /// is a whole number but exceeds int.MaxValue, 2147483647.
    /// </summary>
    public static TheoryData<byte[]> Damage => new()
    {
        Encoding.UTF8.GetBytes("not json at all"),
        Array.Empty<byte>(),
        Encoding.UTF8.GetBytes("{\"ints\": {\"TotalCoins\": 5"),
        Encoding.UTF8.GetBytes("[1, 2, 3]"),
        Encoding.UTF8.GetBytes("{\"ints\": {\"TotalCoins\": \"many\"}}"),
        Encoding.UTF8.GetBytes("{\"ints\": {\"TotalCoins\": 1.5}}"),
        Encoding.UTF8.GetBytes("{\"ints\": {\"TotalCoins\": 99999999999}}"),
        Encoding.UTF8.GetBytes("{\"ints\": [1]}"),
        Encoding.UTF8.GetBytes("{\"floats\": {\"TimeScale\": true}}"),
        Encoding.UTF8.GetBytes("null"),
        new byte[] { 0xFF, 0xFE, 0x00, 0x7B, 0xC3 },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedFileIsSetAsideWithOneErrorAndDefaultsAreUsed(byte[] contents)
    {
        File.WriteAllBytes(FilePath, contents);
        var log = new GameLog();
        // The constructor loads the file, so the error is logged before any value is read.
        var store = new PreferencesStore(dir, log);
        Assert.Single(log.Errors);
        Assert.Equal(0, store.ReadInt("TotalCoins"));
        Assert.Equal(1f, store.ReadFloat("TimeScale", 1f));
        Assert.NotNull(store.SetAsidePath);
        // The damaged bytes are kept unchanged under another path, and the normal path is free for
        // the next save.
        Assert.Equal(contents, File.ReadAllBytes(store.SetAsidePath!));
        Assert.False(File.Exists(FilePath));
        // The store works on from defaults and its next file is sound.
        store.WriteInt("TotalCoins", 3);
        store.Flush();
        var againLog = new GameLog();
        Assert.Equal(3, new PreferencesStore(dir, againLog).ReadInt("TotalCoins"));
        Assert.Empty(againLog.Errors);
    }

    /// <summary>
    /// At 60 steps a second a quarter second is 15 frames. The first write goes out on the first
    /// step; the second is still held after 5 frames and is on disk after 20.
    /// </summary>
    [Fact]
    public void WorldFlushesWritesAtMostEveryQuarterSecondAndAtShutdown()
    {
        var w = Kit.NewWorld(dir);
        var prefs = w.Prefs;
        w.Scenes.Register("A", s => s.Create("x"));
        w.LoadNow("A");
        prefs.WriteInt("TotalCoins", 10);
        w.Step();
        // The write may still be running in the background when Step returns, so the file is read
        // only after waiting.
        prefs.WaitForWrites();
        Assert.Equal(1, prefs.FlushCount);
        Assert.Equal(10, new PreferencesStore(dir).ReadInt("TotalCoins"));
        prefs.WriteInt("TotalCoins", 11);
        w.Steps(5);
        Assert.Equal(1, prefs.FlushCount);
        Assert.True(prefs.IsDirty);
        w.Steps(15);
        prefs.WaitForWrites();
        Assert.Equal(2, prefs.FlushCount);
        Assert.Equal(11, new PreferencesStore(dir).ReadInt("TotalCoins"));
        // Even under the pause's time scale the flush runs on real time.
        w.Clock.TimeScale = 0.000001f;
        prefs.WriteInt("TotalCoins", 12);
        // 16 frames are about 0.27 s of real time but less than a millionth of a second of game
        // time.
        w.Steps(16);
        prefs.WaitForWrites();
        Assert.Equal(12, new PreferencesStore(dir).ReadInt("TotalCoins"));
        // Nothing written, nothing flushed.
        var count = prefs.FlushCount;
        w.Steps(60);
        prefs.WaitForWrites();
        Assert.Equal(count, prefs.FlushCount);
        prefs.WriteFloat("TimeScale", 1.2f);
        // Dispose has to save the last value itself, as no further step follows, and the file is
        // read without waiting.
        w.Dispose();
        Assert.Equal(1.2f, new PreferencesStore(dir).ReadFloat("TimeScale", 1f));
    }

    [Fact]
    public void AHostRunningFasterThanRealTimeSavesByTheWallClock()
    {
        var w = Kit.NewWorld(dir);
        var wall = 100.0;
        // The lambda captures the local variable, so changing wall moves the clock the world sees.
        w.RealSeconds = () => wall;
        var prefs = w.Prefs;
        w.Scenes.Register("A", s => s.Create("x"));
        w.LoadNow("A");
        prefs.WriteInt("TotalCoins", 10);
        w.Step();
        prefs.WaitForWrites();
        Assert.Equal(1, prefs.FlushCount);
        // A second of game time in a blink of real time: no save yet.
        prefs.WriteInt("TotalCoins", 11);
        w.Steps(60);
        Assert.Equal(1, prefs.FlushCount);
        // 0.3 s is past the quarter second, so a single step is now enough to save.
        wall += 0.3;
        w.Step();
        prefs.WaitForWrites();
        Assert.Equal(2, prefs.FlushCount);
        Assert.Equal(11, new PreferencesStore(dir).ReadInt("TotalCoins"));
        w.Dispose();
    }

    [Fact]
    public void BackgroundFlushesNeverOverwriteANewerSave()
    {
        var prefs = new PreferencesStore(dir);
        // Even turns save at once and odd turns go through FlushIfDue, whose argument plays the
        // part of the current time. The two kinds of write therefore keep overtaking each other.
        for (var i = 1; i <= 50; i++)
        {
            prefs.WriteInt("TotalCoins", i);
            if (i % 2 == 0)
            {
                prefs.Save();
            }
            else
            {
                prefs.FlushIfDue(i);
            }
        }
        prefs.WriteInt("TotalCoins", 99);
        prefs.FlushIfDue(1000);
        prefs.Flush();
        Assert.Equal(99, new PreferencesStore(dir).ReadInt("TotalCoins"));
        // Checked again after the outstanding writes have ended, since a late older one would
        // bring back a smaller number.
        prefs.WaitForWrites();
        Assert.Equal(99, new PreferencesStore(dir).ReadInt("TotalCoins"));
    }

    /// <summary>
    /// The second set-aside file needs a name of its own even moments after the first, or it would
    /// replace the earlier copy.
    /// </summary>
    [Fact]
    public void TwoDamagedFilesInARowAreBothKept()
    {
        File.WriteAllText(FilePath, "first");
        var one = new PreferencesStore(dir, new GameLog()).SetAsidePath;
        File.WriteAllText(FilePath, "second");
        var two = new PreferencesStore(dir, new GameLog()).SetAsidePath;
        Assert.NotEqual(one, two);
        Assert.Equal("first", File.ReadAllText(one!));
        Assert.Equal("second", File.ReadAllText(two!));
    }

    [Fact]
    public void SaveIsImmediateAndUnchangedValuesDoNotDirty()
    {
        var store = new PreferencesStore(dir);
        store.WriteInt("a", 1);
        store.Save();
        Assert.Equal(1, store.FlushCount);
        // Writing the value already held leaves the store clean, and Save on a clean store does
        // not count as a flush.
        store.WriteInt("a", 1);
        Assert.False(store.IsDirty);
        store.Save();
        Assert.Equal(1, store.FlushCount);
    }
}
