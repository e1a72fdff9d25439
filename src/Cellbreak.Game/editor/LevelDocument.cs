using System.Globalization;
using System.Text;

namespace Cellbreak.Game;

/// <summary>An entity line of a level being edited: kept as written until something about it changes.</summary>
public sealed class EditEntity
{
    public string Kind = "";
    public List<string> Args = new();
    /// <summary>Settings in the order they were written, so a rewritten line reads like the old one.</summary>
    public List<KeyValuePair<string, string>> Settings = new();
    /// <summary>The line as it was read; null once edited.</summary>
    public string? Raw;

    public string? Get(string key)
    {
        foreach (var kv in Settings) if (kv.Key == key) return kv.Value;
        return null;
    }

    public void Set(string key, string? value)
    {
        Raw = null;
        int i = Settings.FindIndex(kv => kv.Key == key);
        if (value == null) { if (i >= 0) Settings.RemoveAt(i); return; }
        if (i >= 0) Settings[i] = new(key, value);
        else Settings.Add(new(key, value));
    }

    /// <summary>The comma-separated markers of the first word (waypoints, power-up spots).</summary>
    public List<string> List() => Args.Count == 0 ? new() : Args[0].Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();

    public void SetList(IEnumerable<string> items)
    {
        Raw = null;
        var joined = string.Join(",", items);
        if (Args.Count == 0) Args.Add(joined); else Args[0] = joined;
    }

    public string Text => Raw ?? string.Join(" ", new[] { Kind }.Concat(Args).Concat(Settings.Select(kv => kv.Key + "=" + kv.Value)));

    /// <summary>An entity line as the level reader split it into words.</summary>
    public static EditEntity FromWords(string raw, string[] words)
    {
        var e = new EditEntity { Kind = words[0], Raw = raw };
        for (int i = 1; i < words.Length; i++)
        {
            int eq = words[i].IndexOf('=');
            if (eq > 0) e.Settings.Add(new(words[i][..eq], words[i][(eq + 1)..]));
            else e.Args.Add(words[i]);
        }
        return e;
    }
}

/// <summary>
/// A level file open in the editor: the map as a grid of tiles, the entities placed on its markers and
/// the header, every edit undoable. What was not touched is written back exactly as it was read, so a
/// level saved without changes is the same file, byte for byte.
/// </summary>
public sealed class LevelDocument
{
    public const int MaxWidth = LevelLimits.MaxWidth, MaxHeight = LevelLimits.MaxHeight, MinSide = LevelLimits.MinSide;
    public static readonly string[] Themes = { "block", "canteen", "laundry", "yard", "tower" };
    /// <summary>Characters a marker may be, in the order new markers are handed out per kind.</summary>
    private const string Lower = "abcdefghijklmnopqrstuvwxyz", Digits = "1234567890", Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ", Signs = "@$%&*+!?~^";

    public string FileName { get; private set; } = "";
    private readonly List<string> head = new();
    private readonly List<string> rawRows = new();
    private List<char[]> rows = new();
    /// <summary>After the map: comments and blanks as strings, entities as objects.</summary>
    private readonly List<object> tail = new();
    private string newline = "\n";
    private bool hadEnd = true;
    private string trailing = "";
    /// <summary>Problems met while reading: the file's own errors, with their lines.</summary>
    public List<LevelProblem> ReadErrors { get; } = new();

    private readonly List<string> undo = new(), redo = new();
    private string? strokeStart;
    public int Version { get; private set; }

    public int Width => rows.Count == 0 ? 0 : rows[0].Length;
    public int Height => rows.Count;
    public char this[int col, int row] => row < 0 || row >= Height || col < 0 || col >= Width ? LevelFile.Wall : rows[row][col];
    public IEnumerable<EditEntity> Entities => tail.OfType<EditEntity>();
    public bool CanUndo => undo.Count > 0;
    public bool CanRedo => redo.Count > 0;

    // ------------------------------------------------------------------ reading and writing

    public static LevelDocument Load(string fileName, string text)
    {
        var d = new LevelDocument { FileName = fileName };
        d.Read(text);
        return d;
    }

    /// <summary>A fresh level: a walled room with a gate in the middle of the south wall.</summary>
    public static LevelDocument New(string name, int width = 14, int height = 12)
    {
        var sb = new StringBuilder();
        sb.Append("name: ").Append(name).Append('\n').Append("theme: block\nmap:\n");
        for (int r = 0; r < height; r++)
        {
            for (int c = 0; c < width; c++)
            {
                bool edge = r == 0 || c == 0 || c == width - 1 || r == height - 1;
                bool gate = r == height - 1 && (c == width / 2 - 1 || c == width / 2);
                sb.Append(gate ? LevelFile.Gate : edge ? LevelFile.Wall : LevelFile.Floor);
            }
            sb.Append('\n');
        }
        sb.Append("end\n");
        return Load(name + ".txt", sb.ToString());
    }

