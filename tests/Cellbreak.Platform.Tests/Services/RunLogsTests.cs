/*
 * Checks where run logs, crash reports and saved progress go on each system, how their files are
 * named and pruned, and what a crash report says. Environment variables come from a small lookup
 * function and times are mostly fixed values, so the results do not hang on the machine's own
 * settings or clock. Tests that touch the disk work in a temporary folder made by the constructor
 * and deleted by Dispose. Pruning is checked by making files with known times, calling the code
 * and comparing the names that are left.
 */
namespace Cellbreak.Platform.Tests.Services;

public class RunLogsTests : IDisposable
{
    /// <summary>
    /// The random part gives each test instance its own folder, so counts of files are not upset by
    /// other tests.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cb-runlogs-" + Guid.NewGuid().ToString("N"));

    public RunLogsTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// A folder that cannot be deleted because of an IOException is left behind, so cleaning up
    /// does not fail a test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// A key that is not listed yields a default tuple, whose value is null, just as an unset
    /// variable reads. If a key is listed twice, the first one counts.
    /// </summary>
    private static Func<string, string?> Env(params (string key, string value)[] vars) =>
        k => vars.FirstOrDefault(v => v.key == k).value;

    [Theory]
    [InlineData(PlatformKind.Linux, "XDG_STATE_HOME=/state", "/state/cellbreak/logs")]
    [InlineData(PlatformKind.Linux, "", "/home/ann/.local/state/cellbreak/logs")]
    // A relative XDG_STATE_HOME is not a valid setting and must not scatter logs under the working folder.
    [InlineData(PlatformKind.Linux, "XDG_STATE_HOME=relative/dir", "/home/ann/.local/state/cellbreak/logs")]
    [InlineData(PlatformKind.MacOS, "", "/home/ann/Library/Logs/Cellbreak")]
    [InlineData(PlatformKind.Windows, "LOCALAPPDATA=/local", "/local/Cellbreak/logs")]
    [InlineData(PlatformKind.Windows, "", "/profile/AppData/Local/Cellbreak/logs")]
    public void TheLogFolderFollowsThePlatformsRules(PlatformKind os, string extra, string expected)
    {
        // Both home variables are present in every case, so the platform passed in must decide
        // which one is used.
        var vars = new List<(string, string)> { ("HOME", "/home/ann"), ("USERPROFILE", "/profile") };
        // The text is cut at each '=' and the second piece is the value, so a value that itself
        // holds '=' would be cut short.
        if (extra.Length > 0) vars.Add((extra.Split('=')[0], extra.Split('=')[1]));
        // Separators depend on the system running the test, not on the one passed in, so they are
        // made alike before comparing.
        var folder = RunLogs.Folder(Env(vars.ToArray()), os).Replace('\\', '/');
        Assert.Equal(expected, folder);
    }

    [Theory]
    [InlineData(PlatformKind.Linux, "", "", false)]
    [InlineData(PlatformKind.Linux, ":0", "", true)]
    [InlineData(PlatformKind.Linux, "", "wayland-0", true)]
    [InlineData(PlatformKind.Windows, "", "", true)]
    [InlineData(PlatformKind.MacOS, "", "", true)]
    public void ADisplayIsNeededOnlyWhereX11OrWaylandProvideIt(PlatformKind os, string display, string wayland, bool expected)
    {
        // Both variables come from the case, so the answer does not depend on whether the test
        // machine has a display.
        var env = Env(("DISPLAY", display), ("WAYLAND_DISPLAY", wayland));
        Assert.Equal(expected, PlatformKinds.HasDisplay(env, os));
    }

    [Fact]
    public void PruningKeepsTheNewestRunLogsAndEveryCrashReport()
    {
        var start = new DateTime(2026, 3, 1, 10, 0, 0);
        var made = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            var p = RunLogs.NewRunLog(dir, start.AddMinutes(i));
            File.WriteAllText(p, "run " + i);
            // The files are written within moments of each other; setting the times a minute apart
            // makes their age clear and in step with their names.
            File.SetLastWriteTimeUtc(p, start.AddMinutes(i));
            made.Add(p);
        }
        var crash = RunLogs.WriteCrashReport(dir, new InvalidOperationException("boom"), "1.0", Array.Empty<string>(), start, null);

