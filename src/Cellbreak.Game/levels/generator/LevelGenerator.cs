using System.Globalization;
using System.Text;

namespace Cellbreak.Game;

/// <summary>How hard a generated level is: its size, its crowd of prisoners and guards, how much of the way lies in sight.</summary>
public enum GenDifficulty { Easy = 0, Normal = 1, Hard = 2 }

/// <summary>
/// Lays out a prison from a seed: a row of cells along the north wall, halls stacked down to the gate
/// with doorways that make the way wind, guards pacing, looping round pillars or posted, cameras on
/// the hall walls, crates or tables, power-up spots and a theme. The layout alone is not known to be
/// winnable: <see cref="LevelForge"/> proves it and sets its clock.
/// </summary>
public static class LevelGenerator
{
    /// <summary>What a difficulty asks of a layout.</summary>
    public sealed record Rules(int MinWidth, int MaxWidth, int MinHalls, int MaxHalls, int MinPrisoners, int MaxPrisoners,
        int Officers, int MaxCameras, float Speed, int Range, int PowerUps, int Obstacles, int DoorwayWidth, float ClockMargin);

    /// <summary>The clock is the route player's time times this margin; it falls as the difficulty rises.</summary>
    public static Rules For(GenDifficulty d) => d switch
    {
        GenDifficulty.Easy => new Rules(14, 16, 3, 3, 1, 2, 1, 0, 1.4f, 4, 3, 3, 3, 2.5f),
        GenDifficulty.Normal => new Rules(16, 19, 3, 3, 2, 3, 2, 1, 2.0f, 5, 2, 5, 2, 2.0f),
        _ => new Rules(18, 22, 3, 4, 3, 4, 3, 2, 2.2f, 5, 2, 7, 2, 1.6f),
    };

    public static readonly string[] Themes = LevelDocument.Themes;
    private static readonly string[] Names = { "Rudy", "Greta", "Bruno", "Karl", "Otto", "Sam", "Kim", "Mona", "Ivo", "Lena" };
    private const string Waypoints = "1234567890KLMNOTUVWXYZ", Posts = "PQRS", Cameras = "CEFGHJ", Spots = "@$%&*+";

    private sealed class Hall
    {
        public int Top, Bottom;
        public int Rows => Bottom - Top + 1;
        /// <summary>Pillar block in the middle of the hall (rows and columns), for a guard to walk round.</summary>
        public int PillarTop = -1, PillarBottom, PillarLeft, PillarRight;
    }

    /// <summary>
    /// The level file of one layout. <paramref name="guardsAtMost"/> thins the guards out for the last
    /// tries of a day that would not prove: 1 keeps one officer and no camera, 0 none at all.
    /// Deterministic: the same arguments give the same text.
    /// </summary>
    public static string Layout(ulong seed, GenDifficulty difficulty, string name, int guardsAtMost = int.MaxValue)
    {
        var rng = new SeededRandom(seed);
        var rules = For(difficulty);
        string theme = rng.Pick(Themes);
        int w = rng.Range(rules.MinWidth, rules.MaxWidth + 1);
        int halls = rng.Range(rules.MinHalls, rules.MaxHalls + 1);

        // Rows: north wall, cells, bars and doors, then halls with a wall between each, then the south wall.
        var hallList = new List<Hall>();
        int row = 3;
        for (int i = 0; i < halls; i++)
        {
            int rows = rng.Range(3, 6);
            hallList.Add(new Hall { Top = row, Bottom = row + rows - 1 });
            row += rows + 1;
        }
        int h = row;
        var map = new char[h, w];
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++) map[r, c] = LevelFile.Wall;
        foreach (var hall in hallList)
            for (int r = hall.Top; r <= hall.Bottom; r++)
                for (int c = 1; c < w - 1; c++) map[r, c] = LevelFile.Floor;
        // Tiles nothing may be put on: the ways through, the fronts of the cells, the guards' walks.
        var keep = new HashSet<(int c, int r)>();
        // The openings the way must pass: doorways between halls and the gate.
        var ways = new List<(int c, int r)>();

        // The cell row: cages behind bars along the north wall, the prisoners' ones behind doors.
        var slots = new List<int>();
        int first = rng.Range(1, 3);
        for (int c = first; c < w - 1; c += 2) slots.Add(c);
        foreach (int c in slots) { map[1, c] = LevelFile.Floor; map[2, c] = LevelFile.Bars; }
        int prisoners = Math.Min(slots.Count, rng.Range(rules.MinPrisoners, rules.MaxPrisoners + 1));
        var cells = slots.ToList();
        rng.Shuffle(cells);
        cells = cells.Take(prisoners).OrderBy(c => c).ToList();
        var markers = new List<(char ch, string line)>();
        for (int i = 0; i < cells.Count; i++)
        {
            char m = (char)('a' + i);
            map[1, cells[i]] = m;
            map[2, cells[i]] = LevelFile.Door;
            markers.Add((m, $"prisoner {m}"));
        }
        for (int c = 1; c < w - 1; c++) keep.Add((c, 3));

