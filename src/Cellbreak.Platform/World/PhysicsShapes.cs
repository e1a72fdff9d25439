/*
 * Finds which colliders may touch a region, then tests their exact shapes. BroadGrid files each
 * collider under the floor cells its bounds cover and hands out candidates; Shapes holds stateless
 * ray, overlap and push-out tests on them. Both read the cached world-space fields of Collider, so
 * a collider must be refreshed before it is filed or tested. PhysicsWorld walks buckets itself for
 * rays and uses Query for boxes, and in both cases a fresh stamp keeps a collider from being
 * examined twice.
 */
using System.Numerics;

namespace Cellbreak.Platform;

/// <summary>
/// Uniform grid over the floor plane, hashed into a fixed set of buckets. Each bucket is a chain of
/// entries in shared arrays, so moving colliders around never allocates once the arrays have grown.
/// </summary>
internal sealed class BroadGrid
{
    private const int BucketBits = 12;
    /// <summary>
    /// The bucket count is a power of two, so masking replaces the modulo and also turns negative
    /// hashes into valid indices.
    /// </summary>
    private const int Mask = (1 << BucketBits) - 1;
    /// <summary>Colliders spanning more cells than this (floors, huge volumes) sit in one list every query checks.</summary>
    private const int MaxCells = 256;

    public readonly float Cell;
    private readonly int[] head = new int[1 << BucketBits];
    /// <summary>
    /// An entry is one index into both arrays: the collider here, the following entry of its chain
    /// in entNext.
    /// </summary>
    private Collider?[] entCollider = new Collider?[1024];
    private int[] entNext = new int[1024];
    /// <summary>
    /// Head of the list of released entries, which is chained through entNext as well.
    /// </summary>
    private int freeHead = -1;
    private int used;
    public readonly List<Collider> Oversized = new();
    private int stamp;
    /// <summary>
    /// Starts inverted (min above max) to mean empty. It grows with each filing and does not shrink
    /// on removal, so it may be larger than the current content but not smaller.
    /// </summary>
    private Vector3 contentMin = new(float.PositiveInfinity), contentMax = new(float.NegativeInfinity);

    public BroadGrid(float cell)
    {
        Cell = cell;
        // Entry 0 is valid, so an empty bucket needs -1.
        Array.Fill(head, -1);
    }

    /// <summary>
    /// The first stamp is 1, which differs from the 0 a new collider carries.
    /// </summary>
    public int NextStamp() => ++stamp;

    private static int Hash(int ix, int iz) => unchecked((ix * 73856093) ^ (iz * 19349663)) & Mask;

    /// <summary>First entry of the bucket holding a cell; walk on with <see cref="Next"/>, -1 ends.</summary>
    public int First(int ix, int iz) => head[Hash(ix, iz)];
    public int Next(int e) => entNext[e];
    public Collider At(int e) => entCollider[e]!;

