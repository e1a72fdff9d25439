using System.Diagnostics;
using System.Runtime.InteropServices;
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.Core;

/// <summary>Only ordinary files open; a pipe or a link is refused by the open itself, at once, with nothing left waiting on it.</summary>
public sealed class PlainFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("cb-plain-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { /* best effort */ }
    }

    private static bool Unix => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    private static void MakeFifo(string path)
    {
        var p = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [DllImport("libc", SetLastError = true)] private static extern int open(string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);

    /// <summary>
    /// True when some thread of this process still holds the pipe open for reading, or waits in its open:
    /// a writer that will not wait finds no reader otherwise (the system's own count of them).
    /// </summary>
    private static bool AnyReaderOn(string fifo)
    {
        int nonBlock = OperatingSystem.IsMacOS() ? 0x4 : 0x800;
        int fd = open(fifo, 1 | nonBlock);
        if (fd < 0) return false;
        close(fd);
        return true;
    }

    [Theory]
    [InlineData("ordinary file", null)]
    [InlineData("named pipe", "not an ordinary file (a pipe")]
    [InlineData("link to a file", "is a link")]
    [InlineData("link to a pipe", "is a link")]
    [InlineData("folder", "not an ordinary file")]
    public async Task OnlyAnOrdinaryFileOpensAndNothingWaitsOnAPipe(string kind, string? refused)
    {
        if (!Unix && kind != "ordinary file") return;
        var path = Path.Combine(dir, "x.txt");
        var target = Path.Combine(dir, "target");
        switch (kind)
        {
            case "ordinary file": File.WriteAllText(path, "hello\n"); break;
            case "named pipe": MakeFifo(path); break;
            case "link to a file": File.WriteAllText(target, "hello\n"); File.CreateSymbolicLink(path, target); break;
            case "link to a pipe": MakeFifo(target); File.CreateSymbolicLink(path, target); break;
            case "folder": Directory.CreateDirectory(path); break;
        }
        // On a thread of its own so a blocking open fails the test instead of hanging the run.
        var open = Task.Run(() =>
        {
            using var fs = PlainFile.OpenRead(path, out var why);
            return (text: fs == null ? null : new StreamReader(fs).ReadToEnd(), why);
        });
        Assert.True(await Task.WhenAny(open, Task.Delay(5000)) == open, "the open waited on the file");
        var (text, why) = await open;
        if (refused == null)
        {
            Assert.Null(why);
            Assert.Equal("hello\n", text);
            return;
        }
        Assert.Null(text);
        Assert.Contains(refused, why);
        Assert.StartsWith("x.txt ", why);
        if (kind.EndsWith("pipe", StringComparison.Ordinal)) Assert.False(AnyReaderOn(kind == "named pipe" ? path : target));
    }
}