        // Doorways between halls wind from side to side, so the way crosses each hall in the guards' sight.
        int side = rng.Range(0, 2);
        for (int i = 0; i + 1 < hallList.Count; i++)
        {
            int wall = hallList[i].Bottom + 1;
            int width = rules.DoorwayWidth;
            int at = side == 0 ? rng.Range(1, Math.Max(2, w / 3 - width + 1)) : rng.Range(w - 1 - w / 3, w - 1 - width + 1);
            if (rng.Chance(25)) at = rng.Range(w / 2 - width, w / 2 + 1);
            at = Math.Clamp(at, 1, w - 1 - width);
            for (int c = at; c < at + width; c++)
            {
                ways.Add((c, wall));
                map[wall, c] = LevelFile.Floor;
                keep.Add((c, wall - 1)); keep.Add((c, wall)); keep.Add((c, wall + 1));
            }
            // A second, narrow way on the far side now and then.
            if (difficulty != GenDifficulty.Hard && rng.Chance(35))
            {
                int other = side == 0 ? w - 3 : 1;
                for (int c = other; c < other + 2; c++)
                {
                    ways.Add((c, wall));
                    map[wall, c] = LevelFile.Floor;
                    keep.Add((c, wall - 1)); keep.Add((c, wall)); keep.Add((c, wall + 1));
                }
            }
            for (int c = 2; c < w - 2; c++)
                if (map[wall, c] == LevelFile.Wall && map[wall, c - 1] == LevelFile.Wall && map[wall, c + 1] == LevelFile.Wall && rng.Chance(18))
                    map[wall, c] = LevelFile.Window;
            side = 1 - side;
        }
        // The gate, in the middle of the south wall.
        int gate = w / 2 - 1;
        map[h - 1, gate] = LevelFile.Gate;
        map[h - 1, gate + 1] = LevelFile.Gate;
        ways.Add((gate, h - 1));
        ways.Add((gate + 1, h - 1));
        for (int c = gate - 1; c <= gate + 2; c++) { keep.Add((c, h - 2)); keep.Add((c, h - 3)); }

        // Pillars in some tall halls, for a guard to walk round.
        foreach (var hall in hallList)
        {
            if (hall.Rows < 5 || !rng.Chance(55)) continue;
            int left = rng.Range(3, 5), right = w - 1 - rng.Range(3, 5);
            if (right - left < 3) continue;
            hall.PillarTop = hall.Top + 2;
            hall.PillarBottom = hall.Bottom - 2;
            hall.PillarLeft = left;
            hall.PillarRight = right;
            for (int r = hall.PillarTop; r <= hall.PillarBottom; r++)
                for (int c = left; c <= right; c++) map[r, c] = rng.Chance(20) && c > left && c < right ? LevelFile.Window : LevelFile.Wall;
        }

        var lines = new List<string>();
        var used = new HashSet<char>();
        char Take(string pool)
        {
            foreach (char ch in pool) if (used.Add(ch)) return ch;
            throw new InvalidOperationException("out of markers");
        }
        string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        bool Free(int c, int r) => map[r, c] == LevelFile.Floor && !keep.Contains((c, r));
        // A guard posted in a doorway leaves no way past: posts stand a few steps off every opening.
        int postGap = difficulty == GenDifficulty.Easy ? 3 : 2;
        bool Clear(int c, int r) => ways.All(wy => Math.Max(Math.Abs(wy.c - c), Math.Abs(wy.r - r)) > postGap);

