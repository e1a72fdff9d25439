/*
 * Passes awkward text through a DevLog and checks both its in-memory Lines and the file it appends
 * to when given a path. Control characters, a direction override and half a surrogate pair must
 * come out as visible escapes, while accents, Chinese and emoji stay as they are. The later tests
 * check the two size limits: one on the length of a line, one on the bytes in the file.
 */
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.Core;

/// <summary>What a damaged file or a hostile reply can put into the log, and how big one run's log file grows.</summary>
public class DevLogTests : IDisposable
{
    private readonly string file = Path.Combine(Path.GetTempPath(), "cb-devlog-" + Guid.NewGuid().ToString("N") + ".log");

    public void Dispose() { try { File.Delete(file); } catch (IOException) { } }

    [Theory]
    [InlineData("bell\a and escape\u001b[31m red", "bell\\x07 and escape\\x1B[31m red")]
    [InlineData("two\nlines\rback", "two\\x0Alines\\x0Dback")]
    [InlineData("nul\0 del\u007f c1\u0085", "nul\\x00 del\\x7F c1\\x85")]
    [InlineData("flipped \u202Etxt.exe", "flipped \\u202Etxt.exe")]
    [InlineData("café, naïve, 监狱, 🚓", "café, naïve, 监狱, 🚓")]
    public void ControlCharactersAreShownNotWritten(string text, string logged)
    {
        var log = new DevLog();
        log.Info(text);
        Assert.Equal(logged, Assert.Single(log.Lines));
    }

    [Fact]
    public void AHostileLineIsCutShortAndAStackTraceKeepsItsLines()
    {
        var log = new DevLog(file: file);
        // The values 0 to 31 repeat 128 times, so each character needs an escape and the text
        // grows before it is cut.
        var binary = new string(Enumerable.Range(0, 4096).Select(i => (char)(i % 32)).ToArray());
        log.Warning("Setting name is '" + binary + "'");
        var line = Assert.Single(log.Lines);
        // The extra 64 leaves room for the closing note that counts the characters left out.
        Assert.True(line.Length < log.MaxLineLength + 64, $"{line.Length} characters");
        Assert.DoesNotContain(line, c => c < 0x20);
        Assert.Contains("more characters)", line);
        Assert.Single(File.ReadAllLines(file));

        try { throw new InvalidOperationException("boom\u001b"); }
        catch (InvalidOperationException e) { log.Exception(e); }
        Assert.Contains("boom\\x1B", log.Lines[1]);
        // An exception keeps its real line breaks, unlike the newline given to Info, which becomes
        // \x0A.
        Assert.Contains('\n', log.Lines[1]);
        log.Info("lone " + '\ud800' + " half, tab\there");
        Assert.Equal("lone \\uD800 half, tab\\x09here", log.Lines[2]);
    }

    [Fact]
    public void OneRunsLogFileStopsAtItsCapWithALastLineSayingSo()
    {
        var log = new DevLog(file: file) { MaxFileBytes = 4000 };
        for (int i = 0; i < 500; i++) log.Info($"line {i} of a chatty run");
        var lines = File.ReadAllLines(file);
        // The 500 lines need at least 11,000 bytes, well past the cap; the extra 200 allows for
        // the closing notice.
        Assert.True(new FileInfo(file).Length <= 4000 + 200);
        Assert.Contains("the rest of this run is not written to the file", lines[^1]);
        Assert.Single(lines, l => l.Contains("not written to the file"));
        // The game's own copy in memory goes on.
        Assert.Equal("line 499 of a chatty run", log.Lines[^1]);
    }
}
