using System.Numerics;

namespace Cellbreak.Platform;

public sealed partial class NavigationWorld
{
    // ---- paths between two points: their ends, the search between them, the corners pulled from its cells ----
    private readonly List<Vector3> scratchCorners = new(64);

    /// <summary>Plans a path; the list gets the start and every turning point up to the end.</summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> path)
    {
        path.Clear();
        path.Add(from);
        if (!IsBaked)
        {
            path.Add(to);
            return true;
        }
        scratchCorners.Clear();
        if (!Search(from, to, scratchCorners, out _, out _))
        {
            path.Clear();
            return false;
        }
        path.AddRange(scratchCorners);
        return true;
    }

    /// <summary>
    /// The cells of the grid search between the cells nearest two points, before the corners are pulled from them
    /// (the search runs even where a straight line would do); false when they are not connected. For tools and tests.
    /// </summary>
    public bool FindCells(Vector3 from, Vector3 to, List<int> cells)
    {
        cells.Clear();
        if (!IsBaked) return false;
        int s = NearestWalkable(from, StartSnap);
        int g = NearestWalkable(to, GoalSnap);
        if (s < 0 || g < 0 || region[s] != region[g] || !AStar(s, g)) return false;
        cells.AddRange(cellPath);
        return true;
    }

    /// <summary>Full search: corners after the start up to the end point.</summary>
    private bool Search(Vector3 from, Vector3 to, List<Vector3> corners, out bool endExact, out int goalCell)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        bool found = SearchGrid(from, to, corners, out endExact, out goalCell);
        long spent = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        SearchTicks += spent;
        if (spent > LongestSearchTicks) LongestSearchTicks = spent;
        return found;
    }

    private bool SearchGrid(Vector3 from, Vector3 to, List<Vector3> corners, out bool endExact, out int goalCell)
    {
        endExact = false;
        goalCell = -1;
        if (!FindEnds(from, to, out var e)) return false;
        goalCell = e.G;
        endExact = e.EndExact;
        if (!e.StartOnGrid) corners.Add(e.Start);
        SearchCount++;
        if (e.S == e.G || LineOfSight(e.Start, e.End))
        {
            corners.Add(e.End);
            return true;
        }
        if (!CellPathBetween(e.S, e.G)) return false;
        PullCorners(cellPath, e.Start, e.StartOnGrid, e.End, to.Y, corners);
        return true;
    }

    /// <summary>Where a plan runs between: the cells nearest its two points, and the points it starts and ends at.</summary>
    private struct PlanEnds
    {
        public int S, G;
        public Vector3 Start, End;
        public bool StartOnGrid, EndExact;
    }

    /// <summary>The ends of a plan from one point to another; false when either is off the grid or they are not connected.</summary>
    private bool FindEnds(Vector3 from, Vector3 to, out PlanEnds e)
    {
        e = default;
        e.S = NearestWalkable(from, StartSnap);
        e.G = NearestWalkable(to, GoalSnap);
        if (e.S < 0 || e.G < 0 || region[e.S] != region[e.G]) return false;
        e.EndExact = CellOf(to) == e.G;
        e.End = e.EndExact ? to : CellCenter(e.G) with { Y = to.Y };
        e.StartOnGrid = CellOf(from) == e.S;
        e.Start = e.StartOnGrid ? from : CellCenter(e.S) with { Y = from.Y };
        return true;
    }

    /// <summary>Turns a path of cells into corners after the start, ending at the end point.</summary>
    private void PullCorners(List<int> cells, Vector3 start, bool startOnGrid, Vector3 end, float y, List<Vector3> corners)
    {
        var pull = new Pull(start);
        int budget = int.MaxValue;
        PullSome(cells, ref pull, end, y, corners, ref budget);
        EndCorners(start, startOnGrid, end, corners);
    }

    /// <summary>Where a string pull stands: the next cell to look at and the corner looked from.</summary>
    private struct Pull
    {
        public int K;
        public Vector3 Anchor;
        public Pull(Vector3 start) { K = 1; Anchor = start; }
    }

    /// <summary>
    /// String pulling: keeps a cell only where the straight line from the last corner would leave the walkable
    /// grid. Looks at cells until the budget is spent (a look costs one, and one more per 16 cells it walks);
    /// true once every cell has been looked at.
    /// </summary>
    private bool PullSome(List<int> cells, ref Pull pull, Vector3 end, float y, List<Vector3> corners, ref int budget)
    {
        for (; pull.K < cells.Count; pull.K++)
        {
            if (budget <= 0) return false;
            var next = pull.K == cells.Count - 1 ? end : CellCenter(cells[pull.K]);
            budget -= 1 + (int)((MathF.Abs(next.X - pull.Anchor.X) + MathF.Abs(next.Z - pull.Anchor.Z)) / (16f * cell));
            if (LineOfSight(pull.Anchor, next)) continue;
            pull.Anchor = CellCenter(cells[pull.K - 1]) with { Y = y };
            corners.Add(pull.Anchor);
        }
        return true;
    }

    /// <summary>Adds the end, then drops bends the first pass kept only because of the grid path's own wiggles.</summary>
    private void EndCorners(Vector3 start, bool startOnGrid, Vector3 end, List<Vector3> corners)
    {
        corners.Add(end);
        int first = startOnGrid ? 0 : 1;
        for (int i = corners.Count - 2; i >= first; i--)
        {
            var prev = i > 0 ? corners[i - 1] : start;
            if (LineOfSight(prev, corners[i + 1])) corners.RemoveAt(i);
        }
    }
}