        // Guards: one hall each while halls last.
        var officers = new List<string>();
        int officerCount = Math.Min(rules.Officers, Math.Max(0, guardsAtMost));
        var order = Enumerable.Range(0, hallList.Count).ToList();
        rng.Shuffle(order);
        // On the easiest days the cells and the gate are quiet: the guards keep to the halls between.
        if (difficulty == GenDifficulty.Easy) order.RemoveAll(i => i == 0 || i == hallList.Count - 1);
        for (int k = 0; k < officerCount && order.Count > 0; k++)
        {
            var hall = hallList[order[k % order.Count]];
            string guard = Names[officers.Count % Names.Length];
            float speed = rules.Speed + rng.Range(-2, 3) * 0.1f;
            int range = rules.Range + (difficulty == GenDifficulty.Easy ? 0 : rng.Range(0, 2));

            // A loop round the pillar; on the easiest days no guard walks round a whole hall.
            bool Loop()
            {
                if (hall.PillarTop < 0 || difficulty == GenDifficulty.Easy) return false;
                int t = hall.PillarTop - 1, b = hall.PillarBottom + 1, l = hall.PillarLeft - 1, r = hall.PillarRight + 1;
                var corners = new[] { (l, t), (r, t), (r, b), (l, b) };
                if (corners.Any(p => LevelFile.IsMarker(map[p.Item2, p.Item1]))) return false;
                if (rng.Chance(50)) Array.Reverse(corners);
                var ids = new List<char>();
                foreach (var (c, rr) in corners) { char m = Take(Waypoints); map[rr, c] = m; ids.Add(m); }
                for (int c = l; c <= r; c++) { keep.Add((c, t)); keep.Add((c, b)); }
                for (int rr = t; rr <= b; rr++) { keep.Add((l, rr)); keep.Add((r, rr)); }
                lines.Add($"patrol {string.Join(",", ids)} name={guard} speed={F(speed)} delay={F(1 + rng.Range(0, 3) * 0.5f)} turns={rng.Range(0, 4) * 90} stops={ids[0]}:Zero range={range}");
                return true;
            }
            // Pacing across the hall along one row, stopping at each end to look down it.
            bool Pace()
            {
                // In front of the cells, the row furthest from their doors: a prisoner must be able to step out.
                int rr = hall.Top == 3 ? hall.Bottom : rng.Range(hall.Top, hall.Bottom + 1);
                if (hall.PillarTop >= 0 && rr >= hall.PillarTop && rr <= hall.PillarBottom) rr = hall.Top + (hall.Top == 3 ? 1 : 0);
                int a = rng.Range(1, 4), bcol = w - 1 - rng.Range(1, 4);
                for (int c = a; c <= bcol; c++) if (LevelFile.IsSolid(map[rr, c]) || LevelFile.IsMarker(map[rr, c])) return false;
                char m1 = Take(Waypoints), m2 = Take(Waypoints);
                map[rr, a] = m1;
                map[rr, bcol] = m2;
                for (int c = a; c <= bcol; c++) keep.Add((c, rr));
                lines.Add($"patrol {m1},{m2} name={guard} speed={F(speed)} delay={F(1.5f + rng.Range(0, 4) * 0.5f)} turns=90,270 stops={m1}:Zero,{m2}:One loop=pingpong range={range}");
                return true;
            }
            // A post in the hall looking round.
            bool Post()
            {
                var spots = new List<(int c, int r)>();
                for (int rr = hall.Top + (hall.Top == 3 ? 1 : 0); rr <= hall.Bottom; rr++)
                    for (int c = 2; c < w - 2; c++) if (Free(c, rr) && Clear(c, rr)) spots.Add((c, rr));
                if (spots.Count == 0) return false;
                var (pc, pr) = rng.Pick(spots);
                char m = Take(Posts);
                map[pr, pc] = m;
                keep.Add((pc, pr));
                int start = rng.Range(0, 4);
                var turns = Enumerable.Range(0, 4).Select(i => (start + i) * 90 % 360);
                lines.Add($"post {m} name={guard} turns={string.Join(",", turns)} delay={F(2.5f + rng.Range(0, 4) * 0.5f)} range={range}");
                return true;
            }
            // The kind the dice name first; when the hall has no room for it, the others in turn.
            int roll = rng.Range(0, 100);
            var kinds = roll < 75 && hall.PillarTop >= 0 ? new Func<bool>[] { Loop, Pace, Post }
                : roll < 65 ? new Func<bool>[] { Pace, Post, Loop } : new Func<bool>[] { Post, Pace, Loop };
            if (kinds.Any(kind => kind())) officers.Add(guard);
        }

        // Cameras on the north wall of a hall, looking down into it, each calling one of the guards.
        int cameras = guardsAtMost <= 1 || officers.Count == 0 ? 0 : rng.Range(rules.MaxCameras > 0 ? 1 : 0, rules.MaxCameras + 1);
        for (int k = 0; k < cameras; k++)
        {
            var hall = hallList[rng.Range(1, hallList.Count)];
            var spots = new List<int>();
            for (int c = 2; c < w - 2; c++) if (Free(c, hall.Top) && map[hall.Top - 1, c] != LevelFile.Floor) spots.Add(c);
            if (spots.Count == 0) continue;
            int cc = rng.Pick(spots);
            char m = Take(Cameras);
            map[hall.Top, cc] = m;
            // Two cameras side by side would watch the same ground.
            for (int c = cc - 2; c <= cc + 2; c++) keep.Add((c, hall.Top));
            int swing = 40 + rng.Range(0, 4) * 10;
            lines.Add($"camera {m} sweep={180 - swing},{180 + swing} delay={F(2.5f + rng.Range(0, 4) * 0.5f)} speed=1.5 officer={rng.Pick(officers)} range={rules.Range + 1}");
        }