    /// <summary>
    /// Floor rather than truncation keeps cells equally wide across zero: with cell 2, -0.5 falls
    /// in cell -1 and 0.5 in cell 0. The clamp keeps far and infinite coordinates within the range
    /// of int.
    /// </summary>
    private int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v, -1e7f, 1e7f) / Cell);

    private void Link(int bucket, Collider c)
    {
        int e;
        // Released entries are used up first; the arrays double only when none is left and all
        // slots have been handed out.
        if (freeHead >= 0) { e = freeHead; freeHead = entNext[e]; }
        else
        {
            if (used == entCollider.Length)
            {
                Array.Resize(ref entCollider, used * 2);
                Array.Resize(ref entNext, used * 2);
            }
            e = used++;
        }
        entCollider[e] = c;
        entNext[e] = head[bucket];
        head[bucket] = e;
    }

    private void Unlink(int bucket, Collider c)
    {
        int prev = -1;
        for (int e = head[bucket]; e >= 0; prev = e, e = entNext[e])
        {
            if (entCollider[e] != c) continue;
            // The chain is closed around the entry before entNext[e] is reused for the free list;
            // the other way round, the rest of the bucket would be lost.
            if (prev < 0) head[bucket] = entNext[e]; else entNext[prev] = entNext[e];
            entCollider[e] = null;
            entNext[e] = freeHead;
            freeHead = e;
            // Takes out one entry per call. Two cells of a collider may hash to the same bucket,
            // which then holds it twice, and Remove calls once for each cell.
            return;
        }
    }

    public void Insert(Collider c)
    {
        contentMin = Vector3.Min(contentMin, c.bmin);
        contentMax = Vector3.Max(contentMax, c.bmax);
        c.gx0 = CellOf(c.bmin.X); c.gz0 = CellOf(c.bmin.Z);
        c.gx1 = CellOf(c.bmax.X); c.gz1 = CellOf(c.bmax.Z);
        c.inGrid = true;
        // With cell 2, a floor from 0 to 32 covers cells 0 to 16 both ways, 17 * 17 = 289, and
        // counts as oversized; one from 0 to 30 covers 16 * 16 = 256 and is still filed by cell.
        // The long avoids overflow for huge bounds.
        long cells = (long)(c.gx1 - c.gx0 + 1) * (c.gz1 - c.gz0 + 1);
        // Bounds that are not finite have no usable cell range, so they go to the oversized list
        // too.
        if (cells > MaxCells || !float.IsFinite(c.bmin.X + c.bmax.X + c.bmin.Z + c.bmax.Z))
        {
            c.oversized = true;
            Oversized.Add(c);
            return;
        }
        c.oversized = false;
        for (int x = c.gx0; x <= c.gx1; x++)
            for (int z = c.gz0; z <= c.gz1; z++)
                Link(Hash(x, z), c);
    }

    public void Remove(Collider c)
    {
        if (!c.inGrid) return;
        c.inGrid = false;
        if (c.oversized) { Oversized.Remove(c); return; }
        // Walks the stored range, not the present bounds, to reach the buckets Insert used.
        for (int x = c.gx0; x <= c.gx1; x++)
            for (int z = c.gz0; z <= c.gz1; z++)
                Unlink(Hash(x, z), c);
    }

    /// <summary>Re-files a collider whose bounds changed cells.</summary>
    public void Update(Collider c)
    {
        if (!c.inGrid) { Insert(c); return; }
        // The content bounds must grow even when the cells stay the same, or ClipToContent could
        // cut off a ray before this collider.
        contentMin = Vector3.Min(contentMin, c.bmin);
        contentMax = Vector3.Max(contentMax, c.bmax);
        // Nothing to re-file within the same cells: entries hold the collider itself, and Consider
        // reads its current bounds.
        if (CellOf(c.bmin.X) == c.gx0 && CellOf(c.bmin.Z) == c.gz0 &&
            CellOf(c.bmax.X) == c.gx1 && CellOf(c.bmax.Z) == c.gz1) return;
        Remove(c);
        Insert(c);
    }

    /// <summary>Candidates whose bounds overlap the box, each once.</summary>
    public void Query(Vector3 min, Vector3 max, List<Collider> results)
    {
        int s = NextStamp();
        for (int i = 0; i < Oversized.Count; i++) Consider(Oversized[i], min, max, s, results);
        int x0 = CellOf(min.X), x1 = CellOf(max.X), z0 = CellOf(min.Z), z1 = CellOf(max.Z);
        // A box of 65 by 65 cells covers 4225, more than the 4096 buckets, so going through every
        // bucket once is less work.
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > head.Length)
        {
            for (int b = 0; b < head.Length; b++)
                for (int e = head[b]; e >= 0; e = entNext[e]) Consider(entCollider[e]!, min, max, s, results);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                for (int e = head[Hash(x, z)]; e >= 0; e = entNext[e]) Consider(entCollider[e]!, min, max, s, results);
    }

    private static void Consider(Collider c, Vector3 min, Vector3 max, int s, List<Collider> results)
    {
        if (c.queryStamp == s) return;
        // Set before the bounds test, so a rejected collider is not tested again from another
        // cell.
        c.queryStamp = s;
        // The grid knows nothing of height and buckets mix distant cells, so all three axes are
        // compared. Boxes that just touch count as overlapping.
        if (c.bmax.X < min.X || c.bmin.X > max.X || c.bmax.Y < min.Y || c.bmin.Y > max.Y ||
            c.bmax.Z < min.Z || c.bmin.Z > max.Z) return;
        results.Add(c);
    }

    /// <summary>Clips a ray to the bounds of everything ever filed; false when it misses them.</summary>
    public bool ClipToContent(Vector3 o, Vector3 d, float maxDistance, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = maxDistance;
        if (contentMin.X > contentMax.X) return false;
        // The margin keeps a ray that runs exactly along the edge of the content from being lost
        // to rounding.
        var min = contentMin - new Vector3(0.01f);
        var max = contentMax + new Vector3(0.01f);
        for (int k = 0; k < 3; k++)
        {
            float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z;
            float dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float lo = k == 0 ? min.X : k == 1 ? min.Y : min.Z;
            float hi = k == 0 ? max.X : k == 1 ? max.Y : max.Z;
            // A ray parallel to this pair of planes crosses neither: it misses if it starts
            // outside them, otherwise the axis sets no limit.
            if (MathF.Abs(dk) < 1e-12f)
            {
                if (ok < lo || ok > hi) return false;
                continue;
            }
            float a = (lo - ok) / dk, b = (hi - ok) / dk;
            if (a > b) (a, b) = (b, a);
            // t0 is the latest entry and t1 the earliest exit over the axes. Origin -5, bounds 0
            // to 10 and direction 1 give 5 and 15. Content behind the origin has a negative exit,
            // below t0, and is a miss.
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }
}

