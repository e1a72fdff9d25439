/*
 * Collects everything wrong with a level as a list of problems instead of stopping at the first.
 * Check works on the parsed text alone: two flood fills from the gate settle what is reachable and
 * closed, then one pass over the entities claims markers and tests settings, with CheckCell and
 * LegBlocked doing the geometry. CheckBuilt is a separate entry for a level already built and
 * baked, and puts similar questions to the navigation grid. The marker and officer tables live
 * only for one call of Check, and officer names must be gathered before any camera is examined.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>One thing wrong with a level: which rule, what to tell the builder, and where (a map tile, a file line).</summary>
public sealed record LevelProblem(string Rule, string Message, int Col = -1, int Row = -1, int Line = 0)
{
    /// <summary>
    /// Both coordinates must be set; the default of -1 marks a problem that belongs to no tile.
    /// </summary>
    public bool HasPlace => Col >= 0 && Row >= 0;
    /// <summary>
    /// Tiles count from 0 in the code but from 1 for the reader: Col 0, Row 2 prints as "(column 1,
    /// row 3)". Line is not part of the text, so a caller that wants it must read the property.
    /// </summary>
    public override string ToString() => HasPlace ? $"{Message} (column {Col + 1}, row {Row + 1})" : Message;
}

/// <summary>
/// The rules every level must keep, on the map and entity lines alone (fast enough to run on every
/// edit), and on the level as the game builds it (walking ground of the navigation grid).
/// </summary>
public static class LevelCheck
{
    public const string Closed = "closed", Gate = "gate", Cell = "cell", Door = "door", Count = "count",
        Waypoint = "waypoint", Marker = "marker", Officer = "officer", Entity = "entity", Read = "read";

    /// <summary>Most prisoners a level may hold: the largest crowd the van has carried.</summary>
    public const int MaxPrisoners = 8;

    /// <summary>
    /// The four side neighbours, as column and row offsets. Diagonals are left out, so two walls
    /// that touch only at a corner still close off the ground between them.
    /// </summary>
    private static readonly (int dc, int dr)[] Steps = { (1, 0), (-1, 0), (0, 1), (0, -1) };

    /// <summary>
    /// Checks the map and entities. <paramref name="tablePrisoners"/> is the prisoner count the level
    /// table asks of a shipped level; a player's level (null) may hold one to <see cref="MaxPrisoners"/>.
    /// </summary>
    public static List<LevelProblem> Check(LevelFile lf, int? tablePrisoners = null)
    {
        var problems = new List<LevelProblem>();
        int w = lf.Width, h = lf.Height;
        // Three by three is the smallest map with a tile inside a ring of wall. Nothing below is
        // worth testing on less, so this is the one early return.
        if (h < 3 || w < 3)
        {
            problems.Add(new LevelProblem(Closed, "the map needs at least three rows and three columns"));
            return problems;
        }
        // Tiles beyond the map read as wall, so callers need no bounds test of their own. Inside
        // the map, each row must be at least Width characters long.
        char At(int c, int r) => r < 0 || r >= h || c < 0 || c >= w ? LevelFile.Wall : lf.Map[r][c];
        bool Solid(char ch) => LevelFile.IsSolid(ch);

        // A gate anywhere but the south wall.
        for (int r = 0; r < h - 1; r++)
            for (int c = 0; c < w; c++)
                if (At(c, r) == LevelFile.Gate) problems.Add(new LevelProblem(Gate, "a gate ('_') belongs in the south wall, the bottom row", c, r));
        var gates = new List<(int c, int r)>();
        for (int c = 0; c < w; c++) if (At(c, h - 1) == LevelFile.Gate) gates.Add((c, h - 1));
        // There is no tile to blame, so the middle of the bottom row is marked: with a width of 10
        // that is index 5, shown as column 6.
        if (gates.Count == 0) problems.Add(new LevelProblem(Gate, "the south wall (bottom row) needs a gate ('_') into the yard", w / 2, h - 1));

        // Ground the player can reach from the gate, doors closed.
        var outside = new HashSet<(int, int)>();
        // Flood fill with an explicit stack. The result, outside, is handed to CheckCell later to
        // decide whether a cell door can be reached.
        var todo = new Stack<(int c, int r)>();
        // Every gate tile is a seed. Without a gate the set stays empty, so each prisoner whose
        // door is found is then reported as cut off too.
        foreach (var gt in gates) { outside.Add(gt); todo.Push(gt); }
        while (todo.Count > 0)
        {
            var (c, r) = todo.Pop();
            foreach (var (dc, dr) in Steps)
            {
                int nc = c + dc, nr = r + dr;
                if (nc < 0 || nr < 0 || nc >= w || nr >= h) continue;
                char ch = At(nc, nr);
                // Add comes last on purpose: it marks the tile and returns false if it was already
                // there. Walls and doors must be turned away before it, or they would count as
                // reachable ground; without the visited test the loop would not end.
                if (Solid(ch) || ch == LevelFile.Door || !outside.Add((nc, nr))) continue;
                todo.Push((nc, nr));
            }
        }

        // The outer wall: nothing walked in from the gate, doors open, may reach the map's edge elsewhere.
        {
            // A second fill is needed because this one passes through doors, which the first
            // treats as closed. Ground that is sealed off from the gate even with doors open is
            // not visited, so it cannot raise a problem here.
            var inside = new HashSet<(int, int)>(gates);
            var stack = new Stack<(int c, int r)>(gates);
            var holes = new HashSet<(int, int)>();
            while (stack.Count > 0)
            {
                var (c, r) = stack.Pop();
                // && binds tighter than ||, so the gate exception covers the bottom row only. A
                // gate in a bottom corner is still an edge tile through its column, and is
                // reported as a hole.
                bool edge = r == 0 || c == 0 || c == w - 1 || r == h - 1 && At(c, r) != LevelFile.Gate;
                if (edge && holes.Add((c, r)))
                    problems.Add(new LevelProblem(Closed, "the outer wall has a hole here: the map must be closed but for the gate", c, r));
                foreach (var (dc, dr) in Steps)
                {
                    int nc = c + dc, nr = r + dr;
                    if (nc < 0 || nr < 0 || nc >= w || nr >= h || Solid(At(nc, nr)) || !inside.Add((nc, nr))) continue;
                    stack.Push((nc, nr));
                }
            }
        }

        // Who stands on which marker. Lamps hang from the ceiling and patrols may walk one round together;
        // anything else needs a spot of its own.
        var users = new Dictionary<char, string>();
        // Markers whose first claim was as a patrol waypoint; only these may be shared, and only
        // with further waypoints.
        var waypoints = new HashSet<char>();
        // Ordinal comparison makes the names cameras refer to case-sensitive.
        var officers = new HashSet<string>(StringComparer.Ordinal);
        // Goes up for each patrol or post, named or not, because the default name is worked out
        // before Setting is called. A named patrol followed by an unnamed post therefore gives the
        // post the name "officer2".
        int officerCount = 0;
        // A pass of its own ahead of the main loop, so a camera may name an officer that stands
        // further down in the file.
        foreach (var e in lf.Entities)
            if (e.Kind == "patrol" || e.Kind == "post") officers.Add(lf.Setting(e, "name", "officer" + (++officerCount)));

        int prisoners = 0;
        (int c, int r) firstPrisoner = (-1, -1);
        foreach (var e in lf.Entities)
        {
            (int c, int r) place = (-1, -1);
            // Claims a marker for the current entity and returns whether the marker exists. It
            // returns true even after reporting a clash, so callers may look the marker up in
            // lf.Markers whenever they get true.
            bool Use(string token, string what, bool waypoint = false)
            {
                if (token.Length != 1 || !lf.Markers.TryGetValue(token[0], out var at))
                {
                    // The place is that of the entity's first marker found so far, or (-1, -1) if
                    // there is none; the file line still leads to the mistake.
                    problems.Add(new LevelProblem(Marker, $"{e.Kind}: '{token}' is not a marker of the map", place.c, place.r, e.Line));
                    return false;
                }
                // The first marker that resolves becomes the place for the entity's later
                // problems, including those from the catch below.
                if (place.c < 0) place = at;
                // Lamps leave before the claim, so they neither take a marker nor clash with
                // whoever holds it.
                if (e.Kind == "lamp") return true;
                if (users.TryGetValue(token[0], out var other))
                {
                    // Two waypoint uses may share, as may two uses with the same description.
                    // Anything else clashes: if marker 1 is a waypoint, a post on 1 is reported,
                    // whichever of the two comes first in the file.
                    if (!(waypoint && waypoints.Contains(token[0])) && other != what)
                        problems.Add(new LevelProblem(Marker, $"marker '{token}' is used twice: by {other} and by {what}", at.col, at.row, e.Line));
                }
                else
                {
                    // The first claimant keeps the marker; later uses are compared with it and do
                    // not replace it.
                    users[token[0]] = what;
                    if (waypoint) waypoints.Add(token[0]);
                }
                return true;
            }
            // The try sits inside the loop, so a LevelFormatException ends the checks of one
            // entity and the rest are still examined.
            try
            {
                switch (e.Kind)
                {
                    case "prisoner":
                        lf.RequireArgs(e, 1, "a map marker, e.g. 'prisoner a'");
                        // Counted before the marker is looked up, so a mistyped marker does not
                        // also lead to a wrong prisoner count.
                        prisoners++;
                        if (Use(e.Args[0], $"prisoner {e.Args[0]}"))
                        {
                            var at = lf.Markers[e.Args[0][0]];
                            if (firstPrisoner.c < 0) firstPrisoner = at;
                            CheckCell(lf, e.Args[0], at, outside, problems, e.Line);
                        }
                        break;
                    case "patrol":
                        {
                            lf.RequireArgs(e, 1, "its waypoints, e.g. 'patrol 1,2,3,4'");
                            // Empty entries are dropped, so "1,,2" is two waypoints.
                            var tokens = e.Args[0].Split(',', StringSplitOptions.RemoveEmptyEntries);
                            var name = lf.Setting(e, "name", "Officer");
                            var spots = new List<(int col, int row)>();
                            // Tokens without a marker are reported by Use and left out of spots,
                            // so the legs below join only the waypoints that were found.
                            foreach (var t in tokens)
                                if (Use(t, $"patrol {name}", waypoint: true)) spots.Add(lf.Markers[t[0]]);
                            // Counts the tokens as written, not the spots found, so a patrol "1,9"
                            // with no marker 9 gets the marker problem alone.
                            if (tokens.Length < 2) problems.Add(new LevelProblem(Waypoint, $"patrol {name} needs at least two waypoints", place.c, place.r, e.Line));
                            var turns = lf.Floats(e, "turns", 1);
                            foreach (var stop in lf.Setting(e, "stops", "").Split(',', StringSplitOptions.RemoveEmptyEntries))
                            {
                                var parts = stop.Split(':');
                                // The waypoint must be one of this patrol's own tokens and the
                                // stop kind must match in case. The next branch relies on this
                                // when it takes any kind but Zero and One to be Two.
                                if (parts.Length != 2 || Array.IndexOf(tokens, parts[0]) < 0 || parts[1] is not ("Zero" or "One" or "Two"))
                                    problems.Add(new LevelProblem(Waypoint, $"patrol {name}: stop '{stop}' should be waypoint:Zero, waypoint:One or waypoint:Two", place.c, place.r, e.Line));
                                else if (turns.Count < (parts[1] == "Zero" ? 1 : parts[1] == "One" ? 2 : 4))
                                    problems.Add(new LevelProblem(Waypoint, $"patrol {name}: stop {parts[1]} needs {(parts[1] == "One" ? 2 : 4)} turn headings", place.c, place.r, e.Line));
                            }
                            // Any value other than "pingpong" counts as a loop.
                            bool loop = lf.Setting(e, "loop", "loop") != "pingpong";
                            // A loop also has the leg from the last spot back to the first: four
                            // spots give four legs, or three for pingpong. Fewer than two spots
                            // give none, which keeps the modulo below away from zero.
                            int legs = spots.Count < 2 ? 0 : loop ? spots.Count : spots.Count - 1;
                            for (int i = 0; i < legs; i++)
                            {
                                var a = spots[i];
                                // The remainder wraps the closing leg: with four spots, i = 3
                                // leads to spot 0, and the message says waypoints 4 and 1.
                                var b = spots[(i + 1) % spots.Count];
                                if (LegBlocked(lf, a, b, out var hit))
                                    problems.Add(new LevelProblem(Waypoint, $"patrol {name} walks into a wall between waypoints {i + 1} and {(i + 1) % spots.Count + 1}", hit.col, hit.row, e.Line));
                            }
                            // The start marker must exist and be unshared, but the walk from it to
                            // the round is not tested as a straight leg; CheckBuilt asks the
                            // navigation grid for a path instead.
                            if (e.Settings.TryGetValue("from", out var from)) Use(from, $"patrol {name}'s start");
                            // The values are thrown away. The reads matter for a
                            // LevelFormatException they may raise, which the catch below turns
                            // into a problem.
                            lf.Float(e, "speed", 2.4f); lf.Float(e, "delay", 1.5f); lf.Float(e, "range", 6f);
                            break;
                        }
                    case "post":
                        {
                            lf.RequireArgs(e, 1, "its post marker, e.g. 'post P'");
                            var name = lf.Setting(e, "name", "Guard");
                            // Claimed without the waypoint flag, so a post cannot stand on a
                            // marker of a patrol's round.
                            Use(e.Args[0], $"post {name}");
                            lf.Floats(e, "turns", 4);
                            if (e.Settings.TryGetValue("from", out var from)) Use(from, $"post {name}'s start");
                            lf.Float(e, "delay", 3f); lf.Float(e, "range", 6f);
                            break;
                        }
                    case "camera":
                        {
                            lf.RequireArgs(e, 1, "its marker, e.g. 'camera C'");
                            Use(e.Args[0], $"camera {e.Args[0]}");
                            lf.Floats(e, "sweep", 2);
                            var officer = lf.Setting(e, "officer", "");
                            // With no officer at all, one message says so, instead of complaining
                            // about the name. Otherwise the name must match the set gathered
                            // above; a lone unnamed patrol answers to "officer1".
                            if (officers.Count == 0)
                                problems.Add(new LevelProblem(Officer, $"camera {e.Args[0]} has no guard to call: place a patrol or a post", place.c, place.r, e.Line));
                            else if (!officers.Contains(officer))
                                problems.Add(new LevelProblem(Officer, $"camera {e.Args[0]} calls '{officer}', who is no patrol or post of this level (officer= names one)", place.c, place.r, e.Line));
                            lf.Float(e, "delay", 2f); lf.Float(e, "speed", 1.5f); lf.Float(e, "range", 7f);
                            break;
                        }
                    case "powerups":
                        lf.RequireArgs(e, 1, "its spots, e.g. 'powerups X,Y'");
                        // The spots share one description, so Use sees no clash among power-up
                        // spots, only with other kinds of entity.
                        foreach (var t in e.Args[0].Split(',', StringSplitOptions.RemoveEmptyEntries)) Use(t, "a power-up spot");
                        lf.Float(e, "first", 6f); lf.Float(e, "repeat", 10f);
                        break;
                    case "lamp":
                        lf.RequireArgs(e, 1, "its marker");
                        Use(e.Args[0], "a lamp");
                        lf.Float(e, "range", 7f);
                        break;
                    default:
                        problems.Add(new LevelProblem(Entity, $"unknown entity '{e.Kind}' (expected prisoner, patrol, post, camera, powerups, lamp)", -1, -1, e.Line));
                        break;
                }
            }
            catch (LevelFormatException x)
            {
                // The file name and line are cut from the text because the problem carries the
                // line itself. The place is whatever marker was found before the exception.
                problems.Add(new LevelProblem(Entity, StripPlace(x), place.c, place.r, e.Line));
            }
        }
        // Lamps do not enter users, so their markers need the separate search through the
        // entities.
        foreach (var (ch, at) in lf.Markers)
            if (!users.ContainsKey(ch) && !lf.Entities.Any(e => e.Kind == "lamp" && e.Args.Count > 0 && e.Args[0] == ch.ToString()))
                problems.Add(new LevelProblem(Marker, $"marker '{ch}' is used by nothing", at.col, at.row));

        // A table count must be met exactly: if it asks for 3, a level with 4 is wrong although 4
        // is within MaxPrisoners. Without a table count, anything from 1 to MaxPrisoners passes.
        if (tablePrisoners is int want)
        {
            if (prisoners != want)
                problems.Add(new LevelProblem(Count, $"the level holds {prisoners} prisoner(s); the level table asks for {want}", firstPrisoner.c, firstPrisoner.r));
        }
        else if (prisoners < 1)
            problems.Add(new LevelProblem(Count, "a level needs at least one prisoner to free"));
        else if (prisoners > MaxPrisoners)
            problems.Add(new LevelProblem(Count, $"the level holds {prisoners} prisoners; at most {MaxPrisoners} fit in the van", firstPrisoner.c, firstPrisoner.r));
        return problems;
    }

    private static string StripPlace(LevelFormatException x)
    {
        // Turns "level01.txt:12: text" into "text". A message that does not begin with exactly
        // this prefix is returned whole.
        var prefix = $"{x.FileName}:{x.LineNumber}: ";
        return x.Message.StartsWith(prefix, StringComparison.Ordinal) ? x.Message[prefix.Length..] : x.Message;
    }

    /// <summary>A prisoner sits in a closed cell whose door opens onto ground reachable from the gate.</summary>
    private static void CheckCell(LevelFile lf, string token, (int col, int row) at, HashSet<(int, int)> outside, List<LevelProblem> problems, int line)
    {
        int w = lf.Width, h = lf.Height;
        char At(int c, int r) => r < 0 || r >= h || c < 0 || c >= w ? LevelFile.Wall : lf.Map[r][c];
        // Floor reachable from the prisoner without passing a door: the cell itself, nothing more.
        var cell = new HashSet<(int, int)> { at };
        var todo = new Stack<(int c, int r)>();
        todo.Push(at);
        // A cell may cover at most two tiles, the prisoner's and one more. The third tile proves
        // it open, so the fill stops there rather than spreading over the whole map.
        while (todo.Count > 0 && cell.Count <= 2)
        {
            var (c, r) = todo.Pop();
            foreach (var (dc, dr) in Steps)
            {
                int nc = c + dc, nr = r + dr;
                char ch = At(nc, nr);
                if (LevelFile.IsSolid(ch) || ch == LevelFile.Door || !cell.Add((nc, nr))) continue;
                todo.Push((nc, nr));
            }
        }
        if (cell.Count > 2)
        {
            problems.Add(new LevelProblem(Cell, $"the cell of prisoner '{token}' is open: close it round with walls or bars and one door", at.col, at.row, line));
            return;
        }
        // Run only once the cell is known to be closed, so an open cell gives one problem and not
        // a door problem on top.
        var door = LevelBuilder.FindDoor(lf, at.col, at.row);
        if (door == null)
        {
            problems.Add(new LevelProblem(Door, $"prisoner '{token}' has no cell door ('D') within reach", at.col, at.row, line));
            return;
        }
        // The door tile itself is not in outside, since that fill stops at doors, so its
        // neighbours are tested. In the Fallback map, the door at column index 1, row 2 has the
        // floor at row 3 below it, which the gate fill reaches. Tiles of the cell itself do not
        // count as the way in.
        var (dcol, drow) = door.Value;
        bool reachable = false;
        foreach (var (dc, dr) in Steps)
            if (outside.Contains((dcol + dc, drow + dr)) && !cell.Contains((dcol + dc, drow + dr))) reachable = true;
        if (!reachable)
            problems.Add(new LevelProblem(Door, $"the door of prisoner '{token}' cannot be reached from the gate", dcol, drow, line));
    }

    /// <summary>A guard walks straight from waypoint to waypoint with some body width: does the walk touch a solid tile?</summary>
    private static bool LegBlocked(LevelFile lf, (int col, int row) a, (int col, int row) b, out (int col, int row) hit)
    {
        // Half the side of the square that stands for the guard's body, in tiles. On a line along
        // tile centres it leaves 0.2 of a tile free on either side.
        const float radius = 0.3f;
        // Adding 0.5 moves from the tile's corner to its centre; X is the column and Y the row.
        var pa = new Vector2(a.col + 0.5f, a.row + 0.5f);
        var pb = new Vector2(b.col + 0.5f, b.row + 0.5f);
        float len = Vector2.Distance(pa, pb);
        // Samples lie about 0.05 tiles apart, so a leg of 4 tiles takes about 80 steps. The
        // minimum of 1 keeps the division below defined when both waypoints are the same tile.
        int steps = Math.Max(1, (int)MathF.Ceiling(len / 0.05f));
        for (int i = 0; i <= steps; i++)
        {
            var p = Vector2.Lerp(pa, pb, i / (float)steps);
            // Testing the four corners is enough: the square is 0.6 wide, less than a tile, so any
            // tile it overlaps holds at least one corner.
            foreach (var (ox, oy) in new[] { (-radius, -radius), (radius, -radius), (-radius, radius), (radius, radius) })
            {
                // Floor rather than a plain cast, which would round -0.2 to column 0 instead of -1
                // and miss the edge of the map.
                int c = (int)MathF.Floor(p.X + ox), r = (int)MathF.Floor(p.Y + oy);
                char ch = r < 0 || r >= lf.Height || c < 0 || c >= lf.Width ? LevelFile.Wall : lf.Map[r][c];
                // Doors block a patrol leg as walls do, whatever their state in play.
                if (LevelFile.IsSolid(ch) || ch == LevelFile.Door)
                {
                    // The samples run from a to b, so this is the first blocked tile on the way
                    // and the one the builder is shown.
                    hit = (c, r);
                    return true;
                }
            }
        }
        hit = (-1, -1);
        return false;
    }

    // ------------------------------------------------------------------ on the built level

    private static string Where(Vector3 p) => $"({p.X:0.0}, {p.Z:0.0})";

    /// <summary>
    /// Checks the level the gameplay scene has built and baked: pieces on walkable ground, patrol legs
    /// clear, cells, prison and van reachable from the start, cameras wired to an officer of the level.
    /// </summary>
    public static List<string> CheckBuilt(Runtime rt, GameObject levelRoot)
    {
        var nav = rt.Navigation;
        var problems = new List<string>();
        // Everything below asks the grid, so without a bake there is nothing further to test.
        if (!nav.IsBaked) { problems.Add("no navigation grid"); return problems; }
        void Need(bool ok, string what) { if (!ok) problems.Add(what); }
        // One list handed to each FindPath call; only the returned success is used here, not the
        // points.
        var path = new List<Vector3>();

        foreach (var p in levelRoot.GetComponentsInChildren<PoliceAttack>())
        {
            Need(nav.IsWalkable(p.Transform.Position), $"patrol {p.Name} spawns off the grid at {Where(p.Transform.Position)}");
            // The waypoint object is the officer's home, apart from where it spawns; both ends
            // must be walkable before a path between them makes sense.
            Need(nav.IsWalkable(p.waypoint.Transform.Position), $"patrol {p.Name}'s home is off the grid");
            var f = p.GetComponent<PathFollower>()!;
            // The path follower walks straight from waypoint to waypoint, so every leg must be clear.
            int legs = f.LoopType == PathLoop.Loop ? f.Waypoints.Count : f.Waypoints.Count - 1;
            for (int i = 0; i < legs; i++)
            {
                var a = f.Waypoints[i].Position;
                var b = f.Waypoints[(i + 1) % f.Waypoints.Count].Position;
                // Each leg tests its own start tile; the line to the next waypoint is tested
                // separately below.
                Need(nav.IsWalkable(a), $"patrol {p.Name} waypoint {i} off the grid at {Where(a)}");
                // Raycast is taken to return true when the line is clear, the reverse of a test
                // that reports a hit.
                Need(nav.Raycast(a, b), $"patrol {p.Name} leg {i} {Where(a)} -> {Where(b)} crosses a wall");
            }
            if (p.GetComponent<NavMeshTarget>() != null)
                Need(nav.FindPath(p.Transform.Position, p.waypoint.Transform.Position, path), $"patrol {p.Name} cannot walk from its start to its round");
        }
        foreach (var p in levelRoot.GetComponentsInChildren<FixedSpotPoliceAttack>())
        {
            Need(nav.IsWalkable(p.Transform.Position), $"posted {p.Name} spawns off the grid at {Where(p.Transform.Position)}");
            Need(nav.IsWalkable(p.waypoint.Transform.Position), $"post of {p.Name} is off the grid");
            // Only a posted officer with this component is tested for the walk from its spawn
            // point to its post.
            if (p.GetComponent<NavMeshTargetFP>() != null)
                Need(nav.FindPath(p.Transform.Position, p.waypoint.Transform.Position, path), $"posted {p.Name} cannot walk to its post");
        }
        var start = GamePlayScene.PlayerStart;
        foreach (var pr in levelRoot.GetComponentsInChildren<PrisonerAI>())
        {
            var spot = pr.startTarget.Transform.Position;
            var front = RouteBot.DoorFront(pr);
            Need(nav.IsWalkable(spot), $"{pr.Name} sits off the grid at {Where(spot)}");
            Need(nav.FindPath(spot, front, path), $"{pr.Name} cannot walk out of its cell");
            // An unreachable door front is reported once; whether it is walkable is asked only
            // when a path to it was found.
            if (!nav.FindPath(start, front, path)) problems.Add($"{pr.Name}'s door front {Where(front)} cannot be reached");
            else Need(nav.IsWalkable(front), $"{pr.Name}'s door front {Where(front)} is not walkable");
        }
        foreach (var hd in levelRoot.GetComponentsInChildren<PowerUpsHandler>())
            foreach (var s in hd.points)
                Need(nav.IsWalkable(s.Transform.Position), $"power-up spot {s.Name} is off the grid at {Where(s.Transform.Position)}");
        Need(nav.FindPath(start, RouteBot.VanSpot, path), "the van cannot be reached");
        // The way back is asked separately, so each direction gets its own message.
        Need(nav.FindPath(RouteBot.VanSpot, start, path), "no way back from the van");
        // Just inside the gate counts as the prison area.
        var lf = levelRoot.GetComponent<LevelContent>()?.Loaded;
        // A level root without a LevelContent, or one that has loaded nothing, skips the gate
        // test.
        if (lf != null)
        {
            // The gate is looked up in the last row, the south wall. IndexOf gives the leftmost
            // gate tile, or -1 if there is none, which Math.Max turns into column 0.
            int gate = lf.Map[^1].IndexOf(LevelFile.Gate);
            // Height - 2 is the row just above the south wall: for the five-row Fallback map with
            // its gate at index 4, this is the tile at column 4, row 3.
            var inside = LevelBuilder.TileCenter(lf, Math.Max(0, gate), lf.Height - 2);
            Need(nav.FindPath(start, inside, path), "the prison cannot be entered through the gate");
        }

        // Both kinds of officer are reduced to their GameObject, since that is what a camera's
        // policeOfficer refers to. The set is built from this level root alone, so a camera wired
        // to an officer elsewhere is reported.
        var officers = levelRoot.GetComponentsInChildren<PoliceAttack>().Select(p => p.GameObject)
            .Concat(levelRoot.GetComponentsInChildren<FixedSpotPoliceAttack>().Select(p => p.GameObject)).ToHashSet();
        foreach (var cam in levelRoot.GetComponentsInChildren<FixedCamera>())
            Need(cam.policeOfficer != null && officers.Contains(cam.policeOfficer), "a camera calls no officer of this level");
        return problems;
    }
}
