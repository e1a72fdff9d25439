using System.Buffers.Binary;

namespace Cellbreak.Desktop.Ui;

/// <summary>
/// A look at a font file before the window library is handed it: the library takes a damaged file
/// without a word and draws with its pixel font, so the game says why it falls back.
/// </summary>
public static class FontFile
{
    /// <summary>Largest font file read (the bundled one is well under 1 MB).</summary>
    public const long MaxBytes = 32L << 20;

    /// <summary>What is wrong with the font file, or null when it reads as a TrueType font.</summary>
    public static string? Problem(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return "is missing";
            if (info.Length > MaxBytes) return $"is {info.Length} bytes, more than a font can be";
            return Problem(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "could not be read (" + e.Message + ")";
        }
    }

    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return $"is {data.Length} bytes long, too short for a font";
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version != 0x00010000 && version != 0x74727565) return "is not a TrueType font (its first bytes are wrong)";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables == 0 || tables > 256 || 12 + 16 * tables > data.Length) return $"has a table directory of {tables} tables that does not fit the file";
        bool head = false, cmap = false, hmtx = false, glyf = false, loca = false;
        for (int i = 0; i < tables; i++)
        {
            var entry = data.Slice(12 + 16 * i, 16);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if ((ulong)offset + length > (ulong)data.Length) return $"is cut short: its table {Tag(entry)} lies past the end of the file";
            switch (Tag(entry))
            {
                case "head": head = true; break;
                case "cmap": cmap = true; break;
                case "hmtx": hmtx = true; break;
                case "glyf": glyf = true; break;
                case "loca": loca = true; break;
            }
        }
        if (!(head && cmap && hmtx && glyf && loca)) return "lacks a table every TrueType font has";
        return null;
    }

    private static string Tag(ReadOnlySpan<byte> entry)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++) c[i] = entry[i] is >= 32 and < 127 ? (char)entry[i] : '?';
        return new string(c);
    }
}