/// <summary>Ray, overlap and push-out tests of the three shapes.</summary>
internal static class Shapes
{
    // ---------------------------------------------------------------- rays

    /// <summary>Entry distance of a ray into a collider; false on a miss or when the origin is inside.</summary>
    public static bool Ray(Collider c, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        switch (c.Kind)
        {
            case ShapeKind.Box: return RayBox(c, o, d, maxT, out t, out n);
            case ShapeKind.Sphere: return RaySphere(c.wc, c.radius, o, d, maxT, out t, out n);
            default: return RayCapsule(c, o, d, maxT, out t, out n);
        }
    }

    private static bool RayBox(Collider c, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        var m = o - c.wc;
        var h = c.half;
        // Dot products with the unit axes express the ray in the box's own frame, where the box is
        // axis-aligned and distances along the ray are unchanged.
        float lx = Vector3.Dot(m, c.ax), ly = Vector3.Dot(m, c.ay), lz = Vector3.Dot(m, c.az);
        if (MathF.Abs(lx) <= h.X && MathF.Abs(ly) <= h.Y && MathF.Abs(lz) <= h.Z) return false;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 1f;
        if (!Slab(lx, Vector3.Dot(d, c.ax), h.X, 0, ref tmin, ref tmax, ref axis, ref sign)) return false;
        if (!Slab(ly, Vector3.Dot(d, c.ay), h.Y, 1, ref tmin, ref tmax, ref axis, ref sign)) return false;
        if (!Slab(lz, Vector3.Dot(d, c.az), h.Z, 2, ref tmin, ref tmax, ref axis, ref sign)) return false;
        // A negative tmin means the box lies behind the origin, as an origin inside it was ruled
        // out above.
        if (axis < 0 || tmin < 0f || tmin > maxT) return false;
        t = tmin;
        n = (axis == 0 ? c.ax : axis == 1 ? c.ay : c.az) * sign;
        return true;
    }

    private static bool Slab(float lo, float ld, float h, int k, ref float tmin, ref float tmax, ref int axis, ref float sign)
    {
        // Parallel to the faces: between them the slab sets no limit, outside them the ray cannot
        // hit.
        if (MathF.Abs(ld) < 1e-12f) return MathF.Abs(lo) <= h;
        float inv = 1f / ld;
        float a = (-h - lo) * inv, b = (h - lo) * inv;
        if (a > b) (a, b) = (b, a);
        // The face entered last is the one hit, and its normal points against the ray. From lo -5
        // with ld 1 and h 1 the entry is at 4, the exit at 6 and the sign -1.
        if (a > tmin) { tmin = a; axis = k; sign = ld > 0 ? -1f : 1f; }
        if (b < tmax) tmax = b;
        return tmin <= tmax;
    }

