using System.Numerics;

namespace Cellbreak.Platform;

/// <summary>
/// Walks its object along paths of the baked walkable grid on scaled time, keeping its height
/// and turning to face where it walks. Paths are planned when the destination is set, so
/// <see cref="HasPath"/> and <see cref="RemainingDistance"/> are current right after the call; an agent
/// that already walks a path keeps it while its re-plan is searched in the navigation step (a few frames at most).
/// </summary>
public sealed class NavMeshAgent : Behaviour, IPlatformComponent
{
    public float Speed = 3.5f;
    public float Acceleration = 8f;
    /// <summary>Turning speed in degrees per second.</summary>
    public float AngularSpeed = 360f;
    public float StoppingDistance;
    public float Radius = 0.4f;
    public bool IsStopped;
    /// <summary>Slow down before the end of the path so the agent stops on its mark.</summary>
    public bool AutoBraking = true;
    public bool UpdateRotation = true;

    /// <summary>How far past its stopping distance an agent stops: the rounding of a walk's last step.</summary>
    public const float ArrivalTolerance = 1e-4f;

    /// <summary>
    /// The one arrival rule: a distance to the goal that counts as arrived for an agent with this
    /// stopping distance. An agent that stopped for its stopping distance always passes it.
    /// </summary>
    public static bool Arrived(float distance, float stoppingDistance) => distance - MathF.Max(0f, stoppingDistance) <= ArrivalTolerance;

    public Vector3 Destination { get; private set; }
    /// <summary>True while the agent holds a path to its destination (also once it has arrived).</summary>
    public bool HasPath { get; internal set; }
    /// <summary>Distance left along the path; infinite when the destination cannot be reached, 0 without a destination.</summary>
    public float RemainingDistance { get; internal set; }
    public Vector3 Velocity { get; internal set; }
    /// <summary>The turning points still ahead, the last one being the end of the path.</summary>
    public IReadOnlyList<Vector3> Corners => corners;
    public int CurrentCorner => cornerIndex;

    internal readonly List<Vector3> corners = new(32);
    internal int cornerIndex;
    internal bool registered;
    internal bool hasDestination;
    internal bool endExact;
    internal int plannedCell = int.MinValue;
    internal int planVersion = -1;
    internal double lastFullPlan = double.NegativeInfinity;
    /// <summary>Why a re-plan waits its turn (a <see cref="NavigationWorld.PlanCause"/>), or -1.</summary>
    internal int replanCause = -1;
    internal long replanAsked;
    internal float speedNow;

    /// <summary>Sets where to walk. False (and no path) when the agent is off or the point cannot be reached.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!registered || !float.IsFinite(target.X + target.Y + target.Z)) return false;
        Destination = target;
        hasDestination = true;
        return GameObject.Runtime.Navigation.Plan(this, target, false);
    }

    /// <summary>Drops the current path; the agent stands still.</summary>
    public void ResetPath()
    {
        GameObject.Runtime.Navigation.CancelReplan(this);
        hasDestination = false;
        HasPath = false;
        corners.Clear();
        cornerIndex = 0;
        RemainingDistance = 0f;
        Velocity = Vector3.Zero;
        speedNow = 0f;
        plannedCell = int.MinValue;
    }

    public void Warp(Vector3 p)
    {
        Transform.Position = p;
        speedNow = 0f;
        if (registered && hasDestination) GameObject.Runtime.Navigation.Plan(this, Destination, true);
    }

    protected internal override void Awake() => GameObject.Runtime.Navigation.Made();
    protected internal override void OnDestroy() => GameObject.Runtime.Navigation.Unmade();

    void IPlatformComponent.OnPlatformEnable()
    {
        registered = true;
        GameObject.Runtime.Navigation.Add(this);
    }

    void IPlatformComponent.OnPlatformDisable()
    {
        registered = false;
        GameObject.Runtime.Navigation.Remove(this);
        ResetPath();
    }
}

/// <summary>
/// A walkable grid over the floor plane baked from the level's solid static colliders, widened
/// by the agent radius; A* over it with line-of-sight smoothing, and the agents that walk it.
/// </summary>
public sealed partial class NavigationWorld
{
    /// <summary>A destination that moved to another cell is patched cheaply within this time; after it a fresh plan is made.</summary>
    public const float ReplanInterval = 0.5f;
    /// <summary>Colliders whose top is lower than this above the floor are floor, not walls.</summary>
    public const float StepHeight = 0.2f;

