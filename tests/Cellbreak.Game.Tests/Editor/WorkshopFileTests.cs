/*
 * Checks how Workshop reads, lists, saves and renames level files when its folder holds links,
 * pipes, or files that are too large or badly encoded. Every test starts from Setup, which makes a
 * game host, the workshop folder and a file just outside it, and then plants its own files.
 * Workshop.Read hands back a text or an error, while Save and Rename return null on success and a
 * message on refusal. Reads are counted in a static counter, which NoReadLeftBehind polls to show
 * that no read is still stuck on a file.
 */
using System.Diagnostics;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests;

/// <summary>Hostile files in the workshop folder open with a clear message or not at all, never hang, and nothing is written outside it.</summary>
public class WorkshopFileTests
{
    /// <summary>
    /// Reads without error as it stands, so when a test spoils a copy of it, the added flaw is the
    /// reason for the refusal.
    /// </summary>
    private const string Level = "name: Fine\nmap:\n######\n#a=..#\n#D#..#\n#....#\n##__##\nend\nprisoner a\n";

    /// <summary>
    /// The caller must dispose the returned host. The outside file lies in the workshop folder's
    /// parent, where a followed link or a stray write would reach it.
    /// </summary>
    private static (GameHost g, string folder, string outside) Setup()
    {
        var g = new GameHost();
        var folder = Workshop.Folder(g.Runtime);
        Directory.CreateDirectory(folder);
        var outside = Path.Combine(Path.GetDirectoryName(folder)!, "outside.txt");
        File.WriteAllText(outside, "not a level, and not to be touched\n");
        return (g, folder, outside);
    }

    /// <summary>
    /// Relies on the mkfifo command, so callers return first on systems other than Linux and macOS.
    /// A pipe with no writer blocks whoever opens it for reading in the ordinary way.
    /// </summary>
    private static void MakeFifo(string path)
    {
        var p = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [InlineData("link to a file outside", "is a link")]
    [InlineData("link to an endless device", "is a link")]
    [InlineData("named pipe", "not an ordinary file (a pipe")]
    [InlineData("two megabytes", "larger than 1 MB")]
    [InlineData("NUL bytes", "NUL bytes")]
    [InlineData("not UTF-8", "not UTF-8")]
    public void AHostileFileIsRefusedQuicklyWithItsReason(string kind, string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && kind is "named pipe" or "link to an endless device") return;
        var (g, folder, outside) = Setup();
        // This underscore is a real local, not a discard, so the host lives until the method ends.
        using var _ = g;
        var path = Path.Combine(folder, "x.txt");
        switch (kind)
        {
            case "link to a file outside": File.CreateSymbolicLink(path, outside); break;
            case "link to an endless device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "named pipe": MakeFifo(path); break;
            // 2 << 20 is 2,097,152 characters on top of a valid level, well past the 1 MB limit.
            case "two megabytes": File.WriteAllText(path, Level + new string('#', 2 << 20)); break;
            case "NUL bytes": File.WriteAllText(path, Level.Replace("Fine", "Fi\0ne")); break;
            case "not UTF-8": File.WriteAllBytes(path, new byte[] { 0x6e, 0x61, 0xff, 0xfe, 0x0a }); break;
        }
        // The counter covers the calling thread alone, so tests running beside this one do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        var (text, error) = Workshop.Read(g.Runtime, "x");
        clock.Stop();
        Assert.Null(text);
        Assert.Contains(reason, error);
        // Bounded: never the game thread held past the read's wait, never the megabytes of an endless device.
        Assert.True(clock.ElapsedMilliseconds < Workshop.ReadWaitMs + 1500, $"took {clock.ElapsedMilliseconds} ms");
        // The shift binds tighter than the comparison, so the limit is 8 * 1,048,576 = 8,388,608
        // bytes.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 8 << 20);
        Assert.Contains(g.Host.Log.Entries, e => e.level == LogLevel.Error && e.text.Contains("could not be read"));
        // Refused, not timed out: no reader thread is left behind waiting on the file.
        Assert.True(NoReadLeftBehind(), $"{Workshop.ReadsUnderway} reads still under way");
    }

    /// <summary>
    /// A read may finish a moment after its caller has gone on, so this waits up to 3 seconds for
    /// the count to reach zero before judging it.
    /// </summary>
    private static bool NoReadLeftBehind()
    {
        var clock = Stopwatch.StartNew();
        while (Workshop.ReadsUnderway > 0 && clock.ElapsedMilliseconds < 3000) Thread.Sleep(10);
        return Workshop.ReadsUnderway == 0;
    }