    private static bool RaySphere(Vector3 center, float r, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        var m = o - center;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        // Rejects an origin inside or on the sphere, and a ray heading away from the centre.
        if (cc <= 0f || b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The nearer root of t² + 2bt + cc = 0, valid because d has unit length. A centre 5 ahead
        // with radius 1 gives b = -5, cc = 24, disc = 1 and t = 4.
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        if (t > maxT) return false;
        var p = o + d * t - center;
        // With a radius near zero the hit point coincides with the centre and has no direction to
        // normalise, so the normal faces back along the ray.
        n = p.LengthSquared() > 1e-12f ? Vector3.Normalize(p) : -d;
        return true;
    }

    private static bool RayCapsule(Collider c, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        float r = c.radius, s = c.segHalf;
        var cw = c.wc;
        // Height of the axis point nearest the origin; an origin within r of it is inside the
        // capsule and counts as a miss.
        float cy = Math.Clamp(o.Y, cw.Y - s, cw.Y + s);
        var toAxis = o - new Vector3(cw.X, cy, cw.Z);
        if (toAxis.LengthSquared() <= r * r) return false;

        float best = float.PositiveInfinity;
        Vector3 bestN = default;
        float mx = o.X - cw.X, mz = o.Z - cw.Z;
        float a = d.X * d.X + d.Z * d.Z;
        // Seen from above, the side is a circle, so the quadratic uses X and Z alone. A vertical
        // ray has no horizontal part and can only meet the caps.
        if (a > 1e-12f)
        {
            float b = mx * d.X + mz * d.Z;
            float k = mx * mx + mz * mz - r * r;
            float disc = b * b - a * k;
            if (disc >= 0f)
            {
                float tt = (-b - MathF.Sqrt(disc)) / a;
                // The side exists only along the straight part; above or below it, the hit belongs
                // to a cap.
                if (tt >= 0f && MathF.Abs(o.Y + d.Y * tt - cw.Y) <= s)
                {
                    best = tt;
                    bestN = new Vector3((mx + d.X * tt) / r, 0f, (mz + d.Z * tt) / r);
                }
            }
        }
        // Each cap is tested as a full sphere. Its inner half lies within the capsule, and the
        // origin is outside, so the smallest of the three distances is on the real surface.
        if (RaySphere(cw + new Vector3(0, s, 0), r, o, d, best, out float t1, out var n1) && t1 < best) { best = t1; bestN = n1; }
        if (RaySphere(cw - new Vector3(0, s, 0), r, o, d, best, out float t2, out var n2) && t2 < best) { best = t2; bestN = n2; }
        if (best > maxT) return false;
        t = best;
        n = bestN;
        return true;
    }

    // ---------------------------------------------------------------- overlaps and push-out

    /// <summary>Radius used to size a body's sub-steps.</summary>
    public static float BodyRadius(Collider c) => c.Kind == ShapeKind.Box ? MathF.Min(c.half.X, c.half.Z) : c.radius;

    /// <summary>A body collider as an upright swept sphere (boxes are taken as their inscribed upright capsule).</summary>
    public static void BodySegment(Collider c, out Vector3 center, out float segHalf, out float r)
    {
        center = c.wc;
        if (c.Kind == ShapeKind.Box)
        {
            // Half extents (0.5, 1, 0.3) become radius 0.3 and half segment 0.7. Rotation is
            // ignored and the corners are not covered, so a box body can turn beside a wall
            // without catching.
            r = MathF.Min(c.half.X, c.half.Z);
            segHalf = MathF.Max(0f, c.half.Y - r);
        }
        else
        {
            r = c.radius;
            segHalf = c.segHalf;
        }
    }

    public static bool Overlap(Collider a, Collider b)
    {
        if (a.Kind == ShapeKind.Box)
        {
            // Two boxes need their own test; a box against a round shape is passed as the
            // collider, with the round one as the segment.
            if (b.Kind == ShapeKind.Box) return BoxBox(a, b);
            return SegmentVs(a, b.wc, b.segHalf, b.radius, out _, out _, false, true);
        }
        if (b.Kind == ShapeKind.Box) return SegmentVs(b, a.wc, a.segHalf, a.radius, out _, out _, false, true);
        return SegSeg(a.wc, a.segHalf, a.radius, b.wc, b.segHalf, b.radius, out _, out _);
    }

    /// <summary>
    /// An upright swept sphere (centre, half segment, radius) against a collider: whether they overlap,
    /// and the normal (from the collider towards the sphere) and depth to push the sphere out.
    /// </summary>
    public static bool SegmentVs(Collider o, Vector3 c, float sh, float r, out Vector3 n, out float depth, bool horizontalFaces, bool overlapOnly)
    {
        if (o.Kind == ShapeKind.Box) return SegBox(o, c, sh, r, out n, out depth, horizontalFaces);
        return SegSeg(c, sh, r, o.wc, o.segHalf, o.radius, out n, out depth);
    }

    private static bool SegSeg(Vector3 ca, float sa, float ra, Vector3 cb, float sb, float rb, out Vector3 n, out float depth)
    {
        n = default; depth = 0f;
        // Both segments are vertical, so finding their nearest points comes down to comparing two
        // height ranges.
        float aLo = ca.Y - sa, aHi = ca.Y + sa, bLo = cb.Y - sb, bHi = cb.Y + sb;
        float ya, yb;
        if (aHi < bLo) { ya = aHi; yb = bLo; }
        else if (bHi < aLo) { ya = aLo; yb = bHi; }
        else { ya = yb = 0.5f * (MathF.Max(aLo, bLo) + MathF.Min(aHi, bHi)); }
        // If the ranges overlap, ya equals yb and the push is purely horizontal. Otherwise the
        // facing ends count: ranges 0.5 to 1.5 and 2.5 to 3.5 give a height difference of -1.
        var delta = new Vector3(ca.X - cb.X, ya - yb, ca.Z - cb.Z);
        float rr = ra + rb;
        float d2 = delta.LengthSquared();
        // Shapes that just touch do not overlap. Radii of 0.5 each at distance 0.8 overlap with
        // depth 0.2.
        if (d2 >= rr * rr) return false;
        float dist = MathF.Sqrt(d2);
        // Coinciding centres have no direction, so a fixed one is used to let the shapes separate.
        n = dist > 1e-6f ? delta / dist : Vector3.UnitX;
        depth = rr - dist;
        return true;
    }

    private static Vector3 Local(Collider b, Vector3 p)
    {
        var m = p - b.wc;
        return new Vector3(Vector3.Dot(m, b.ax), Vector3.Dot(m, b.ay), Vector3.Dot(m, b.az));
    }

    private static float BoxDist2(Collider b, Vector3 p)
    {
        var l = Local(b, p);
        // Only the part beyond the face counts, so a point inside the box has distance 0.
        float dx = MathF.Max(MathF.Abs(l.X) - b.half.X, 0f);
        float dy = MathF.Max(MathF.Abs(l.Y) - b.half.Y, 0f);
        float dz = MathF.Max(MathF.Abs(l.Z) - b.half.Z, 0f);
        return dx * dx + dy * dy + dz * dz;
    }

    private static bool SegBox(Collider b, Vector3 c, float sh, float r, out Vector3 n, out float depth, bool horizontalFaces)
    {
        n = default; depth = 0f;
        // Nearest point of the segment to the box.
        Vector3 p;
        if (sh <= 0f) p = c;
        else if (MathF.Abs(b.ay.Y) > 0.9999f)
        {
            // Upright box: the vertical segment's horizontal offset is fixed, only its height matters.
            float y = Math.Clamp(Math.Clamp(c.Y, b.wc.Y - b.half.Y, b.wc.Y + b.half.Y), c.Y - sh, c.Y + sh);
            p = new Vector3(c.X, y, c.Z);
        }
        else
        {
            // Distance to a convex set is convex along a line: a ternary search finds the minimum.
            float lo = -sh, hi = sh;
            // Each round keeps two thirds of the range, so 24 rounds narrow it to about 0.00006 of
            // its length.
            for (int i = 0; i < 24; i++)
            {
                float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
                if (BoxDist2(b, c + new Vector3(0, m1, 0)) <= BoxDist2(b, c + new Vector3(0, m2, 0))) hi = m2; else lo = m1;
            }
            p = c + new Vector3(0, 0.5f * (lo + hi), 0);
        }
        var l = Local(b, p);
        var h = b.half;
        // Nearest point of the box to p. If p is inside, q equals p and the face search below
        // takes over.
        var q = new Vector3(Math.Clamp(l.X, -h.X, h.X), Math.Clamp(l.Y, -h.Y, h.Y), Math.Clamp(l.Z, -h.Z, h.Z));
        var dl = l - q;
        float d2 = dl.LengthSquared();
        if (d2 > 1e-12f)
        {
            if (d2 >= r * r) return false;
            float dist = MathF.Sqrt(d2);
            var wl = dl / dist;
            // Turns the local direction back into world space.
            n = b.ax * wl.X + b.ay * wl.Y + b.az * wl.Z;
            depth = r - dist;
            return true;
        }
        // Centre inside the box: out through the nearest face (only faces that look sideways for floor-bound bodies).
        float bestPen = float.PositiveInfinity;
        int axis = -1;
        for (int pass = 0; pass < 2 && axis < 0; pass++)
        {
            for (int k = 0; k < 3; k++)
            {
                var ak = k == 0 ? b.ax : k == 1 ? b.ay : b.az;
                // Faces tilted more than about 45 degrees towards up or down are left out for
                // floor-bound bodies. The second pass drops this filter if the first chose no
                // axis.
                if (pass == 0 && horizontalFaces && MathF.Abs(ak.Y) > 0.7f) continue;
                float lk = k == 0 ? l.X : k == 1 ? l.Y : l.Z;
                float hk = k == 0 ? h.X : k == 1 ? h.Y : h.Z;
                float pen = hk - MathF.Abs(lk);
                if (pen < bestPen) { bestPen = pen; axis = k; }
            }
        }
        float la = axis == 0 ? l.X : axis == 1 ? l.Y : l.Z;
        var axisV = axis == 0 ? b.ax : axis == 1 ? b.ay : b.az;
        n = axisV * (la < 0f ? -1f : 1f);
        // The centre has to reach the face and then go a full radius beyond it: half extent 1,
        // centre at 0.8 and radius 0.5 give 0.2 + 0.5 = 0.7.
        depth = bestPen + r;
        return true;
    }

    /// <summary>
    /// Separating-axis test: two boxes are apart exactly when their projections are apart on one of
    /// 15 axes, three from each box and nine cross products of their edges. The first gap found
    /// ends it.
    /// </summary>
    private static bool BoxBox(Collider a, Collider b)
    {
        const float eps = 1e-6f;
        Span<Vector3> A = stackalloc Vector3[3] { a.ax, a.ay, a.az };
        Span<Vector3> B = stackalloc Vector3[3] { b.ax, b.ay, b.az };
        Span<float> ea = stackalloc float[3] { a.half.X, a.half.Y, a.half.Z };
        Span<float> eb = stackalloc float[3] { b.half.X, b.half.Y, b.half.Z };
        Span<float> R = stackalloc float[9];
        Span<float> AR = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                R[i * 3 + j] = Vector3.Dot(A[i], B[j]);
                // For nearly parallel edges the cross product shrinks towards zero, and rounding
                // could fake a gap there; eps makes the boxes slightly larger to prevent that.
                AR[i * 3 + j] = MathF.Abs(R[i * 3 + j]) + eps;
            }
        var tw = b.wc - a.wc;
        // Offset between the centres in a's frame, the frame R also uses for b's axes.
        Span<float> t = stackalloc float[3] { Vector3.Dot(tw, A[0]), Vector3.Dot(tw, A[1]), Vector3.Dot(tw, A[2]) };
        for (int i = 0; i < 3; i++)
        {
            float rb = eb[0] * AR[i * 3] + eb[1] * AR[i * 3 + 1] + eb[2] * AR[i * 3 + 2];
            // Compares the offset with the summed reach of both boxes along a's axis: aligned
            // boxes of half extent 1 are apart at 2.1, while a gap of exactly zero counts as
            // overlap.
            if (MathF.Abs(t[i]) > ea[i] + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea[0] * AR[j] + ea[1] * AR[3 + j] + ea[2] * AR[6 + j];
            // The same offset projected on b's axis, built from the values in a's frame.
            float tj = t[0] * R[j] + t[1] * R[3 + j] + t[2] * R[6 + j];
            if (MathF.Abs(tj) > ra + eb[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                // Axis A[i] x B[j]: the edges parallel to A[i] and B[j] add nothing to the reach,
                // so two extents of each box remain. This catches boxes that pass edge to edge
                // without a separating face.
                float ra = ea[i1] * AR[i2 * 3 + j] + ea[i2] * AR[i1 * 3 + j];
                float rb = eb[j1] * AR[i * 3 + j2] + eb[j2] * AR[i * 3 + j1];
                float tl = t[i2] * R[i1 * 3 + j] - t[i1] * R[i2 * 3 + j];
                if (MathF.Abs(tl) > ra + rb) return false;
            }
        }
        return true;
    }
}