    private readonly Runtime rt;
    private readonly List<NavMeshAgent> agents = new();
    internal NavigationWorld(Runtime rt) { this.rt = rt; }

    // ---- the baked grid ----
    private bool baked;
    private int bakedLoad;
    private int version;
    private Vector3 origin;
    private float cell = 0.25f;
    private float radius;
    private int w, h;
    private bool[] walk = Array.Empty<bool>();
    private int[] region = Array.Empty<int>();

    // ---- search scratch, reused by every plan ----
    // One record per cell, eight bytes so a search across a big level touches little memory: its cost so far, and
    // a tag holding the search that saw it (above bit 4), whether that search closed it (bit 3) and the direction
    // it was reached in (bits 0-2), which leads back to the cell it came from.
    private struct SearchNode { public float G; public int Tag; }
    // Searches answered at once; re-plans run on records of their own (see NavigationReplans) so that a search in
    // between does not overwrite theirs.
    private readonly GridSearch now = new();
    private int[] parent = Array.Empty<int>();
    private readonly List<int> cellPath = new(1024);
    private readonly List<Vector3> scratchCorners = new(64);

    /// <summary>Full A* searches run so far (plans answered by a patch or a cache do not count).</summary>
    public int SearchCount { get; private set; }
    /// <summary>Stopwatch ticks spent in full searches, and the longest single one, for the benches.</summary>
    public long SearchTicks { get; private set; }
    public long LongestSearchTicks { get; private set; }
    public void ResetSearchTimes() { SearchTicks = 0; LongestSearchTicks = 0; ReplansDone = 0; ReplansLate = 0; LongestReplanFrames = 0; }

    /// <summary>Why an agent's plan took a full search: its first plan (or a forced one, or a new bake), the
    /// re-plan interval having passed, or a destination that moved where no patch reaches.</summary>
    public enum PlanCause { New, Replan, Unpatched }
    private readonly int[] planSearches = new int[3];
    private readonly long[] planSearchTicks = new long[3];
    /// <summary>Full searches agents' plans made for a cause so far, and the stopwatch ticks they took.</summary>
    public int PlanSearches(PlanCause cause) => planSearches[(int)cause];
    public long PlanSearchTicks(PlanCause cause) => planSearchTicks[(int)cause];
    public IReadOnlyList<NavMeshAgent> Agents => agents;

    internal void Add(NavMeshAgent a) { if (!agents.Contains(a)) agents.Add(a); }
    internal void Remove(NavMeshAgent a) => agents.Remove(a);
    // Room for every agent that exists, made as each is created: one switched on in play never grows the list.
    private int agentsMade;
    internal void Made()
    {
        agents.EnsureCapacity(++agentsMade);
        waiting.EnsureCapacity(agentsMade);
    }
    internal void Unmade() => agentsMade--;

    /// <summary>A bake belongs to the scene it was made in; another scene walks straight until it bakes its own.</summary>
    public bool IsBaked => baked && bakedLoad == rt.Scenes.LoadCount;
    public float CellSize => cell;
    public float AgentRadius => radius;
    /// <summary>Cells across (x) and deep (z) of the baked grid, 0 before a bake; cell (0, 0) starts at <see cref="GridOrigin"/>.</summary>
    public int GridWidth => IsBaked ? w : 0;
    public int GridDepth => IsBaked ? h : 0;
    public Vector3 GridOrigin => origin;
    public bool IsWalkableCell(int x, int z) => IsBaked && Walk(x, z);

