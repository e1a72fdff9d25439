using System.Numerics;

namespace Cellbreak.Game;

/// <summary>
/// The guide's own picture of the floor: the walkable grid, what blocks a body on it now (open cell
/// doors), what blocks a guard's eye, and for every cell the stretch of the next few seconds in which
/// a guard will see or walk over it. Searches on it run a slice at a time and never allocate.
/// </summary>
public sealed class GuideMap
{
    public enum SearchResult { Running, Found, NotFound }

    public int Width { get; private set; }
    public int Depth { get; private set; }
    public Vector3 Origin { get; private set; }
    public float Cell { get; private set; } = 0.5f;

    /// <summary>Planning pace in metres per second: a little under the player's run, for the turns.</summary>
    public float Speed = 5.5f;
    /// <summary>
    /// Seconds kept clear before a guard's look or step reaches a cell: room for a person who reacts later than
    /// the guide expects, or whose thumb overshoots a turn. More is not safer: at 1.5 s the gaps between a post's
    /// looks close up and the guide waits out the clock (level 10) or leads back and forth (level 3).
    /// </summary>
    public float Before = 1f;
    /// <summary>Seconds kept clear after it has left.</summary>
    public float After = 0.5f;
    /// <summary>Seconds the way must stay clear behind the player, for the prisoners that follow.</summary>
    public float Trail;
    /// <summary>Seconds the end of the way must stay clear after arriving (a door takes a second to open).</summary>
    public float Linger = 2.5f;
    /// <summary>The clock that watched times are kept on: a search's time 0 is this moment.</summary>
    public float Now;
    /// <summary>Cells visited while marking sight, so the marking can be spread over frames.</summary>
    public int Work;

    private bool[] walk = Array.Empty<bool>();
    private bool[] blocked = Array.Empty<bool>();
    // Walkable and not blocked now: the one test a search makes of a cell.
    private bool[] open = Array.Empty<bool>();
    private bool[] opaque = Array.Empty<bool>();
    // Per cell, one bit per quarter second from the forecast's start: when a guard will see or walk over it.
    private uint[] watch = Array.Empty<uint>();
    private float watchBase;
    public const float Slot = 0.25f;
    public const int Slots = 32;
    private int[] marked = Array.Empty<int>();
    // Cells some guard has been foretold to see or walk over since the map was made: the guards' beat.
    private bool[] beat = Array.Empty<bool>();
    private int markedCount;
    // Per cell, the last fan that listed it, so a fan's list holds each cell once.
    private int[] listedBy = Array.Empty<int>();
    private int fanId;
    /// <summary>Changes whenever what stops an eye may have changed: fans listed before it are stale.</summary>
    public int SightVersion { get; private set; }

    // Search records, stamped per search so nothing is cleared between searches.
    private float[] g = Array.Empty<float>();
    private int[] parent = Array.Empty<int>();
    private int[] seen = Array.Empty<int>();
    private int[] closed = Array.Empty<int>();
    private readonly OpenList heap = new();
    private int searchId;
    private int sStart, sGoal, sFound;
    private bool sSafe, sHide, sOffBeat;
    private float[]? sField;
    private float sFieldOffset;
    private float sMax, sHold;
    private Vector3 sGoalPoint;
    private readonly List<int> cells = new(1024);

    public void Reset(int width, int depth, Vector3 origin, float cell)
    {
        Width = width; Depth = depth; Origin = origin; Cell = cell;
        inverse = 1f / cell;
        exactInverse = cell > 0f && (BitConverter.SingleToInt32Bits(cell) & 0x7FFFFF) == 0;
        int n = width * depth;
        if (walk.Length < n)
        {
            walk = new bool[n]; blocked = new bool[n]; opaque = new bool[n]; open = new bool[n];
            watch = new uint[n]; marked = new int[n]; listedBy = new int[n]; beat = new bool[n];
            g = new float[n]; parent = new int[n]; seen = new int[n]; closed = new int[n];
            heap.Reserve(n * 2 + 16);
        }
        Array.Clear(walk, 0, n); Array.Clear(blocked, 0, n); Array.Clear(opaque, 0, n); Array.Clear(open, 0, n);
        Array.Clear(watch, 0, n);
        Array.Clear(beat, 0, n);
        Array.Clear(seen, 0, n); Array.Clear(closed, 0, n); Array.Clear(listedBy, 0, n);
        markedCount = 0;
        searchId = 0;
        fanId = 0;
        SightVersion++;
        fieldCount = fieldsFull = 0;
        fieldStarted = false;
    }

