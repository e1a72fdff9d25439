using System.Buffers.Binary;

namespace Cellbreak.Desktop;

/// <summary>A Windows icon file: one 32-bit picture per size, each an uncompressed bottom-up bitmap with its mask.</summary>
public static class IcoFile
{
    /// <param name="pixels">RGBA pixels, top row first, of the icon at a given side.</param>
    public static byte[] Write(IReadOnlyList<int> sizes, Func<int, byte[]> pixels)
    {
        var images = sizes.Select(s => Bitmap(s, pixels(s))).ToList();
        int offset = 6 + 16 * images.Count;
        var file = new byte[offset + images.Sum(i => i.Length)];
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)images.Count);
        for (int i = 0; i < images.Count; i++)
        {
            var entry = span.Slice(6 + 16 * i, 16);
            int side = sizes[i];
            entry[0] = (byte)(side >= 256 ? 0 : side); // 0 stands for 256
            entry[1] = (byte)(side >= 256 ? 0 : side);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);  // planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)images[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            images[i].CopyTo(file, offset);
            offset += images[i].Length;
        }
        return file;
    }

    private static byte[] Bitmap(int side, byte[] rgba)
    {
        if (rgba.Length != side * side * 4) throw new ArgumentException($"{side}x{side} icon needs {side * side * 4} bytes, not {rgba.Length}");
        int maskRow = (side + 31) / 32 * 4;
        var bmp = new byte[40 + side * side * 4 + maskRow * side];
        var h = bmp.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(h, 40);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], side);
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], side * 2); // the colour rows and the mask rows
        BinaryPrimitives.WriteUInt16LittleEndian(h[12..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[14..], 32);
        BinaryPrimitives.WriteUInt32LittleEndian(h[20..], (uint)(side * side * 4 + maskRow * side));
        int at = 40;
        for (int y = side - 1; y >= 0; y--)
            for (int x = 0; x < side; x++)
            {
                int i = (y * side + x) * 4;
                bmp[at++] = rgba[i + 2];
                bmp[at++] = rgba[i + 1];
                bmp[at++] = rgba[i];
                bmp[at++] = rgba[i + 3];
            }
        // The mask stays clear: the alpha of the colour rows says what shows.
        return bmp;
    }

    /// <summary>Sides of the pictures an icon file holds (for checks).</summary>
    public static int[] Sides(ReadOnlySpan<byte> ico)
    {
        if (ico.Length < 6 || BinaryPrimitives.ReadUInt16LittleEndian(ico[2..]) != 1) return Array.Empty<int>();
        int n = BinaryPrimitives.ReadUInt16LittleEndian(ico[4..]);
        var sides = new int[n];
        for (int i = 0; i < n && 6 + 16 * i + 16 <= ico.Length; i++) sides[i] = ico[6 + 16 * i] == 0 ? 256 : ico[6 + 16 * i];
        return sides;
    }
}
