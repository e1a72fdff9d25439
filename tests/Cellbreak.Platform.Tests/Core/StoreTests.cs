/*
 * Checks that KeyValueStore brings integers back from progress.txt after restarts, damage, failed
 * writes and background saving. Most tests change values through one store and then open another
 * on the same folder, because only a fresh store shows what reached the disk. A commit is written
 * to a temp file beside the saved one before it takes its place, and several tests block or litter
 * that temp path on purpose. The BeforeWrite hook lets tests record the text about to be written
 * or hold the writer still. Each test instance has its own folder, which Dispose deletes.
 */
using System.Text;
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.Core;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// Must match the first line the store writes, character for character; the damaged-file cases
    /// build on it and the concurrent reader compares against it.
    /// </summary>
    private const string Header = "# cellbreak saved progress v1";
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cb-store-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(dir, "progress.txt");
    /// <summary>
    /// Has to be the very name the store uses for its temp file, or the tests that put a folder
    /// there would block nothing.
    /// </summary>
    private string TempPath => FilePath + ".tmp";

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch { /* best effort */ }
    }

    /// <summary>
    /// Each call loads the file anew and shares no memory with earlier stores. Writing in the
    /// background is not asked for, so a change is on disk when the setter returns, and tests can
    /// reopen without Flush.
    /// </summary>
    private KeyValueStore Open(DevLog? log = null) => new(dir, log ?? new DevLog());

    [Fact]
    public void AMissingKeyReadsZeroAndIsNotPresent()
    {
        var store = Open();
        Assert.Equal(0, store.GetInt("Level"));
        Assert.False(store.HasKey("Level"));
        Assert.Equal(5, store.GetInt("Level", 5));
        // Storing zero must still create the key: GetInt returns 0 either way, and only HasKey
        // tells the two apart.
        store.SetInt("Level", 0);
        Assert.True(store.HasKey("Level"));
    }

    [Fact]
    public void ValuesSurviveAFreshRuntimeOnTheSameFolder()
    {
        // The block disposes the first host before the second opens the folder, so the values can
        // only come from disk. Prefs is static, so each host is made current before Prefs is used.
        using (var host = new HeadlessHost(Array.Empty<SceneDefinition>(), new RuntimeOptions { StoreDirectory = dir }))
        {
            host.Runtime.MakeCurrent();
            Prefs.SetInt("Level", 12);
            Prefs.SetInt("Coins", -3);
            host.Store.SetInt("Max", int.MaxValue);
            host.Store.SetInt("Min", int.MinValue);
        }
        using var again = new HeadlessHost(Array.Empty<SceneDefinition>(), new RuntimeOptions { StoreDirectory = dir });
        again.Runtime.MakeCurrent();
        Assert.Equal(12, Prefs.GetInt("Level"));
        Assert.Equal(-3, Prefs.GetInt("Coins"));
        Assert.Equal(int.MaxValue, again.Store.GetInt("Max"));
        Assert.Equal(int.MinValue, again.Store.GetInt("Min"));
        Assert.True(Prefs.HasKey("Level"));
        Assert.False(Prefs.HasKey("Other"));
    }

    /// <summary>
    /// These keys contain the format's own marks: the equals sign, line breaks, the backslash and
    /// the leading #. The keys back\e and back\n hold a real backslash followed by a letter, which
    /// a careless unescape would turn into something else, and trail\ puts the backslash right
    /// before the separator.
    /// </summary>
    [Theory]
    [InlineData("plain")]
    [InlineData("with=equals")]
    [InlineData("line\nbreak")]
    [InlineData("carriage\rreturn")]
    [InlineData("back\\slash")]
    [InlineData("back\\e")]
    [InlineData("back\\n")]
    [InlineData("trail\\")]
    [InlineData("")]
    [InlineData("# looks like a comment")]
    [InlineData("ünïcödé ключ")]
    public void AnyKeyRoundTripsThroughTheFile(string key)
    {
        var store = Open();
        store.SetInt(key, 41);
        store.SetInt("other", 7);
        var log = new DevLog();
        var again = Open(log);
        Assert.Equal(41, again.GetInt(key));
        Assert.Equal(7, again.GetInt("other"));
        // A key broken in two by its own characters would show up as a wrong count here or as a
        // damage message in the log.
        Assert.Equal(2, again.All.Count);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void DeleteKeyIsSavedToo()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.DeleteKey("a");
        var again = Open();
        Assert.False(again.HasKey("a"));
        Assert.Equal(2, again.GetInt("b"));
    }

    /// <summary>
    /// Each row gives a name, the raw bytes and the pairs that must survive, separated by spaces. A
    /// missing or wrong header does not cost the good lines below it, yet the file still counts as
    /// damaged, and so does an empty one. In the row with the large number, 99999999999 is beyond
    /// int.MaxValue (2147483647), so Level is dropped and only music=2 stays.
    /// </summary>
    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "garbage", new byte[] { 0x00, 0xFF, 0x13, 0x37, 0x80, 0x0A, 0xFE }, "" },
        { "truncated header", Encoding.UTF8.GetBytes("# cellbreak sav"), "" },
        { "truncated line", Encoding.UTF8.GetBytes(Header + "\nLevel=3\nCoi"), "Level=3" },
        { "wrong header", Encoding.UTF8.GetBytes("# some other file v9\nLevel=3\n"), "Level=3" },
        { "no header", Encoding.UTF8.GetBytes("Level=3\n"), "Level=3" },
        { "not a number", Encoding.UTF8.GetBytes(Header + "\nLevel=three\n"), "" },
        { "too large", Encoding.UTF8.GetBytes(Header + "\nLevel=99999999999\nmusic=2\n"), "music=2" },
        { "one bad line among good ones", Encoding.UTF8.GetBytes(Header + "\nLevel=12\n\u0000\u0001junk\nlevelConditions=12\nvibration=2\n"), "Level=12 levelConditions=12 vibration=2" },
        { "empty", Array.Empty<byte>(), "" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFileKeepsEveryLineThatReadsAndIsSetAside(string what, byte[] content, string kept)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(FilePath, content);
        var log = new DevLog();
        var store = Open(log);

        // "Level=3" becomes one entry with the value 3; an empty string gives an empty dictionary,
        // meaning nothing is kept.
        var expected = kept.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(kv => kv.Split('=')).ToDictionary(kv => kv[0], kv => int.Parse(kv[1]));
        Assert.Equal(expected, store.All.ToDictionary(kv => kv.Key, kv => kv.Value));
        Assert.Contains(log.Lines, l => l.Contains("damaged"));
        var aside = Assert.Single(Directory.GetFiles(dir, "progress.txt.damaged-*"));
        // The copy set aside must hold the original bytes, including the lines that could not be
        // read.
        Assert.Equal(content, File.ReadAllBytes(aside));

        // What was kept is on disk again before any save, so a restart right away still finds it.
        Assert.Equal(expected, Open().All.ToDictionary(kv => kv.Key, kv => kv.Value));
        // When nothing could be kept, no new file is written and progress.txt stays absent until
        // the next save.
        Assert.Equal(expected.Count > 0, File.Exists(FilePath));

        // The game goes on saving as usual.
        store.SetInt("Level", 4);
        Assert.Equal(4, Open().GetInt("Level"));
        // Still one copy after further opens, so the rewritten file reads as undamaged and is not
        // set aside again.
        Assert.Single(Directory.GetFiles(dir, "progress.txt.damaged-*"));
        Assert.True(File.Exists(aside), what);
    }

    [Fact]
    public void TheLogNamesTheDroppedLines()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, Header + "\nLevel=12\nbroken\nCoins=3\nalso=broken\n");
        var log = new DevLog();
        Open(log);
        var line = Assert.Single(log.Lines, l => l.Contains("damaged"));
        Assert.Contains("lines 3, 5 dropped", line);
        Assert.Contains("2 keys kept", line);
    }

    [Fact]
    public void ABatchIsOneCommitSoTheFileNeverHoldsHalfOfIt()
    {
        var store = Open();
        store.SetInts(new Dictionary<string, int> { ["Level"] = 4, ["levelConditions"] = 4 });
        var written = new List<string>();
        // Attached after the first commit, so the list holds only what the batches below write.
        store.BeforeWrite = written.Add;

        using (store.Batch())
        {
            store.SetInt("Level", 5);
            Assert.Contains("Level=4", File.ReadAllText(FilePath)); // nothing reaches the disk inside the scope
            using (store.Batch()) store.SetInt("levelConditions", 5);
            Assert.Empty(written); // an inner scope does not commit
            store.SetInt("best", 31);
        }

        // Three changes, one of them in a nested scope, give a single write, made when the outer
        // scope is disposed.
        var text = Assert.Single(written);
        Assert.Contains("Level=5", text);
        Assert.Contains("levelConditions=5", text);
        Assert.Contains("best=31", text);
        var again = Open();
        Assert.Equal((5, 5, 31), (again.GetInt("Level"), again.GetInt("levelConditions"), again.GetInt("best")));

        // A scope that changes nothing writes nothing.
        using (store.Batch()) store.SetInt("Level", 5);
        // Level was already 5, so the count stays at one.
        Assert.Single(written);
    }

    [Fact]
    public void BackgroundWritesLeaveTheCallerAtOnceAndReadsSeeTheNewValues()
    {
        var store = new KeyValueStore(dir, new DevLog(), writeInBackground: true);
        store.SetInt("Level", 1);
        // Level=1 must be on disk before the hook goes in; otherwise the check of the old file
        // content further down would race with the writer.
        store.Flush();
        using var gate = new ManualResetEventSlim(false);
        int writerThread = -1;
        // The hook runs on the thread that writes, before the saved file changes, so waiting here
        // holds up the disk but not the caller. The time limit keeps a failing test from hanging.
        store.BeforeWrite = _ => { writerThread = Environment.CurrentManagedThreadId; gate.Wait(TimeSpan.FromSeconds(10)); };

        store.SetInts(new Dictionary<string, int> { ["Level"] = 2, ["levelConditions"] = 2 });
        // The caller is back while the disk work is held up, and reads see the commit.
        Assert.False(gate.IsSet);
        Assert.Equal(2, store.GetInt("Level"));
        Assert.Contains("Level=1", File.ReadAllText(FilePath));
        // These 38 commits pile up while the writer is held at the gate, each making the one
        // before it out of date.
        for (int i = 3; i <= 40; i++) store.SetInt("Level", i);

        gate.Set();
        // Flush has to wait for the newest snapshot, not merely for the write already under way,
        // or the reopened store could read an older Level.
        store.Flush();
        Assert.NotEqual(Environment.CurrentManagedThreadId, writerThread);
        var again = Open();
        Assert.Equal(40, again.GetInt("Level"));
        // Set only in the first commit of the pair and untouched by the loop, so later snapshots
        // must carry the whole set of keys and not just the changed one.
        Assert.Equal(2, again.GetInt("levelConditions"));
        // Snapshots that were overtaken by newer ones are skipped, not written one by one.
        Assert.True(store.WriteCount < 10, $"{store.WriteCount} writes");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CommitsPastTheSnapshotsFirstRoomKeepEveryKeyInOrder(bool background)
    {
        // The game thread's snapshot and the writer's swap places each commit; keys beyond their first size
        // (and commits made while the writer holds the other one) must still all reach the disk.
        var store = new KeyValueStore(dir, new DevLog(), writeInBackground: background);
        // In the foreground case the gate starts open, because the hook runs on the calling thread
        // and would otherwise wait there with no one to release it. In the background case it
        // starts closed.
        using var gate = new ManualResetEventSlim(!background);
        store.BeforeWrite = _ => gate.Wait(TimeSpan.FromSeconds(10));
        for (int i = 0; i < 700; i++)
        {
            store.SetInt("Key" + i.ToString("D3"), i);
            // Up to here the writer has been held, so about 300 keys gather in memory; the
            // remaining 399 are committed while it is running.
            if (i == 300) gate.Set();
        }
        gate.Set();
        store.Flush();
        var again = Open();
        for (int i = 0; i < 700; i++) Assert.Equal(i, again.GetInt("Key" + i.ToString("D3")));
        // Skip(1) passes over the header. The file must list its keys in ordinal order, whatever
        // the order of the commits.
        var keys = File.ReadAllLines(FilePath).Skip(1).Select(l => l.Split('=')[0]).ToArray();
        Assert.Equal(keys.OrderBy(k => k, StringComparer.Ordinal), keys);
    }

    [Fact]
    public async Task AFileOnDiskIsAlwaysOldOrNewWhileTheWriterWorks()
    {
        var store = new KeyValueStore(dir, new DevLog(), writeInBackground: true);
        store.SetInts(new Dictionary<string, int> { ["Level"] = 0, ["levelConditions"] = 0 });
        // The first file must exist with both keys before the reader starts, since each text it
        // reads is expected to have exactly three lines.
        store.Flush();
        var seen = new List<string>();
        using var stop = new CancellationTokenSource();
        using var reading = new ManualResetEventSlim();
        var reader = Task.Run(() =>
        {
            reading.Set();
            // The loop body runs before the stop flag is looked at, so at least one read is tried
            // even if the writes finish quickly.
            do
            {
                // A read that collides with the replacement of the file may be refused; that is
                // passed over, since only content that was read can show a half-written state.
                try { seen.Add(File.ReadAllText(FilePath)); } catch (IOException) { }
            } while (!stop.IsCancellationRequested);
        });
        // A busy machine may start the reader late: the writes must happen while it reads.
        reading.Wait();
        for (int i = 1; i <= 200; i++) store.SetInts(new Dictionary<string, int> { ["Level"] = i, ["levelConditions"] = i });
        store.Flush();
        stop.Cancel();
        await reader;

        Assert.NotEmpty(seen);
        foreach (var text in seen)
        {
            var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(Header, lines[0]);
            Assert.Equal(3, lines.Length);
            // Each commit gives both keys the same number, so 57 beside 56 would mean that two
            // commits were mixed.
            Assert.Equal(lines[1].Split('=')[1], lines[2].Split('=')[1]); // both keys from one commit
        }
    }

    [Fact]
    public void AFailedSaveIsCountedAndLoggedOnceForTheSameCause()
    {
        var store = Open();
        store.SetInt("Level", 9);
        Assert.False(store.SaveFailed);
        // A folder with the temp file's name makes each attempt to create that file fail, without
        // any change of permissions.
        Directory.CreateDirectory(TempPath); // the temp path cannot be written
        var log = new DevLog();
        store = Open(log);
        for (int i = 10; i < 15; i++) store.SetInt("Level", i);
        Assert.True(store.SaveFailed);
        // The values 10 to 14 are five commits and five failures, but the same cause is logged
        // only once.
        Assert.Equal(5, store.FailureCount);
        Assert.Single(log.Lines, l => l.Contains("could not be written"));
        // A failed save does not roll back the value in memory.
        Assert.Equal(14, store.GetInt("Level"));
    }

    [Fact]
    public void ARuntimeOnADamagedFileStartsWithoutCrashing()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, "\u0001\u0002 not a save file");
        using var host = new HeadlessHost(Array.Empty<SceneDefinition>(), new RuntimeOptions { StoreDirectory = dir });
        Assert.Equal(0, host.Store.GetInt("Level"));
        Assert.Contains(host.LogLines, l => l.Contains("damaged"));
    }

    [Fact]
    public void DamagedTwiceKeepsBothCopiesAside()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, "first junk");
        Open();
        File.WriteAllText(FilePath, "second junk");
        Open();
        // The second copy needs a name of its own even when both are made moments apart, or it
        // would replace the first.
        Assert.Equal(2, Directory.GetFiles(dir, "progress.txt.damaged-*").Length);
    }

    [Fact]
    public void ALeftoverTempFileFromACrashLoadsTheOldValues()
    {
        var store = Open();
        store.SetInt("Level", 9);
        store.SetInt("Coins", 120);
        // A crash mid-write leaves a half-written temp file beside the good one.
        File.WriteAllBytes(TempPath, Encoding.UTF8.GetBytes(Header + "\nLevel=1"));
        // The leftover holds a readable Level=1, so loading from it instead of the saved file
        // would show up as a wrong value below.
        File.AppendAllText(TempPath, "\u0000\u0000garbage");

        var log = new DevLog();
        var again = Open(log);
        Assert.Equal(9, again.GetInt("Level"));
        Assert.Equal(120, again.GetInt("Coins"));
        // Only progress.txt is judged on loading; junk in the temp file must not have the good
        // file reported or set aside.
        Assert.DoesNotContain(log.Lines, l => l.Contains("damaged"));

        again.SetInt("Level", 10);
        // The next save reuses the temp name and moves the result into place, which also clears
        // the leftover away.
        Assert.False(File.Exists(TempPath));
        Assert.Equal(10, Open().GetInt("Level"));
        Assert.Equal(120, Open().GetInt("Coins"));
    }

    [Fact]
    public void AWriteGoesThroughTheTempFileSoAFailedWriteLeavesTheOldFile()
    {
        var store = Open();
        store.SetInt("Level", 9);
        var before = File.ReadAllBytes(FilePath);
        // The temp path cannot be written: the write must fail without touching the saved file.
        Directory.CreateDirectory(TempPath);
        var log = new DevLog();
        // Reopened after the block is in place, so this log covers only the failing save.
        store = Open(log);
        store.SetInt("Level", 10);

        Assert.Equal(10, store.GetInt("Level"));
        Assert.Contains(log.Lines, l => l.Contains("could not be written"));
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Directory.Delete(TempPath);
        // Memory said 10, but a fresh store still reads 9, the last value that was saved.
        Assert.Equal(9, Open().GetInt("Level"));
    }

    [Fact]
    public void EveryWriteReachesTheDiskWithoutASaveCall()
    {
        var store = Open();
        for (int i = 1; i <= 5; i++)
        {
            store.SetInt("Level", i);
            Assert.Contains($"Level={i}", File.ReadAllText(FilePath));
        }
        int writes = store.WriteCount;
        store.SetInt("Level", 5);
        Assert.Equal(writes, store.WriteCount); // same value: nothing to write
        // A finished save must leave no temp file behind.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void AStoreFolderThatCannotBeMadeLeavesTheValuesInMemory()
    {
        Directory.CreateDirectory(dir);
        var blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "a file where the folder should be");
        var log = new DevLog();
        // The folder path names an existing file, so the folder cannot be created. The constructor
        // and the setter must both cope without throwing, and the log must say something about it.
        var store = new KeyValueStore(blocker, log);
        store.SetInt("Level", 3);
        Assert.Equal(3, store.GetInt("Level"));
        Assert.NotEmpty(log.Lines);
    }
}
