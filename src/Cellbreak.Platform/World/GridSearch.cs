namespace Cellbreak.Platform;

public sealed partial class NavigationWorld
{
    // ---- search scratch, reused by every plan ----
    // One record per cell, eight bytes so a search across a big level touches little memory: its cost so far, and
    // a tag holding the search that saw it (above bit 4), whether that search closed it (bit 3) and the direction
    // it was reached in (bits 0-2), which leads back to the cell it came from.
    private struct SearchNode { public float G; public int Tag; }
    // Searches answered at once; re-plans run on records of their own (see NavigationReplans) so that a search in
    // between does not overwrite theirs.
    private readonly GridSearch now = new();
    private readonly List<int> cellPath = new(1024);

    /// <summary>
    /// One grid search between two cells on records and an open list of its own, run to its end at once or a
    /// bounded number of cells at a time.
    /// </summary>
    private sealed class GridSearch
    {
        public SearchNode[] Nodes = Array.Empty<SearchNode>();
        public readonly CellHeap Open = new();
        private int id;
        public int Start = -1, Goal = -1;
        /// <summary>This search's mark in a record's tag.</summary>
        public int Seen;

        /// <summary>Records for a grid of <paramref name="cells"/>; buffers are kept from bake to bake and only grow.</summary>
        public void Prepare(int cells, int room)
        {
            if (Nodes.Length < cells) Nodes = new SearchNode[room];
            Nodes.AsSpan(0, cells).Clear();
            // Room for the open list of a search across most of the grid, so no search in play grows it.
            Open.EnsureCapacity(Math.Max(256, cells / 2));
            Open.Clear();
            id = 0;
        }

        public void Begin(int s, int g, int width)
        {
            if (++id >= (1 << 27) - 1)
            {
                Array.Clear(Nodes);
                id = 1;
            }
            Seen = id << 4;
            Start = s;
            Goal = g;
            Nodes[s].G = 0f;
            Nodes[s].Tag = Seen;
            Open.Count = 0;
            unsafe { CellHeap.Insert(Open.keys, Open.nodes, Open.Count++, CellHeap.Order(Heuristic(s % width - g % width, s / width - g / width)), s); }
        }

        /// <summary>The cells from start to goal of a search that closed its goal.</summary>
        public void ReadPath(List<int> path, int[] moveOffset)
        {
            path.Clear();
            for (int c = Goal; ; c -= moveOffset[Nodes[c].Tag & 7])
            {
                path.Add(c);
                if (c == Start) break;
            }
            path.Reverse();
        }
    }

    /// <summary>The grid search between two cells, run to its end; its cells go to <see cref="cellPath"/>.</summary>
    private bool AStar(int s, int g)
    {
        now.Begin(s, g, w);
        int budget = searchAllowance;
        int result = Run(now, ref budget);
        lastSearchCells = searchAllowance - budget;
        if (lastSearchCells > LongestSearchCells) LongestSearchCells = lastSearchCells;
        searchCut = result == 0;
        bool found = result > 0;
        if (found) now.ReadPath(cellPath, moveOffset);
        else cellPath.Clear();
        return found;
    }

    /// <summary>
    /// Closes up to <paramref name="budget"/> more cells of a search (the count left is given back): 1 once the goal
    /// is closed, -1 when the open list ran dry without it, 0 when the budget ran out first.
    /// </summary>
    private unsafe int Run(GridSearch q, ref int budget)
    {
        int width = w;
        int g = q.Goal;
        int gx = g % width, gz = g / width;
        int seen = q.Seen;
        int left = budget;
        int result = -1;
        // The open list runs here on the heap's own arrays and a local count: its steps inline into the loop. Few
        // values stay live across the loop (coordinates are taken relative to the goal) so they keep to registers.
        var open = q.Open;
        uint* keys = open.keys;
        int* cells = open.nodes;
        int count = open.Count;
        fixed (SearchNode* node = q.Nodes)
        fixed (byte* movesOf = moves)
        {
            while (count > 0)
            {
                if (left == 0) { result = 0; break; }
                int n = CellHeap.TakeTop(keys, cells, --count);
                SearchNode* here = node + n;
                int tag = here->Tag;
                if ((tag & ~7) == (seen | 8)) continue;
                here->Tag = tag | 8;
                left--;
                if (n == g) { result = 1; break; }
                int mask = movesOf[n];
                if (mask == 0) continue;
                if (count + 8 > open.capacity)
                {
                    open.Count = count;
                    open.Grow(open.capacity * 2);
                    keys = open.keys;
                    cells = open.nodes;
                }
                int z = n / width, x = n - z * width - gx;
                z -= gz;
                float gn = here->G;
                // One step per direction in the same order as Step's table (straight ones first, then diagonals), each with its own constants.
                if ((mask & 1) != 0) count = Relax(node, 0, n + 1, gn + 1f, x + 1, z, seen, keys, cells, count);
                if ((mask & 2) != 0) count = Relax(node, 1, n - 1, gn + 1f, x - 1, z, seen, keys, cells, count);
                if ((mask & 4) != 0) count = Relax(node, 2, n + width, gn + 1f, x, z + 1, seen, keys, cells, count);
                if ((mask & 8) != 0) count = Relax(node, 3, n - width, gn + 1f, x, z - 1, seen, keys, cells, count);
                if ((mask & 16) != 0) count = Relax(node, 4, n + width + 1, gn + 1.41421356f, x + 1, z + 1, seen, keys, cells, count);
                if ((mask & 32) != 0) count = Relax(node, 5, n - width + 1, gn + 1.41421356f, x + 1, z - 1, seen, keys, cells, count);
                if ((mask & 64) != 0) count = Relax(node, 6, n + width - 1, gn + 1.41421356f, x - 1, z + 1, seen, keys, cells, count);
                if ((mask & 128) != 0) count = Relax(node, 7, n - width - 1, gn + 1.41421356f, x - 1, z - 1, seen, keys, cells, count);
            }
        }
        open.Count = result == 0 ? count : 0;
        budget = left;
        return result;
    }

    /// <summary>
    /// Reaches cell m in direction dir at cost ng, (dx, dz) cells from the goal: kept, and put on the open list,
    /// when it is new to this search or cheaper than before. Gives the list's new length (returned, not passed by
    /// reference, so it stays in a register).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static unsafe int Relax(SearchNode* node, int dir, int m, float ng, int dx, int dz, int seen, uint* keys, int* cells, int count)
    {
        SearchNode* q = node + m;
        int mark = q->Tag & ~7;
        if (mark == (seen | 8) || (mark == seen && ng >= q->G)) return count;
        q->Tag = seen | dir;
        q->G = ng;
        CellHeap.Insert(keys, cells, count, CellHeap.Order(ng + Heuristic(dx, dz)), m);
        return count + 1;
    }

    /// <summary>Octile distance over a step of (dx, dz) cells, a hair over so ties favour cells nearer the goal.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static float Heuristic(int dx, int dz)
    {
        // Absolute values without Math.Abs's overflow check: grid coordinates are far from int.MinValue.
        dx = (dx ^ (dx >> 31)) - (dx >> 31);
        dz = (dz ^ (dz >> 31)) - (dz >> 31);
        return ((dx + dz) + (1.41421356f - 2f) * Math.Min(dx, dz)) * 1.001f;
    }
}
