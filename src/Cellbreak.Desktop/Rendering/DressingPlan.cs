using System.Numerics;
using Cellbreak.Game;

namespace Cellbreak.Desktop.Rendering;

/// <summary>
/// Where the drawn-only furniture of a level goes, worked out from its map alone so that it is the same on every run:
/// a bunk, toilet and sink in every prisoner's cell, benches, lockers, shelves or barrels against room walls
/// (by theme), benches along canteen tables, lamps under the level's lamp markers and hazard paint at the gate.
/// Nothing here blocks: the level file alone decides what is solid.
/// </summary>
public sealed class DressingPlan
{
    public enum Kind { Bunk, Toilet, Sink, Bench, Lockers, Shelf, Barrels, TableBench, Tray, Lamp, GatePaint }

    /// <summary>One piece: its floor position, the way it faces (away from the wall it stands against) and its kind.</summary>
    public readonly record struct Item(Kind Kind, Vector3 Position, Vector2 Facing);

    public string Theme { get; }
    public List<Item> Items { get; } = new();

    private readonly LevelFile lf;
    private readonly bool[,] taken;

    private static readonly (int dc, int dr)[] Sides = { (0, -1), (1, 0), (0, 1), (-1, 0) };

    public DressingPlan(LevelFile lf)
    {
        this.lf = lf;
        Theme = lf.Theme;
        taken = new bool[Math.Max(1, lf.Height), Math.Max(1, lf.Width)];
        PlanCells();
        PlanTables();
        PlanWallProps();
        PlanLamps();
        PlanGate();
    }

    private char At(int c, int r) => r < 0 || r >= lf.Height || c < 0 || c >= lf.Width ? LevelFile.Wall : lf.Map[r][c];
    private bool IsWall(int c, int r) { char ch = At(c, r); return ch == LevelFile.Wall || ch == LevelFile.Window; }
    private bool Walkable(int c, int r) { char ch = At(c, r); return !LevelFile.IsSolid(ch) && ch != LevelFile.Empty; }

    /// <summary>World direction of a map step: a row down the map is south (-z).</summary>
    private static Vector2 Dir(int dc, int dr) => new(dc, -dr);

    private Vector3 Center(int c, int r) => LevelBuilder.TileCenter(lf, c, r);

    private static Vector3 Along(Vector3 p, Vector2 d, float k) => p + new Vector3(d.X, 0, d.Y) * k;

    private static uint Hash(int c, int r, int salt)
    {
        uint h = (uint)(c * 73856093 ^ r * 19349663 ^ salt * 83492791);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return h;
    }

    // ------------------------------------------------------------------ cells

    private void PlanCells()
    {
        foreach (var e in lf.Entities)
        {
            if (e.Kind != "prisoner" || e.Args.Count == 0 || e.Args[0].Length != 1) continue;
            if (!lf.Markers.TryGetValue(e.Args[0][0], out var at)) continue;
            var door = NearestDoor(at.col, at.row);
            if (door == null) continue;
            var (c, r) = at;
            int ddc = Math.Sign(door.Value.col - c), ddr = Math.Sign(door.Value.row - r);
            // The dominant axis of the way to the door is the front of the cell.
            if (ddc != 0 && ddr != 0)
            {
                if (Math.Abs(door.Value.col - c) >= Math.Abs(door.Value.row - r)) ddr = 0; else ddc = 0;
            }
            var front = Dir(ddc, ddr);
            var back = -front;
            var side = new Vector2(front.Y, -front.X);
            // Bunk along the more solid side wall; the toilet in the back corner of the other, the sink by the front.
            int sdc = (int)side.X, sdr = -(int)side.Y;
            bool wallA = IsWall(c + sdc, r + sdr), wallB = IsWall(c - sdc, r - sdr);
            if (!wallA && wallB || wallA == wallB && (Hash(c, r, 1) & 1) == 1) side = -side;
            var p = Center(c, r);
            Items.Add(new Item(Kind.Bunk, Along(Along(p, side, 1.0f), back, 0.12f), -side));
            Items.Add(new Item(Kind.Toilet, Along(Along(p, back, 1.0f), -side, 0.55f), front));
            Items.Add(new Item(Kind.Sink, Along(Along(p, -side, 1.0f), front, 0.3f), side));
            taken[r, c] = true;
        }
    }