        // Eight logs with five to keep means three deleted. The crash report has the oldest time
        // in its name, yet is neither counted nor removed.
        Assert.Equal(3, RunLogs.Prune(dir, 5));

        var left = Directory.GetFiles(dir, RunLogs.RunLogPrefix + "*").OrderBy(f => f, StringComparer.Ordinal).ToList();
        // Names must sort by time for this to hold: runs 3 to 7 are left, in the order they were
        // made.
        Assert.Equal(made.Skip(3), left);
        Assert.True(File.Exists(crash));
    }

    [Fact]
    public void TwoRunsInOneSecondGetTwoLogs()
    {
        var now = new DateTime(2026, 3, 1, 10, 0, 0);
        var first = RunLogs.NewRunLog(dir, now);
        // NewRunLog only picks a free path and creates nothing, so the first file has to exist
        // before the second call can see that its name is taken.
        File.WriteAllText(first, "");
        var second = RunLogs.NewRunLog(dir, now);
        Assert.NotEqual(first, second);
        Assert.False(File.Exists(second));
    }

    [Fact]
    public void ACrashReportNamesTheErrorItsStackTheVersionAndTheOptions()
    {
        Exception caught;
        // The exception is really thrown because one that is only constructed has no stack trace,
        // and the report is searched for this method's name.
        try { throw new InvalidOperationException("the van has no wheels"); }
        catch (InvalidOperationException e) { caught = e; }

        var path = RunLogs.WriteCrashReport(dir, caught, "1.2.3+abc", new[] { "--level", "3", "--window", "800x600" },
            new DateTime(2026, 3, 1, 10, 0, 0), "/logs/run.log");

        Assert.NotNull(path);
        Assert.StartsWith(dir, path);
        var text = File.ReadAllText(path!);
        Assert.Contains("version: 1.2.3+abc", text);
        Assert.Contains("options: --level 3 --window 800x600", text);
        Assert.Contains("System.InvalidOperationException: the van has no wheels", text);
        Assert.Contains(nameof(ACrashReportNamesTheErrorItsStackTheVersionAndTheOptions), text);
        Assert.Contains("run log: /logs/run.log", text);
    }

    [Fact]
    public void ACrashReportThatCannotBeWrittenGivesNoPathInsteadOfThrowing()
    {
        // A plain file stands where a parent folder is needed, so the logs folder cannot be
        // created below it on any system.
        var blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        Assert.Null(RunLogs.WriteCrashReport(Path.Combine(blocker, "logs"), new Exception("x"), "1", Array.Empty<string>(), DateTime.Now, null));
    }

    [Fact]
    public void PruningKeepsTheNewestTenCrashReportsAndEmptyFilesCountForNothing()
    {
        var start = new DateTime(2026, 3, 1, 10, 0, 0);
        var crashes = new List<string>();
        for (int i = 0; i < 13; i++)
        {
            var p = RunLogs.WriteCrashReport(dir, new InvalidOperationException("crash " + i), "1.0", Array.Empty<string>(), start.AddMinutes(i), null)!;
            File.SetLastWriteTimeUtc(p, start.AddMinutes(i));
            crashes.Add(p);
        }
        // Writing each report pruned the oldest: never more than ten on disk.
        Assert.Equal(crashes.Skip(3), Directory.GetFiles(dir, RunLogs.CrashPrefix + "*").OrderBy(f => f, StringComparer.Ordinal));

        // A full disk's leftovers: empty logs and an empty report, newer than the real ones.
        var logs = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            var p = RunLogs.NewRunLog(dir, start.AddMinutes(i));
            File.WriteAllText(p, "run " + i);
            File.SetLastWriteTimeUtc(p, start.AddMinutes(i));
            logs.Add(p);
        }
        var empties = new[] { RunLogs.NewRunLog(dir, start.AddHours(1)), RunLogs.NewRunLog(dir, start.AddHours(2)), Path.Combine(dir, "crash-20260301-120000.txt") };
        foreach (var e in empties) File.WriteAllText(e, "");
        var current = RunLogs.NewRunLog(dir, start.AddHours(3));
        File.WriteAllText(current, "this run");

        // The log of the run in progress is passed along so that pruning leaves it alone.
        RunLogs.Prune(dir, RunLogs.KeptRunLogs, RunLogs.KeptCrashReports, current);

        Assert.All(empties, e => Assert.False(File.Exists(e)));
        var left = Directory.GetFiles(dir, RunLogs.RunLogPrefix + "*").OrderBy(f => f, StringComparer.Ordinal).ToList();
        // Six logs have content and five stay: the oldest goes and the current one is kept. Had
        // the empty files taken up places, more of the real logs would be gone.
        Assert.Equal(logs.Skip(1).Append(current), left);
        Assert.Equal(10, Directory.GetFiles(dir, RunLogs.CrashPrefix + "*").Length);
    }

    [Fact]
    public void ACrashReportWritesTheHomeFolderAsATilde()
    {
        // The sample paths are Linux ones, so on other systems the test ends here and passes
        // without checking anything.
        if (PlatformKinds.Current != PlatformKind.Linux) return;
        // /home/anna begins with the same letters as the home folder /home/ann but is another
        // folder, so it must stay as written.
        var text = RunLogs.CrashReportText(new InvalidOperationException("no file /home/ann/x"), "1", new[] { "--data", "/home/ann/saves", "--log-dir", "/home/anna/logs" },
            DateTime.Now, "/home/ann/.local/state/cellbreak/logs/run-1.log", "/home/ann");
        Assert.DoesNotContain("/home/ann/", text);
        Assert.Contains("options: --data ~/saves --log-dir /home/anna/logs", text);
        Assert.Contains("run log: ~/.local/state/cellbreak/logs/run-1.log", text);
        Assert.Contains("no file ~/x", text);
        Assert.Equal("/home/ann", RunLogs.Home(Env(("HOME", "/home/ann/")), PlatformKind.Linux));
        Assert.Equal("C:\\Users\\ann", RunLogs.Home(Env(("USERPROFILE", "C:\\Users\\ann")), PlatformKind.Windows));
        Assert.Equal("~\\AppData\\Local\\Cellbreak", RunLogs.WithoutHome("c:\\users\\ann\\AppData\\Local\\Cellbreak", "C:\\Users\\ann", PlatformKind.Windows));
    }

    [Theory]
    [InlineData(PlatformKind.Linux, "cellbreak")]
    [InlineData(PlatformKind.Windows, "Cellbreak")]
    [InlineData(PlatformKind.MacOS, "Cellbreak")]
    public void SavesAndLogsUseOneFolderNameOnEachSystem(PlatformKind os, string name)
    {
        var env = Env(("HOME", "/home/ann"), ("USERPROFILE", "/profile"), ("LOCALAPPDATA", "/local"));
        var logs = RunLogs.Folder(env, os).Replace('\\', '/').Split('/');
        var saves = KeyValueStore.DefaultDirectory(env, os, Path.Combine(dir, os.ToString())).Replace('\\', '/').Split('/');
        Assert.Contains(name, logs);
        // The saves path must end in the name, while the logs path only has to contain it, as its
        // last folder may be "logs".
        Assert.Equal(name, saves[^1]);
    }

    [Fact]
    public void ProgressSavedUnderTheOldFolderNameMovesAlong()
    {
        // The old and new names differ only in case, so the test needs a file system that keeps
        // them apart.
        if (!OperatingSystem.IsLinux()) return;
        var old = Path.Combine(dir, "Cellbreak");
        Directory.CreateDirectory(old);
        File.WriteAllText(Path.Combine(old, "progress.txt"), "# cellbreak saved progress v1\nLevel=9\n");
        // Asking for the folder is what moves it: the old one is gone afterwards, and Level reads
        // 9 from the new place.
        var path = KeyValueStore.DefaultDirectory(_ => null, PlatformKind.Linux, dir);
        Assert.Equal(Path.Combine(dir, "cellbreak"), path);
        Assert.False(Directory.Exists(old));
        Assert.Equal(9, new KeyValueStore(path, new DevLog()).GetInt("Level"));
        // With both there, the new one is used and the old one left alone.
        Directory.CreateDirectory(old);
        Assert.Equal(path, KeyValueStore.DefaultDirectory(_ => null, PlatformKind.Linux, dir));
        Assert.True(Directory.Exists(old));
    }
}
