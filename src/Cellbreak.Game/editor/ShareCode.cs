using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Cellbreak.Game;

/// <summary>
/// A level as one line of text to paste anywhere: the whole file compressed, with a check of its
/// content, so a code cut short or changed by hand is refused instead of read as a different level.
/// A code from outside is as untrusted as any file: it unpacks to at most the file limit.
/// </summary>
public static class ShareCode
{
    public const string Prefix = "CELLBREAK1:";
    private const int CheckBytes = 6;
    /// <summary>The longest code read: well past what a level of the file limit packs into.</summary>
    public const int MaxCodeChars = LevelLimits.MaxFileBytes * 2;

    public static string Encode(string levelText)
    {
        var raw = Encoding.UTF8.GetBytes(levelText);
        using var packed = new MemoryStream();
        packed.Write(SHA256.HashData(raw), 0, CheckBytes);
        using (var z = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        return Prefix + Convert.ToBase64String(packed.ToArray()).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>The level text of a code, or why it is not one.</summary>
    public static (string? text, string? error) Decode(string code)
    {
        if (code.Length > MaxCodeChars) return (null, "the text is far too long to be a level code");
        var sb = new StringBuilder(code.Length);
        foreach (char ch in code) if (!char.IsWhiteSpace(ch)) sb.Append(ch);
        var s = sb.ToString();
        if (!s.StartsWith(Prefix, StringComparison.Ordinal)) return (null, $"a level code starts with {Prefix}");
        s = s[Prefix.Length..].Replace('-', '+').Replace('_', '/');
        s = s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=');
        byte[] packed;
        try { packed = Convert.FromBase64String(s); }
        catch (FormatException) { return (null, "the code has letters a level code never holds: is it all there?"); }
        if (packed.Length <= CheckBytes) return (null, "the code is cut short");
        byte[] raw;
        try
        {
            using var z = new DeflateStream(new MemoryStream(packed, CheckBytes, packed.Length - CheckBytes), CompressionMode.Decompress);
            using var outp = new MemoryStream();
            var buf = new byte[16384];
            int n;
            // Unpacked a piece at a time and stopped past the limit: a tiny code cannot blow up into gigabytes.
            while ((n = z.Read(buf, 0, buf.Length)) > 0)
            {
                outp.Write(buf, 0, n);
                if (outp.Length > LevelLimits.MaxFileBytes) return (null, "the level in the code is larger than 1 MB");
            }
            raw = outp.ToArray();
        }
        catch (InvalidDataException) { return (null, "the code is damaged: it does not unpack"); }
        var check = SHA256.HashData(raw);
        for (int i = 0; i < CheckBytes; i++)
            if (check[i] != packed[i]) return (null, "the code is damaged: its check does not match (a letter changed or missing?)");
        if (Array.IndexOf(raw, (byte)0) >= 0) return (null, "the code holds NUL bytes: it is not a level");
        try { return (new UTF8Encoding(false, true).GetString(raw), null); }
        catch (DecoderFallbackException) { return (null, "the code is not a level's text"); }
    }
}