    /// <summary>Bakes the walkable grid over an area from the solid, static colliders in it. min.Y is the floor height.</summary>
    public void Bake(Vector3 min, Vector3 max, float cellSize = 0.25f, float agentRadius = 0.4f)
    {
        version++;
        baked = false;
        if (!(cellSize > 0f) || !float.IsFinite(cellSize) || !(max.X > min.X) || !(max.Z > min.Z) ||
            !float.IsFinite(min.X + min.Z + max.X + max.Z) || !(agentRadius >= 0f))
        {
            rt.Log.Error($"Navigation bake refused: area {min}..{max}, cell {cellSize}, radius {agentRadius}.");
            return;
        }
        int nx = (int)MathF.Ceiling((max.X - min.X) / cellSize);
        int nz = (int)MathF.Ceiling((max.Z - min.Z) / cellSize);
        if ((long)nx * nz > 4_000_000)
        {
            rt.Log.Error($"Navigation bake refused: {nx} x {nz} cells is too many.");
            return;
        }
        origin = new Vector3(min.X, min.Y, min.Z);
        cell = cellSize;
        radius = agentRadius;
        w = nx; h = nz;
        int n = w * h;
        // The grid's buffers are kept from bake to bake (a scene load each) and only grow, with room for a bigger
        // level: a load that made them anew would leave a large, long-lived set of arrays behind every time.
        if (walk.Length < n)
        {
            int room = n + n / 2;
            walk = new bool[room];
            region = new int[room];
            parent = new int[room];
            moves = new byte[room];
        }
        walk.AsSpan(0, n).Fill(true);
        parent.AsSpan(0, n).Clear();
        now.Prepare(n, walk.Length);
        later.Prepare(n, walk.Length);
        DropReplans();

        rt.Physics.SyncTransforms();
        float floor = min.Y;
        float top = max.Y > min.Y + 0.5f ? max.Y : min.Y + 2f;
        var cols = rt.Physics.Colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (c.IsTrigger || !c.BlocksNavigation || c.AttachedRigidbody != null || c.GameObject.GetComponentInParent<NavMeshAgent>() != null) continue;
            if (c.bmax.Y <= floor + StepHeight || c.bmin.Y >= top) continue;
            int x0 = Math.Max(0, (int)MathF.Floor((c.bmin.X - agentRadius - origin.X) / cell));
            int x1 = Math.Min(w - 1, (int)MathF.Floor((c.bmax.X + agentRadius - origin.X) / cell));
            int z0 = Math.Max(0, (int)MathF.Floor((c.bmin.Z - agentRadius - origin.Z) / cell));
            int z1 = Math.Min(h - 1, (int)MathF.Floor((c.bmax.Z + agentRadius - origin.Z) / cell));
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int idx = z * w + x;
                    if (!walk[idx]) continue;
                    var p = CellCenter(idx);
                    if (FootprintDistance(c, p.X, p.Z) <= agentRadius) walk[idx] = false;
                }
        }
        LabelRegions();
        BuildMoves();
        BuildSight();
        baked = true;
        bakedLoad = rt.Scenes.LoadCount;
    }

    /// <summary>Horizontal distance from a floor point to a collider's outline.</summary>
    private static float FootprintDistance(Collider c, float x, float z)
    {
        switch (c.Kind)
        {
            case ShapeKind.Box:
                {
                    // Measured at the box's own height, so an upright box gives its plan outline.
                    var m = new Vector3(x, c.wc.Y, z) - c.wc;
                    float dx = MathF.Max(MathF.Abs(Vector3.Dot(m, c.ax)) - c.half.X, 0f);
                    float dy = MathF.Max(MathF.Abs(Vector3.Dot(m, c.ay)) - c.half.Y, 0f);
                    float dz = MathF.Max(MathF.Abs(Vector3.Dot(m, c.az)) - c.half.Z, 0f);
                    return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
                }
            default:
                {
                    float dx = x - c.wc.X, dz = z - c.wc.Z;
                    return MathF.Max(0f, MathF.Sqrt(dx * dx + dz * dz) - c.radius);
                }
        }
    }

    private void LabelRegions()
    {
        int cells = w * h;
        region.AsSpan(0, cells).Clear();
        var queue = parent; // free until the first search
        int label = 0;
        for (int s = 0; s < cells; s++)
        {
            if (!walk[s] || region[s] != 0) continue;
            label++;
            int head = 0, tail = 0;
            queue[tail++] = s;
            region[s] = label;
            while (head < tail)
            {
                int c = queue[head++];
                int cx = c % w, cz = c / w;
                for (int d = 0; d < 8; d++)
                {
                    if (!Step(cx, cz, d, out int m)) continue;
                    if (region[m] != 0) continue;
                    region[m] = label;
                    queue[tail++] = m;
                }
            }
        }
    }

    // The walkable grid again inside a frame of blocked cells, for the straight-line walk.
    private bool[] sight = Array.Empty<bool>();

    private void BuildSight()
    {
        int stride = w + 2, size = stride * (h + 2);
        if (sight.Length < size) sight = new bool[size + size / 2];
        sight.AsSpan(0, size).Clear();
        for (int z = 0; z < h; z++) walk.AsSpan(z * w, w).CopyTo(sight.AsSpan((z + 1) * stride + 1, w));
    }

    // Per cell, one bit per direction that Step allows, so a search does not redo the bounds and corner tests.
    private byte[] moves = Array.Empty<byte>();
    private readonly int[] moveOffset = new int[8];

    private void BuildMoves()
    {
        moves.AsSpan(0, w * h).Clear();
        for (int d = 0; d < 8; d++) moveOffset[d] = Dz[d] * w + Dx[d];
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
            {
                int idx = z * w + x;
                if (!walk[idx]) continue;
                int mask = 0;
                for (int d = 0; d < 8; d++)
                    if (Step(x, z, d, out _)) mask |= 1 << d;
                moves[idx] = (byte)mask;
            }
    }

    private static readonly int[] Dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, 1, -1 };

    /// <summary>Neighbour in one of eight directions, walkable and (for diagonals) not cutting a corner.</summary>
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

    private Vector3 CellCenter(int idx) =>
        new(origin.X + (idx % w + 0.5f) * cell, origin.Y, origin.Z + (idx / w + 0.5f) * cell);

    /// <summary>Cell index of a point, or -1 outside the baked area.</summary>
    private int CellOf(Vector3 p)
    {
        float fx = (p.X - origin.X) / cell, fz = (p.Z - origin.Z) / cell;
        if (!(fx >= 0f) || !(fz >= 0f)) return -1;
        int x = (int)fx, z = (int)fz;
        if (x >= w || z >= h) return -1;
        return z * w + x;
    }

    public bool IsWalkable(Vector3 p)
    {
        if (!IsBaked) return true;
        int c = CellOf(p);
        return c >= 0 && walk[c];
    }

    /// <summary>The nearest walkable cell within a distance of a point (the point's own cell first), or -1.</summary>
    private int NearestWalkable(Vector3 p, float maxDistance)
    {
        int c = CellOf(p);
        if (c >= 0 && walk[c]) return c;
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
                if (d2 <= bestD) { bestD = d2; best = idx; }
            }
        }
        return best;
    }

    /// <summary>How far a destination may be pulled out to the nearest walkable cell: through the widened margin and about one cell into the obstacle.</summary>
    private float GoalSnap => radius + cell;
    /// <summary>An agent pushed into the widened margin finds its way back from a little farther.</summary>
    private float StartSnap => radius + cell * 3f;

    /// <summary>Nearest walkable point within a distance; false when there is none.</summary>
    public bool SamplePosition(Vector3 p, float maxDistance, out Vector3 result)
    {
        result = p;
        if (!IsBaked) return true;
        int c = NearestWalkable(p, maxDistance);
        if (c < 0) return false;
        if (c != CellOf(p)) result = CellCenter(c) with { Y = p.Y };
        return true;
    }

    /// <summary>True when the straight line between two points keeps to walkable cells.</summary>
    public bool Raycast(Vector3 from, Vector3 to) => !IsBaked || LineOfSight(from, to);

    // Walks the cells a segment touches over the floor plane; crossing a cell corner checks both side cells.
    private unsafe bool LineOfSight(Vector3 a, Vector3 b)
    {
        float ax = (a.X - origin.X) / cell, az = (a.Z - origin.Z) / cell;
        float bx = (b.X - origin.X) / cell, bz = (b.Z - origin.Z) / cell;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!Walk(x, z) || !Walk(ex, ez)) return false;
        float dx = bx - ax, dz = bz - az;
        int sx = dx > 0 ? 1 : -1, sz = dz > 0 ? 1 : -1;
        float tdx = MathF.Abs(dx) > 1e-9f ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tdz = MathF.Abs(dz) > 1e-9f ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tmx = MathF.Abs(dx) > 1e-9f ? ((dx > 0 ? x + 1 : x) - ax) / dx : float.PositiveInfinity;
        float tmz = MathF.Abs(dz) > 1e-9f ? ((dz > 0 ? z + 1 : z) - az) / dz : float.PositiveInfinity;
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        // The walk only ever stands on a walkable cell and looks one cell on, so after the two checks above it
        // stays inside the framed copy of the grid and needs no bounds tests.
        int stride = w + 2, stepX = sx, stepZ = sz * stride;
        fixed (bool* framed = sight)
        {
            bool* at = framed + (z + 1) * stride + x + 1;
            while ((x != ex || z != ez) && guard-- > 0)
            {
                float diff = tmx - tmz;
                if (MathF.Abs(diff) < 1e-5f)
                {
                    if (!at[stepX] || !at[stepZ]) return false;
                    x += sx; z += sz; tmx += tdx; tmz += tdz;
                    at += stepX + stepZ;
                    guard--;
                }
                else if (diff < 0) { x += sx; tmx += tdx; at += stepX; }
                else { z += sz; tmz += tdz; at += stepZ; }
                if (!*at) return false;
            }
        }
        return true;
    }

    private bool Walk(int x, int z) => x >= 0 && z >= 0 && x < w && z < h && walk[z * w + x];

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

    /// <summary>The grid search between two cells, run to its end; its cells go to <see cref="cellPath"/>.</summary>
    private bool AStar(int s, int g)
    {
        now.Begin(s, g, w);
        int budget = int.MaxValue;
        bool found = Run(now, ref budget) > 0;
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

    // ---------------------------------------------------------------- agents

    /// <summary>
    /// Plans for an agent. A destination in the cell already planned for costs nothing; one that moved
    /// to another cell is patched when a straight line reaches it, and searched afresh otherwise or
    /// once the last search is older than <see cref="ReplanInterval"/>.
    /// </summary>
    internal bool Plan(NavMeshAgent a, Vector3 target, bool force)
    {
        var pos = a.Transform.Position;
        if (!IsBaked)
        {
            a.corners.Clear();
            a.corners.Add(target);
            a.cornerIndex = 0;
            a.HasPath = true;
            a.endExact = true;
            a.planVersion = -1;
            UpdateRemaining(a, pos);
            return true;
        }
        int destCell = CellOf(target);
        bool current = a.planVersion == version && !force;
        if (current && destCell == a.plannedCell && destCell >= 0)
        {
            MoveEndAlong(a, pos, target);
            UpdateRemaining(a, pos);
            return a.HasPath;
        }
        double now = rt.Time.GameTime;
        bool due = now - a.lastFullPlan >= ReplanInterval;
        // Patches hold until the re-plan interval is up, and for as long as a re-plan waits its turn.
        if (current && a.HasPath && destCell >= 0 && walk[destCell] && (!due || a.replanCause >= 0) &&
            region[destCell] == region[a.plannedCell >= 0 ? a.plannedCell : destCell])
        {
            if (LineOfSight(pos, target))
            {
                a.corners.Clear();
                a.corners.Add(target);
                a.cornerIndex = 0;
                a.endExact = true;
                a.plannedCell = destCell;
                UpdateRemaining(a, pos);
                return true;
            }
            if (a.corners.Count - 1 > a.cornerIndex && LineOfSight(a.corners[^2], target))
            {
                a.corners[^1] = target;
                a.endExact = true;
                a.plannedCell = destCell;
                UpdateRemaining(a, pos);
                return true;
            }
        }
        var cause = !current ? PlanCause.New : due ? PlanCause.Replan : PlanCause.Unpatched;
        if (current && CanWait(a, pos, target))
        {
            Wait(a, cause);
            UpdateRemaining(a, pos);
            return true;
        }
        CancelReplan(a);
        long spent = SearchTicks;
        a.corners.Clear();
        a.cornerIndex = 0;
        a.lastFullPlan = now;
        a.planVersion = version;
        a.plannedCell = destCell;
        a.HasPath = Search(pos, target, a.corners, out a.endExact, out _);
        planSearches[(int)cause]++;
        planSearchTicks[(int)cause] += SearchTicks - spent;
        if (!a.HasPath) a.corners.Clear();
        UpdateRemaining(a, pos);
        return a.HasPath;
    }

    /// <summary>A destination that moved within the cell planned for: the end point follows it if it is still in plain sight.</summary>
    private void MoveEndAlong(NavMeshAgent a, Vector3 pos, Vector3 target)
    {
        if (!a.HasPath || !a.endExact || a.corners.Count == 0) return;
        var from = a.corners.Count - 1 > a.cornerIndex ? a.corners[^2] : pos;
        if (LineOfSight(from, target)) a.corners[^1] = target;
    }

    private static void UpdateRemaining(NavMeshAgent a, Vector3 pos)
    {
        if (!a.HasPath)
        {
            a.RemainingDistance = a.hasDestination ? float.PositiveInfinity : 0f;
            return;
        }
        float sum = 0f;
        float px = pos.X, pz = pos.Z;
        for (int i = a.cornerIndex; i < a.corners.Count; i++)
        {
            var c = a.corners[i];
            float dx = c.X - px, dz = c.Z - pz;
            sum += MathF.Sqrt(dx * dx + dz * dz);
            px = c.X; pz = c.Z;
        }
        a.RemainingDistance = sum;
    }

    /// <summary>Moves every enabled agent along its path by one frame of scaled time.</summary>
    internal void Step(float dt)
    {
        RunReplans();
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (!a.registered || a.destroyed) continue;
            // One broken agent is logged and skipped; the agents after it still walk this frame.
            try
            {
                if (a.hasDestination && IsBaked && a.planVersion != version) Plan(a, a.Destination, true);
                else if (a.hasDestination && !IsBaked && a.planVersion != -1) Plan(a, a.Destination, true);
                Move(a, dt);
            }
            catch (Exception e) { rt.ServiceFailed("navigation", e); }
        }
    }

    private static void Move(NavMeshAgent a, float dt)
    {
        var t = a.Transform;
        var pos = t.Position;
        if (!a.HasPath || a.IsStopped || !(dt > 0f))
        {
            if (a.IsStopped) a.speedNow = 0f;
            a.Velocity = Vector3.Zero;
            UpdateRemaining(a, pos);
            return;
        }
        UpdateRemaining(a, pos);
        float toStop = a.RemainingDistance - MathF.Max(0f, a.StoppingDistance);
        if (NavMeshAgent.Arrived(a.RemainingDistance, a.StoppingDistance))
        {
            a.speedNow = 0f;
            a.Velocity = Vector3.Zero;
            // Stopped within the tolerance: report the stopping distance, so "arrived" tests
            // (remaining <= stopping) hold instead of missing by a rounding error.
            a.RemainingDistance = MathF.Min(a.RemainingDistance, MathF.Max(0f, a.StoppingDistance));
            return;
        }
        float maxSpeed = MathF.Max(0f, a.Speed);
        float accel = a.Acceleration > 0f ? a.Acceleration : float.PositiveInfinity;
        float desired = maxSpeed;
        if (a.AutoBraking && float.IsFinite(accel)) desired = MathF.Min(desired, MathF.Sqrt(2f * accel * toStop));
        a.speedNow = desired < a.speedNow ? desired : MathF.Min(desired, a.speedNow + accel * dt);
        float step = MathF.Min(a.speedNow * dt, toStop);

        float x = pos.X, z = pos.Z;
        float dirX = 0f, dirZ = 0f;
        while (step > 1e-7f && a.cornerIndex < a.corners.Count)
        {
            var c = a.corners[a.cornerIndex];
            float dx = c.X - x, dz = c.Z - z;
            float len = MathF.Sqrt(dx * dx + dz * dz);
            if (len > 1e-6f) { dirX = dx / len; dirZ = dz / len; }
            if (len <= step)
            {
                x = c.X; z = c.Z;
                step -= len;
                if (a.cornerIndex < a.corners.Count - 1) a.cornerIndex++;
                else break;
            }
            else
            {
                x += dirX * step;
                z += dirZ * step;
                step = 0f;
            }
        }
        var np = new Vector3(x, pos.Y, z);
        t.Position = np;
        a.Velocity = (np - pos) / dt;
        UpdateRemaining(a, np);

        if (a.UpdateRotation && (dirX != 0f || dirZ != 0f))
        {
            float want = MathUtil.YawOf(new Vector3(dirX, 0f, dirZ));
            float have = MathUtil.ToEuler(t.Rotation).Y;
            float delta = MathUtil.DeltaAngle(have, want);
            float maxTurn = a.AngularSpeed > 0f ? a.AngularSpeed * dt : 360f;
            float yaw = MathF.Abs(delta) <= maxTurn ? want : have + MathF.Sign(delta) * maxTurn;
            t.Rotation = MathUtil.Euler(0f, yaw, 0f);
        }
    }
}

