/*
 * Answers nearest-hit rays and sphere overlaps from the collider grid, bringing it up to date with
 * EnsureSynced before reading it. Raycast clips the ray to the filed content, tries the oversized
 * colliders, then walks the floor cells in order while TryRay shrinks the best distance.
 * OverlapSphere takes box candidates from the grid and keeps those whose shape meets the sphere.
 * It borrows the world's scratch list, so it must not run while another method is still reading
 * that list.
 */
using System.Numerics;

namespace Cellbreak.Platform;

public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    /// <summary>
    /// A miss leaves Collider null, so read these three only after Raycast has returned true.
    /// </summary>
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.body;
}

public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- rays

    /// <summary>Nearest hit along a ray. Triggers and colliders containing the origin are skipped unless asked.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, bool hitTriggers = false)
    {
        hit = default;
        float len = direction.Length();
        // The negated comparisons also turn away NaN, and one NaN component makes the whole sum
        // NaN.
        if (!(len > 1e-9f) || !(maxDistance > 0f) || float.IsNaN(origin.X + origin.Y + origin.Z)) return false;
        EnsureSynced();
        var d = direction / len;
        if (!grid.ClipToContent(origin, d, maxDistance, out float t0, out float t1)) return false;

        // Starting at the clipped end makes TryRay refuse hits past the range.
        float best = t1;
        Collider? bestC = null;
        Vector3 bestN = default;
        int stamp = grid.NextStamp();

        var big = grid.Oversized;
        for (int i = 0; i < big.Count; i++)
            TryRay(big[i], origin, d, hitTriggers, stamp, ref best, ref bestC, ref bestN);

        // Walk the cells the ray crosses over the floor plane, nearest first.
        float cell = grid.Cell;
        var p = origin + d * t0;
        int ix = (int)MathF.Floor(p.X / cell), iz = (int)MathF.Floor(p.Z / cell);
        int sx = d.X > 0 ? 1 : -1, sz = d.Z > 0 ? 1 : -1;
        float tdx = MathF.Abs(d.X) > 1e-12f ? cell / MathF.Abs(d.X) : float.PositiveInfinity;
        float tdz = MathF.Abs(d.Z) > 1e-12f ? cell / MathF.Abs(d.Z) : float.PositiveInfinity;
        // Distance along the ray to the next cell border. With cell 2, p.X 3 and d.X 0.5, ix is 1,
        // the border is at 4, tmx is t0 + 2 and each further cell adds tdx = 4.
        float tmx = MathF.Abs(d.X) > 1e-12f ? t0 + ((d.X > 0 ? (ix + 1) * cell : ix * cell) - p.X) / d.X : float.PositiveInfinity;
        float tmz = MathF.Abs(d.Z) > 1e-12f ? t0 + ((d.Z > 0 ? (iz + 1) * cell : iz * cell) - p.Z) / d.Z : float.PositiveInfinity;
        float tEnter = t0;
        for (int guard = 0; guard < 100000; guard++)
        {
            // A collider found in one cell may be hit in a later one, so the walk ends only on
            // entering a cell beyond the best hit.
            if (tEnter > best) break;
            for (int e = grid.First(ix, iz); e >= 0; e = grid.Next(e))
                TryRay(grid.At(e), origin, d, hitTriggers, stamp, ref best, ref bestC, ref bestN);
            if (tmx < tmz) { tEnter = tmx; tmx += tdx; ix += sx; }
            else { tEnter = tmz; tmz += tdz; iz += sz; }
            if (tEnter > t1) break;
        }

        if (bestC == null) return false;
        hit.Collider = bestC;
        hit.Distance = best;
        hit.Point = origin + d * best;
        hit.Normal = bestN;
        return true;
    }

    private static void TryRay(Collider c, Vector3 o, Vector3 d, bool hitTriggers, int stamp,
        ref float best, ref Collider? bestC, ref Vector3 bestN)
    {
        // A collider is linked in each cell it covers; the stamp lets one ray test it once.
        if (c.queryStamp == stamp) return;
        c.queryStamp = stamp;
        if (c.IsTrigger && !hitTriggers) return;
        if (Shapes.Ray(c, o, d, best, out float t, out var n) && t <= best)
        {
            best = t;
            bestC = c;
            bestN = n;
        }
    }

    /// <summary>Colliders overlapping a sphere (solid ones, and triggers when asked), appended to results.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool hitTriggers = false)
    {
        EnsureSynced();
        int n = 0;
        scratch.Clear();
        grid.Query(center - new Vector3(radius), center + new Vector3(radius), scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            if (c.IsTrigger && !hitTriggers) continue;
            if (Shapes.SegmentVs(c, center, 0f, radius, out _, out _, false, true)) { results.Add(c); n++; }
        }
        scratch.Clear();
        return n;
    }
}