    private void Read(string text)
    {
        var scan = LevelText.Scan(text);
        head.Clear(); rawRows.Clear(); rows = new(); tail.Clear(); ReadErrors.Clear();
        ReadErrors.AddRange(scan.Errors);
        newline = scan.Newline;
        trailing = scan.Trailing;
        hadEnd = scan.HadEnd;
        head.AddRange(scan.Lines.Take(scan.HeadCount));
        rawRows.AddRange(scan.RawRows);
        foreach (var r in scan.Rows) rows.Add(r.ToCharArray());
        int next = 0;
        for (int i = scan.TailStart; i < scan.Lines.Count; i++)
        {
            var line = scan.Lines[i];
            if (i < scan.EntityEnd && next < scan.Entities.Count && scan.Entities[next].line == i + 1)
                tail.Add(EditEntity.FromWords(line, scan.Entities[next++].words));
            else tail.Add(line);
        }
    }

    public static bool IsMarkerChar(char ch) => LevelText.IsMarkerChar(ch);

    private static string Fit(string row, int width) => row.Length > width ? row[..width] : row.PadRight(width);

    /// <summary>The file text: untouched lines exactly as read.</summary>
    public string Save()
    {
        var sb = new StringBuilder();
        var lines = new List<string>(head);
        for (int r = 0; r < rows.Count; r++)
        {
            string now = new(rows[r]);
            // An untouched row is written as read, even one past the width limit the editor shows cut.
            lines.Add(r < rawRows.Count && Fit(rawRows[r].TrimEnd('\r'), Width) == now ? rawRows[r] : now);
        }
        if (hadEnd) lines.Add("end");
        foreach (var t in tail) lines.Add(t is EditEntity e ? e.Text : (string)t);
        for (int k = 0; k < lines.Count; k++)
        {
            if (k > 0) sb.Append(newline);
            sb.Append(lines[k]);
        }
        sb.Append(trailing);
        return sb.ToString();
    }

    /// <summary>
    /// The level as the game reads it, through the game's own reader, without throwing, for the level
    /// check: entity lines carry the line numbers they have in the saved file.
    /// </summary>
    public LevelFile ToLevelFile() => LevelFile.FromScan(FileName, LevelText.Scan(Save()), strict: false);

    /// <summary>Read errors and every rule of the level check, for the problem list.</summary>
    public List<LevelProblem> Problems(int? tablePrisoners = null)
    {
        var list = new List<LevelProblem>(ReadErrors);
        list.AddRange(LevelCheck.Check(ToLevelFile(), tablePrisoners));
        return list;
    }

    public string? Header(string key)
    {
        foreach (var l in head)
        {
            int colon = l.IndexOf(':');
            if (colon > 0 && !l.StartsWith('#') && l[..colon].Trim() == key) return l[(colon + 1)..].Trim();
        }
        return null;
    }

    /// <summary>The clock of a player's level in seconds (a 'time:' header), or the default.</summary>
    public int TimeLimit => int.TryParse(Header("time"), NumberStyles.None, CultureInfo.InvariantCulture, out var t) && t is >= 30 and <= 3600 ? t : 300;

    // ------------------------------------------------------------------ undo

    private void Snapshot()
    {
        undo.Add(Save());
        TrimUndo();
        redo.Clear();
    }

    /// <summary>Characters the undo history may hold: a few hundred steps of a big level, never gigabytes.</summary>
    public const long UndoChars = 16L << 20;

    private void TrimUndo()
    {
        long total = 0;
        foreach (var u in undo) total += u.Length;
        while (undo.Count > 1 && (undo.Count > 500 || total > UndoChars)) { total -= undo[0].Length; undo.RemoveAt(0); }
    }

    /// <summary>One undoable step: remember the level, change it.</summary>
    private void Edit(Action change)
    {
        if (strokeStart == null) Snapshot();
        var officersBefore = OfficerNames().ToList();
        change();
        CallOfficers(officersBefore);
        // An edited level is written whole, even if it was read without its end line.
        hadEnd = true;
        Version++;
    }

    /// <summary>Edits until <see cref="EndStroke"/> undo as one (a drag of the brush).</summary>
    public void BeginStroke()
    {
        strokeStart ??= Save();
        strokeDepth++;
    }

    /// <summary>Strokes inside a stroke (a fill inside a move) undo with the outer one.</summary>
    private int strokeDepth;

