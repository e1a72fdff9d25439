using System.Globalization;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>A level file that could not be read: which file, which line, what is wrong.</summary>
public sealed class LevelFormatException : Exception
{
    public string FileName { get; }
    public int LineNumber { get; }
    public LevelFormatException(string file, int line, string message)
        // The message quotes the file's own text, which may be anything: shown safe and short.
        : base($"{LogText.Clean(file, LogText.QuotedLength)}:{line}: {LogText.Clean(message, 3 * LogText.QuotedLength)}")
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

    /// <summary>Reads a level file; the first thing wrong with it is thrown with its file and line.</summary>
    public static LevelFile Parse(string fileName, string text)
    {
        var scan = LevelText.Scan(text);
        if (scan.Errors.Count > 0) throw new LevelFormatException(fileName, scan.Errors[0].Line, scan.Errors[0].Message);
        return FromScan(fileName, scan, strict: true);
    }

    /// <summary>
    /// The level a scanned file holds, markers indexed, entities with their lines. Strict, it asks for
    /// what the game needs to build the level (three rows, a gate in the bottom row); the editor's
    /// level check reports those in its own words instead.
    /// </summary>
    public static LevelFile FromScan(string fileName, LevelText scan, bool strict)
    {
        var lf = new LevelFile { FileName = fileName, MapLine = scan.MapLine };
        foreach (var (key, value, _) in scan.Headers)
        {
            switch (key)
            {
                case "name": lf.Name = value; break;
                case "teaches": lf.Teaches = value; break;
                case "theme": lf.Theme = value; break;
                case "time": lf.TimeLimit = LevelText.Seconds(value); break;
            }
        }
        lf.Map = scan.Rows.ToArray();
        if (strict && lf.Map.Length < 3) throw new LevelFormatException(fileName, lf.MapLine, "the map needs at least three rows");
        for (int r = 0; r < lf.Map.Length; r++)
            for (int c = 0; c < lf.Map[r].Length; c++)
                if (IsMarker(lf.Map[r][c])) lf.Markers.TryAdd(lf.Map[r][c], (c, r));
        if (strict && lf.Map[^1].IndexOf(Gate) < 0)
            throw new LevelFormatException(fileName, lf.MapLine + lf.Map.Length - 1, "the bottom row needs a gate ('_') into the yard");
        foreach (var (line, words) in scan.Entities)
        {
            var e = new LevelEntity { Kind = words[0], Line = line };
            for (int w = 1; w < words.Length; w++)
            {
                int eq = words[w].IndexOf('=');
                if (eq > 0) e.Settings[words[w][..eq]] = words[w][(eq + 1)..];
                else e.Args.Add(words[w]);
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