/// <summary>
/// The search's open list: a binary min-heap of cells by key. Which of two equal keys comes off first decides
/// between equally short paths, so the order is part of the result and must not change with the implementation.
/// Keys are kept as unsigned bits that sort like the floats (NaN is not a key), apart from the cells, in arrays
/// that never move, so a search can run the heap through pointers without pinning it at every step.
/// </summary>
public sealed unsafe class CellHeap
{
    private uint[] keyArray = Array.Empty<uint>();
    private int[] nodeArray = Array.Empty<int>();
    internal uint* keys;
    internal int* nodes;
    /// <summary>Entries the arrays hold.</summary>
    internal int capacity;
    public int Count { get; internal set; }

    public CellHeap() => Grow(256);

    public void Clear() => Count = 0;

    public void EnsureCapacity(int capacity)
    {
        if (this.capacity < capacity) Grow(capacity);
    }

    internal void Grow(int wanted)
    {
        int size = Math.Max(wanted, capacity * 2);
        var k = GC.AllocateUninitializedArray<uint>(size, pinned: true);
        var n = GC.AllocateUninitializedArray<int>(size, pinned: true);
        Array.Copy(keyArray, k, Count);
        Array.Copy(nodeArray, n, Count);
        keyArray = k;
        nodeArray = n;
        keys = (uint*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(k));
        nodes = (int*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(n));
        capacity = size;
    }