    public void EndStroke()
    {
        if (strokeStart == null) return;
        if (strokeDepth > 1) { strokeDepth--; return; }
        strokeDepth = 0;
        var before = strokeStart;
        strokeStart = null;
        if (before == Save()) return;
        undo.Add(before);
        TrimUndo();
        redo.Clear();
    }

    /// <summary>Starts the undo history afresh (a level just opened).</summary>
    public void ForgetHistory()
    {
        undo.Clear();
        redo.Clear();
        strokeStart = null;
        strokeDepth = 0;
    }

    public bool Undo()
    {
        strokeDepth = Math.Min(strokeDepth, 1);
        EndStroke();
        if (undo.Count == 0) return false;
        redo.Add(Save());
        Restore(undo[^1]);
        undo.RemoveAt(undo.Count - 1);
        return true;
    }

    public bool Redo()
    {
        if (redo.Count == 0) return false;
        undo.Add(Save());
        Restore(redo[^1]);
        redo.RemoveAt(redo.Count - 1);
        return true;
    }

    private void Restore(string text)
    {
        Read(text);
        Version++;
    }

    // ------------------------------------------------------------------ edits

    public bool InMap(int col, int row) => row >= 0 && row < Height && col >= 0 && col < Width;

    public void SetHeader(string key, string value)
    {
        if (Header(key) == value) return;
        Edit(() =>
        {
            for (int i = 0; i < head.Count; i++)
            {
                int colon = head[i].IndexOf(':');
                if (colon > 0 && !head[i].StartsWith('#') && head[i][..colon].Trim() == key) { head[i] = key + ": " + value; return; }
            }
            int map = head.FindIndex(l => l.TrimEnd() == "map:");
            head.Insert(map < 0 ? head.Count : map, key + ": " + value);
            if (map < 0) head.Add("map:");
        });
    }

    public void SetTheme(string theme) => SetHeader("theme", theme);

    /// <summary>Paints a tile. Painting over a marker takes away what stood on it.</summary>
    public void Paint(int col, int row, char tile)
    {
        if (!InMap(col, row) || rows[row][col] == tile || LevelFile.IsMarker(tile)) return;
        Edit(() =>
        {
            char was = rows[row][col];
            if (LevelFile.IsMarker(was)) DropMarker(was);
            rows[row][col] = tile;
        });
    }

    /// <summary>Where a marker stands, or null.</summary>
    public (int col, int row)? Find(char marker)
    {
        for (int r = 0; r < rows.Count; r++)
        {
            int c = Array.IndexOf(rows[r], marker);
            if (c >= 0) return (c, r);
        }
        return null;
    }

    private char NewMarker(string kind)
    {
        string pool = kind switch
        {
            "prisoner" => Lower + Upper + Signs,
            "waypoint" => Digits + Upper + Lower + Signs,
            _ => Upper + Signs + Lower + Digits,
        };
        var used = new HashSet<char>();
        foreach (var r in rows) foreach (var ch in r) used.Add(ch);
        foreach (var e in Entities) foreach (var m in MarkersOf(e)) if (m.Length == 1) used.Add(m[0]);
        foreach (var ch in pool) if (!used.Contains(ch)) return ch;
        return '\0';
    }

    /// <summary>The markers an entity stands on or walks through.</summary>
    public static IEnumerable<string> MarkersOf(EditEntity e)
    {
        if (e.Kind is "patrol" or "powerups") foreach (var m in e.List()) yield return m;
        else if (e.Args.Count > 0) yield return e.Args[0];
        var from = e.Get("from");
        if (from != null) yield return from;
    }

    /// <summary>Gives a tile a marker (reusing one that is there), or null when it cannot hold one.</summary>
    private char? MarkTile(int col, int row, string kind)
    {
        if (!InMap(col, row)) return null;
        char ch = rows[row][col];
        if (LevelFile.IsMarker(ch)) return ch;
        if (ch != LevelFile.Floor) return null;
        char m = NewMarker(kind);
        if (m == '\0') return null;
        rows[row][col] = m;
        return m;
    }

    /// <summary>Places a prisoner, post, camera or lamp on a floor tile; returns the new entity or null.</summary>
    public EditEntity? Place(string kind, int col, int row)
    {
        if (!InMap(col, row)) return null;
        char ch = rows[row][col];
        if (ch != LevelFile.Floor && !(kind == "lamp" && LevelFile.IsMarker(ch))) return null;
        EditEntity? made = null;
        Edit(() =>
        {
            var m = MarkTile(col, row, kind);
            if (m == null) return;
            made = new EditEntity { Kind = kind, Args = { m.Value.ToString() } };
            switch (kind)
            {
                case "post": made.Settings.Add(new("name", FreeName("Guard"))); made.Settings.Add(new("turns", "0,90,180,270")); made.Settings.Add(new("delay", "3")); break;
                case "camera":
                    made.Settings.Add(new("sweep", "135,225"));
                    made.Settings.Add(new("delay", "3"));
                    made.Settings.Add(new("officer", OfficerNames().FirstOrDefault() ?? "Guard"));
                    break;
                case "lamp": made.Settings.Add(new("range", "7")); break;
            }
            tail.Add(made);
        });
        return made;
    }

