/*
 * Reads the text of a level into a tile map, a table of markers and a list of entity lines. Parse
 * goes through the text once, in fixed order: headers up to "map:", rows up to "end", then
 * entities. It stops at the first error with a LevelFormatException that names the line. Entity
 * kinds and settings are stored as text without being judged; callers read them afterwards through
 * Float, Floats, Setting, Marker and RequireArgs, which throw the same exception with the entity's
 * line.
 */
using System.Globalization;

namespace Cellbreak.Game;

/// <summary>A level file that could not be read: which file, which line, what is wrong.</summary>
public sealed class LevelFormatException : Exception
{
    public string FileName { get; }
    public int LineNumber { get; }
    /// <summary>
    /// The message starts with file and line, and both are kept as properties too, so LevelCheck
    /// can cut that prefix off again.
    /// </summary>
    public LevelFormatException(string file, int line, string message)
        : base($"{file}:{line}: {message}")
    {
        FileName = file;
        LineNumber = line;
    }
}

/// <summary>One entity line of a level file: a kind, positional words and key=value settings.</summary>
public sealed class LevelEntity
{
    public string Kind = "";
    public List<string> Args = new();
    /// <summary>
    /// Keys are case-sensitive, and when a line repeats a key the last value wins.
    /// </summary>
    public Dictionary<string, string> Settings = new(StringComparer.Ordinal);
    public int Line;
}

/// <summary>A parsed level: the tile map and the entities placed on its markers.</summary>
public sealed class LevelFile
{
    public const char Wall = '#', Bars = '=', Door = 'D', Floor = '.', Gate = '_', Empty = ' ', Window = 'w', Crate = 'x', Table = 't';
    public string FileName = "";
    public string Name = "";
    public string Teaches = "";
    public string Theme = "block";
    /// <summary>The clock of a player's level in seconds ('time:'); shipped levels take theirs from the level table.</summary>
    public int? TimeLimit;
    /// <summary>
    /// Indexed as Map[row][col], row 0 at the top. Parse pads the rows to one width, which Width
    /// relies on by measuring only the first.
    /// </summary>
    public string[] Map = Array.Empty<string>();
    /// <summary>
    /// The file line of row 0, counted from 1, so row r stands on line MapLine + r.
    /// </summary>
    public int MapLine;
    public int Width => Map.Length == 0 ? 0 : Map[0].Length;
    public int Height => Map.Length;
    public Dictionary<char, (int col, int row)> Markers = new();
    public List<LevelEntity> Entities = new();

    /// <summary>
    /// Every character that is not a tile counts as a marker here; Parse then rejects those outside
    /// its allowed set. The tile letters D, w, x and t can therefore not name a marker.
    /// </summary>
    public static bool IsMarker(char c) => !(c == Wall || c == Bars || c == Door || c == Floor || c == Gate || c == Empty || c == Window || c == Crate || c == Table);

    public static bool IsSolid(char c) => c == Wall || c == Bars || c == Window || c == Crate || c == Table;

