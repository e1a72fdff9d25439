namespace Cellbreak.Platform;

/// <summary>
/// Widths of text in the bundled font, for layout without a window: the glyph advances of printable
/// ASCII per pixel of font size (the window loads the font so that its ascent to descent is the size),
/// and the letter spacing the window draws with.
/// </summary>
public static class TextMetrics
{
    private static readonly float[] Advance =
    {
        0.263f, 0.258f, 0.245f, 0.643f, 0.570f, 0.770f, 0.656f, 0.140f, 0.245f, 0.245f, 0.342f, 0.491f, 0.220f, 0.351f, 0.213f, 0.421f,
        0.518f, 0.352f, 0.527f, 0.537f, 0.586f, 0.564f, 0.521f, 0.491f, 0.521f, 0.521f, 0.175f, 0.175f, 0.491f, 0.456f, 0.491f, 0.491f,
        0.981f, 0.630f, 0.648f, 0.697f, 0.702f, 0.628f, 0.561f, 0.697f, 0.781f, 0.273f, 0.561f, 0.598f, 0.576f, 0.881f, 0.744f, 0.826f,
        0.559f, 0.826f, 0.567f, 0.617f, 0.593f, 0.758f, 0.661f, 0.841f, 0.642f, 0.601f, 0.665f, 0.288f, 0.421f, 0.288f, 0.421f, 0.421f,
        0.245f, 0.605f, 0.630f, 0.539f, 0.630f, 0.557f, 0.329f, 0.605f, 0.613f, 0.271f, 0.257f, 0.510f, 0.269f, 0.841f, 0.612f, 0.605f,
        0.630f, 0.630f, 0.436f, 0.487f, 0.360f, 0.612f, 0.491f, 0.653f, 0.500f, 0.483f, 0.484f, 0.351f, 0.351f, 0.351f, 0.421f,
    };

    /// <summary>Advance of a character outside the table: about a wide letter's.</summary>
    private const float Other = 0.65f;

    /// <summary>Space the window adds between letters, per pixel of font size.</summary>
    public const float LetterSpacing = 0.02f;

    /// <summary>Width of one line of text at a font size, in the same units as the size.</summary>
    public static float Width(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        float w = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int c = text[i];
            w += c >= 32 && c < 32 + Advance.Length ? Advance[c - 32] : Other;
        }
        return (w + LetterSpacing * (text.Length - 1)) * fontSize;
    }

    /// <summary>
    /// Lines of a text wrapped at spaces to a width, as the window lays it out: a word is never split,
    /// so a word wider than the box stays one line wider than the box.
    /// </summary>
    public static List<string> Wrap(string text, float fontSize, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            string current = "";
            foreach (var word in para.Split(' '))
            {
                string tried = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && maxWidth > 0 && Width(tried, fontSize) > maxWidth)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = tried;
            }
            lines.Add(current);
        }
        return lines;
    }
}