    /// <summary>Adds a power-up spot to the level's power-ups (made when there are none).</summary>
    public bool AddPowerUpSpot(int col, int row)
    {
        if (!InMap(col, row) || rows[row][col] != LevelFile.Floor) return false;
        Edit(() =>
        {
            var m = MarkTile(col, row, "powerup")!.Value.ToString();
            var p = Entities.FirstOrDefault(e => e.Kind == "powerups");
            if (p == null)
            {
                p = new EditEntity { Kind = "powerups", Args = { m }, Settings = { new("first", "6"), new("repeat", "10") } };
                tail.Add(p);
            }
            else p.SetList(p.List().Append(m));
        });
        return true;
    }

    /// <summary>Starts a patrol on a floor tile: its first waypoint. Add the next ones with <see cref="AddWaypoint"/>.</summary>
    public EditEntity? NewPatrol(int col, int row)
    {
        if (!InMap(col, row) || rows[row][col] != LevelFile.Floor) return null;
        EditEntity? made = null;
        Edit(() =>
        {
            var m = MarkTile(col, row, "waypoint")!.Value.ToString();
            made = new EditEntity { Kind = "patrol", Args = { m } };
            made.Settings.Add(new("name", FreeName("Officer")));
            made.Settings.Add(new("speed", "2"));
            made.Settings.Add(new("delay", "1.5"));
            made.Settings.Add(new("turns", "0"));
            tail.Add(made);
        });
        return made;
    }

    /// <summary>Adds a waypoint at the end of a patrol's round (a floor tile or another patrol's waypoint).</summary>
    public bool AddWaypoint(EditEntity patrol, int col, int row)
    {
        if (!InMap(col, row) || patrol.Kind != "patrol") return false;
        char ch = rows[row][col];
        if (ch != LevelFile.Floor && !(LevelFile.IsMarker(ch) && Entities.Any(e => e.Kind == "patrol" && e.List().Contains(ch.ToString())))) return false;
        if (LevelFile.IsMarker(ch) && patrol.List().Contains(ch.ToString())) return false;
        Edit(() => patrol.SetList(patrol.List().Append(MarkTile(col, row, "waypoint")!.Value.ToString())));
        return true;
    }

    /// <summary>Where a patrol stops at one of its waypoints: "Zero", "One", "Two", or null for walking on.</summary>
    public void SetStop(EditEntity patrol, string waypoint, string? stop)
    {
        Edit(() =>
        {
            var stops = (patrol.Get("stops") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries)
                .Where(s => s.Split(':')[0] != waypoint).ToList();
            if (stop != null) stops.Add(waypoint + ":" + stop);
            patrol.Set("stops", stops.Count == 0 ? null : string.Join(",", stops));
            int need = stops.Select(s => s.EndsWith(":Two") ? 4 : s.EndsWith(":One") ? 2 : 1).DefaultIfEmpty(1).Max();
            var turns = Headings(patrol, "turns");
            while (turns.Count < need) turns.Add(turns.Count == 0 ? 0 : (turns[^1] + 90) % 360);
            patrol.Set("turns", string.Join(",", turns.Select(Fmt)));
        });
    }

    /// <summary>Changes a setting of an entity (null takes it away).</summary>
    public void SetSetting(EditEntity e, string key, string? value)
    {
        if (e.Get(key) == value) return;
        Edit(() => e.Set(key, value));
    }

    /// <summary>Turns one heading of a list (turns, sweep) by a number of degrees.</summary>
    public void TurnHeading(EditEntity e, string key, int index, float degrees)
    {
        var list = Headings(e, key);
        if (index < 0 || index >= list.Count) return;
        list[index] = ((list[index] + degrees) % 360f + 360f) % 360f;
        SetSetting(e, key, string.Join(",", list.Select(Fmt)));
    }

