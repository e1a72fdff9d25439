using System.Globalization;

namespace Cellbreak.Game;

/// <summary>
/// The most a level may hold, for the game's own levels and for any file from outside (a player's
/// level, a share code): a file past these is refused before it can cost memory or time.
/// </summary>
public static class LevelLimits
{
    public const int MaxWidth = 64, MaxHeight = 64, MinSide = 5;
    public const int MaxOfficers = 24, MaxCameras = 16;
    /// <summary>Entity lines read from one file: far more than the officers, cameras, prisoners and lamps a level holds.</summary>
    public const int MaxEntities = 256;
    public const int MaxFileBytes = 1 << 20;
    public const string SizeText = "64 x 64";
}

/// <summary>
/// A level file split into its parts, the one reader of the format: the game builds levels from it
/// (<see cref="LevelFile.Parse"/>) and the Workshop edits it, keeping every line as it was written.
/// It never throws: what is wrong is listed with its line (and tile).
/// </summary>
public sealed class LevelText
{
    /// <summary>The file's lines without their endings; a file ending in a newline has no empty last line here.</summary>
    public List<string> Lines = new();
    public string Newline = "\n";
    /// <summary>The ending after the last line ("" or the newline).</summary>
    public string Trailing = "";
    /// <summary>Lines up to and with "map:" (all of them when there is none).</summary>
    public int HeadCount;
    public bool SawMap, HadEnd;
    /// <summary>The 1-based line of the first map row.</summary>
    public int MapLine;
    /// <summary>Map rows as written (at most the height limit).</summary>
    public List<string> RawRows = new();
    /// <summary>Map rows padded to one width, at most the width limit.</summary>
    public List<string> Rows = new();
    /// <summary>Index of the first line after "end".</summary>
    public int TailStart;
    /// <summary>Lines before this index are read as entities or comments; the ones past the entity limit stay plain lines.</summary>
    public int EntityEnd;
    public List<(string key, string value, int index)> Headers = new();
    public List<(int line, string[] words)> Entities = new();
    public List<LevelProblem> Errors = new();

    public int Width => Rows.Count == 0 ? 0 : Rows[0].Length;

    public static bool IsCommentOrBlank(string line)
    {
        var t = line.Trim();
        return t.Length == 0 || t.StartsWith('#');
    }

    /// <summary>Whole seconds from 30 to 3600, or null.</summary>
    public static int? Seconds(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s is >= 30 and <= 3600 ? s : null;

    private void Error(string message, int line, int col = -1, int row = -1) =>
        Errors.Add(new LevelProblem(LevelCheck.Read, message, col, row, line));

    public static LevelText Scan(string text)
    {
        var t = new LevelText();
        if (text.Length > LevelLimits.MaxFileBytes)
        {
            t.Error($"the file is larger than {LevelLimits.MaxFileBytes / (1 << 20)} MB", 1);
            return t;
        }
        t.Newline = text.Contains("\r\n") ? "\r\n" : "\n";
        var lines = text.Replace("\r\n", "\n").Split('\n').ToList();
        // A file ending in a newline splits into a last empty piece: it is the ending, not a line.
        if (text.EndsWith('\n')) { lines.RemoveAt(lines.Count - 1); t.Trailing = t.Newline; }
        t.Lines = lines;

        int i = 0;
        for (; i < lines.Count; i++)
        {
            var line = lines[i].TrimEnd();
            if (line == "map:") { t.SawMap = true; i++; break; }
            // "##..." is a map row without its "map:" line, not a comment.
            if (line.Length == 0 || line.StartsWith('#') && !line.StartsWith("##")) continue;
            int colon = line.IndexOf(':');
            if (colon <= 0) { t.Error($"expected 'key: value' or 'map:', found '{Clip(line)}'", i + 1); continue; }
            string key = line[..colon].Trim(), value = line[(colon + 1)..].Trim();
            if (key is not ("name" or "teaches" or "theme" or "time"))
                t.Error($"unknown header '{Clip(key)}' (expected name, teaches, theme, time)", i + 1);
            else if (key == "time" && Seconds(value) == null)
                t.Error($"time: {Clip(value)} should be whole seconds from 30 to 3600", i + 1);
            else t.Headers.Add((key, value, i));
        }
        t.HeadCount = i;
        if (!t.SawMap) { t.Error("no 'map:' section", lines.Count); t.TailStart = t.EntityEnd = lines.Count; return t; }
        t.MapLine = i + 1;

        int width = 0;
        bool tooTall = false;
        for (; i < lines.Count; i++)
        {
            if (lines[i].TrimEnd() == "end") { t.HadEnd = true; i++; break; }
            if (t.RawRows.Count == LevelLimits.MaxHeight)
            {
                if (!tooTall) t.Error($"the map is more than {LevelLimits.MaxHeight} rows tall; at most {LevelLimits.SizeText} tiles", i + 1);
                tooTall = true;
                continue;
            }
            t.RawRows.Add(lines[i]);
            width = Math.Max(width, lines[i].TrimEnd('\r').Length);
        }
        t.TailStart = i;
        if (!t.HadEnd) t.Error("the map has no 'end' line", lines.Count);
        if (width > LevelLimits.MaxWidth)
        {
            t.Error($"the map is {width} tiles wide; at most {LevelLimits.SizeText} tiles", t.MapLine);
            width = LevelLimits.MaxWidth;
        }
        var seen = new HashSet<char>();
        for (int r = 0; r < t.RawRows.Count; r++)
        {
            var raw = t.RawRows[r].TrimEnd('\r');
            var row = raw.Length > width ? raw[..width] : raw.PadRight(width);
            for (int c = 0; c < row.Length; c++)
            {
                char ch = row[c];
                if (!LevelFile.IsMarker(ch)) continue;
                if (!IsMarkerChar(ch)) t.Error($"unknown map character '{ch}' at column {c + 1}", t.MapLine + r, c, r);
                else if (!seen.Add(ch)) t.Error($"marker '{ch}' appears twice in the map", t.MapLine + r, c, r);
            }
            t.Rows.Add(row);
        }

        int officers = 0, cameras = 0;
        t.EntityEnd = lines.Count;
        for (int k = i; k < lines.Count; k++)
        {
            if (IsCommentOrBlank(lines[k])) continue;
            if (t.Entities.Count == LevelLimits.MaxEntities)
            {
                t.Error($"more than {LevelLimits.MaxEntities} entity lines; the rest are not read", k + 1);
                t.EntityEnd = k;
                break;
            }
            var words = lines[k].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words[0] is "patrol" or "post" && ++officers == LevelLimits.MaxOfficers + 1)
                t.Error($"more than {LevelLimits.MaxOfficers} officers", k + 1);
            if (words[0] == "camera" && ++cameras == LevelLimits.MaxCameras + 1)
                t.Error($"more than {LevelLimits.MaxCameras} cameras", k + 1);
            t.Entities.Add((k + 1, words));
        }
        return t;
    }

    /// <summary>Letters and digits of the plain alphabet and a few signs: the characters a marker may be.</summary>
    public static bool IsMarkerChar(char ch) => char.IsAsciiLetterOrDigit(ch) || "@$%&*+!?~^".IndexOf(ch) >= 0;

    // A hostile line can be a megabyte long: a message quotes only its start.
    private static string Clip(string s) => s.Length <= 60 ? s : s[..60] + "...";
}
