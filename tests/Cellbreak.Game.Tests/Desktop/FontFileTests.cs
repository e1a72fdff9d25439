/*
 * Feeds FontFile.Problem the bundled font, damaged copies of it and a path to nothing, and checks
 * the reason it returns. A sound font gives null, and a damaged one gives a sentence of which only
 * a telling part is compared. Bundled reads the file afresh for each call, so a damage written
 * into the bytes stays within its own case.
 */
using System.Buffers.Binary;
using Cellbreak.Desktop.Ui;

namespace Cellbreak.Game.Tests.Desktop;

/// <summary>The look at the font file that lets the window say why it falls back to its pixel font.</summary>
public class FontFileTests
{
    private static byte[] Bundled()
    {
        // Climbs from the test's output folder to the one holding the solution file, so it works
        // at whatever depth the build puts the output.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Cellbreak.sln"))) dir = dir.Parent;
        return File.ReadAllBytes(Path.Combine(dir!.FullName, "src", "Cellbreak.Desktop", "assets", "fonts", "Comfortaa-Bold.ttf"));
    }

    [Fact]
    public void TheBundledFontReadsAsAFont() => Assert.Null(FontFile.Problem(Bundled()));

    public static TheoryData<string, string> Damages => new()
    {
        { "empty", "too short" },
        { "cut short", "cut short" },
        { "a picture under the font's name", "not a TrueType font" },
        { "a table directory larger than the file", "does not fit the file" },
        { "the glyph table renamed", "lacks a table" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFontFileIsNamedWithWhatIsWrong(string damage, string said)
    {
        var data = Bundled();
        switch (damage)
        {
            case "empty": data = Array.Empty<byte>(); break;
            case "cut short": data = data[..5000]; break;
            case "a picture under the font's name": data = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, 0, 0, 0, 0 }; break;
            // A table directory takes 12 bytes plus 16 per table, so 200 tables need 3212 bytes,
            // more than the 2000 kept.
            case "a table directory larger than the file": BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(4), 200); data = data[..2000]; break;
            case "the glyph table renamed":
                int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
                // Each entry starts with its four-letter tag, the second one at byte 28. Changing
                // one letter hides the table and leaves the sizes valid.
                for (int i = 0; i < tables; i++)
                    if (System.Text.Encoding.ASCII.GetString(data, 12 + 16 * i, 4) == "glyf") data[12 + 16 * i] = (byte)'x';
                break;
        }
        Assert.Contains(said, FontFile.Problem(data));
    }

    [Fact]
    public void AMissingFileIsSaidToBeMissing() =>
        Assert.Equal("is missing", FontFile.Problem(Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid() + ".ttf")));
}
