using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Cellbreak.Desktop.Ui;

/// <summary>
/// The bundled font at a few pixel sizes, and laid-out text cached by string and size so that
/// unchanged labels cost no string work per frame.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    private static readonly int[] Sizes = { 18, 28, 42, 64, 96, 140 };
    private readonly Font[] fonts;
    private bool bundled;

    /// <summary>One laid-out text: lines of code points with their widths at <see cref="PixelSize"/>.</summary>
    public sealed class Layout
    {
        public string Source = "";
        public float PixelSize;
        public float MaxWidth;
        public int[][] Lines = Array.Empty<int[]>();
        public float[] Widths = Array.Empty<float>();
        public float LineHeight;
    }

    private readonly ConditionalWeakTable<object, Layout> perOwner = new();
    // Code-point arrays of one-line texts by length, handed back when a label changes: a label that
    // changes in play (the guide's line, a counter) swaps arrays instead of making new ones.
    private const int PooledLength = 64, PooledPerLength = 2;
    private readonly Stack<int[]>[] lines = new Stack<int[]>[PooledLength + 1];
    private readonly Dictionary<(string, int, int), Layout> byString = new();

    public FontSet(string path, Action<string> log)
    {
        fonts = new Font[Sizes.Length];
        for (int n = 1; n <= PooledLength; n++)
        {
            lines[n] = new Stack<int[]>(PooledPerLength * 2);
            for (int k = 0; k < PooledPerLength; k++) lines[n].Push(new int[n]);
        }
        var problem = FontFile.Problem(path);
        bundled = problem == null;
        if (!bundled) log($"Font file {Path.GetFileName(path)} {problem}; using the built-in pixel font.");
        // Latin-1 plus a few symbols the menus use.
        var cps = new List<int>();
        for (int c = 32; c < 256; c++) cps.Add(c);
        cps.AddRange(new[] { 0x2022, 0x2026, 0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2713 });
        var arr = cps.ToArray();
        // The loader warns about every glyph taller than the nominal size; that is normal for this font.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (!bundled) { fonts[i] = Raylib.GetFontDefault(); continue; }
            var name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
            fixed (int* p = arr)
            fixed (byte* n = name)
            {
                fonts[i] = Raylib.LoadFontEx((sbyte*)n, Sizes[i], p, arr.Length);
            }
            if (fonts[i].Texture.Id == Raylib.GetFontDefault().Texture.Id)
            {
                // The library fell back by itself: a damage the look beforehand did not see.
                log($"Font file {Path.GetFileName(path)} could not be loaded by the window library; using the built-in pixel font.");
                for (int k = 0; k < i; k++) Raylib.UnloadFont(fonts[k]);
                for (int k = 0; k < fonts.Length; k++) fonts[k] = Raylib.GetFontDefault();
                bundled = false;
                break;
            }
            Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    public Font Pick(float pixelSize)
    {
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelSize * 0.95f) return fonts[i];
        return fonts[^1];
    }

    public static float Spacing(float pixelSize) => pixelSize * 0.02f;

    /// <summary>Layout of a component's text, redone only when its string, size or width changes.</summary>
    public Layout LayoutFor(object owner, string text, float pixelSize, float maxWidth)
    {
        var l = perOwner.GetValue(owner, static _ => new Layout());
        if (l.Source != text || l.PixelSize != pixelSize || l.MaxWidth != maxWidth)
            Fill(l, text, pixelSize, maxWidth);
        return l;
    }

    /// <summary>Layout of a one-off string (immediate-mode labels), cached by value.</summary>
    public Layout LayoutFor(string text, float pixelSize, float maxWidth)
    {
        var key = (text, (int)(pixelSize * 4), (int)maxWidth);
        if (byString.TryGetValue(key, out var l)) return l;
        if (byString.Count > 2048) byString.Clear();
        l = new Layout();
        Fill(l, text, pixelSize, maxWidth);
        byString[key] = l;
        return l;
    }

    private void Fill(Layout l, string text, float pixelSize, float maxWidth)
    {
        l.Source = text;
        l.PixelSize = pixelSize;
        l.MaxWidth = maxWidth;
        l.LineHeight = pixelSize * 1.12f;
        if (FillOneLine(l, text, pixelSize, maxWidth)) return;
        var lines = new List<int[]>();
        var widths = new List<float>();
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            var words = para.Split(' ');
            var current = new List<int>();
            float curW = 0;
            foreach (var word in words)
            {
                var cps = ToCodepoints(current.Count == 0 ? word : " " + word);
                float w = Measure(cps, pixelSize);
                if (current.Count > 0 && maxWidth > 0 && curW + w > maxWidth)
                {
                    lines.Add(current.ToArray());
                    widths.Add(curW);
                    current.Clear();
                    cps = ToCodepoints(word);
                    w = Measure(cps, pixelSize);
                    curW = 0;
                }
                current.AddRange(cps);
                curW += w;
            }
            lines.Add(current.ToArray());
            widths.Add(Measure(current.ToArray(), pixelSize));
        }
        l.Lines = lines.ToArray();
        l.Widths = widths.ToArray();
    }

    /// <summary>
    /// A text on one line that fits (the clock, counters: labels that change while playing) is laid out into the
    /// arrays it already has when its length is unchanged, so a ticking clock makes no garbage.
    /// </summary>
    private bool FillOneLine(Layout l, string text, float pixelSize, float maxWidth)
    {
        foreach (char c in text)
            if (c == '\n' || c == '\r' || char.IsSurrogate(c)) return false;
        var line = l.Lines.Length == 1 && l.Lines[0].Length == text.Length ? l.Lines[0] : TakeLine(text.Length);
        for (int i = 0; i < text.Length; i++) line[i] = text[i];
        float w = Measure(line, pixelSize);
        if (maxWidth > 0 && w > maxWidth && text.Contains(' ')) { GiveLine(line); return false; }
        if (l.Lines.Length != 1) { l.Lines = new int[1][]; l.Widths = new float[1]; }
        else if (l.Lines[0] != line) GiveLine(l.Lines[0]);
        l.Lines[0] = line;
        l.Widths[0] = w;
        return true;
    }

    private int[] TakeLine(int length) =>
        length > 0 && length <= PooledLength && lines[length].Count > 0 ? lines[length].Pop() : new int[length];

    /// <summary>A line array its layout has just let go of goes back to the pool.</summary>
    private void GiveLine(int[] line)
    {
        if (line.Length == 0 || line.Length > PooledLength) return;
        if (lines[line.Length].Count < PooledPerLength * 2) lines[line.Length].Push(line);
    }

    private static int[] ToCodepoints(string s)
    {
        var list = new List<int>(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length) { list.Add(char.ConvertToUtf32(s[i], s[i + 1])); i++; }
            else list.Add(s[i]);
        }
        return list.ToArray();
    }

    /// <summary>Width of code points at a pixel size, from the glyph advances.</summary>
    public float Measure(int[] cps, float pixelSize)
    {
        if (cps.Length == 0) return 0;
        var font = Pick(pixelSize);
        float scale = pixelSize / font.BaseSize;
        float w = 0;
        for (int i = 0; i < cps.Length; i++)
        {
            int g = Raylib.GetGlyphIndex(font, cps[i]);
            var info = font.Glyphs[g];
            float adv = info.AdvanceX != 0 ? info.AdvanceX : font.Recs[g].Width;
            w += adv * scale + Spacing(pixelSize);
        }
        return w - Spacing(pixelSize);
    }

    public void DrawLine(int[] cps, Vector2 pos, float pixelSize, RColor color)
    {
        if (cps.Length == 0) return;
        fixed (int* p = cps)
        {
            Raylib.DrawTextCodepoints(Pick(pixelSize), p, cps.Length, pos, pixelSize, Spacing(pixelSize), color);
        }
    }

    public void Dispose()
    {
        if (!bundled) return;
        foreach (var f in fonts) Raylib.UnloadFont(f);
    }
}