    public static List<float> Headings(EditEntity e, string key)
    {
        var list = new List<float>();
        foreach (var part in (e.Get(key) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) list.Add(v);
        return list;
    }

    private static string Fmt(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ regions

    /// <summary>Tiles and the pieces standing wholly on them, cut out of a map to be put down elsewhere.</summary>
    public sealed class MapPiece
    {
        public char[,] Tiles = new char[0, 0];
        public int W => Tiles.GetLength(0);
        public int H => Tiles.GetLength(1);
        public List<EditEntity> Entities = new();
    }

    private static (int c0, int r0, int c1, int r1) Span((int col, int row) a, (int col, int row) b) =>
        (Math.Min(a.col, b.col), Math.Min(a.row, b.row), Math.Max(a.col, b.col), Math.Max(a.row, b.row));

    private static EditEntity Clone(EditEntity e) => new() { Kind = e.Kind, Args = new(e.Args), Settings = new(e.Settings) };

    /// <summary>A copy of a region: its tiles, and the pieces all of whose markers lie in it (a marker only a piece outside uses is floor).</summary>
    public MapPiece CopyRegion((int col, int row) a, (int col, int row) b)
    {
        var (c0, r0, c1, r1) = Span(a, b);
        c0 = Math.Max(c0, 0); r0 = Math.Max(r0, 0); c1 = Math.Min(c1, Width - 1); r1 = Math.Min(r1, Height - 1);
        var piece = new MapPiece { Tiles = new char[Math.Max(0, c1 - c0 + 1), Math.Max(0, r1 - r0 + 1)] };
        var inside = new HashSet<string>();
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                piece.Tiles[c - c0, r - r0] = rows[r][c];
                if (LevelFile.IsMarker(rows[r][c])) inside.Add(rows[r][c].ToString());
            }
        var kept = new HashSet<string>();
        foreach (var e in Entities)
        {
            var ms = MarkersOf(e).ToList();
            if (ms.Count == 0 || !ms.All(inside.Contains)) continue;
            piece.Entities.Add(Clone(e));
            foreach (var m in ms) kept.Add(m);
        }
        for (int r = 0; r < piece.H; r++)
            for (int c = 0; c < piece.W; c++)
                if (LevelFile.IsMarker(piece.Tiles[c, r]) && !kept.Contains(piece.Tiles[c, r].ToString())) piece.Tiles[c, r] = LevelFile.Floor;
        return piece;
    }

    /// <summary>
    /// Puts a piece down with its top left corner on a tile (what falls outside the map is left out);
    /// its markers get letters of their own and its officers names of their own, so the copy is a
    /// second set of pieces, not the same ones twice.
    /// </summary>
    public bool PastePiece(MapPiece piece, int col, int row)
    {
        if (piece.W == 0 || piece.H == 0 || !InMap(col, row)) return false;
        Edit(() =>
        {
            var map = new Dictionary<char, char>();
            var kindOf = new Dictionary<char, string>();
            foreach (var e in piece.Entities)
                foreach (var m in MarkersOf(e))
                    if (m.Length == 1) kindOf.TryAdd(m[0], e.Kind == "patrol" ? "waypoint" : e.Kind);
            // What stood under the piece goes first, so its letters are free again.
            for (int r = 0; r < piece.H; r++)
                for (int c = 0; c < piece.W; c++)
                {
                    int tc = col + c, tr = row + r;
                    if (!InMap(tc, tr)) continue;
                    if (LevelFile.IsMarker(rows[tr][tc])) DropMarker(rows[tr][tc]);
                    rows[tr][tc] = LevelFile.Floor;
                }
            for (int r = 0; r < piece.H; r++)
                for (int c = 0; c < piece.W; c++)
                {
                    int tc = col + c, tr = row + r;
                    if (!InMap(tc, tr)) continue;
                    char ch = piece.Tiles[c, r];
                    if (!LevelFile.IsMarker(ch)) { rows[tr][tc] = ch; continue; }
                    char fresh = NewMarker(kindOf.GetValueOrDefault(ch, "marker"));
                    if (fresh == '\0') continue;
                    map[ch] = fresh;
                    rows[tr][tc] = fresh;
                }
            string Map(string m) => m.Length == 1 && map.TryGetValue(m[0], out var to) ? to.ToString() : m;
            var names = new Dictionary<string, string>();
            foreach (var src in piece.Entities)
            {
                // A piece whose markers fell outside the map stays behind.
                if (!MarkersOf(src).All(m => m.Length == 1 && map.ContainsKey(m[0]))) continue;
                var e = Clone(src);
                if (e.Args.Count > 0) e.Args[0] = string.Join(",", e.Args[0].Split(',').Select(Map));
                if (e.Get("from") is { } from) e.Set("from", Map(from));
                if (e.Get("stops") is { } stops)
                    e.Set("stops", string.Join(",", stops.Split(',').Select(x => { var p = x.Split(':'); p[0] = Map(p[0]); return string.Join(":", p); })));
                if (e.Kind is "patrol" or "post" && e.Get("name") is { } name)
                {
                    var fresh = FreeName(e.Kind == "post" ? "Guard" : "Officer");
                    names[name] = fresh;
                    e.Set("name", fresh);
                }
                e.Raw = null;
                tail.Add(e);
            }
            // Cameras of the piece call the piece's officers.
            foreach (var e in tail.OfType<EditEntity>().Where(x => x.Kind == "camera" && x.Raw == null))
                if (e.Get("officer") is { } o && names.TryGetValue(o, out var renamed)) e.Set("officer", renamed);
        });
        return true;
    }

    /// <summary>Makes a region floor, taking away the pieces on it.</summary>
    public void ClearRegion((int col, int row) a, (int col, int row) b) =>
        PaintAll(RectTiles(a, b).Where(t => InMap(t.col, t.row)), LevelFile.Floor);

    /// <summary>Mirrors a region left to right (or top to bottom), turning the headings of the pieces on it with it.</summary>
    public void MirrorRegion((int col, int row) a, (int col, int row) b, bool topToBottom)
    {
        var (c0, r0, c1, r1) = Span(a, b);
        c0 = Math.Max(c0, 0); r0 = Math.Max(r0, 0); c1 = Math.Min(c1, Width - 1); r1 = Math.Min(r1, Height - 1);
        if (c1 < c0 || r1 < r0) return;
        var piece = CopyRegion((c0, r0), (c1, r1));
        Edit(() =>
        {
            var flipped = new char[piece.W, piece.H];
            for (int r = 0; r < piece.H; r++)
                for (int c = 0; c < piece.W; c++)
                    flipped[c, r] = rows[r0 + (topToBottom ? piece.H - 1 - r : r)][c0 + (topToBottom ? c : piece.W - 1 - c)];
            for (int r = 0; r < piece.H; r++)
                for (int c = 0; c < piece.W; c++)
                    rows[r0 + r][c0 + c] = flipped[c, r];
            // Headings of the pieces wholly inside turn with the tiles.
            var markers = new HashSet<string>();
            for (int r = r0; r <= r1; r++) for (int c = c0; c <= c1; c++) if (LevelFile.IsMarker(rows[r][c])) markers.Add(rows[r][c].ToString());
            foreach (var e in Entities)
            {
                var ms = MarkersOf(e).ToList();
                if (ms.Count == 0 || !ms.All(markers.Contains)) continue;
                foreach (var key in new[] { "turns", "sweep" })
                {
                    var hs = Headings(e, key);
                    if (hs.Count == 0) continue;
                    e.Set(key, string.Join(",", hs.Select(h => Fmt(((topToBottom ? 180f - h : 360f - h) % 360f + 360f) % 360f))));
                }
            }
        });
    }

    /// <summary>Moves a marker, and everything on it, to another floor tile.</summary>
    public bool Move(int fromCol, int fromRow, int toCol, int toRow)
    {
        if (!InMap(fromCol, fromRow) || !InMap(toCol, toRow)) return false;
        char m = rows[fromRow][fromCol];
        if (!LevelFile.IsMarker(m) || rows[toRow][toCol] != LevelFile.Floor) return false;
        Edit(() =>
        {
            rows[fromRow][fromCol] = LevelFile.Floor;
            rows[toRow][toCol] = m;
        });
        return true;
    }

    /// <summary>Takes away the marker on a tile and what stood on it; the tile becomes floor.</summary>
    public bool Remove(int col, int row)
    {
        if (!InMap(col, row) || !LevelFile.IsMarker(rows[row][col])) return false;
        Edit(() =>
        {
            DropMarker(rows[row][col]);
            rows[row][col] = LevelFile.Floor;
        });
        return true;
    }

    /// <summary>Takes a piece away with the map markers only it stood on or walked through: no letter is left behind.</summary>
    public void RemoveEntity(EditEntity e) => Edit(() =>
    {
        tail.Remove(e);
        var others = new HashSet<string>();
        foreach (var o in Entities) foreach (var m in MarkersOf(o)) others.Add(m);
        foreach (var m in MarkersOf(e).ToList())
        {
            if (m.Length != 1 || others.Contains(m) || Find(m[0]) is not { } at) continue;
            rows[at.row][at.col] = LevelFile.Floor;
        }
    });

    /// <summary>Paints many tiles as one undo step (a line, a rectangle, a fill).</summary>
    public void PaintAll(IEnumerable<(int col, int row)> tiles, char tile)
    {
        BeginStroke();
        foreach (var (c, r) in tiles)
        {
            if (tile == LevelFile.Floor && Remove(c, r)) continue;
            Paint(c, r, tile);
        }
        EndStroke();
    }

    /// <summary>The tiles joined to one (sides touching) that are the same kind of tile: what a fill paints.</summary>
    public List<(int col, int row)> Region(int col, int row)
    {
        var result = new List<(int, int)>();
        if (!InMap(col, row)) return result;
        char kind = rows[row][col];
        if (LevelFile.IsMarker(kind)) return new() { (col, row) };
        var seen = new bool[Width, Height];
        var todo = new Stack<(int c, int r)>();
        todo.Push((col, row));
        seen[col, row] = true;
        while (todo.Count > 0)
        {
            var (c, r) = todo.Pop();
            result.Add((c, r));
            foreach (var (dc, dr) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int nc = c + dc, nr = r + dr;
                if (!InMap(nc, nr) || seen[nc, nr] || rows[nr][nc] != kind) continue;
                seen[nc, nr] = true;
                todo.Push((nc, nr));
            }
        }
        return result;
    }

    /// <summary>The tiles on a straight line between two, without gaps (what a fast drag passed over).</summary>
    public static List<(int col, int row)> LineTiles((int col, int row) a, (int col, int row) b)
    {
        var result = new List<(int, int)>();
        int dc = Math.Abs(b.col - a.col), dr = -Math.Abs(b.row - a.row);
        int sc = a.col < b.col ? 1 : -1, sr = a.row < b.row ? 1 : -1, err = dc + dr;
        var (c, r) = a;
        while (true)
        {
            result.Add((c, r));
            if ((c, r) == b || result.Count > 4 * (LevelLimits.MaxWidth + LevelLimits.MaxHeight)) break;
            int e2 = 2 * err;
            if (e2 >= dr) { err += dr; c += sc; }
            if (e2 <= dc) { err += dc; r += sr; }
        }
        return result;
    }

    public static List<(int col, int row)> RectTiles((int col, int row) a, (int col, int row) b)
    {
        var result = new List<(int, int)>();
        for (int r = Math.Min(a.row, b.row); r <= Math.Max(a.row, b.row); r++)
            for (int c = Math.Min(a.col, b.col); c <= Math.Max(a.col, b.col); c++)
                result.Add((c, r));
        return result;
    }

    /// <summary>
    /// What a resize would take away: the pieces standing on the columns and rows that go, and whether
    /// the gate goes with them. Empty when nothing is lost.
    /// </summary>
    public string ResizeLosses(int width, int height)
    {
        width = Math.Clamp(width, MinSide, MaxWidth);
        height = Math.Clamp(height, MinSide, MaxHeight);
        var lost = new HashSet<char>();
        bool gate = false;
        for (int r = 0; r < Height; r++)
            for (int c = 0; c < Width; c++)
            {
                // The outer wall stays; the columns and rows just inside it on the east and south go.
                bool goes = c >= width - 1 && c < Width - 1 || r >= height - 1 && r < Height - 1;
                if (!goes) continue;
                if (LevelFile.IsMarker(rows[r][c])) lost.Add(rows[r][c]);
            }
        // Columns that go take the bottom row's tiles with them.
        for (int c = width - 1; c < Width - 1; c++) if (rows[^1][c] == LevelFile.Gate) gate = true;
        var kinds = new Dictionary<string, int>();
        foreach (var e in Entities)
            if (MarkersOf(e).Any(m => m.Length == 1 && lost.Contains(m[0])))
                kinds[e.Kind] = kinds.GetValueOrDefault(e.Kind) + 1;
        var parts = kinds.Select(k => $"{k.Value} {(k.Key == "powerups" ? "power-up spots of" : k.Key)}{(k.Value > 1 && k.Key != "powerups" ? "s" : "")}").ToList();
        if (gate) parts.Add("the gate");
        return string.Join(", ", parts);
    }

    /// <summary>
    /// Grows or shrinks the map by a column on the east side or a row on the south side, inside the
    /// outer wall, so the walls and the gate in the bottom row stay where a player put them. What stood
    /// on a column or row taken away goes with it.
    /// </summary>
    public bool Resize(int width, int height)
    {
        width = Math.Clamp(width, MinSide, MaxWidth);
        height = Math.Clamp(height, MinSide, MaxHeight);
        if (width == Width && height == Height || Width < 3 || Height < 3) return false;
        Edit(() =>
        {
            while (Width > width)
            {
                int col = Width - 2;
                foreach (var row in rows) if (LevelFile.IsMarker(row[col])) DropMarker(row[col]);
                rows = rows.Select(r => r.Take(col).Concat(r.Skip(col + 1)).ToArray()).ToList();
            }
            while (Width < width)
            {
                int col = Width - 1;
                rows = rows.Select((r, i) =>
                {
                    bool edge = i == 0 || i == rows.Count - 1;
                    char fill = edge ? (r[col - 1] == LevelFile.Gate ? LevelFile.Wall : r[col - 1]) : LevelFile.Floor;
                    if (edge && LevelFile.IsMarker(fill)) fill = LevelFile.Wall;
                    return r.Take(col).Append(fill).Concat(r.Skip(col)).ToArray();
                }).ToList();
            }
            while (Height > height)
            {
                int row = Height - 2;
                foreach (var ch in rows[row]) if (LevelFile.IsMarker(ch)) DropMarker(ch);
                rows.RemoveAt(row);
            }
            while (Height < height)
            {
                // The new row is floor only under the open prison (reached from the gate); under walls and
                // under rooms the south wall closed (cells) it is wall, so adding room never opens a cell.
                var open = OpenFromGate();
                var row = new char[Width];
                for (int c = 0; c < Width; c++)
                    row[c] = c == 0 || c == Width - 1 || !open[c, Height - 2] ? LevelFile.Wall : LevelFile.Floor;
                rows.Insert(Height - 1, row);
            }
        });
        return true;
    }

    /// <summary>Tiles a player walks to from the gate without passing a cell door.</summary>
    private bool[,] OpenFromGate()
    {
        var open = new bool[Width, Height];
        var todo = new Stack<(int c, int r)>();
        for (int c = 0; c < Width; c++)
            if (rows[^1][c] == LevelFile.Gate) { open[c, Height - 1] = true; todo.Push((c, Height - 1)); }
        while (todo.Count > 0)
        {
            var (c, r) = todo.Pop();
            foreach (var (dc, dr) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int nc = c + dc, nr = r + dr;
                if (!InMap(nc, nr) || open[nc, nr]) continue;
                char ch = rows[nr][nc];
                if (LevelFile.IsSolid(ch) || ch == LevelFile.Door || ch == LevelFile.Empty) continue;
                open[nc, nr] = true;
                todo.Push((nc, nr));
            }
        }
        return open;
    }

    private void DropMarker(char m)
    {
        string s = m.ToString();
        foreach (var e in Entities.ToList())
        {
            if (e.Kind is "patrol" or "powerups")
            {
                var list = e.List();
                if (list.Remove(s))
                {
                    if (list.Count == 0) { tail.Remove(e); continue; }
                    e.SetList(list);
                    var stops = e.Get("stops");
                    if (stops != null)
                    {
                        var kept = stops.Split(',').Where(x => x.Split(':')[0] != s).ToList();
                        e.Set("stops", kept.Count == 0 ? null : string.Join(",", kept));
                    }
                }
            }
            else if (e.Args.Count > 0 && e.Args[0] == s) { tail.Remove(e); continue; }
            if (e.Get("from") == s) e.Set("from", null);
        }
    }

    /// <summary>The entities that stand on a marker (a lamp may hang over another).</summary>
    public List<EditEntity> At(int col, int row)
    {
        var result = new List<EditEntity>();
        if (!InMap(col, row) || !LevelFile.IsMarker(rows[row][col])) return result;
        string s = rows[row][col].ToString();
        foreach (var e in Entities) if (MarkersOf(e).Contains(s)) result.Add(e);
        return result;
    }

    /// <summary>
    /// A camera calls an officer by name, and the editor has no box to type one: a camera whose officer went
    /// away calls one that is left, and cameras placed before any officer call the first one placed.
    /// </summary>
    private void CallOfficers(List<string> before)
    {
        var now = OfficerNames().ToList();
        if (now.Count == 0) return;
        var added = now.FirstOrDefault(n => !before.Contains(n));
        foreach (var cam in Entities)
        {
            if (cam.Kind != "camera") continue;
            var called = cam.Get("officer");
            if (called != null && now.Contains(called)) continue;
            if (called != null && before.Contains(called)) cam.Set("officer", now[0]);
            else if (added != null) cam.Set("officer", added);
        }
    }

    public IEnumerable<string> OfficerNames() =>
        Entities.Where(e => e.Kind is "patrol" or "post").Select(e => e.Get("name")).Where(n => n != null)!;

    private string FreeName(string stem)
    {
        var names = OfficerNames().ToHashSet();
        string[] pool = { "Rudy", "Greta", "Bruno", "Karl", "Otto", "Sam", "Kim", "Mona", "Ivo", "Lena", "Tom", "Vera" };
        foreach (var n in pool) if (!names.Contains(n)) return n;
        for (int i = 1; ; i++) if (!names.Contains(stem + i)) return stem + i;
    }
}
