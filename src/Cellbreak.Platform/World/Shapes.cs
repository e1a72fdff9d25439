/*
 * Finds where rays enter colliders, whether two colliders overlap, and how far and which way to
 * push an upright body out of one. It keeps no state: each answer comes from the arguments and the
 * collider's world centre, axes and sizes, which must be up to date before a call. Ray picks a
 * routine by shape, and its direction must have unit length. For overlaps and push-out, spheres
 * and capsules are both vertical segments with a radius, so SegSeg and SegBox cover every pairing
 * but box against box, which BoxBox settles.
 */
using System.Numerics;

namespace Cellbreak.Platform;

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

    /// <summary>
    /// Works in the box's own frame by projecting onto its axes, so a turned box needs no special
    /// case. Each Slab call narrows the interval [tmin, tmax] in which the ray is between one pair
    /// of faces; the box is hit where all three intervals overlap.
    /// </summary>
    private static bool RayBox(Collider c, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        var m = o - c.wc;
        var h = c.half;
        float lx = Vector3.Dot(m, c.ax), ly = Vector3.Dot(m, c.ay), lz = Vector3.Dot(m, c.az);
        if (MathF.Abs(lx) <= h.X && MathF.Abs(ly) <= h.Y && MathF.Abs(lz) <= h.Z) return false;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 1f;
        if (!Slab(lx, Vector3.Dot(d, c.ax), h.X, 0, ref tmin, ref tmax, ref axis, ref sign)) return false;
        if (!Slab(ly, Vector3.Dot(d, c.ay), h.Y, 1, ref tmin, ref tmax, ref axis, ref sign)) return false;
        if (!Slab(lz, Vector3.Dot(d, c.az), h.Z, 2, ref tmin, ref tmax, ref axis, ref sign)) return false;
        // An origin inside was turned away above, so a negative tmin means the box lies behind the
        // ray.
        if (axis < 0 || tmin < 0f || tmin > maxT) return false;
        t = tmin;
        n = (axis == 0 ? c.ax : axis == 1 ? c.ay : c.az) * sign;
        return true;
    }

    /// <summary>
    /// Clips the ray to one pair of opposite faces, and notes the axis and side of the latest
    /// entry, which gives the hit normal. With lo = -5, ld = 1 and h = 1 the ray is between the
    /// faces from t = 4 to 6, and sign is -1, so the normal faces back along the ray.
    /// </summary>
    private static bool Slab(float lo, float ld, float h, int k, ref float tmin, ref float tmax, ref int axis, ref float sign)
    {
        // A ray parallel to the faces keeps its offset for good: it is either outside throughout,
        // or this pair sets no limit. Returning here also avoids dividing by zero.
        if (MathF.Abs(ld) < 1e-12f) return MathF.Abs(lo) <= h;
        float inv = 1f / ld;
        float a = (-h - lo) * inv, b = (h - lo) * inv;
        if (a > b) (a, b) = (b, a);
        // The comparison is strict, so a ray that meets an edge exactly keeps the normal of the
        // axis tested first.
        if (a > tmin) { tmin = a; axis = k; sign = ld > 0 ? -1f : 1f; }
        if (b < tmax) tmax = b;
        return tmin <= tmax;
    }

    private static bool RaySphere(Vector3 center, float r, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        var m = o - center;
        // This is the quadratic for a unit direction, with its leading factor of 1 left out; any
        // other length gives wrong distances. For a sphere of radius 1 centred 5 ahead, b = -5, cc
        // = 24 and disc = 1, so t = 4.
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        // Rejects an origin inside or on the surface, and a ray heading away from the centre.
        if (cc <= 0f || b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        if (t > maxT) return false;
        var p = o + d * t - center;
        // A sphere of almost no radius gives no usable offset to normalise, so the normal faces
        // back along the ray.
        n = p.LengthSquared() > 1e-12f ? Vector3.Normalize(p) : -d;
        return true;
    }

    /// <summary>
    /// The capsule is a vertical cylinder side with a sphere at each end. As the origin is outside
    /// all three, the earliest entry among them is the entry into the whole.
    /// </summary>
    private static bool RayCapsule(Collider c, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        float r = c.radius, s = c.segHalf;
        var cw = c.wc;
        float cy = Math.Clamp(o.Y, cw.Y - s, cw.Y + s);
        var toAxis = o - new Vector3(cw.X, cy, cw.Z);
        if (toAxis.LengthSquared() <= r * r) return false;

        float best = float.PositiveInfinity;
        Vector3 bestN = default;
        float mx = o.X - cw.X, mz = o.Z - cw.Z;
        float a = d.X * d.X + d.Z * d.Z;
        // A vertical ray cannot cross the side from outside, and would divide by zero here, so
        // only the end spheres are tried for it.
        if (a > 1e-12f)
        {
            float b = mx * d.X + mz * d.Z;
            float k = mx * mx + mz * mz - r * r;
            float disc = b * b - a * k;
            if (disc >= 0f)
            {
                float tt = (-b - MathF.Sqrt(disc)) / a;
                // The side counts only between the two end centres; beyond them the infinite
                // cylinder is not part of the shape.
                if (tt >= 0f && MathF.Abs(o.Y + d.Y * tt - cw.Y) <= s)
                {
                    best = tt;
                    bestN = new Vector3((mx + d.X * tt) / r, 0f, (mz + d.Z * tt) / r);
                }
            }
        }
        // The best distance so far serves as the limit, so an end sphere replaces an earlier hit
        // only when it is strictly nearer.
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
            // Half sizes 0.4, 0.9, 0.3 give r = 0.3 and segHalf = 0.6, so the ends still reach
            // 0.9. A box flatter than it is wide gets segHalf 0 and becomes a sphere taller than
            // itself.
            r = MathF.Min(c.half.X, c.half.Z);
            segHalf = MathF.Max(0f, c.half.Y - r);
        }
        else
        {
            r = c.radius;
            segHalf = c.segHalf;
        }
    }

    /// <summary>
    /// Touching is judged differently by shape: two boxes that just touch overlap, while any pair
    /// with a sphere or capsule must go deeper than contact.
    /// </summary>
    public static bool Overlap(Collider a, Collider b)
    {
        if (a.Kind == ShapeKind.Box)
        {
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
        // The swept sphere goes first because SegSeg's normal points from its second shape to its
        // first.
        return SegSeg(c, sh, r, o.wc, o.segHalf, o.radius, out n, out depth);
    }

    private static bool SegSeg(Vector3 ca, float sa, float ra, Vector3 cb, float sb, float rb, out Vector3 n, out float depth)
    {
        n = default; depth = 0f;
        float aLo = ca.Y - sa, aHi = ca.Y + sa, bLo = cb.Y - sb, bHi = cb.Y + sb;
        float ya, yb;
        // Picks the closest heights on the two vertical segments. Spans 1.5 to 2.5 and 0 to 1 give
        // 1.5 and 1; spans that share heights use the middle of the shared part, which makes the
        // normal horizontal.
        if (aHi < bLo) { ya = aHi; yb = bLo; }
        else if (bHi < aLo) { ya = aLo; yb = bHi; }
        else { ya = yb = 0.5f * (MathF.Max(aLo, bLo) + MathF.Min(aHi, bHi)); }
        var delta = new Vector3(ca.X - cb.X, ya - yb, ca.Z - cb.Z);
        float rr = ra + rb;
        float d2 = delta.LengthSquared();
        if (d2 >= rr * rr) return false;
        float dist = MathF.Sqrt(d2);
        // Centres that coincide have no direction between them, so a fixed one is used to keep the
        // push-out defined.
        n = dist > 1e-6f ? delta / dist : Vector3.UnitX;
        depth = rr - dist;
        return true;
    }

    private static Vector3 Local(Collider b, Vector3 p)
    {
        var m = p - b.wc;
        return new Vector3(Vector3.Dot(m, b.ax), Vector3.Dot(m, b.ay), Vector3.Dot(m, b.az));
    }

    /// <summary>
    /// Squared distance from a point to the box, zero anywhere inside; SegBox's search compares
    /// these.
    /// </summary>
    private static float BoxDist2(Collider b, Vector3 p)
    {
        var l = Local(b, p);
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
            // With the box spanning 0 to 1 and the segment 2 to 4, the inner clamp gives 1 and the
            // outer one brings it back onto the segment at 2.
            p = new Vector3(c.X, y, c.Z);
        }
        else
        {
            // Distance to a convex set is convex along a line: a ternary search finds the minimum.
            float lo = -sh, hi = sh;
            // Each round keeps two thirds of the range, so 24 rounds leave about 0.00006 of it:
            // roughly 0.1 mm on a segment 2 m long.
            for (int i = 0; i < 24; i++)
            {
                float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
                if (BoxDist2(b, c + new Vector3(0, m1, 0)) <= BoxDist2(b, c + new Vector3(0, m2, 0))) hi = m2; else lo = m1;
            }
            p = c + new Vector3(0, 0.5f * (lo + hi), 0);
        }
        var l = Local(b, p);
        var h = b.half;
        var q = new Vector3(Math.Clamp(l.X, -h.X, h.X), Math.Clamp(l.Y, -h.Y, h.Y), Math.Clamp(l.Z, -h.Z, h.Z));
        // The offset from the nearest point of the box is zero only when p is inside, where it
        // gives no direction and the faces must decide.
        var dl = l - q;
        float d2 = dl.LengthSquared();
        if (d2 > 1e-12f)
        {
            if (d2 >= r * r) return false;
            float dist = MathF.Sqrt(d2);
            var wl = dl / dist;
            n = b.ax * wl.X + b.ay * wl.Y + b.az * wl.Z;
            depth = r - dist;
            return true;
        }
        // Centre inside the box: out through the nearest face (only faces that look sideways for floor-bound bodies).
        float bestPen = float.PositiveInfinity;
        int axis = -1;
        // The first pass can skip faces within about 45 degrees of up or down; the second
        // considers every face, and runs only if the first chose none.
        for (int pass = 0; pass < 2 && axis < 0; pass++)
        {
            for (int k = 0; k < 3; k++)
            {
                var ak = k == 0 ? b.ax : k == 1 ? b.ay : b.az;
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
        // The point must first reach the face and then go a full radius beyond: 0.1 inside with r
        // = 0.3 gives 0.4.
        depth = bestPen + r;
        return true;
    }

    /// <summary>
    /// Separating axis test: two boxes are apart exactly when their projections part on one of 15
    /// axes, three from each box and nine cross products of their edges. Any gap ends the test
    /// early.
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
                // Parallel edges have a cross product near zero, where rounding alone could look
                // like a gap; the small addition prevents that.
                AR[i * 3 + j] = MathF.Abs(R[i * 3 + j]) + eps;
            }
        var tw = b.wc - a.wc;
        Span<float> t = stackalloc float[3] { Vector3.Dot(tw, A[0]), Vector3.Dot(tw, A[1]), Vector3.Dot(tw, A[2]) };
        for (int i = 0; i < 3; i++)
        {
            float rb = eb[0] * AR[i * 3] + eb[1] * AR[i * 3 + 1] + eb[2] * AR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ea[i] + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea[0] * AR[j] + ea[1] * AR[3 + j] + ea[2] * AR[6 + j];
            float tj = t[0] * R[j] + t[1] * R[3 + j] + t[2] * R[6 + j];
            if (MathF.Abs(tj) > ra + eb[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ea[i1] * AR[i2 * 3 + j] + ea[i2] * AR[i1 * 3 + j];
                float rb = eb[j1] * AR[i * 3 + j2] + eb[j2] * AR[i * 3 + j1];
                float tl = t[i2] * R[i1 * 3 + j] - t[i1] * R[i2 * 3 + j];
                if (MathF.Abs(tl) > ra + rb) return false;
            }
        }
        return true;
    }
}