    [Fact]
    public void APipeInTheFolderNeitherHangsTheEditorsListNorTheLevelSelectionsPage()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var (g, folder, _) = Setup();
        using var _ = g;
        MakeFifo(Path.Combine(folder, "x.txt"));
        File.WriteAllText(Path.Combine(folder, "Fine.txt"), Level);
        // Open is static, so a level left there by an earlier test has to be cleared before the
        // editor loads.
        Workshop.Open = null;
        g.Host.Store.SetInt("gameplay", 1);
        g.Load(GameScenes.Editor).Step(2);
        var clock = Stopwatch.StartNew();
        g.Host.Click("BtnOpen");
        g.Host.Click("OpenItem_x");
        Assert.Contains("could not be read", g.Host.FindComponent<LevelEditor>()!.Note);
        g.Load(GameScenes.LevelSelection).Step(2);
        g.Host.Click("BtnWorkshopPage");
        g.Host.Click("WorkshopItem_x");
        g.Step(2);
        // Choosing the unreadable level must leave the player on the selection page instead of
        // starting a game.
        Assert.Equal(GameScenes.LevelSelection, g.Host.ActiveScene);
        Assert.True(clock.ElapsedMilliseconds < 6 * Workshop.ReadWaitMs + 3000, $"took {clock.ElapsedMilliseconds} ms");
        // The list's pictures, the open and the page each met the pipe; none of them left a thread on it.
        Assert.True(NoReadLeftBehind(), $"{Workshop.ReadsUnderway} reads still under way");
    }

    [Fact]
    public void SaveNeverWritesThroughALinkAndOnlyIntoTheWorkshopFolder()
    {
        var (g, folder, outside) = Setup();
        using var _ = g;
        var keep = File.ReadAllText(outside);
        // Links waiting where a careless save would write: the temporary name and the level itself.
        File.CreateSymbolicLink(Path.Combine(folder, "Fine.txt.tmp"), outside);
        File.CreateSymbolicLink(Path.Combine(folder, "Fine.txt"), outside);
        Assert.Null(Workshop.Save(g.Runtime, "Fine", Level));
        Assert.Equal(keep, File.ReadAllText(outside));
        var saved = new FileInfo(Path.Combine(folder, "Fine.txt"));
        // A null LinkTarget means the name is now an ordinary file: the save replaced the link and
        // did not write through it.
        Assert.Null(saved.LinkTarget);
        Assert.Equal(Level, File.ReadAllText(saved.FullName));
        Assert.Equal(Level, Workshop.Read(g.Runtime, "Fine").text);
        // The planted .tmp link may remain, but an ordinary .tmp file would be a leftover of the
        // save itself.
        Assert.DoesNotContain(Directory.GetFiles(folder), f => f.EndsWith(".tmp", StringComparison.Ordinal) && new FileInfo(f).LinkTarget == null);

        // A file outside the folder is never a target, whatever the path.
        Assert.Throws<ArgumentException>(() => Workshop.WriteFile(g.Runtime, outside, Level));
        // A linked folder is not written into.
        var other = Directory.CreateTempSubdirectory("cellbreak-elsewhere").FullName;
        try
        {
            Directory.Delete(folder, true);
            Directory.CreateSymbolicLink(folder, other);
            Assert.NotNull(Workshop.Save(g.Runtime, "Fine", Level));
            Assert.Empty(Directory.GetFiles(other));
        }
        finally { Directory.Delete(other, true); }
    }

    [Fact]
    public void TheListShowsOrdinaryFilesOnceWhateverTheirCase()
    {
        var (g, folder, outside) = Setup();
        using var _ = g;
        File.WriteAllText(Path.Combine(folder, "Prison.txt"), Level);
        File.CreateSymbolicLink(Path.Combine(folder, "Linked.txt"), outside);
        // Where the file system ignores case, PRISON.txt already exists as Prison.txt and is not
        // written again. The list must show one level either way, and the link not at all.
        if (!File.Exists(Path.Combine(folder, "PRISON.txt"))) File.WriteAllText(Path.Combine(folder, "PRISON.txt"), Level);
        Assert.Single(Workshop.List(g.Runtime));
        Assert.True(Workshop.SameName("prison", "PRISON"));
        Assert.NotNull(Workshop.Existing(g.Runtime, "prison"));
        // Saving under one case replaces the others: one level, one file.
        Assert.Null(Workshop.Save(g.Runtime, "prison", Level.Replace("Fine", "Lower")));
        Assert.Equal(new[] { "prison.txt" }, Directory.GetFiles(folder, "*.txt").Select(Path.GetFileName).Where(n => n != "Linked.txt"));
        // The link is missing from the list, yet its name counts as taken, so the rename is
        // refused with a message.
        Assert.NotNull(Workshop.Rename(g.Runtime, "prison", "Linked"));
    }
}
