/*
 * Builds the scene of one level from its parsed text map and entity list. Build is the entry
 * point: it lays floor, walls and furniture, adds one trigger over the whole building, then goes
 * through the entities twice, so that cameras can be tied to officers made in the first pass. Map
 * columns and rows become world positions through TileCenter alone, and Bounds gives the matching
 * outer edges. Objects hang under the level root or under one of its descendants, and the class
 * keeps no state between calls. Entities the builder can't make sense of stop the build with a
 * LevelFormatException that carries the entity's line.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>What a level needs from the gameplay scene around it.</summary>
public sealed class LevelContext
{
    /// <summary>
    /// Handed to every patrol and post as its deadTheif. It starts out null and Build doesn't check
    /// it, so it has to be set before Build is called.
    /// </summary>
    public Template DeadFigure = null!;
    /// <summary>
    /// Needed only by levels with a powerups entity, where it goes into the invisibility power-up.
    /// </summary>
    public Material InvisibleMat = null!;
}

/// <summary>Turns a parsed level file into scene objects under a level root.</summary>
public static class LevelBuilder
{
    /// <summary>
    /// Side of one map tile in metres. Wall boxes, bars, gate leaf, hinge offset and door step are
    /// sized from it, but crates, tables and the washing machine have fixed sizes made to fit a
    /// tile of 2.
    /// </summary>
    public const float Tile = 2f;
    // Low enough that the camera sees a player standing close behind a wall.
    public const float WallHeight = 2.0f;
    /// <summary>
    /// Height of guard sight above the floor. A level ray here meets walls (2.0) and crates (1.4)
    /// but passes over tables (0.8), so changing this or those heights changes what counts as
    /// cover.
    /// </summary>
    public const float RayHeight = 1.2f;
    /// <summary>Ray fan of every guard: yaw offsets from its forward, so sight is a cone.</summary>
    public static readonly float[] FanAngles = { -24f, -12f, 0f, 12f, 24f };

    /// <summary>
    /// Columns are centred on x = 0 and rows are flipped, since row 0 is the north edge of the map
    /// and the last row touches z = 0. On a map 10 wide and 8 high, column 0 row 0 gives (-9, 0,
    /// 15) and column 9 row 7 gives (9, 0, 1), each half a tile inside Bounds, which runs from -10
    /// to 10 and from 0 to 16.
    /// </summary>
    public static Vector3 TileCenter(LevelFile lf, int col, int row) =>
        new((col - (lf.Width - 1) / 2f) * Tile, 0f, (lf.Height - 1 - row) * Tile + Tile / 2f);

    public static Vector3 MarkerPosition(LevelFile lf, LevelEntity e, string token)
    {
        var (c, r) = lf.Marker(e, token);
        return TileCenter(lf, c, r);
    }

    /// <summary>Extent of the prison building in world space (min x, min z, max x, max z).</summary>
    public static Vector4 Bounds(LevelFile lf) =>
        new(-lf.Width * Tile / 2f, 0f, lf.Width * Tile / 2f, lf.Height * Tile);

    /// <summary>
    /// Objects are created while the entities are being read, so an exception leaves whatever was
    /// built so far under root.
    /// </summary>
    public static void Build(LevelFile lf, GameObject root, LevelContext ctx)
    {
        var t = root.Transform;
        BuildFloorAndWalls(lf, t);
        BuildPrisonArea(lf, t);
        // Officers by name, for the officer= setting of cameras. Names are case-sensitive, and
        // when two officers share one, the later entity takes the entry.
        var officers = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        // Goes up for every patrol and post, named or not, because the default name is worked out
        // before Setting is called. An unnamed officer that comes third is therefore "officer3"
        // even if the first two have names.
        int officerCount = 0;
        foreach (var e in lf.Entities)
        {
            switch (e.Kind)
            {
                case "prisoner": BuildPrisoner(lf, e, t); break;
                case "patrol": officers[lf.Setting(e, "name", "officer" + (++officerCount))] = BuildPatrol(lf, e, t, ctx); break;
                case "post": officers[lf.Setting(e, "name", "officer" + (++officerCount))] = BuildPost(lf, e, t, ctx); break;
                // These kinds are only recognised here, so that they don't fall into the default
                // case; the second loop builds them.
                case "camera":
                case "powerups":
                case "lamp":
                    break;
                default:
                    throw new LevelFormatException(lf.FileName, e.Line, $"unknown entity '{e.Kind}' (expected prisoner, patrol, post, camera, powerups, lamp)");
            }
        }
        // Second pass: a camera may stand above its officer in the level file, so cameras have to
        // wait until the dictionary is complete.
        foreach (var e in lf.Entities)
        {
            if (e.Kind == "camera") BuildCamera(lf, e, t, officers);
            else if (e.Kind == "powerups") BuildPowerUps(lf, e, t, ctx);
            else if (e.Kind == "lamp") BuildLamp(lf, e, t);
        }
    }

    // ------------------------------------------------------------------ geometry

    private static GameObject Box(Transform parent, string name, Vector3 center, Vector3 size, Material mat, bool solid = true, MeshShape shape = MeshShape.Box)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = center;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.SharedMaterial = mat;
        // Box marks everything it makes as static; a caller whose box moves, like the cell gate,
        // has to clear the flag afterwards.
        r.Static = true;
        if (solid) go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>The solid block of an `x` tile, whatever it is dressed as.</summary>
    private static readonly Vector3 CrateSize = new(1.6f, 1.4f, 1.6f);

    /// <summary>
    /// The laundry's crate: the same solid block, dressed as a machine so the room reads as a laundry.
    /// The dressing has no colliders, so sight and walking are exactly those of a crate.
    /// </summary>
    private static void WashingMachine(Transform parent, Vector3 p)
    {
        // The only solid part. Its front face is at z = -0.8, so the rim at -0.81 and the glass at
        // -0.84 sit in layers in front of it; changing CrateSize means moving them too.
        Box(parent, "Machine", p + new Vector3(0, CrateSize.Y / 2f, 0), CrateSize, Palette.MachineBody);
        // Door facing the camera (south), a control strip along the back of the lid.
        var rim = Box(parent, "MachineDoor", p + new Vector3(0, 0.72f, -0.81f), new Vector3(1.0f, 0.04f, 1.0f), Palette.MachineRim, false, MeshShape.Cylinder);
        // A quarter turn about X lays the cylinder's thin axis along Z, so the disc stands upright
        // instead of lying flat.
        rim.Transform.EulerAngles = new Vector3(90f, 0, 0);
        var glass = Box(parent, "MachineGlass", p + new Vector3(0, 0.72f, -0.84f), new Vector3(0.72f, 0.03f, 0.72f), Palette.MachineGlass, false, MeshShape.Cylinder);
        glass.Transform.EulerAngles = new Vector3(90f, 0, 0);
        Box(parent, "MachinePanel", p + new Vector3(0, 1.42f, 0.55f), new Vector3(1.5f, 0.06f, 0.4f), Palette.MachineRim, false);
    }

    private static void BuildFloorAndWalls(LevelFile lf, Transform parent)
    {
        var b = Bounds(lf);
        var floorMat = Palette.Floor(lf.Theme);
        // The slab is 0.1 thick and centred at -0.05, which puts its top exactly at y = 0, the
        // height TileCenter gives. It has no collider.
        Box(parent, "PrisonFloor", new Vector3((b.X + b.Z) / 2f, -0.05f, (b.Y + b.W) / 2f), new Vector3(b.Z - b.X, 0.1f, b.W - b.Y), floorMat, solid: false);
        var wallMat = Palette.WallFor(lf.Theme);

        // Solid tiles merged into as few boxes as possible: runs along each row, stacked where rows repeat.
        var used = new bool[lf.Height, lf.Width];
        for (int r = 0; r < lf.Height; r++)
        {
            for (int c = 0; c < lf.Width; c++)
            {
                char ch = lf.Map[r][c];
                // Walls and windows are both merged, but only with their own kind, because each
                // run has to match ch. The used grid marks tiles a box already covers, so each of
                // them ends up in exactly one box.
                if (used[r, c] || (ch != LevelFile.Wall && ch != LevelFile.Window)) continue;
                int c1 = c;
                while (c1 + 1 < lf.Width && lf.Map[r][c1 + 1] == ch && !used[r, c1 + 1]) c1++;
                // Grow the run downwards only while the next row holds the very same run; a run of
                // three above a run of four stays two boxes.
                int r1 = r;
                while (r1 + 1 < lf.Height && RowRunMatches(lf, used, r1 + 1, c, c1, ch)) r1++;
                for (int rr = r; rr <= r1; rr++) for (int cc = c; cc <= c1; cc++) used[rr, cc] = true;
                var a = TileCenter(lf, c, r);
                var z = TileCenter(lf, c1, r1);
                // The midpoint of the two corner tile centres is the centre of the block. Tiles
                // centred at x = -2, 0 and 2 give centre 0 and width 3 * 2 = 6.
                var center = (a + z) / 2f;
                var size = new Vector3((c1 - c + 1) * Tile, WallHeight, (r1 - r + 1) * Tile);
                var wall = Box(parent, ch == LevelFile.Window ? "WallWindow" : "Wall", center + new Vector3(0, WallHeight / 2f, 0), size, ch == LevelFile.Window ? Palette.M("window", 0x9ec9e8, "glass") : wallMat);
                // The cap hangs under the wall's parent, not the wall, whose scale would stretch
                // it. It is 0.08 thick and raised by 0.04, so it rests on the wall top, and it
                // sticks out 0.01 on each side so that its faces don't share a plane with the
                // wall's.
                Box(wall.Transform.Parent!, "WallTop", center + new Vector3(0, WallHeight + 0.04f, 0), new Vector3(size.X + 0.02f, 0.08f, size.Z + 0.02f), Palette.WallTop, solid: false);
            }
        }

        for (int r = 0; r < lf.Height; r++)
        {
            for (int c = 0; c < lf.Width; c++)
            {
                char ch = lf.Map[r][c];
                var p = TileCenter(lf, c, r);
                switch (ch)
                {
                    case LevelFile.Bars:
                        {
                            // Bars run along X when there is something to join to the east or
                            // west, and also when there is nothing on any side. Only neighbours
                            // purely to the north or south turn them along Z; at a corner with
                            // both, X wins.
                            bool horizontal = IsSolidOrDoor(lf, c - 1, r) || IsSolidOrDoor(lf, c + 1, r) || !(IsSolidOrDoor(lf, c, r - 1) || IsSolidOrDoor(lf, c, r + 1));
                            var size = horizontal ? new Vector3(Tile, WallHeight, 0.3f) : new Vector3(0.3f, WallHeight, Tile);
                            Box(parent, "Bars", p + new Vector3(0, WallHeight / 2f, 0), size, Palette.Bars);
                            break;
                        }
                    case LevelFile.Crate:
                        if (lf.Theme == "laundry") WashingMachine(parent, p);
                        else Box(parent, "Crate", p + new Vector3(0, CrateSize.Y / 2f, 0), CrateSize, Palette.Wood);
                        break;
                    case LevelFile.Table:
                        Box(parent, "Table", p + new Vector3(0, 0.4f, 0), new Vector3(1.8f, 0.8f, 1.5f), Palette.Metal);
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Whether row r has exactly the run c0 to c1 of ch, still unclaimed. The two end checks refuse
    /// a row whose run goes on further, since taking the middle out of it would leave scraps that
    /// need boxes of their own.
    /// </summary>
    private static bool RowRunMatches(LevelFile lf, bool[,] used, int r, int c0, int c1, char ch)
    {
        if (c0 > 0 && lf.Map[r][c0 - 1] == ch && !used[r, c0 - 1]) return false;
        if (c1 + 1 < lf.Width && lf.Map[r][c1 + 1] == ch && !used[r, c1 + 1]) return false;
        for (int c = c0; c <= c1; c++) if (lf.Map[r][c] != ch || used[r, c]) return false;
        return true;
    }

    /// <summary>
    /// Everything outside the map reads as wall, so neighbour lookups at the edge need no range
    /// checks of their own.
    /// </summary>
    private static char At(LevelFile lf, int c, int r) => r < 0 || r >= lf.Height || c < 0 || c >= lf.Width ? LevelFile.Wall : lf.Map[r][c];
    private static bool IsSolidOrDoor(LevelFile lf, int c, int r) { char ch = At(lf, c, r); return LevelFile.IsSolid(ch) || ch == LevelFile.Door; }

    /// <summary>
    /// One trigger over the whole building, tagged FrontGate. It is 3 high and centred at 1.5, so
    /// it starts at the floor; a map of 10 by 8 tiles gives a box of 20 by 3 by 16.
    /// </summary>
    private static void BuildPrisonArea(LevelFile lf, Transform parent)
    {
        var b = Bounds(lf);
        var area = new GameObject("PrisonArea", parent) { Tag = "FrontGate" };
        area.Transform.Position = new Vector3((b.X + b.Z) / 2f, 1.5f, (b.Y + b.W) / 2f);
        var box = area.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(b.Z - b.X, 3f, b.W - b.Y);
    }

    // ------------------------------------------------------------------ prisoners and cells

    private static void BuildPrisoner(LevelFile lf, LevelEntity e, Transform parent)
    {
        lf.RequireArgs(e, 1, "a map marker, e.g. 'prisoner a'");
        var (pc, pr) = lf.Marker(e, e.Args[0]);
        // Facing, gate, door step and trigger are all derived from this door, so a prisoner
        // without one is an error in the level file.
        var door = FindDoor(lf, pc, pr) ?? throw new LevelFormatException(lf.FileName, e.Line, $"prisoner '{e.Args[0]}' has no cell door ('D') within reach");
        var pos = TileCenter(lf, pc, pr);
        var doorPos = TileCenter(lf, door.col, door.row);
        float yaw = MathUtil.YawOf(doorPos - pos);

        var spot = new GameObject("CellSpot_" + e.Args[0], parent);
        spot.Transform.Position = pos;
        spot.Transform.EulerAngles = new Vector3(0, yaw, 0);

        // The gate swings out of the cell about a hinge on one edge of the door tile and folds back flat
        // against the wall beside it, so an open door stands nowhere the navigation grid calls floor.
        bool spansX = DoorSpansX(lf, door.col, door.row, pc, pr);
        var axis = spansX ? Vector3.UnitX : Vector3.UnitZ;
        // Side A is always the one towards negative X or negative Z, which is why hingeSide is -1
        // for it and +1 for side B. With a wall on both sides or on neither, A is taken.
        var (sideA, sideB) = spansX
            ? (At(lf, door.col - 1, door.row), At(lf, door.col + 1, door.row))
            : (At(lf, door.col, door.row + 1), At(lf, door.col, door.row - 1));
        // The hinge goes on the side with a wall to fold against (rows grow southwards, so -Z is row + 1).
        float hingeSide = LevelFile.IsSolid(sideA) || !LevelFile.IsSolid(sideB) ? -1f : 1f;
        bool fold = LevelFile.IsSolid(hingeSide < 0f ? sideA : sideB);
        // Points away from the cell, square to the door. It decides both which way the gate swings
        // and where the door step lies.
        var outward = spansX ? new Vector3(0, 0, doorPos.Z < pos.Z ? -1f : 1f) : new Vector3(doorPos.X < pos.X ? -1f : 1f, 0, 0);
        var hinge = new GameObject("CellGate_" + e.Args[0], parent);
        hinge.Transform.Position = doorPos + axis * (hingeSide * Tile / 2f);
        // From the hinge across the doorway. The closed angle is the yaw that carries the leaf's
        // local +X onto this direction: 0 for +X, 90 for -Z, 180 for -X and 270 for +Z.
        var leafDir = -hingeSide * axis;
        float closed = MathUtil.Wrap360(MathF.Atan2(-leafDir.Z, leafDir.X) * 180f / MathF.PI);
        // A positive yaw turns +X towards -Z: that way round when it swings the leaf out of the cell.
        float turn = Vector3.Dot(new Vector3(leafDir.Z, 0, -leafDir.X), outward) > 0f ? 1f : -1f;
        // Example: door south of the cell, wall to the west. The hinge is on the west edge, closed
        // is 0 and turn is +1, so open is 178 and the leaf lies along that wall, just on the outer
        // side. For a door to the north turn is -1 and open becomes 182. With no wall to fold
        // against, the gate stops at 90, straight out.
        float open = MathUtil.Wrap360(closed + turn * (fold ? GateFold : 90f));
        hinge.Transform.EulerAngles = new Vector3(0, closed, 0);
        hinge.AddComponent<Rigidbody>().IsKinematic = true;
        // The position passed here is only a filler. The next line sets the local one, half a tile
        // along +X, so that the leaf's edge lies on the hinge and turning the hinge swings it like
        // a door.
        var leaf = Box(hinge.Transform, "GateLeaf", Vector3.Zero, new Vector3(Tile, WallHeight - 0.2f, 0.22f), Palette.Door);
        leaf.Transform.LocalPosition = new Vector3(Tile / 2f, (WallHeight - 0.2f) / 2f, 0);
        leaf.GetComponent<MeshRenderer>()!.Static = false;

        var prisoner = Characters.Prisoner(parent, "Prisoner_" + e.Args[0], pos, yaw, out _, out var skin, out _);
        var ai = prisoner.AddComponent<PrisonerAI>();
        // Added switched off, so the prisoner doesn't start running on its own; its targets are
        // filled in already.
        ai.Enabled = false;
        ai.startTarget = spot;
        var step = new GameObject("DoorStep_" + e.Args[0], parent);
        // One tile beyond the door on the outer side, facing away from the cell.
        step.Transform.Position = doorPos + outward * Tile;
        step.Transform.EulerAngles = new Vector3(0, MathUtil.YawOf(outward), 0);
        ai.doorStep = step;
        prisoner.AddComponent<PrisonTrigger>();
        var sense = prisoner.AddComponent<SphereCollider>();
        sense.IsTrigger = true;
        sense.Radius = 0.9f;
        sense.Center = new Vector3(0, 0.9f, 0);

        var trigger = new GameObject("CellTrigger", prisoner);
        var mid = (pos + doorPos) / 2f;
        trigger.Transform.Position = mid + new Vector3(0, 1f, 0);
        // The trigger is a child of the prisoner, who is turned towards the door. Setting the
        // world rotation back to zero keeps the box square to the map, which its size below relies
        // on.
        trigger.Transform.EulerAngles = Vector3.Zero;
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var span = Vector3.Abs(doorPos - pos);
        // Covers the stretch from spot to door plus 1.6 m at each end and side. With the door two
        // tiles north the span is (0, 4), so the box is 3.2 wide and 7.2 long, centred halfway.
        box.Size = new Vector3(span.X + Tile * 1.6f, 2f, span.Z + Tile * 1.6f);
        var esc = trigger.AddComponent<EscapeCollider>();
        esc.gate = hinge;
        esc.skin = skin.GameObject;
        esc.greyMat = Palette.CagedGrey();
        esc.gateCloseRot = closed;
        esc.gateOpenRot = open;
        ai.escapeCollider = esc;
    }

    /// <summary>How far an open gate turns: nearly flat against the wall, and never past it the other way.</summary>
    public const float GateFold = 178f;

    /// <summary>
    /// Whether a door lies across the X axis: the way with walls on both sides, or, for a door standing
    /// free, across the way from its cell.
    /// </summary>
    public static bool DoorSpansX(LevelFile lf, int col, int row, int cellCol, int cellRow)
    {
        // Doors count as neighbours too, so double doors line up with each other. Walls to the
        // east and west give 2 against 0 and the door spans X. On a tie the cell decides: two rows
        // away in the same column also gives X, as does an exact diagonal.
        int alongX = (IsSolidOrDoor(lf, col - 1, row) ? 1 : 0) + (IsSolidOrDoor(lf, col + 1, row) ? 1 : 0);
        int alongZ = (IsSolidOrDoor(lf, col, row - 1) ? 1 : 0) + (IsSolidOrDoor(lf, col, row + 1) ? 1 : 0);
        if (alongX != alongZ) return alongX > alongZ;
        return Math.Abs(cellRow - row) >= Math.Abs(cellCol - col);
    }

    /// <summary>Nearest door from a cell spot, walking over floor only.</summary>
    public static (int col, int row)? FindDoor(LevelFile lf, int c0, int r0)
    {
        // Breadth-first search, so the first door taken from the queue has the fewest steps; equal
        // distances go in the order east, west, south, north. Places are marked when queued, so
        // none is queued twice.
        var seen = new HashSet<(int, int)> { (c0, r0) };
        var queue = new Queue<(int c, int r, int d)>();
        queue.Enqueue((c0, r0, 0));
        while (queue.Count > 0)
        {
            var (c, r, d) = queue.Dequeue();
            if (At(lf, c, r) == LevelFile.Door) return (c, r);
            // Tested after the door check, so a door exactly four steps away is still found, while
            // one five steps away gives null.
            if (d >= 4) continue;
            foreach (var (dc, dr) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int nc = c + dc, nr = r + dr;
                char ch = At(lf, nc, nr);
                if (LevelFile.IsSolid(ch) || !seen.Add((nc, nr))) continue;
                queue.Enqueue((nc, nr, d + 1));
            }
        }
        return null;
    }

    // ------------------------------------------------------------------ guards

    /// <summary>A fan of vision rays on child objects, drawn as a translucent cone.</summary>
    private static void AddEyes(GameObject owner, float range, float height, Action<RayCast> flags) =>
        RayCast.AddFan(owner, range, height, FanAngles, flags);

    private static GameObject Marker(Transform parent, string name, Vector3 pos, float yaw)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = pos;
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        return go;
    }

    private static GameObject BuildPatrol(LevelFile lf, LevelEntity e, Transform parent, LevelContext ctx)
    {
        lf.RequireArgs(e, 1, "its waypoints, e.g. 'patrol 1,2,3,4'");
        // Kept as written in the level file, because stops= refers to waypoints by these same
        // tokens.
        var tokens = e.Args[0].Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length < 2) throw new LevelFormatException(lf.FileName, e.Line, "a patrol needs at least two waypoints");
        var turns = lf.Floats(e, "turns", 1);
        // This default only names the scene objects. A camera finds an unnamed officer under the
        // numbered name that Build gives it.
        var name = lf.Setting(e, "name", "Officer");
        var waypoints = new List<Transform>();
        for (int i = 0; i < tokens.Length; i++)
            waypoints.Add(Marker(parent, $"{name}_wp{i}", MarkerPosition(lf, e, tokens[i]), 0).Transform);
        var home = Marker(parent, name + "_home", waypoints[0].Position, turns[0]);
        Vector3 spawn = home.Transform.Position;
        if (e.Settings.TryGetValue("from", out var from)) spawn = MarkerPosition(lf, e, from);

        var officer = Characters.Officer(parent, name, spawn, turns[0], out _, out _, lf.Theme);
        var follower = officer.AddComponent<PathFollower>();
        follower.Waypoints = waypoints;
        follower.Speed = lf.Float(e, "speed", 2.4f, 0f);
        // Anything but exactly "pingpong" means a plain loop.
        follower.LoopType = lf.Setting(e, "loop", "loop") == "pingpong" ? PathLoop.PingPong : PathLoop.Loop;
        foreach (var stop in lf.Setting(e, "stops", "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = stop.Split(':');
            // Finds the first place the token occurs. In 'patrol 1,2,3,2' a stop at 2 applies to
            // index 1 only, not to the second visit.
            int index = Array.IndexOf(tokens, parts[0]);
            if (parts.Length != 2 || index < 0 || (parts[1] != "Zero" && parts[1] != "One" && parts[1] != "Two"))
                throw new LevelFormatException(lf.FileName, e.Line, $"stop '{stop}' should be waypoint:Zero, waypoint:One or waypoint:Two");
            // How many headings each kind of stop needs in turns=: one, two or four. Checking here
            // reports a short list as a level file error before play starts.
            int needed = parts[1] == "Zero" ? 1 : parts[1] == "One" ? 2 : 4;
            if (turns.Count < needed) throw new LevelFormatException(lf.FileName, e.Line, $"stop {parts[1]} needs {needed} turns");
            follower.WaypointEvents[index] = "StopMovement" + parts[1];
        }
        var police = officer.AddComponent<PoliceAttack>();
        police.deadTheif = ctx.DeadFigure;
        police.waypoint = home;
        police.rotations = turns;
        police.delay = lf.Float(e, "delay", 1.5f, 0f);
        AddEyes(officer, lf.Float(e, "range", 6f, 0f), RayHeight, r => r.isPetrollingPolice = true);
        if (from != null)
        {
            // With from= the officer starts away from his route and the navigation agent walks him
            // to his first waypoint. The follower is paused meanwhile, so the two don't both move
            // him.
            follower.Pause();
            officer.GetComponent<NavMeshAgent>()!.Enabled = true;
            officer.AddComponent<NavMeshTarget>().target = home.Transform;
        }
        return officer;
    }

    private static GameObject BuildPost(LevelFile lf, LevelEntity e, Transform parent, LevelContext ctx)
    {
        lf.RequireArgs(e, 1, "its post marker, e.g. 'post P'");
        // The first heading is also the one the guard spawns with and the one his post marker
        // faces.
        var turns = lf.Floats(e, "turns", 4);
        var name = lf.Setting(e, "name", "Guard");
        var post = Marker(parent, name + "_post", MarkerPosition(lf, e, e.Args[0]), turns[0]);
        Vector3 spawn = post.Transform.Position;
        e.Settings.TryGetValue("from", out var from);
        if (from != null) spawn = MarkerPosition(lf, e, from);
        var officer = Characters.Officer(parent, name, spawn, turns[0], out var anim, out _, lf.Theme);
        anim.DefaultState = "Idle";
        var guard = officer.AddComponent<FixedSpotPoliceAttack>();
        guard.deadTheif = ctx.DeadFigure;
        guard.waypoint = post;
        guard.rotations = turns;
        guard.delay = lf.Float(e, "delay", 3f, 0f);
        AddEyes(officer, lf.Float(e, "range", 6f, 0f), RayHeight, r => r.isFixedSpotPolice = true);
        if (from != null)
        {
            // A guard who starts elsewhere has to walk to his post first, so this replaces the
            // Idle state set above.
            anim.DefaultState = "Walk";
            officer.GetComponent<NavMeshAgent>()!.Enabled = true;
            officer.AddComponent<NavMeshTargetFP>().target = post.Transform;
        }
        return officer;
    }

    private static void BuildCamera(LevelFile lf, LevelEntity e, Transform parent, Dictionary<string, GameObject> officers)
    {
        lf.RequireArgs(e, 1, "its marker, e.g. 'camera C'");
        var sweep = lf.Floats(e, "sweep", 2);
        var officerName = lf.Setting(e, "officer", "");
        // The setting is required in practice: left out, it becomes an empty name, which fails
        // here like a misspelt one.
        if (!officers.TryGetValue(officerName, out var officer))
            throw new LevelFormatException(lf.FileName, e.Line, $"camera needs officer= naming a patrol or post of this level (got '{officerName}')");
        var pos = MarkerPosition(lf, e, e.Args[0]);
        Box(parent, "CameraPole", pos + new Vector3(0, 0.8f, 0), new Vector3(0.25f, 1.6f, 0.25f), Palette.Metal, solid: false, shape: MeshShape.Cylinder);
        var cam = new GameObject("SecurityCamera", parent);
        cam.Transform.Position = pos + new Vector3(0, 1.7f, 0);
        cam.Transform.EulerAngles = new Vector3(0, sweep[0], 0);
        // The head is a child of its own because its uneven scale, set on the camera itself, would
        // also stretch the lamps and shift the rays.
        var body = new GameObject("CameraHead", cam);
        var r = body.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Camera;
        r.SharedMaterial = Palette.M("camera", 0xe9edf2);
        body.Transform.LocalScale = new Vector3(0.5f, 0.4f, 0.8f);
        var white = CameraLamp(cam, "WhiteLamp", 0.18f, Palette.Emissive("lamp-white", 0xf4f7ff), Color.White, 2.5f);
        var red = CameraLamp(cam, "RedLamp", 0.22f, Palette.Emissive("lamp-red", 0xff2a1f), Color.Red, 3.5f);
        // Both lamps sit at the same spot on the camera, so it starts with only the white one
        // showing.
        red.SetActive(false);
        var fc = cam.AddComponent<FixedCamera>();
        fc.policeOfficer = officer;
        fc.whiteLight = white;
        fc.redLight = red;
        fc.rotations = sweep;
        fc.delay = lf.Float(e, "delay", 2f, 0f);
        fc.speed = lf.Float(e, "speed", 1.5f, 0f);
        // The camera object is 1.7 above the floor, so the offset is 1.2 - 1.7 = -0.5 and its rays
        // run at the same height as the officers'.
        AddEyes(cam, lf.Float(e, "range", 7f, 0f), RayHeight - 1.7f, ray => ray.isCCTVCamera = true);
    }

    /// <summary>One of a camera's two lamps: a glowing bulb that also lights the floor round it.</summary>
    private static GameObject CameraLamp(GameObject cam, string name, float size, Material mat, Color color, float range)
    {
        var lamp = new GameObject(name, cam);
        lamp.Transform.LocalPosition = new Vector3(0, 0.3f, 0.2f);
        lamp.Transform.LocalScale = new Vector3(size, size, size);
        var r = lamp.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Sphere;
        r.SharedMaterial = mat;
        var light = lamp.AddComponent<Light>();
        light.Color = color;
        light.Range = range;
        return lamp;
    }

    private static void BuildPowerUps(LevelFile lf, LevelEntity e, Transform parent, LevelContext ctx)
    {
        lf.RequireArgs(e, 1, "its spots, e.g. 'powerups X,Y'");
        // ToArray runs the query once; left lazy, it would create a new set of markers each time
        // it was read.
        var spots = e.Args[0].Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select((s, i) => Marker(parent, "PowerSpot" + i, MarkerPosition(lf, e, s) + new Vector3(0, 0.8f, 0), 0)).ToArray();
        var handler = new GameObject("PowerUps", parent).AddComponent<PowerUpsHandler>();
        handler.points = spots;
        handler.powerUps = new[] { PowerUpTemplates.Speed(), PowerUpTemplates.Invisible(ctx.InvisibleMat) };
        handler.firstTime = lf.Float(e, "first", 6f, 0f);
        handler.repeatRate = lf.Float(e, "repeat", 10f, 0.1f);
    }

    private static void BuildLamp(LevelFile lf, LevelEntity e, Transform parent)
    {
        lf.RequireArgs(e, 1, "its marker");
        var pos = MarkerPosition(lf, e, e.Args[0]);
        var lamp = new GameObject("CeilingLamp", parent);
        // A light with no visible bulb, hung above the 2.0 walls so that it shines over them. At
        // the default range of 7 it reaches about 6.1 m across the floor, the square root of 7² -
        // 3.4².
        lamp.Transform.Position = pos + new Vector3(0, 3.4f, 0);
        var l = lamp.AddComponent<Light>();
        l.Color = Color.Hex(0xffe2a8);
        l.Range = lf.Float(e, "range", 7f, 0f);
        l.Intensity = 1f;
    }
}
