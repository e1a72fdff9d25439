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

    /// <summary>
    /// One laid-out text: lines of code points with their widths at <see cref="PixelSize"/>. Its arrays are kept and
    /// refilled when the text changes, grown only for a longer text than any before, so a label that changes in play
    /// (the clock, the guide's line, the win panel's times) makes no garbage.
    /// </summary>
    public sealed class Layout
    {
        public string Source = "";
        public float PixelSize;
        public float MaxWidth;
        public float LineHeight;
        public int LineCount { get; internal set; }
        internal int[] Codepoints = new int[32];
        internal int Used;
        internal int[] Starts = new int[4], Lengths = new int[4];
        internal float[] Widths = new float[4];

        public ReadOnlySpan<int> Line(int i) => Codepoints.AsSpan(Starts[i], Lengths[i]);
        public float Width(int i) => Widths[i];

        public float Widest
        {
            get
            {
                float w = 0f;
                for (int i = 0; i < LineCount; i++) w = MathF.Max(w, Widths[i]);
                return w;
            }
        }

        internal void Clear(int length)
        {
            LineCount = 0;
            Used = 0;
            if (Codepoints.Length < length) Codepoints = new int[Math.Max(length, Codepoints.Length * 2)];
        }

        internal void Append(int cp) => Codepoints[Used++] = cp;

        internal void EndLine(int start, int length, float width)
        {
            if (LineCount == Starts.Length)
            {
                Array.Resize(ref Starts, LineCount * 2);
                Array.Resize(ref Lengths, LineCount * 2);
                Array.Resize(ref Widths, LineCount * 2);
            }
            Starts[LineCount] = start;
            Lengths[LineCount] = length;
            Widths[LineCount] = width;
            LineCount++;
        }
    }

    /// <summary>
    /// A component's text as drawn, and as shrunk to fit its box (once for its height, once more for a wide word): those
    /// two are made when a text first needs them, mostly with the scene.
    /// </summary>
    private sealed class Owned
    {
        public readonly Layout Main = new();
        public Layout? Fit, FitWidth;
    }

    private readonly ConditionalWeakTable<object, Owned> perOwner = new();
    private readonly Dictionary<(string, int, int), Layout> byString = new();

    public FontSet(string path, Action<string> log)
    {
        fonts = new Font[Sizes.Length];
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

    /// <summary>Which of a component's layouts: as drawn, or shrunk to fit its box's height, or then its width.</summary>
    public enum Slot { Main, Fit, FitWidth }

    /// <summary>Layout of a component's text, redone only when its string, size or width changes.</summary>
    public Layout LayoutFor(object owner, string text, float pixelSize, float maxWidth, Slot slot = Slot.Main)
    {
        var o = perOwner.GetValue(owner, static _ => new Owned());
        var l = slot == Slot.Main ? o.Main : slot == Slot.Fit ? o.Fit ??= new Layout() : o.FitWidth ??= new Layout();
        if (l.Source != text || l.PixelSize != pixelSize || l.MaxWidth != maxWidth)
            Fill(l, text, pixelSize, maxWidth);
        return l;
    }

    /// <summary>Makes a component's layouts ahead of its first text.</summary>
    public void Reserve(object owner) => perOwner.GetValue(owner, static _ => new Owned());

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
        // Every line is a stretch of the text's own code points, so the text's length is room enough.
        l.Clear(text.Length);
        if (FillOneLine(l, text, pixelSize, maxWidth)) return;
        l.Clear(text.Length);
        // Paragraphs at line breaks (carriage returns dropped), words at single spaces, each word after the first of a
        // line with the space before it; a word that would pass the width starts the next line.
        int i = 0;
        while (true)
        {
            int lineStart = l.Used;
            float lineWidth = 0f;
            bool paragraphEnds = false;
            while (!paragraphEnds)
            {
                bool lineEmpty = l.Used == lineStart;
                int chunkStart = l.Used;
                if (!lineEmpty) l.Append(' ');
                int wordStart = l.Used;
                while (i < text.Length && text[i] != ' ' && text[i] != '\n')
                {
                    char c = text[i++];
                    if (c == '\r') continue;
                    if (char.IsHighSurrogate(c) && i < text.Length && text[i] != ' ' && text[i] != '\n' && NextIsLow(text, i))
                    {
                        int low = SkipReturns(text, i);
                        l.Append(char.ConvertToUtf32(c, text[low]));
                        i = low + 1;
                    }
                    else l.Append(c);
                }
                if (i >= text.Length || text[i] == '\n') paragraphEnds = true;
                i++;
                float w = Measure(l.Codepoints.AsSpan(chunkStart, l.Used - chunkStart), pixelSize);
                if (!lineEmpty && maxWidth > 0 && lineWidth + w > maxWidth)
                {
                    l.EndLine(lineStart, chunkStart - lineStart, lineWidth);
                    lineStart = wordStart;
                    w = Measure(l.Codepoints.AsSpan(wordStart, l.Used - wordStart), pixelSize);
                    lineWidth = 0f;
                }
                lineWidth += w;
            }
            l.EndLine(lineStart, l.Used - lineStart, Measure(l.Codepoints.AsSpan(lineStart, l.Used - lineStart), pixelSize));
            if (i > text.Length) break;
        }
    }

    // A pair split by carriage returns joins as the text would once they are dropped.
    private static int SkipReturns(string text, int i)
    {
        while (i < text.Length && text[i] == '\r') i++;
        return i;
    }

    private static bool NextIsLow(string text, int i)
    {
        int k = SkipReturns(text, i);
        return k < text.Length && char.IsLowSurrogate(text[k]);
    }

    /// <summary>A text on one line that fits (the clock, counters: labels that change while playing) is its characters as they stand.</summary>
    private bool FillOneLine(Layout l, string text, float pixelSize, float maxWidth)
    {
        foreach (char c in text)
            if (c == '\n' || c == '\r' || char.IsSurrogate(c)) return false;
        for (int i = 0; i < text.Length; i++) l.Append(text[i]);
        float w = Measure(l.Codepoints.AsSpan(0, text.Length), pixelSize);
        if (maxWidth > 0 && w > maxWidth && text.Contains(' ')) return false;
        l.EndLine(0, text.Length, w);
        return true;
    }

    /// <summary>Width of code points at a pixel size, from the glyph advances.</summary>
    public float Measure(ReadOnlySpan<int> cps, float pixelSize)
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

    public void DrawLine(ReadOnlySpan<int> cps, Vector2 pos, float pixelSize, RColor color)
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
