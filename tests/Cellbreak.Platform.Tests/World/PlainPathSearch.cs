/*
 * Copies the walkable cells of a NavigationWorld into its own arrays and finds routes over them,
 * giving tests a reference answer to compare against. The constructor also labels connected areas,
 * so a query between separate areas is refused before any search. FindPath snaps both ends to
 * cells, tries a straight line, and otherwise runs AStar and reduces its cell chain to corners
 * with LineOfSight; Cells hands out the raw chain. The grid is read once, so after a new bake a
 * new instance is needed.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.World;

/// <summary>
/// The path search as first written, kept plain and slow: snapping to the grid, A* over a textbook binary heap,
/// string pulling with a cell walk. Every recorded run depends on the exact routes, so the runtime's search must
/// give the same corners, bit for bit, as this twin on the same grid.
/// </summary>
internal sealed class PlainPathSearch
{
    /// <summary>
    /// Cell (x, z) lives at index z * w + x in both arrays. A region of 0 marks a blocked cell;
    /// connected areas are numbered from 1.
    /// </summary>
    private readonly int w, h;
    private readonly Vector3 origin;
    private readonly float cell, radius;
    private readonly bool[] walk;
    private readonly int[] region;
    /// <summary>
    /// The four straight steps come first and the four diagonals after them, because Step and AStar
    /// recognise a diagonal by d &gt;= 4. The order also decides which neighbour is pushed first,
    /// and so which of several equally long routes wins.
    /// </summary>
    private static readonly int[] Dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, 1, -1 };

    public PlainPathSearch(NavigationWorld nav)
    {
        w = nav.GridWidth;
        h = nav.GridDepth;
        origin = nav.GridOrigin;
        cell = nav.CellSize;
        radius = nav.AgentRadius;
        walk = new bool[w * h];
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++) walk[z * w + x] = nav.IsWalkableCell(x, z);
        // Flood fill from each unlabelled walkable cell. It spreads through the same Step that
        // AStar uses, so two cells share a label exactly when the search can get from one to the
        // other.
        region = new int[w * h];
        var queue = new Queue<int>();
        int label = 0;
        for (int c = 0; c < walk.Length; c++)
        {
            if (!walk[c] || region[c] != 0) continue;
            region[c] = ++label;
            queue.Enqueue(c);
            while (queue.Count > 0)
            {
                int n = queue.Dequeue();
                for (int d = 0; d < 8; d++)
                    if (Step(n % w, n / w, d, out int m) && region[m] == 0) { region[m] = label; queue.Enqueue(m); }
            }
        }
    }

    public int WalkableCells => walk.Count(x => x);
    public bool Walkable(int idx) => walk[idx];
    public Vector3 CellCenter(int idx) =>
        new(origin.X + (idx % w + 0.5f) * cell, origin.Y, origin.Z + (idx / w + 0.5f) * cell);

    /// <summary>
    /// Gives the neighbour's index in m, which counts only when the result is true. A diagonal also
    /// needs both cells beside it to be walkable, so a route can't squeeze past a blocked corner.
    /// The cell stepped from is not checked.
    /// </summary>
    private bool Step(int x, int z, int d, out int m)
    {
        int nx = x + Dx[d], nz = z + Dz[d];
        m = -1;
        if (nx < 0 || nz < 0 || nx >= w || nz >= h) return false;
        m = nz * w + nx;
        if (!walk[m]) return false;
        if (d >= 4 && (!walk[z * w + nx] || !walk[nz * w + x])) return false;
        return true;
    }

    private int CellOf(Vector3 p)
    {
        float fx = (p.X - origin.X) / cell, fz = (p.Z - origin.Z) / cell;
        // Tested before the cast, since (int) cuts toward zero and would put -0.5 into cell 0. The
        // negated form turns NaN away as well.
        if (!(fx >= 0f) || !(fz >= 0f)) return -1;
        int x = (int)fx, z = (int)fz;
        if (x >= w || z >= h) return -1;
        return z * w + x;
    }

    private int NearestWalkable(Vector3 p, float maxDistance)
    {
        int c = CellOf(p);
        if (c >= 0 && walk[c]) return c;
        // Half-width in cells of the square to scan. A reach of 1.15 with cells of 0.25 gives 4.6,
        // rounded up to 5, so 11 by 11 cells are looked at.
        int ring = Math.Max(1, (int)MathF.Ceiling(maxDistance / cell));
        int px = (int)MathF.Floor((p.X - origin.X) / cell), pz = (int)MathF.Floor((p.Z - origin.Z) / cell);
        int best = -1;
        float bestD = maxDistance * maxDistance;
        for (int z = pz - ring; z <= pz + ring; z++)
        {
            if (z < 0 || z >= h) continue;
            for (int x = px - ring; x <= px + ring; x++)
            {
                if (x < 0 || x >= w) continue;
                int idx = z * w + x;
                if (!walk[idx]) continue;
                var cc = CellCenter(idx);
                float dx = cc.X - p.X, dz = cc.Z - p.Z;
                float d2 = dx * dx + dz * dz;
                // bestD starts at the squared reach, so a centre exactly at the limit still
                // counts. On a tie the cell scanned later wins, that is the one with higher z,
                // then higher x.
                if (d2 <= bestD) { bestD = d2; best = idx; }
            }
        }
        return best;
    }

    private bool Walk(int x, int z) => x >= 0 && z >= 0 && x < w && z < h && walk[z * w + x];

    /// <summary>
    /// Walks the cells under the segment from a to b in the XZ plane, ignoring height, and fails on
    /// the first one that is blocked or off the grid.
    /// </summary>
    public bool LineOfSight(Vector3 a, Vector3 b)
    {
        float ax = (a.X - origin.X) / cell, az = (a.Z - origin.Z) / cell;
        float bx = (b.X - origin.X) / cell, bz = (b.Z - origin.Z) / cell;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!Walk(x, z) || !Walk(ex, ez)) return false;
        float dx = bx - ax, dz = bz - az;
        int sx = dx > 0 ? 1 : -1, sz = dz > 0 ? 1 : -1;
        // Progress along the segment runs from 0 to 1: tdx is the share needed to cross one cell
        // in x, tmx the share at which the next x border is met. From ax 0.5 to bx 4.5, tdx is
        // 0.25 and tmx starts at 0.125. An axis with no movement gets infinity, so the other one
        // is stepped.
        float tdx = MathF.Abs(dx) > 1e-9f ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tdz = MathF.Abs(dz) > 1e-9f ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tmx = MathF.Abs(dx) > 1e-9f ? ((dx > 0 ? x + 1 : x) - ax) / dx : float.PositiveInfinity;
        float tmz = MathF.Abs(dz) > 1e-9f ? ((dz > 0 ? z + 1 : z) - az) / dz : float.PositiveInfinity;
        // Bounds the loop should rounding carry the walk past the end cell. A straight step costs
        // one and a corner step two, so going 3 cells across and 2 up has a budget of 7.
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            float diff = tmx - tmz;
            // Both borders are met at practically the same point, so the line passes through a
            // grid corner. Both side cells must be open, the same rule Step applies to diagonals.
            if (MathF.Abs(diff) < 1e-5f)
            {
                if (!Walk(x + sx, z) || !Walk(x, z + sz)) return false;
                x += sx; z += sz; tmx += tdx; tmz += tdz;
                guard--;
            }
            else if (diff < 0) { x += sx; tmx += tdx; }
            else { z += sz; tmz += tdz; }
            if (!Walk(x, z)) return false;
        }
        return true;
    }

    /// <summary>The start and every turning point up to the end, or false (and nothing) when there is no way.</summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> path)
    {
        path.Clear();
        // The start may be snapped from farther away than the end: three cells beyond the agent's
        // radius instead of one.
        int s = NearestWalkable(from, radius + cell * 3f);
        int g = NearestWalkable(to, radius + cell);
        if (s < 0 || g < 0 || region[s] != region[g]) return false;
        path.Add(from);
        // The exact end point is kept only if it lies in the goal cell; otherwise the path ends at
        // that cell's centre, at the requested height. A start that had to be snapped adds its
        // cell centre as the first corner after from.
        bool endExact = CellOf(to) == g;
        var end = endExact ? to : CellCenter(g) with { Y = to.Y };
        bool startOnGrid = CellOf(from) == s;
        var start = startOnGrid ? from : CellCenter(s) with { Y = from.Y };
        var corners = new List<Vector3>();
        if (!startOnGrid) corners.Add(start);
        if (s == g || LineOfSight(start, end)) corners.Add(end);
        else
        {
            var cells = AStar(s, g);
            if (cells == null) { path.Clear(); return false; }
            var anchor = start;
            // cells[0] holds the start, so checking begins at 1. When the anchor sees cells 1 to 5
            // but not 6, cell 5 becomes a corner and the new anchor; cell 6 needs no second look,
            // being one legal step away.
            for (int k = 1; k < cells.Count; k++)
            {
                var next = k == cells.Count - 1 ? end : CellCenter(cells[k]);
                if (LineOfSight(anchor, next)) continue;
                anchor = CellCenter(cells[k - 1]) with { Y = to.Y };
                corners.Add(anchor);
            }
            corners.Add(end);
            int first = startOnGrid ? 0 : 1;
            // Drops corners whose neighbours see each other. Going backwards keeps the indices
            // still to be visited valid after RemoveAt, and first protects the snapped start from
            // removal.
            for (int i = corners.Count - 2; i >= first; i--)
            {
                var prev = i > 0 ? corners[i - 1] : start;
                if (LineOfSight(prev, corners[i + 1])) corners.RemoveAt(i);
            }
        }
        path.AddRange(corners);
        return true;
    }

    /// <summary>The cells of the grid search between the cells nearest two points, or null when they are not connected.</summary>
    public List<int>? Cells(Vector3 from, Vector3 to)
    {
        // Same reaches as in FindPath, so both search between the same two cells.
        int s = NearestWalkable(from, radius + cell * 3f);
        int g = NearestWalkable(to, radius + cell);
        return s < 0 || g < 0 || region[s] != region[g] ? null : AStar(s, g);
    }

    /// <summary>
    /// A cell whose cost improves is pushed again rather than moved within the heap, so it can sit
    /// there several times. The cheapest entry closes it and the stale ones are skipped when
    /// popped.
    /// </summary>
    private List<int>? AStar(int s, int g)
    {
        var cost = new float[w * h];
        var from = new int[w * h];
        var state = new byte[w * h]; // 0 unseen, 1 open, 2 closed
        var open = new PlainHeap();
        int gx = g % w, gz = g / w;
        cost[s] = 0f;
        from[s] = -1;
        state[s] = 1;
        open.Push(s, Heuristic(s % w, s / w, gx, gz));
        while (open.Count > 0)
        {
            int n = open.Pop();
            if (state[n] == 2) continue;
            state[n] = 2;
            if (n == g)
            {
                var cells = new List<int>();
                for (int c = g; c >= 0; c = from[c]) cells.Add(c);
                cells.Reverse();
                return cells;
            }
            int nx = n % w, nz = n / w;
            for (int d = 0; d < 8; d++)
            {
                if (!Step(nx, nz, d, out int m) || state[m] == 2) continue;
                float ng = cost[n] + (d >= 4 ? 1.41421356f : 1f);
                // The state is checked first because an unseen cell's cost is still 0. An equal
                // cost keeps the earlier parent, which settles ties between routes.
                if (state[m] == 1 && ng >= cost[m]) continue;
                state[m] = 1;
                cost[m] = ng;
                from[m] = n;
                open.Push(m, ng + Heuristic(nx + Dx[d], nz + Dz[d], gx, gz));
            }
        }
        return null;
    }

    /// <summary>
    /// Length of the shortest route on an empty grid, with diagonals at 1.41421356: for 3 by 1
    /// cells, 4 - 0.5858 = 3.4142. The factor 1.001 favours cells nearer the goal among
    /// near-equals, at the price of a route that may be a hair longer than the shortest.
    /// </summary>
    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return ((dx + dz) + (1.41421356f - 2f) * Math.Min(dx, dz)) * 1.001f;
    }

    /// <summary>A binary min-heap as in the textbook: sift up on push, sift the last entry down from the top on pop.</summary>
    internal sealed class PlainHeap
    {
        private readonly List<(float key, int node)> a = new();
        public int Count => a.Count;

        public void Push(int node, float key)
        {
            a.Add((key, node));
            int i = a.Count - 1;
            while (i > 0)
            {
                int p = (i - 1) >> 1;
                // Stopping on equality leaves a new entry below an older one with the same key.
                // This and the left child's preference in Pop fix the order of ties, and with it
                // the route.
                if (a[p].key <= key) break;
                a[i] = a[p];
                i = p;
            }
            a[i] = (key, node);
        }

        /// <summary>
        /// Needs a non-empty heap. For keys 1, 3, 2, 5 it takes 1, lifts 2 to the top and puts 5 in
        /// its place, leaving 2, 3, 5.
        /// </summary>
        public int Pop()
        {
            int top = a[0].node;
            var moved = a[^1];
            a.RemoveAt(a.Count - 1);
            int last = a.Count;
            if (last == 0) return top;
            int i = 0;
            while (true)
            {
                int l = 2 * i + 1;
                if (l >= last) break;
                int r = l + 1;
                int c = r < last && a[r].key < a[l].key ? r : l;
                if (a[c].key >= moved.key) break;
                a[i] = a[c];
                i = c;
            }
            a[i] = moved;
            return top;
        }
    }
}
