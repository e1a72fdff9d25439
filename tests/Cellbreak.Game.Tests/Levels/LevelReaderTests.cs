/*
 * Holds the two readers of the level format, LevelFile for the game and LevelDocument for the
 * editor, to the same results and the same limits, and checks that share codes carry a level
 * unchanged. Shipped levels supply the valid input; Map, Lines and Pack build the oversized or
 * damaged input. LevelFile refuses by throwing, LevelDocument by listing read errors, and
 * ShareCode.Decode by returning an error with no text, so the assertions differ while the message
 * fragments are shared.
 */
using System.IO.Compression;
using System.Text;

namespace Cellbreak.Game.Tests;

/// <summary>One reader of the level format, for the game and the Workshop, with limits a file from outside cannot get past.</summary>
public class LevelReaderTests
{
    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, 27).Select(i => new object[] { i });

    /// <summary>
    /// Builds a walled room with one '_' in the middle of the bottom row; that case is tested first
    /// because the wall rule would also match there. Map(5, 3) gives the rows "#####", "#...#" and
    /// "##_##". Entity lines go after "end".
    /// </summary>
    private static string Map(int width, int height, string entities = "")
    {
        var sb = new StringBuilder("name: Big\nmap:\n");
        for (int r = 0; r < height; r++)
        {
            for (int c = 0; c < width; c++)
                sb.Append(r == height - 1 && c == width / 2 ? '_' : r == 0 || c == 0 || c == width - 1 || r == height - 1 ? '#' : '.');
            sb.Append('\n');
        }
        return sb.Append("end\n").Append(entities).ToString();
    }

    private static string Lines(string line, int count) => string.Concat(Enumerable.Repeat(line + "\n", count));

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheGameAndTheEditorReadAShippedLevelAlike(int level)
    {
        var text = File.ReadAllText(LevelContent.PathOf(level));
        var game = LevelFile.Parse("x.txt", text);
        var doc = LevelDocument.Load("x.txt", text);
        Assert.Equal(text, doc.Save());
        var edited = doc.ToLevelFile();
        Assert.Equal(game.Map, edited.Map);
        Assert.Equal(game.Markers, edited.Markers);
        Assert.Equal(game.Theme, edited.Theme);
        // Arguments and settings are flattened to strings so that they compare by content, and
        // settings are sorted by key so that their order does not count. Line numbers must agree
        // as well.
        Assert.Equal(game.Entities.Select(e => (e.Kind, e.Line, string.Join(" ", e.Args), string.Join(" ", e.Settings.OrderBy(k => k.Key)))),
            edited.Entities.Select(e => (e.Kind, e.Line, string.Join(" ", e.Args), string.Join(" ", e.Settings.OrderBy(k => k.Key)))));
    }

    /// <summary>
    /// A row holds a description, the text and a part of the expected message. Sizes are chosen to
    /// hit one limit in particular: 1000 by 1000 tiles make 1,001,000 characters with line ends,
    /// which still gets as far as the row limit, while 1100 by 1000 make 1,101,000 and fail on
    /// size.
    /// </summary>
    public static IEnumerable<object[]> Hostile() => new[]
    {
        new object[] { "a map 65 tiles wide", Map(65, 10), "65 tiles wide" },
        new object[] { "a map 65 rows tall", Map(10, 65), "more than 64 rows" },
        new object[] { "a map of a thousand rows of a thousand tiles", Map(1000, 1000), "more than 64 rows" },
        new object[] { "a text past a megabyte", Map(1100, 1000), "larger than 1 MB" },
        new object[] { "25 officers", Map(10, 10, Lines("post a name=X", 25)), "more than 24 officers" },
        new object[] { "17 cameras", Map(10, 10, Lines("camera a sweep=0,90 officer=X", 17)), "more than 16 cameras" },
        new object[] { "100,000 entity lines", Map(10, 10, Lines("lamp a", 100_000)), "more than 256 entity lines" },
        new object[] { "a header line of half a megabyte", "name: " + new string('x', 500_000) + "\nfoo" + new string('y', 500_000) + "\nmap:\n", "expected 'key: value'" },
        new object[] { "no end line", "name: Cut\nmap:\n#####\n#...#\n##_##\n", "no 'end' line" },
        new object[] { "a time past the limit", "time: 99999\n" + Map(8, 8)[11..], "30 to 3600" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void BothReadersRefuseWhatIsPastTheLimitsWithTheSameWords(string what, string text, string message)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse("x.txt", text));
        Assert.Contains(message, e.Message);
        var doc = LevelDocument.Load("x.txt", text);
        Assert.Contains(doc.ReadErrors, p => p.Message.Contains(message));
        // After an error the document still holds what it read, so that part must stay within the
        // limits too.
        Assert.True(doc.Width <= LevelLimits.MaxWidth && doc.Height <= LevelLimits.MaxHeight, what);
        Assert.True(doc.Entities.Count() <= LevelLimits.MaxEntities, what);
    }

    [Fact]
    public void ALevelOfSixtyFourBySixtyFourTilesIsRead()
    {
        var text = Map(64, 64, "prisoner a\n").Replace("#.", "#a").Replace("#a", "#.");
        var lf = LevelFile.Parse("big.txt", text);
        // The limit itself is accepted: 64 passes here, while 65 is refused in the cases above and
        // by Resize below.
        Assert.Equal(64, lf.Width);
        Assert.Equal(64, lf.Height);
        var doc = LevelDocument.Load("big.txt", text);
        Assert.Empty(doc.ReadErrors);
        Assert.Equal(text, doc.Save());
        Assert.False(doc.Resize(65, 65));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void AShareCodeHoldsTheWholeLevelAndComesBackByteForByte(int level)
    {
        var text = File.ReadAllText(LevelContent.PathOf(level));
        var code = ShareCode.Encode(text);
        Assert.StartsWith(ShareCode.Prefix, code);
        Assert.True(code.Length < text.Length, $"{code.Length} letters for {text.Length}");
        // Pasted with line breaks and spaces round it, it still reads.
        var (back, error) = ShareCode.Decode("  " + code[..40] + "\n" + code[40..] + " \n");
        Assert.Null(error);
        Assert.Equal(text, back);
    }

    /// <summary>
    /// Builds a code by hand from chosen check bytes and content, so a test can pack what it likes
    /// without going through Encode.
    /// </summary>
    private static string Pack(byte[] check, byte[] raw)
    {
        using var ms = new MemoryStream();
        ms.Write(check);
        // Deflate writes its last block when it is disposed, so this has to end before ms is read;
        // true keeps ms open.
        using (var z = new DeflateStream(ms, CompressionLevel.SmallestSize, true)) z.Write(raw);
        return ShareCode.Prefix + Convert.ToBase64String(ms.ToArray()).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    public static IEnumerable<object[]> BadCodes()
    {
        var good = ShareCode.Encode(File.ReadAllText(LevelContent.PathOf(3)));
        // Twenty letters past the prefix, so that the changed letter damages the content and not
        // the code's opening.
        int mid = ShareCode.Prefix.Length + 20;
        // 64 << 20 is 67,108,864 bytes; filled with one repeated byte, they deflate to a small
        // fraction of that.
        var bomb = new byte[64 << 20];
        Array.Fill(bomb, (byte)'#');
        // The replacement letter is B where the code has A and A otherwise, so it always differs
        // from the one it replaces.
        return new[]
        {
            new object[] { "cut short", good[..(good.Length / 2)], "damaged" },
            new object[] { "a letter changed", good[..mid] + (good[mid] == 'A' ? 'B' : 'A') + good[(mid + 1)..], "damaged" },
            new object[] { "not a code", "hello there", "starts with" },
            new object[] { "64 MB packed small", Pack(new byte[6], bomb), "larger than 1 MB" },
            new object[] { "far too long", ShareCode.Prefix + new string('A', ShareCode.MaxCodeChars), "far too long" },
        };
    }

    [Theory]
    [MemberData(nameof(BadCodes))]
    public void ADamagedOrHostileCodeIsRefused(string what, string code, string message)
    {
        // The counter only grows, whatever the garbage collector does, and covers this thread
        // alone. The test data is built before this reading, so its 64 MB is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var (text, error) = ShareCode.Decode(code);
        Assert.Null(text);
        Assert.Contains(message, error);
        // 32 MB is half of what the packed 64 MB would need, so decoding must give up before
        // unpacking it in full.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 32L << 20, what);
    }
}
