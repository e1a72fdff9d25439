using System.Numerics;

namespace Cellbreak.Platform;

public sealed partial class NavigationWorld
{
    /// <summary>A walking-distance field towards one goal, for ways that are only shown (see <see cref="WalkField"/>).</summary>
    /// <remarks>
    /// A field belongs to the scene that made it, as the bake does: one made before the latest scene load is handed
    /// out again with its buffers, so loading a level does not leave a new set of grid-sized arrays behind.
    /// </remarks>
    public WalkField CreateField()
    {
        int load = rt.Scenes.LoadCount;
        for (int i = 0; i < fields.Count; i++)
        {
            var f = fields[i];
            if (f.madeIn == load) continue;
            f.Reset(load);
            return f;
        }
        var field = new WalkField(this, load);
        fields.Add(field);
        return field;
    }

    private readonly List<WalkField> fields = new();

    /// <summary>
    /// Walking distance from every cell to one goal, filled a bounded number of cells per call so that no frame
    /// carries the whole of it; once full, the way from any start is read off it at once, without a search.
    /// </summary>
    public sealed class WalkField
    {
        private readonly NavigationWorld nav;
        private float[] dist = Array.Empty<float>();
        private bool[] done = Array.Empty<bool>();
        private readonly CellHeap open = new();
        // Room for a walk across a big level from the start, so a long route does not grow the list in play.
        private readonly List<int> cells = new(2048);
        private readonly List<Vector3> corners = new(32);
        private int version = -1, goalCell = -1;
        private Vector3 goal;
        private bool full;

        internal int madeIn;

        internal WalkField(NavigationWorld nav, int load) { this.nav = nav; madeIn = load; }

        /// <summary>Forgets the goal and what was filled; the buffers stay for the next use.</summary>
        internal void Reset(int load)
        {
            madeIn = load;
            version = -1;
            goalCell = -1;
            goal = default;
            full = false;
            open.Clear();
        }

        /// <summary>True once every cell that can reach the goal has its distance.</summary>
        public bool Ready => full && version == nav.version && nav.IsBaked;
        public Vector3 Goal => goal;

        /// <summary>Starts a field towards a goal; the same goal cell on the same grid keeps what is filled.</summary>
        public void Aim(Vector3 target)
        {
            goal = target;
            if (!nav.IsBaked) { goalCell = -1; full = false; return; }
            int g = nav.NearestWalkable(target, nav.GoalSnap);
            if (g == goalCell && version == nav.version && g >= 0) return;
            goalCell = g;
            version = nav.version;
            int n = nav.w * nav.h;
            // The open list holds a front, not the grid: a quarter of the cells is ample.
            if (dist.Length < n) { dist = new float[n + n / 2]; done = new bool[n + n / 2]; open.EnsureCapacity(Math.Max(256, (n + n / 2) / 4)); }
            dist.AsSpan(0, n).Fill(float.PositiveInfinity);
            done.AsSpan(0, n).Clear();
            open.Clear();
            full = g < 0;
            if (g < 0) return;
            dist[g] = 0f;
            open.Push(g, 0f);
        }

