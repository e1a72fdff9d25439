/*
 * Checks the committed icon file in two ways: byte for byte against what IcoFile.Write makes of
 * IconArt today, and by reading its directory and picture headers directly. The second way does
 * not depend on the writer being right, as it works out the offsets itself and compares two pixels
 * of each picture with the drawing.
 */
using System.Buffers.Binary;
using Cellbreak.Desktop;

namespace Cellbreak.Game.Tests.Desktop;

/// <summary>The Windows release's file icon is the game's own icon drawing, at every size Windows asks for.</summary>
public class IconFileTests
{
    private static string Committed()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Cellbreak.sln"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "src", "Cellbreak.Desktop", "cellbreak.ico");
    }

    [Fact]
    public void TheCommittedIconIsTheDrawingOfToday()
    {
        var written = IcoFile.Write(IconArt.IcoSizes, IconArt.Pixels);
        Assert.True(written.AsSpan().SequenceEqual(File.ReadAllBytes(Committed())),
            "cellbreak.ico differs from the icon drawing: write it again with --export-icon src/Cellbreak.Desktop/cellbreak.ico");
    }

    [Fact]
    public void EachPictureIsTheDrawingAtItsSideBottomRowFirst()
    {
        var ico = File.ReadAllBytes(Committed());
        Assert.Equal(IconArt.IcoSizes, IcoFile.Sides(ico));
        for (int i = 0; i < IconArt.IcoSizes.Length; i++)
        {
            int side = IconArt.IcoSizes[i];
            // The file has a 6-byte header and 16-byte entries with the picture's offset at byte
            // 12, so the second picture's offset is read at byte 34.
            int offset = BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(6 + 16 * i + 12));
            var header = ico.AsSpan(offset);
            Assert.Equal(40, BinaryPrimitives.ReadInt32LittleEndian(header));
            Assert.Equal(side, BinaryPrimitives.ReadInt32LittleEndian(header[4..]));
            // In an icon the header's height counts the colour rows and the mask rows together,
            // hence twice the side.
            Assert.Equal(2 * side, BinaryPrimitives.ReadInt32LittleEndian(header[8..]));
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(header[14..]));
            // The top left pixel of the drawing is the last row's first in the file, blue first.
            var px = IconArt.Pixels(side);
            int last = offset + 40 + (side - 1) * side * 4;
            Assert.Equal(new[] { px[2], px[1], px[0], px[3] }, ico[last..(last + 4)]);
            // Rows are stored bottom up: at side 16 the centre is row 8 from the top and row 7 in
            // the file.
            int centre = (side / 2 * side + side / 2) * 4, row = side - 1 - side / 2;
            int at = offset + 40 + (row * side + side / 2) * 4;
            Assert.Equal(new[] { px[centre + 2], px[centre + 1], px[centre], px[centre + 3] }, ico[at..(at + 4)]);
        }
    }
}