    /// <summary>A float key as unsigned bits in the same order; -0 and +0 stay equal.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static uint Order(float key)
    {
        int bits = BitConverter.SingleToInt32Bits(key);
        if (bits == int.MinValue) bits = 0;
        return (uint)(bits ^ ((bits >> 31) | int.MinValue));
    }

    public void Push(int node, float key)
    {
        if (Count == capacity) Grow(capacity * 2);
        Insert(keys, nodes, Count++, Order(key), node);
    }

    public int Pop()
    {
        if (Count == 0) throw new InvalidOperationException("Pop from an empty heap.");
        int last = --Count;
        return TakeTop(keys, nodes, last);
    }

    /// <summary>Adds an entry in slot <paramref name="i"/>, the first free one, and lets it climb.</summary>
    /// <remarks>Slots are native-sized integers here and below: no widening of an index before each load.</remarks>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static void Insert(uint* k, int* nd, nint i, uint key, int node)
    {
        while (i > 0)
        {
            nint p = (i - 1) >> 1;
            if (k[p] <= key) break;
            k[i] = k[p];
            nd[i] = nd[p];
            i = p;
        }
        k[i] = key;
        nd[i] = node;
    }

    /// <summary>
    /// Takes the smallest entry off a heap whose last entry is in slot <paramref name="last"/>. The hole at the top
    /// walks down the smaller-child path to a leaf and the last entry climbs back up from there: the same
    /// arrangement as sifting it down from the top, equal keys included (the left child wins a tie). The walk reads
    /// two levels at a time and picks with masks instead of branches, which the heap's random ups and downs defeat.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static int TakeTop(uint* k, int* nd, nint last)
    {
        int top = nd[0];
        if (last == 0) return top;
        uint key = k[last];
        int moved = nd[last];
        // The moved entry's old slot never wins a comparison, so a right child at the end needs no bounds test.
        k[last] = uint.MaxValue;
        nint i = 0, l = 1;
        while (2 * l + 3 < last)
        {
            uint k0 = k[l], k1 = k[l + 1];
            nint gl = 2 * l + 1;
            uint g0 = k[gl], g1 = k[gl + 1], g2 = k[gl + 2], g3 = k[gl + 3];
            // All ones when the right child is the smaller, else zero.
            long right = ((long)k1 - k0) >> 63;
            nint c = l - (nint)right;
            uint a = g0 ^ ((g0 ^ g2) & (uint)right), b = g1 ^ ((g1 ^ g3) & (uint)right);
            long right2 = ((long)b - a) >> 63;
            nint gc = 2 * c + 1 - (nint)right2;
            k[i] = k0 ^ ((k0 ^ k1) & (uint)right);
            nd[i] = nd[c];
            k[c] = a ^ ((a ^ b) & (uint)right2);
            nd[c] = nd[gc];
            i = gc;
            l = 2 * i + 1;
        }
        while (l < last)
        {
            nint c = l - (nint)(((long)k[l + 1] - k[l]) >> 63);
            k[i] = k[c];
            nd[i] = nd[c];
            i = c;
            l = 2 * i + 1;
        }
        while (i > 0)
        {
            nint p = (i - 1) >> 1;
            if (k[p] < key) break;
            k[i] = k[p];
            nd[i] = nd[p];
            i = p;
        }
        k[i] = key;
        nd[i] = moved;
        return top;
    }
}