    public static LevelFile Parse(string fileName, string text)
    {
        var lf = new LevelFile { FileName = fileName };
        var lines = text.Replace("\r\n", "\n").Split('\n');
        int i = 0;
        bool sawMap = false;
        var map = new List<string>();
        for (; i < lines.Length; i++)
        {
            string raw = lines[i];
            string line = raw.TrimEnd();
            int lineNo = i + 1;
            if (!sawMap)
            {
                // One '#' starts a comment, but "##" does not: a wall row placed before "map:"
                // fails as a bad header instead of being skipped silently.
                if (line.Length == 0 || line.StartsWith('#') && !line.StartsWith("##")) continue;
                if (line == "map:")
                {
                    sawMap = true;
                    lf.MapLine = lineNo + 1;
                    continue;
                }
                int colon = line.IndexOf(':');
                // Catches both a missing colon (-1) and an empty key (0).
                if (colon <= 0) throw new LevelFormatException(fileName, lineNo, $"expected 'key: value' or 'map:', found '{line}'");
                string key = line[..colon].Trim();
                string value = line[(colon + 1)..].Trim();
                switch (key)
                {
                    case "name": lf.Name = value; break;
                    case "teaches": lf.Teaches = value; break;
                    case "theme": lf.Theme = value; break;
                    case "time":
                        // NumberStyles.None takes digits only, so "90" passes while "+90", "1.5"
                        // and "1:30" are refused.
                        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) || seconds < 30 || seconds > 3600)
                            throw new LevelFormatException(fileName, lineNo, $"time: {value} should be whole seconds from 30 to 3600");
                        lf.TimeLimit = seconds;
                        break;
                    default: throw new LevelFormatException(fileName, lineNo, $"unknown header '{key}' (expected name, teaches, theme, time)");
                }
                continue;
            }
            // The index moves past "end" because the entity loop carries on from it. Until "end"
            // is met, lines are taken as map rows, blank ones included.
            if (line == "end") { i++; break; }
            map.Add(raw.TrimEnd('\r'));
        }
        if (!sawMap) throw new LevelFormatException(fileName, lines.Length, "no 'map:' section");
        if (map.Count < 3) throw new LevelFormatException(fileName, lf.MapLine, "the map needs at least three rows");
        int width = map.Max(r => r.Length);
        if (width > 22) throw new LevelFormatException(fileName, lf.MapLine, $"the map is {width} tiles wide; at most 22 fit beside the yard");
        // Short rows are filled with spaces, which are open ground and not wall, so a row cut
        // short can leave a hole in the outer wall for LevelCheck to find.
        lf.Map = map.Select(r => r.PadRight(width)).ToArray();
        for (int r = 0; r < lf.Map.Length; r++)
        {
            for (int c = 0; c < width; c++)
            {
                char ch = lf.Map[r][c];
                if (!IsMarker(ch)) continue;
                if (!char.IsLetterOrDigit(ch) && "@$%&*+!?~^".IndexOf(ch) < 0)
                    throw new LevelFormatException(fileName, lf.MapLine + r, $"unknown map character '{ch}' at column {c + 1}");
                // A marker must name a single tile, since entities refer to it by its character
                // alone.
                if (lf.Markers.ContainsKey(ch))
                    throw new LevelFormatException(fileName, lf.MapLine + r, $"marker '{ch}' appears twice in the map");
                lf.Markers[ch] = (c, r);
            }
        }
        // The last row before "end" counts as the bottom, so a blank line left there fails for
        // want of a gate.
        var bottom = lf.Map[^1];
        if (bottom.IndexOf(Gate) < 0)
            throw new LevelFormatException(fileName, lf.MapLine + lf.Map.Length - 1, "the bottom row needs a gate ('_') into the yard");

        for (; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            int lineNo = i + 1;
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var e = new LevelEntity { Kind = words[0], Line = lineNo };
            foreach (var w in words.Skip(1))
            {
                int eq = w.IndexOf('=');
                // The first '=' splits key from value, and later ones stay in the value. A word
                // that begins with '=' has no key and becomes a positional word.
                if (eq > 0) e.Settings[w[..eq]] = w[(eq + 1)..];
                else e.Args.Add(w);
            }
            lf.Entities.Add(e);
        }
        return lf;
    }

    // ---- helpers for readers of entities, with errors that name the line ----

    public (int col, int row) Marker(LevelEntity e, string token)
    {
        if (token.Length != 1 || !Markers.TryGetValue(token[0], out var at))
            throw new LevelFormatException(FileName, e.Line, $"'{token}' is not a marker of the map");
        return at;
    }

    /// <summary>Largest size of any number in a level: far beyond every map, angle and time a level needs.</summary>
    public const float NumberLimit = 10000f;

    /// <summary>
    /// The fallback is returned as it is, without a range check; only a value written in the file
    /// is tested.
    /// </summary>
    public float Float(LevelEntity e, string key, float fallback, float min = -NumberLimit, float max = NumberLimit)
    {
        if (!e.Settings.TryGetValue(key, out var s)) return fallback;
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            throw new LevelFormatException(FileName, e.Line, $"{key}={s} is not a number");
        return InRange(e, key, s, v, min, max);
    }

    // Infinity, NaN and huge values parse as floats but break every step that uses them.
    private float InRange(LevelEntity e, string key, string text, float v, float min, float max)
    {
        // This must come before the range test: comparisons with NaN are false, so NaN would slip
        // through it.
        if (!float.IsFinite(v)) throw new LevelFormatException(FileName, e.Line, $"{key}: '{text}' is not a finite number");
        if (v < min || v > max) throw new LevelFormatException(FileName, e.Line, $"{key}: {text} is out of range ({min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)})");
        return v;
    }

    public List<float> Floats(LevelEntity e, string key, int minCount, float min = -NumberLimit, float max = NumberLimit)
    {
        var result = new List<float>();
        if (e.Settings.TryGetValue(key, out var s))
        {
            foreach (var part in s.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                if (!float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                    throw new LevelFormatException(FileName, e.Line, $"{key}: '{part}' is not a number");
                result.Add(InRange(e, key, part, v, min, max));
            }
        }
        // A missing key counts as an empty list, so it throws only if minCount is above zero.
        // Empty parts are dropped: "0,,90" gives two values.
        if (result.Count < minCount)
            throw new LevelFormatException(FileName, e.Line, $"{e.Kind} needs {key}= with at least {minCount} value(s)");
        return result;
    }

    public string Setting(LevelEntity e, string key, string fallback) => e.Settings.TryGetValue(key, out var s) ? s : fallback;

    public void RequireArgs(LevelEntity e, int count, string usage)
    {
        if (e.Args.Count < count) throw new LevelFormatException(FileName, e.Line, $"{e.Kind} needs {usage}");
    }
}
