using System.Numerics;

namespace Cellbreak.Platform;

public sealed partial class NavigationWorld
{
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
    private int[] parent = Array.Empty<int>();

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
        // A path winding through a maze of the largest map is many times the grid's side: room for it now, not in play.
        cellPath.EnsureCapacity(Math.Min(n, 8 * (w + h)));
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
}