    public int CellAt(Vector3 p) => CellAt(p.X, p.Z);

    // A power-of-two cell divides exactly as its inverse multiplies: the cheaper form gives the same cells.
    private float inverse = 2f;
    private bool exactInverse = true;

    public Vector3 CenterOf(int c) => new(Origin.X + (c % Width + 0.5f) * Cell, 0f, Origin.Z + (c / Width + 0.5f) * Cell);

    public void SetWalkable(int x, int z, bool on)
    {
        if (walk[z * Width + x] == on) return;
        walk[z * Width + x] = on;
        open[z * Width + x] = on && !blocked[z * Width + x];
        fieldCount = fieldsFull = 0;
        fieldStarted = false;
    }
    public void SetOpaque(int x, int z, bool on)
    {
        if (opaque[z * Width + x] == on) return;
        opaque[z * Width + x] = on;
        SightVersion++;
    }
    public bool IsOpen(int c) => c >= 0 && open[c];
    public bool IsOpaque(int c) => c < 0 || opaque[c];

    // ------------------------------------------------------------------ what blocks a body now

    public void ClearBlocks()
    {
        Array.Clear(blocked, 0, Width * Depth);
        Array.Copy(walk, open, Width * Depth);
    }

    /// <summary>Blocks every cell whose middle lies within <paramref name="reach"/> of the segment a-b.</summary>
    public void BlockSegment(Vector3 a, Vector3 b, float reach)
    {
        float minX = MathF.Min(a.X, b.X) - reach, maxX = MathF.Max(a.X, b.X) + reach;
        float minZ = MathF.Min(a.Z, b.Z) - reach, maxZ = MathF.Max(a.Z, b.Z) + reach;
        int x0 = Math.Max(0, (int)MathF.Floor((minX - Origin.X) / Cell)), x1 = Math.Min(Width - 1, (int)MathF.Floor((maxX - Origin.X) / Cell));
        int z0 = Math.Max(0, (int)MathF.Floor((minZ - Origin.Z) / Cell)), z1 = Math.Min(Depth - 1, (int)MathF.Floor((maxZ - Origin.Z) / Cell));
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        float len2 = ab.LengthSquared();
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(Origin.X + (x + 0.5f) * Cell - a.X, Origin.Z + (z + 0.5f) * Cell - a.Z);
                float u = len2 > 1e-8f ? Math.Clamp(Vector2.Dot(p, ab) / len2, 0f, 1f) : 0f;
                if ((p - ab * u).LengthSquared() <= reach * reach) { blocked[z * Width + x] = true; open[z * Width + x] = false; }
            }
    }

    // ------------------------------------------------------------------ where guards will be looking

    /// <summary>Forgets every watched time; what is marked next counts from <paramref name="from"/> on the clock of <see cref="Now"/>.</summary>
    public void ClearDanger(float from = 0f)
    {
        for (int i = 0; i < markedCount; i++) watch[marked[i]] = 0;
        markedCount = 0;
        watchBase = from;
    }

    /// <summary>Bits of the quarter seconds that overlap a span of time; none beyond what is kept.</summary>
    private uint SlotsOf(float from, float to)
    {
        int a = (int)MathF.Floor((from - watchBase) / Slot), b = (int)MathF.Floor((to - watchBase) / Slot);
        if (b < 0 || a >= Slots || b < a) return 0;
        a = Math.Max(a, 0);
        b = Math.Min(b, Slots - 1);
        uint hi = b == 31 ? uint.MaxValue : (1u << (b + 1)) - 1;
        return hi & ~((1u << a) - 1);
    }

    /// <summary>A cell watched or walked over from one time to another.</summary>
    public void MarkCell(int c, float from, float to)
    {
        if (c < 0) return;
        uint bits = SlotsOf(from, to);
        if (bits != 0) MarkBits(c, bits);
    }

    private void MarkBits(int c, uint bits)
    {
        uint had = watch[c];
        if (had == 0)
        {
            marked[markedCount++] = c;
            beat[c] = true;
        }
        watch[c] = had | bits;
    }

    /// <summary>Marks cells listed by <see cref="ConeCells"/> (or any list of cells) as watched from one time to another.</summary>
    public void MarkCells(int[] list, int count, float from, float to)
    {
        uint bits = SlotsOf(from, to);
        if (bits == 0) return;
        Work += count / 2;
        for (int i = 0; i < count; i++) MarkBits(list[i], bits);
    }

    public void MarkDisc(Vector3 center, float radius, float from, float to)
    {
        int r = (int)MathF.Ceiling(radius / Cell);
        int c0 = CellAt(center);
        if (c0 < 0) return;
        uint bits = SlotsOf(from, to);
        if (bits == 0) return;
        int cx = c0 % Width, cz = c0 / Width;
        Work += (2 * r + 1) * (2 * r + 1) / 2;
        for (int z = Math.Max(0, cz - r); z <= Math.Min(Depth - 1, cz + r); z++)
            for (int x = Math.Max(0, cx - r); x <= Math.Min(Width - 1, cx + r); x++)
            {
                float dx = Origin.X + (x + 0.5f) * Cell - center.X, dz = Origin.Z + (z + 0.5f) * Cell - center.Z;
                if (dx * dx + dz * dz <= radius * radius) MarkBits(z * Width + x, bits);
            }
    }

    /// <summary>
    /// A guard's fan of sight from an eye: rays spread over the half angle each side, stopped by what hides a body,
    /// each widened sideways by <paramref name="widen"/> (a body is caught by its shoulder, not its middle).
    /// </summary>
    public void MarkCone(Vector3 eye, float yaw, float halfAngle, float range, float from, float to, float widen = 0.6f)
    {
        uint bits = SlotsOf(from, to);
        if (bits != 0) Fan(eye, yaw, halfAngle, range, widen, bits, null);
    }

    /// <summary>
    /// The cells <see cref="MarkCone"/> would mark for this fan, each once, into <paramref name="list"/>: a fan seen
    /// again (a head held on a heading) is marked from its list. -1 when they do not fit.
    /// </summary>
    public int ConeCells(Vector3 eye, float yaw, float halfAngle, float range, int[] list, float widen = 0.6f) =>
        Fan(eye, yaw, halfAngle, range, widen, 0, list);

    private int Fan(Vector3 eye, float yaw, float halfAngle, float range, float widen, uint bits, int[]? list)
    {
        float step = Cell * 0.5f;
        int rays = Math.Max(3, (int)MathF.Ceiling(2f * halfAngle * MathF.PI / 180f * range / (Cell * 0.9f)) + 1);
        int id = list != null ? ++fanId : 0, count = 0, work = 0;
        for (int k = 0; k < rays; k++)
        {
            float a = (yaw - halfAngle + 2f * halfAngle * k / (rays - 1)) * MathF.PI / 180f;
            float dx = MathF.Sin(a), dz = MathF.Cos(a);
            // Sideways, towards the outside of the fan: the inner side is covered by the next ray.
            float side = k < rays / 2 ? -1f : 1f;
            float sx = dz * side * widen, sz = -dx * side * widen;
            bool edge = k == 0 || k == rays - 1;
            int last = -2;
            if (!edge && exactInverse)
            {
                // The inner rays of a fan in one tight loop: the same samples and cells as below.
                if (list == null) work += InnerRay(eye.X, eye.Z, dx, dz, step, range, bits);
                else work += ListRay(eye.X, eye.Z, dx, dz, step, range, id, list, ref count);
                continue;
            }
            for (float d = 0f; d <= range; d += step)
            {
                work++;
                float px = eye.X + dx * d, pz = eye.Z + dz * d;
                int c = CellAt(px, pz);
                if (c < 0 || opaque[c]) break;
                if (c != last)
                {
                    if (list == null) MarkBits(c, bits);
                    else if (listedBy[c] != id) count = List(c, id, list, count);
                }
                last = c;
                if (edge)
                {
                    int h = CellAt(px + sx * 0.5f, pz + sz * 0.5f);
                    int o = CellAt(px + sx, pz + sz);
                    if (o >= 0 && opaque[o]) o = -1;
                    if (list == null)
                    {
                        if (h >= 0) MarkBits(h, bits);
                        if (o >= 0) MarkBits(o, bits);
                    }
                    else
                    {
                        if (h >= 0 && listedBy[h] != id) count = List(h, id, list, count);
                        if (o >= 0 && listedBy[o] != id) count = List(o, id, list, count);
                    }
                }
            }
        }
        Work += work;
        return count;
    }

    /// <summary>One ray of a fan, marked: steps a half cell at a time until stone or the reach; the steps taken.</summary>
    private int InnerRay(float ex, float ez, float dx, float dz, float step, float range, uint bits)
    {
        float ox = Origin.X, oz = Origin.Z, inv = inverse;
        int w = Width, depth = Depth, last = -2, steps = 0;
        var stone = opaque;
        var seen = watch;
        for (float d = 0f; d <= range; d += step)
        {
            steps++;
            float fx = (ex + dx * d - ox) * inv, fz = (ez + dz * d - oz) * inv;
            if (!(fx >= 0f) || !(fz >= 0f)) break;
            int x = (int)fx, z = (int)fz;
            if (x >= w || z >= depth) break;
            int c = z * w + x;
            if (stone[c]) break;
            if (c == last) continue;
            last = c;
            uint had = seen[c];
            if (had == 0)
            {
                marked[markedCount++] = c;
                beat[c] = true;
            }
            seen[c] = had | bits;
        }
        return steps;
    }

    /// <summary>One inner ray of a fan, listed: its cells not listed yet go on the list; the steps taken.</summary>
    private int ListRay(float ex, float ez, float dx, float dz, float step, float range, int id, int[] list, ref int count)
    {
        float ox = Origin.X, oz = Origin.Z, inv = inverse;
        int w = Width, depth = Depth, last = -2, steps = 0, n = count;
        var stone = opaque;
        var by = listedBy;
        for (float d = 0f; d <= range; d += step)
        {
            steps++;
            float fx = (ex + dx * d - ox) * inv, fz = (ez + dz * d - oz) * inv;
            if (!(fx >= 0f) || !(fz >= 0f)) break;
            int x = (int)fx, z = (int)fz;
            if (x >= w || z >= depth) break;
            int c = z * w + x;
            if (stone[c]) break;
            if (c == last) continue;
            last = c;
            if (by[c] == id) continue;
            by[c] = id;
            if (n < 0) continue;
            if (n == list.Length) { n = -1; continue; }
            list[n++] = c;
        }
        count = n;
        return steps;
    }

    private int List(int c, int id, int[] list, int count)
    {
        listedBy[c] = id;
        if (count < 0 || count == list.Length) return -1;
        list[count] = c;
        return count + 1;
    }

    private int CellAt(float px, float pz)
    {
        float fx, fz;
        if (exactInverse) { fx = (px - Origin.X) * inverse; fz = (pz - Origin.Z) * inverse; }
        else { fx = (px - Origin.X) / Cell; fz = (pz - Origin.Z) / Cell; }
        if (!(fx >= 0f) || !(fz >= 0f)) return -1;
        int x = (int)fx, z = (int)fz;
        return x >= Width || z >= Depth ? -1 : z * Width + x;
    }

    /// <summary>True when a body in this cell at time t (seconds from now) would be seen or walked into.</summary>
    public bool Dangerous(int c, float t) => watch[c] != 0 && (watch[c] & SlotsOf(Now + t - After, Now + t + Trail + Before)) != 0;

    /// <summary>True when the cell stays clear from time t for as long as hold.</summary>
    public bool ClearFor(int c, float t, float hold) => watch[c] == 0 || (watch[c] & SlotsOf(Now + t - After, Now + t + hold + Trail + Before)) == 0;

    public bool Watched(int c) => c >= 0 && watch[c] != 0;

    /// <summary>True when some guard has been foretold to see or walk over the cell since the map was made: it lies on a beat.</summary>
    public bool OnBeat(int c) => c >= 0 && beat[c];

    /// <summary>True when a guard sees or walks over the cell in the quarter second holding this time of the clock, for tools and tests.</summary>
    public bool WatchedAt(int c, float time) => c >= 0 && (watch[c] & SlotsOf(time, time)) != 0;

    /// <summary>The quarter seconds a cell is watched in, one bit each from the forecast's start, for tools and tests.</summary>
    public uint WatchedSlots(int c) => c >= 0 ? watch[c] : 0u;

    /// <summary>Takes every fan listed so far as stale, as a change of what stops an eye does (tools and tests).</summary>
    public void ForgetFans() => SightVersion++;

    /// <summary>When a cell is watched over the forecast (on the clock of <see cref="Now"/>), for tools and tests.</summary>
    public (float from, float to) WatchedWhen(int c)
    {
        if (c < 0 || watch[c] == 0) return (float.PositiveInfinity, float.NegativeInfinity);
        uint m = watch[c];
        return (watchBase + System.Numerics.BitOperations.TrailingZeroCount(m) * Slot, watchBase + (32 - System.Numerics.BitOperations.LeadingZeroCount(m)) * Slot);
    }

    // ------------------------------------------------------------------ walking distances to the goals

    /// <summary>
    /// Walking distance from every cell to one goal cell over the walkable grid, doors left out so it never
    /// overstates a way. The searches take it as their estimate of the way left: exact wherever nothing blocks, so
    /// they walk down the way instead of flooding the floor round it.
    /// </summary>
    private sealed class Field
    {
        public float[] Dist = Array.Empty<float>();
        public int Goal = -1;
    }

    private readonly List<Field> fields = new();
    private int fieldCount;
    private readonly OpenList fieldHeap = new();

    /// <summary>Fields made for this map, for tests and tools.</summary>
    public int FieldCount => fieldCount;

    /// <summary>
    /// Asks for the walking distances to the cell nearest <paramref name="to"/>; <see cref="FillFields"/> works
    /// them out a slice at a time, and searches to there, or near there, use them once they are full.
    /// </summary>
    public void AddField(Vector3 to)
    {
        int goal = NearestOpen(to, 1.5f);
        if (goal < 0) return;
        for (int i = 0; i < fieldCount; i++) if (fields[i].Goal == goal) return;
        int n = Width * Depth;
        if (fieldCount == fields.Count) fields.Add(new Field());
        var f = fields[fieldCount++];
        if (f.Dist.Length < n) f.Dist = new float[n];
        fieldHeap.Reserve(n * 3 + 64);
        f.Goal = goal;
    }

    /// <summary>True while some walking distances asked for are not full yet.</summary>
    public bool FieldsPending => fieldsFull < fieldCount;

    /// <summary>Settles up to <paramref name="budget"/> cells of the walking distances asked for (what is left is given back); true once all are full.</summary>
    public bool FillFields(ref int budget)
    {
        while (fieldsFull < fieldCount)
        {
            var f = fields[fieldsFull];
            var dist = f.Dist;
            if (!fieldStarted)
            {
                dist.AsSpan(0, Width * Depth).Fill(float.PositiveInfinity);
                dist[f.Goal] = 0f;
                fieldHeap.Count = 0;
                fieldHeap.Push(f.Goal, 0f);
                fieldStarted = true;
            }
            while (fieldHeap.Count > 0)
            {
                if (budget <= 0) return false;
                float key = fieldHeap.TopKey;
                int c = fieldHeap.Pop();
                if (key > dist[c]) continue;
                budget--;
                int cx = c % Width, cz = c / Width;
                for (int d = 0; d < 8; d++)
                {
                    int nx = cx + Dx[d], nz = cz + Dz[d];
                    if (nx < 0 || nz < 0 || nx >= Width || nz >= Depth) continue;
                    int m = nz * Width + nx;
                    if (!walk[m]) continue;
                    if (d >= 4 && (!walk[cz * Width + nx] || !walk[nz * Width + cx])) continue;
                    float nd = key + (d >= 4 ? 1.41421356f : 1f) * Cell;
                    if (nd >= dist[m]) continue;
                    dist[m] = nd;
                    fieldHeap.Push(m, nd);
                }
            }
            fieldsFull++;
            fieldStarted = false;
        }
        return true;
    }

    private int fieldsFull;
    private bool fieldStarted;

    /// <summary>
    /// The walking distances a search to this goal cell may lean on, and how far their own goal lies from it: any
    /// field's distance less that stretch still never overstates the way left.
    /// </summary>
    private float[]? FieldFor(int goal, out float offset)
    {
        offset = 0f;
        float[]? best = null;
        float bestOffset = FieldReach;
        for (int i = 0; i < fieldsFull; i++)
        {
            float d = fields[i].Dist[goal];
            if (d < bestOffset || d == 0f) { best = fields[i].Dist; bestOffset = d; if (d == 0f) break; }
        }
        if (best != null) offset = bestOffset;
        return best;
    }

    /// <summary>How far a search's goal may lie from a field's goal for the field to guide it.</summary>
    private const float FieldReach = 3f;

    // ------------------------------------------------------------------ searches

    /// <summary>
    /// Starts a search from a point to a point. A safe search keeps out of every cell that is watched when the
    /// player would pass it, and gives up beyond <paramref name="maxLength"/> metres.
    /// </summary>
    public bool BeginSearch(Vector3 from, Vector3 to, bool safe, float maxLength)
    {
        sHide = false;
        sGoalPoint = to;
        sGoal = NearestOpen(to, 1.5f);
        sField = sGoal >= 0 ? FieldFor(sGoal, out sFieldOffset) : null;
        return Begin(from, safe, maxLength) && sGoal >= 0;
    }

    /// <summary>
    /// Starts a search for the nearest cell that stays clear for <paramref name="hold"/> seconds once reached (and, if
    /// <paramref name="offBeat"/>, that no guard has been seen to look at: the foretold seconds end, his beat does not);
    /// without <paramref name="safeWay"/> the way there may cross watched ground.
    /// </summary>
    public bool BeginHide(Vector3 from, float maxLength, float hold, bool offBeat = false, bool safeWay = true)
    {
        sHide = true;
        sHold = hold;
        sOffBeat = offBeat;
        sGoal = -1;
        sField = null;
        return Begin(from, safeWay, maxLength);
    }

    private bool Begin(Vector3 from, bool safe, float maxLength)
    {
        sSafe = safe;
        sMax = maxLength;
        sFound = -1;
        heap.Count = 0;
        searchId++;
        sStart = NearestOpen(from, 1.5f);
        if (sStart < 0) return false;
        if (sField != null && float.IsPositiveInfinity(sField[sStart])) { sStart = -1; return false; }
        g[sStart] = 0f;
        parent[sStart] = -1;
        seen[sStart] = searchId;
        heap.Push(sStart, H(sStart));
        return true;
    }

    public int StartCell => sStart;
    /// <summary>Length in metres of the way found last.</summary>
    public float FoundLength { get; private set; }

    private float H(int c)
    {
        if (sHide || sGoal < 0) return 0f;
        if (sField != null) return MathF.Max(0f, sField[c] - sFieldOffset);
        int dx = Math.Abs(c % Width - sGoal % Width), dz = Math.Abs(c / Width - sGoal / Width);
        return Cell * (Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz));
    }

    private static readonly int[] Dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, 1, -1 };

    /// <summary>Closes up to <paramref name="budget"/> cells (what is left is given back).</summary>
    public SearchResult Continue(ref int budget)
    {
        if (sStart < 0 || !sHide && sGoal < 0) return SearchResult.NotFound;
        int w = Width, depth = Depth, id = searchId, goal = sGoal;
        float cell = Cell, diag = 1.41421356f * cell, offset = sFieldOffset, max = sMax;
        var field = sField;
        bool safe = sSafe;
        // The search's records in locals: the loop below is most of a plan's time.
        var isOpen = open;
        var shut = closed;
        var met = seen;
        var cost = g;
        var from = parent;
        var seenBy = watch;
        while (heap.Count > 0)
        {
            if (budget <= 0) return SearchResult.Running;
            int c = heap.Pop();
            if (shut[c] == id) continue;
            shut[c] = id;
            budget--;
            float gc = cost[c];
            float t = gc / Speed;
            if (sHide ? ClearFor(c, t, sHold) && (!sOffBeat || !beat[c]) : c == goal && (!safe || ClearFor(c, t, Linger)))
            {
                sFound = c;
                FoundLength = gc;
                return SearchResult.Found;
            }
            int cx = c % w, cz = c / w;
            for (int d = 0; d < 8; d++)
            {
                int nx = cx + Dx[d], nz = cz + Dz[d];
                if (nx < 0 || nz < 0 || nx >= w || nz >= depth) continue;
                int m = nz * w + nx;
                if (!isOpen[m] || shut[m] == id) continue;
                if (d >= 4 && (!isOpen[cz * w + nx] || !isOpen[nz * w + cx])) continue;
                float ng = gc + (d >= 4 ? diag : cell);
                if (met[m] == id && ng >= cost[m]) continue;
                float h = field != null ? MathF.Max(0f, field[m] - offset) : H(m);
                if (ng + h > max || float.IsPositiveInfinity(h)) continue;
                // The goal cell itself is tested on arrival, with the time it takes to open a door.
                if (safe && m != goal && seenBy[m] != 0 && Dangerous(m, ng / Speed)) continue;
                met[m] = id;
                cost[m] = ng;
                from[m] = c;
                // On the walking distances every cell of a shortest way ties: the one farther along goes first.
                heap.Push(m, field != null ? ng + h * 1.001f : ng + h);
            }
        }
        return SearchResult.NotFound;
    }

    /// <summary>
    /// The way found: the start point, then every turn up to the end (the goal point, or the middle of the hiding
    /// cell). Shortcuts over open floor, and in a safe search only over cells clear when they are passed.
    /// </summary>
    public void ReadRoute(Vector3 from, List<Vector3> route)
    {
        BeginRead(from, route);
        int all = int.MaxValue;
        ReadSome(ref all);
    }

    /// <summary>Starts reading the way found into <paramref name="route"/>, to go on a slice at a time with <see cref="ReadSome"/>.</summary>
    public void BeginRead(Vector3 from, List<Vector3> route)
    {
        route.Clear();
        reading = route;
        cells.Clear();
        readAt = int.MaxValue;
        if (sFound < 0) return;
        for (int c = sFound; c >= 0; c = parent[c]) cells.Add(c);
        cells.Reverse();
        readEnd = FoundEnd();
        readSafe = sSafe;
        var start = Flat(from);
        route.Add(start);
        readAnchor = start;
        readAnchorTime = 0f;
        readAt = 1;
    }

    /// <summary>Grid steps of reading a way that cost about as much as a cell a search closes.</summary>
    public const int ReadStepsPerCell = 8;

    /// <summary>
    /// Goes on reading the way begun by <see cref="BeginRead"/> for up to <paramref name="budget"/> searched cells'
    /// worth of work (what is left is given back); true once it is read. Nothing else may search in between.
    /// </summary>
    public bool ReadSome(ref int budget)
    {
        var route = reading;
        if (route == null) return true;
        for (; readAt < cells.Count; readAt++)
        {
            if (budget <= 0) return false;
            var next = readAt == cells.Count - 1 ? readEnd : CenterOf(cells[readAt]);
            int before = Work;
            bool clear = LineClear(readAnchor, next, readAnchorTime, readSafe);
            budget -= (Work - before) / ReadStepsPerCell + 1;
            if (clear) continue;
            int keep = cells[readAt - 1];
            readAnchor = CenterOf(keep);
            readAnchorTime = readSafe ? g[keep] / Speed : 0f;
            route.Add(readAnchor);
        }
        if (route.Count > 0 && Vector3.DistanceSquared(route[^1], readEnd) > 1e-6f) route.Add(readEnd);
        reading = null;
        return true;
    }

    private List<Vector3>? reading;
    private int readAt;
    private Vector3 readEnd, readAnchor;
    private float readAnchorTime;
    private bool readSafe;

    /// <summary>
    /// Keeps the cells of the way found (an unwatched one), to be read later by <see cref="ReadKept"/> if it is
    /// shown after all: most plans show the safe way, and reading a way is most of a plan's last step.
    /// </summary>
    public void KeepWay()
    {
        kept.Clear();
        if (sFound < 0) return;
        for (int c = sFound; c >= 0; c = parent[c]) kept.Add(c);
        kept.Reverse();
        keptEnd = FoundEnd();
    }

    /// <summary>The way kept by <see cref="KeepWay"/>, read as <see cref="ReadRoute"/> would have read it then.</summary>
    public void ReadKept(Vector3 from, List<Vector3> route)
    {
        route.Clear();
        if (kept.Count == 0) return;
        Smooth(from, kept, keptEnd, false, route);
    }

    private readonly List<int> kept = new(1024);
    private Vector3 keptEnd;

    private Vector3 FoundEnd() => sHide ? CenterOf(sFound) : CellAt(sGoalPoint) == sFound ? Flat(sGoalPoint) : CenterOf(sFound);

    private void Smooth(Vector3 from, List<int> way, Vector3 end, bool safe, List<Vector3> route)
    {
        var start = Flat(from);
        route.Add(start);
        var anchor = start;
        float anchorTime = 0f;
        for (int k = 1; k < way.Count; k++)
        {
            var next = k == way.Count - 1 ? end : CenterOf(way[k]);
            if (LineClear(anchor, next, anchorTime, safe)) continue;
            int keep = way[k - 1];
            anchor = CenterOf(keep);
            // Only a watched way's times matter; an unwatched one may have been kept past its search.
            anchorTime = safe ? g[keep] / Speed : 0f;
            route.Add(anchor);
        }
        if (Vector3.DistanceSquared(route[^1], end) > 1e-6f) route.Add(end);
    }

    /// <summary>
    /// True when the straight walk a-b keeps to open cells (every cell the segment touches; crossing a cell's corner
    /// needs both cells beside it) and, if safe, to cells clear as they are passed from time t0. The cell the walk
    /// starts in is taken as it is: the player already stands there.
    /// </summary>
    public bool LineClear(Vector3 a, Vector3 b, float t0, bool safe)
    {
        float ax = (a.X - Origin.X) / Cell, az = (a.Z - Origin.Z) / Cell;
        float bx = (b.X - Origin.X) / Cell, bz = (b.Z - Origin.Z) / Cell;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!Inside(ex, ez) || !Inside(x, z) || !Ok(ez * Width + ex, t0 + Vector3.Distance(Flat(a), Flat(b)) / Speed, safe)) return false;
        float dx = bx - ax, dz = bz - az;
        float len = MathF.Sqrt(dx * dx + dz * dz) * Cell;
        int sx = dx > 0 ? 1 : -1, sz = dz > 0 ? 1 : -1;
        float tdx = MathF.Abs(dx) > 1e-9f ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tdz = MathF.Abs(dz) > 1e-9f ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tmx = MathF.Abs(dx) > 1e-9f ? ((dx > 0 ? x + 1 : x) - ax) / dx : float.PositiveInfinity;
        float tmz = MathF.Abs(dz) > 1e-9f ? ((dz > 0 ? z + 1 : z) - az) / dz : float.PositiveInfinity;
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            Work++;
            float diff = tmx - tmz;
            float at = MathF.Min(tmx, tmz);
            float t = t0 + at * len / Speed;
            if (MathF.Abs(diff) < 1e-5f)
            {
                if (!Inside(x + sx, z) || !Ok(z * Width + x + sx, t, safe) || !Inside(x, z + sz) || !Ok((z + sz) * Width + x, t, safe)) return false;
                x += sx; z += sz; tmx += tdx; tmz += tdz;
                guard--;
            }
            else if (diff < 0) { x += sx; tmx += tdx; }
            else { z += sz; tmz += tdz; }
            if (!Inside(x, z) || !Ok(z * Width + x, t, safe)) return false;
        }
        return true;
    }

    private bool Inside(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth;
    private bool Ok(int c, float t, bool safe) => IsOpen(c) && (!safe || !Dangerous(c, t));

    /// <summary>Length of a way from a point along the given turns, or infinity if some leg is blocked (or watched, if safe).</summary>
    public float WayLength(Vector3 from, IReadOnlyList<Vector3> turns, int first, bool safe, float already = 0f)
    {
        float total = already;
        var a = Flat(from);
        for (int i = first; i < turns.Count; i++)
        {
            var b = Flat(turns[i]);
            if (!LineClear(a, b, total / Speed, safe)) return float.PositiveInfinity;
            total += Vector3.Distance(a, b);
            a = b;
        }
        return total - already;
    }

    /// <summary>The nearest open cell to a point within a distance (its own cell first), or -1.</summary>
    public int NearestOpen(Vector3 p, float maxDistance)
    {
        int c = CellAt(p);
        if (IsOpen(c)) return c;
        int ring = (int)MathF.Ceiling(maxDistance / Cell);
        int px = (int)MathF.Floor((p.X - Origin.X) / Cell), pz = (int)MathF.Floor((p.Z - Origin.Z) / Cell);
        int best = -1;
        float bestD = maxDistance * maxDistance;
        for (int z = pz - ring; z <= pz + ring; z++)
        {
            if (z < 0 || z >= Depth) continue;
            for (int x = px - ring; x <= px + ring; x++)
            {
                if (x < 0 || x >= Width) continue;
                int i = z * Width + x;
                if (!IsOpen(i)) continue;
                float dx = Origin.X + (x + 0.5f) * Cell - p.X, dz = Origin.Z + (z + 0.5f) * Cell - p.Z;
                float d2 = dx * dx + dz * dz;
                if (d2 <= bestD) { bestD = d2; best = i; }
            }
        }
        return best;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    // ------------------------------------------------------------------ open list

    /// <summary>A binary min-heap of cells by key; of two equal keys the left child comes off first.</summary>
    private sealed class OpenList
    {
        private int[] node = Array.Empty<int>();
        private float[] key = Array.Empty<float>();
        public int Count;
        public float TopKey => key[0];

        public void Reserve(int n)
        {
            if (node.Length < n) { node = new int[n]; key = new float[n]; }
        }

        public void Push(int cell, float k)
        {
            if (Count == node.Length)
            {
                Array.Resize(ref node, Math.Max(16, Count * 2));
                Array.Resize(ref key, Math.Max(16, Count * 2));
            }
            int i = Count++;
            while (i > 0)
            {
                int up = (i - 1) >> 1;
                if (key[up] <= k) break;
                node[i] = node[up];
                key[i] = key[up];
                i = up;
            }
            node[i] = cell;
            key[i] = k;
        }

        public int Pop()
        {
            int top = node[0];
            int n = --Count;
            if (n == 0) return top;
            int moved = node[n];
            float k = key[n];
            int i = 0;
            while (true)
            {
                int l = 2 * i + 1;
                if (l >= n) break;
                int r = l + 1;
                int m = r < n && key[r] < key[l] ? r : l;
                if (key[m] >= k) break;
                node[i] = node[m];
                key[i] = key[m];
                i = m;
            }
            node[i] = moved;
            key[i] = k;
            return top;
        }
    }
}
