/*
 * Lowers the file-size limit of the running process through libc and checks that a save and a
 * crash report which run into it fail as ordinary write errors. Each test reads the present limit,
 * lowers it, does its write and puts the old limit back in a finally block before it looks at the
 * results. Outside Linux both return early and check nothing.
 */
using System.Runtime.InteropServices;
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.Core;

[CollectionDefinition(nameof(FileSizeLimit), DisableParallelization = true)]
public sealed class FileSizeLimit;

/// <summary>
/// A file-size limit below the saved file's size: the write that passes it must fail like any
/// other write, not end the process. The limit holds for the whole test process, so this runs alone.
/// </summary>
[Collection(nameof(FileSizeLimit))]
public sealed class FileSizeLimitTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cb-limit-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch { /* best effort */ }
    }

    /// <summary>
    /// The field order matters: libc fills in the soft limit first and the hard limit second, each
    /// 64 bits wide on 64-bit Linux.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit { public ulong Current; public ulong Max; }

    private const int RlimitFsize = 1;
    [DllImport("libc", SetLastError = true)] private static extern int getrlimit(int resource, out RLimit limit);
    [DllImport("libc", SetLastError = true)] private static extern int setrlimit(int resource, ref RLimit limit);

    [Fact]
    public void ASaveOverTheFileSizeLimitKeepsTheOldFileAndTheProcessGoesOn()
    {
        if (!OperatingSystem.IsLinux()) return;
        var log = new DevLog();
        var store = new KeyValueStore(dir, log);
        store.SetInt("Level", 12);
        var before = File.ReadAllBytes(Path.Combine(dir, "progress.txt"));

        Assert.Equal(0, getrlimit(RlimitFsize, out var old));
        // Only the soft limit drops. An unprivileged process cannot raise a lowered hard limit
        // again, so changing Max would make the restore fail.
        var limited = new RLimit { Current = 4096, Max = old.Max };
        Assert.Equal(0, setrlimit(RlimitFsize, ref limited));
        // The batch turns 400 keys into one commit when it is disposed. Their lines alone, from
        // key0000=0 to key0399=399, take 4,690 bytes with newlines, over the 4,096 allowed.
        // Separate commits would let the early, small files through and change the saved bytes.
        try
        {
            // Enough keys to pass the limit.
            using (store.Batch())
                for (int i = 0; i < 400; i++) store.SetInt("key" + i.ToString("D4"), i);
        }
        finally
        {
            setrlimit(RlimitFsize, ref old);
        }

        Assert.True(store.SaveFailed);
        Assert.Contains(log.Lines, l => l.Contains("could not be written"));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(dir, "progress.txt")));
        Assert.False(File.Exists(Path.Combine(dir, "progress.txt.tmp")));
        // A fresh store reads the old value from disk, while the live one below still holds the
        // key that was not saved.
        Assert.Equal(12, new KeyValueStore(dir, new DevLog()).GetInt("Level"));
        Assert.Equal(399, store.GetInt("key0399"));
    }

    [Fact]
    public void ACrashReportOnAFullDiskLeavesNoEmptyReportBehind()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(dir);
        Assert.Equal(0, getrlimit(RlimitFsize, out var old));
        // With a limit of zero a file can still be created but not one byte written, so an empty
        // report would stay unless the writer removes it.
        var full = new RLimit { Current = 0, Max = old.Max };
        string? path;
        Assert.Equal(0, setrlimit(RlimitFsize, ref full));
        try
        {
            path = RunLogs.WriteCrashReport(dir, new InvalidOperationException("boom"), "1", Array.Empty<string>(), DateTime.Now, null);
        }
        finally
        {
            setrlimit(RlimitFsize, ref old);
        }
        Assert.Null(path);
        Assert.Empty(Directory.GetFiles(dir));
    }
}