        /// <summary>
        /// Settles up to <paramref name="budget"/> more cells, nearest the goal first, and stops early once the cell
        /// of <paramref name="until"/> is settled (every cell on its way to the goal is then settled too).
        /// True once a way from there can be read.
        /// </summary>
        public unsafe bool Fill(int budget, Vector3 until)
        {
            if (version != nav.version) Aim(goal);
            if (!nav.IsBaked || goalCell < 0) return false;
            int stop = nav.NearestWalkable(until, nav.StartSnap);
            if (stop >= 0 && done[stop]) return true;
            // The heap runs on its own arrays and a local count, as in the grid search: same steps, inlined.
            uint* keys = open.keys;
            int* heap = open.nodes;
            int count = open.Count;
            bool reached = false;
            fixed (float* d = dist)
            fixed (bool* settled = done)
            fixed (byte* movesOf = nav.moves)
            fixed (int* offset = nav.moveOffset)
            {
                while (!full && budget-- > 0)
                {
                    if (count == 0) { full = true; break; }
                    int c = CellHeap.TakeTop(keys, heap, --count);
                    if (settled[c]) { budget++; continue; }
                    settled[c] = true;
                    if (count + 8 > open.capacity)
                    {
                        open.Count = count;
                        open.Grow(open.capacity * 2);
                        keys = open.keys;
                        heap = open.nodes;
                    }
                    int mask = movesOf[c];
                    float dc = d[c];
                    while (mask != 0)
                    {
                        int dir = System.Numerics.BitOperations.TrailingZeroCount(mask);
                        mask &= mask - 1;
                        int m = c + offset[dir];
                        float nd = dc + (dir >= 4 ? 1.41421356f : 1f);
                        if (settled[m] || nd >= d[m]) continue;
                        d[m] = nd;
                        CellHeap.Insert(keys, heap, count++, CellHeap.Order(nd), m);
                    }
                    if (c == stop) { reached = true; break; }
                }
            }
            open.Count = count;
            if (reached) return true;
            if (!full && count == 0) full = true;
            return full || (stop >= 0 && done[stop]);
        }

        /// <summary>Settles up to <paramref name="budget"/> more cells; true once the field is full.</summary>
        public bool Fill(int budget)
        {
            Fill(budget, new Vector3(float.NaN));
            return Ready;
        }

        /// <summary>True when a way from this point can be read off what is filled so far.</summary>
        public bool Reaches(Vector3 from)
        {
            if (version != nav.version || !nav.IsBaked || goalCell < 0) return false;
            int s = nav.NearestWalkable(from, nav.StartSnap);
            return s >= 0 && (done[s] || full);
        }

        /// <summary>The way from a point to the goal: the point, then every turn. False while the point's cell is not settled, or when the goal cannot be reached from it.</summary>
        public bool Route(Vector3 from, List<Vector3> path)
        {
            path.Clear();
            if (version != nav.version || !nav.IsBaked || goalCell < 0) return false;
            int s = nav.NearestWalkable(from, nav.StartSnap);
            if (s < 0 || !(done[s] || full) || float.IsPositiveInfinity(dist[s])) return false;
            // Downhill from the start: each step to the neighbour whose distance plus the step is least.
            cells.Clear();
            cells.Add(s);
            var moves = nav.moves;
            var offset = nav.moveOffset;
            for (int c = s, guard = nav.w * nav.h; c != goalCell && guard-- > 0;)
            {
                int best = -1;
                float bestD = dist[c];
                int mask = moves[c];
                while (mask != 0)
                {
                    int d = System.Numerics.BitOperations.TrailingZeroCount(mask);
                    mask &= mask - 1;
                    int m = c + offset[d];
                    float via = dist[m] + (d >= 4 ? 1.41421356f : 1f);
                    if (dist[m] < dist[c] && via <= bestD + 1e-3f && (best < 0 || via < bestD)) { best = m; bestD = via; }
                }
                if (best < 0) return false;
                cells.Add(best);
                c = best;
            }
            if (cells[^1] != goalCell) return false;
            bool endExact = nav.CellOf(goal) == goalCell;
            var end = endExact ? goal : nav.CellCenter(goalCell) with { Y = goal.Y };
            bool startOnGrid = nav.CellOf(from) == s;
            var start = startOnGrid ? from : nav.CellCenter(s) with { Y = from.Y };
            path.Add(from);
            corners.Clear();
            if (!startOnGrid) corners.Add(start);
            if (s == goalCell || nav.LineOfSight(start, end)) corners.Add(end);
            else nav.PullCorners(cells, start, startOnGrid, end, goal.Y, corners);
            path.AddRange(corners);
            return true;
        }
    }
}