    private (int col, int row)? NearestDoor(int c0, int r0)
    {
        var seen = new HashSet<(int, int)> { (c0, r0) };
        var queue = new Queue<(int c, int r, int d)>();
        queue.Enqueue((c0, r0, 0));
        while (queue.Count > 0)
        {
            var (c, r, d) = queue.Dequeue();
            if (At(c, r) == LevelFile.Door) return (c, r);
            if (d >= 4) continue;
            foreach (var (dc, dr) in Sides)
            {
                int nc = c + dc, nr = r + dr;
                if (LevelFile.IsSolid(At(nc, nr)) || !seen.Add((nc, nr))) continue;
                queue.Enqueue((nc, nr, d + 1));
            }
        }
        return null;
    }

    // ------------------------------------------------------------------ canteen tables

    private void PlanTables()
    {
        for (int r = 0; r < lf.Height; r++)
            for (int c = 0; c < lf.Width; c++)
            {
                if (At(c, r) != LevelFile.Table) continue;
                var p = Center(c, r);
                // Benches on the long sides that face open floor; a tray on every other table.
                if (Walkable(c, r - 1)) Items.Add(new Item(Kind.TableBench, Along(p, Dir(0, -1), 0.98f), Dir(0, 1)));
                if (Walkable(c, r + 1)) Items.Add(new Item(Kind.TableBench, Along(p, Dir(0, 1), 0.98f), Dir(0, -1)));
                if ((Hash(c, r, 7) % 3) != 0) Items.Add(new Item(Kind.Tray, p + new Vector3(((Hash(c, r, 8) & 3) - 1.5f) * 0.3f, 0.8f, 0), Dir(0, 1)));
            }
    }

    // ------------------------------------------------------------------ room walls

    private Kind WallProp(int c, int r) => Theme switch
    {
        "canteen" => Kind.Bench,
        "laundry" => Kind.Shelf,
        "tower" => (Hash(c, r, 3) & 1) == 0 ? Kind.Barrels : Kind.Bench,
        "yard" => Kind.Bench,
        _ => (Hash(c, r, 3) % 3) == 0 ? Kind.Lockers : Kind.Bench,
    };

    private void PlanWallProps()
    {
        for (int r = 1; r < lf.Height - 1; r++)
        {
            for (int c = 1; c < lf.Width - 1; c++)
            {
                if (At(c, r) != LevelFile.Floor || taken[r, c]) continue;
                // Exactly one wall beside it, and room to spare on the open side.
                int walls = 0, wc = 0, wr = 0;
                bool nearDoor = false;
                foreach (var (dc, dr) in Sides)
                {
                    char ch = At(c + dc, r + dr);
                    if (ch == LevelFile.Door || ch == LevelFile.Gate || ch == LevelFile.Bars) nearDoor = true;
                    if (IsWall(c + dc, r + dr)) { walls++; wc = dc; wr = dr; }
                }
                if (walls != 1 || nearDoor) continue;
                if (!Walkable(c - wc, r - wr) || !Walkable(c - 2 * wc, r - 2 * wr)) continue;
                // Along the wall, both neighbours are floor against the same wall: a straight stretch, not a corner.
                int ac = wr, ar = wc;
                if (!IsWall(c + ac + wc, r + ar + wr) || !IsWall(c - ac + wc, r - ar + wr)) continue;
                if (!Walkable(c + ac, r + ar) || !Walkable(c - ac, r - ar)) continue;
                if (Hash(c, r, lf.Width * 31 + lf.Height) % 5 != 0) continue;
                if (taken[r, c - 1] || taken[r, c + 1] || taken[r - 1, c] || taken[r + 1, c]) continue;
                taken[r, c] = true;
                var wall = Dir(wc, wr);
                Items.Add(new Item(WallProp(c, r), Along(Center(c, r), wall, 1.0f), -wall));
            }
        }
    }

    // ------------------------------------------------------------------ lamps and paint

    private void PlanLamps()
    {
        foreach (var e in lf.Entities)
        {
            if (e.Kind != "lamp" || e.Args.Count == 0 || e.Args[0].Length != 1) continue;
            if (lf.Markers.TryGetValue(e.Args[0][0], out var at)) Items.Add(new Item(Kind.Lamp, Center(at.col, at.row), Dir(0, 1)));
        }
    }

    private void PlanGate()
    {
        int r = lf.Height - 1;
        for (int c = 0; c < lf.Width; c++)
            if (At(c, r) == LevelFile.Gate) Items.Add(new Item(Kind.GatePaint, Center(c, r), Dir(0, 1)));
    }
}