        // Crates (machines in the laundry) and tables: cover from the guards, and things to walk round.
        char prop = theme switch { "canteen" => LevelFile.Table, "laundry" => LevelFile.Crate, _ => rng.Chance(50) ? LevelFile.Crate : LevelFile.Table };
        int props = rules.Obstacles + rng.Range(0, 3);
        for (int k = 0, tries = 0; k < props && tries < 60; tries++)
        {
            var hall = rng.Pick(hallList);
            int c = rng.Range(2, w - 2), r = rng.Range(hall.Top, hall.Bottom + 1);
            if (!Free(c, r) || !Free(c - 1, r) && !Free(c + 1, r)) continue;
            map[r, c] = prop;
            if (!AllReachable(map, w, h, gate)) { map[r, c] = LevelFile.Floor; continue; }
            keep.Add((c, r));
            k++;
        }

        // Power-up spots in the halls.
        var spotIds = new List<char>();
        for (int k = 0, tries = 0; k < rules.PowerUps && tries < 40; tries++)
        {
            var hall = rng.Pick(hallList);
            int c = rng.Range(1, w - 1), r = rng.Range(hall.Top, hall.Bottom + 1);
            if (!Free(c, r)) continue;
            char m = Take(Spots);
            map[r, c] = m;
            keep.Add((c, r));
            spotIds.Add(m);
            k++;
        }
        if (spotIds.Count > 0) lines.Add($"powerups {string.Join(",", spotIds)} first=6 repeat=10");

        var sb = new StringBuilder();
        sb.Append("name: ").Append(name).Append('\n');
        sb.Append("teaches: ").Append(Describe(difficulty, prisoners, lines)).Append('\n');
        sb.Append("theme: ").Append(theme).Append('\n');
        sb.Append("map:\n");
        for (int r = 0; r < h; r++)
        {
            for (int c = 0; c < w; c++) sb.Append(map[r, c]);
            sb.Append('\n');
        }
        sb.Append("end\n");
        foreach (var m in markers) sb.Append(m.line).Append('\n');
        foreach (var l in lines) sb.Append(l).Append('\n');
        return sb.ToString();
    }

    private static string Describe(GenDifficulty d, int prisoners, List<string> lines)
    {
        int patrols = lines.Count(l => l.StartsWith("patrol ", StringComparison.Ordinal));
        int posts = lines.Count(l => l.StartsWith("post ", StringComparison.Ordinal));
        int cameras = lines.Count(l => l.StartsWith("camera ", StringComparison.Ordinal));
        string Count(int n, string one) => n == 0 ? "" : n == 1 ? "one " + one : n + " " + one + "s";
        var parts = new[] { Count(patrols, "patrol"), Count(posts, "posted guard"), Count(cameras, "camera") }.Where(p => p.Length > 0).ToList();
        string guards = parts.Count == 0 ? "no guards on duty" : string.Join(", ", parts);
        return $"A generated prison ({d.ToString().ToLowerInvariant()}): {Count(prisoners, "prisoner")} to free, {guards}.";
    }

    /// <summary>Every floor tile and door front still reachable from the gate (props may not cut a hall in two).</summary>
    private static bool AllReachable(char[,] map, int w, int h, int gate)
    {
        var seen = new bool[h, w];
        var todo = new Stack<(int c, int r)>();
        todo.Push((gate, h - 1));
        seen[h - 1, gate] = true;
        while (todo.Count > 0)
        {
            var (c, r) = todo.Pop();
            foreach (var (dc, dr) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int nc = c + dc, nr = r + dr;
                if (nc < 0 || nr < 3 || nc >= w || nr >= h || seen[nr, nc]) continue;
                char ch = map[nr, nc];
                if (LevelFile.IsSolid(ch) || ch == LevelFile.Door) continue;
                seen[nr, nc] = true;
                todo.Push((nc, nr));
            }
        }
        for (int r = 3; r < h; r++)
            for (int c = 0; c < w; c++)
            {
                char ch = map[r, c];
                if (!LevelFile.IsSolid(ch) && ch != LevelFile.Door && ch != LevelFile.Wall && !seen[r, c]) return false;
            }
        return true;
    }
}
