using System.Text;

namespace Cellbreak.Platform;

/// <summary>Text from outside (a file, a server) made safe for one log line: control characters shown, length cut.</summary>
public static class LogText
{
    /// <summary>How much of a quoted value from a file goes into a message.</summary>
    public const int QuotedLength = 80;

    /// <summary>
    /// Control characters, lone surrogates and other invisible code points written as \xNN or \uNNNN, so a
    /// damaged file cannot forge log lines or leave terminal codes; then cut to <paramref name="max"/> characters.
    /// </summary>
    public static string Clean(string? text, int max, bool keepNewlines = false)
    {
        text ??= "";
        int i = 0;
        while (i < text.Length && i < max && IsPlain(text, i, keepNewlines)) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(Math.Min(text.Length, max) + 32);
        sb.Append(text, 0, i);
        for (; i < text.Length && sb.Length < max; i++)
        {
            char c = text[i];
            if (IsPlain(text, i, keepNewlines)) { sb.Append(c); continue; }
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            if (c < 0x100) sb.Append("\\x").Append(((int)c).ToString("X2"));
            else sb.Append("\\u").Append(((int)c).ToString("X4"));
        }
        if (i < text.Length) sb.Append($"... ({text.Length - i} more characters)");
        return sb.ToString();
    }

    /// <summary>A value from a file for a message: cleaned and cut to a short quote.</summary>
    public static string Quote(string? text) => Clean(text, QuotedLength);

    private static bool IsPlain(string s, int i, bool keepNewlines)
    {
        char c = s[i];
        if (c >= 0x20 && c < 0x7f) return true;
        if (c == '\n') return keepNewlines;
        if (c < 0x20 || (c >= 0x7f && c < 0xa0)) return false;
        if (char.IsSurrogate(c)) return false;
        // Bidirectional overrides and other format characters can make a line read as something else.
        var cat = char.GetUnicodeCategory(c);
        return cat is not (System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.OtherNotAssigned
            or System.Globalization.UnicodeCategory.PrivateUse);
    }
}
