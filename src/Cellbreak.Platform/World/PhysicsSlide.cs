using System.Numerics;

namespace Cellbreak.Platform;

// How a walking body meets what it walks into: layers that pass through each other, and slipping
// round the edge of a wall end or a crate instead of crawling along its face.
public sealed partial class PhysicsWorld
{
    /// <summary>Grain of the sideways search for a way round an edge.</summary>
    private const float SlipGrain = 0.05f;
    /// <summary>Overlap deeper than this counts as a touch; a body resting against a face sits just outside it.</summary>
    private const float TouchDepth = 1e-3f;

    private readonly uint[] ignoredLayers = new uint[32];
    private readonly List<Collider> slipScratch = new(64);

    /// <summary>Bodies of one layer walk through the solids of the other (rays and trigger contacts still see both).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(a >= 32 || a < 0 ? nameof(a) : nameof(b), "a layer is 0 to 31");
        if (ignore)
        {
            ignoredLayers[a] |= 1u << b;
            ignoredLayers[b] |= 1u << a;
        }
        else
        {
            ignoredLayers[a] &= ~(1u << b);
            ignoredLayers[b] &= ~(1u << a);
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (uint)a < 32 && (uint)b < 32 && (ignoredLayers[a] & (1u << b)) != 0;

    private bool Ignores(Collider mine, Collider other) => (ignoredLayers[mine.GameObject.Layer] & (1u << other.GameObject.Layer)) != 0;

    /// <summary>
    /// The step a walking body takes when its way is blocked by a face whose edge is near: sideways along the
    /// face, at the full length of the step, towards the nearer edge the stick does not point away from.
    /// Anything else (open floor, a long face, a corner between two walls) keeps the step as it is, and the
    /// push-out then keeps the part of it along the face.
    /// </summary>
    private Vector3 SlipRound(Rigidbody b, Vector3 delta)
    {
        var flat = new Vector3(delta.X, 0f, delta.Z);
        float len = flat.Length();
        if (len < 1e-6f) return delta;
        var dir = flat / len;
        float probe = MathF.Max(len, 2f * SlipGrain);
        if (!Touches(b, dir * probe, out var n) || Vector3.Dot(n, dir) > -0.1f) return delta;

        // Along the face; its two ways are the candidates, unless the stick leans clearly the other way.
        var along = new Vector3(-n.Z, 0f, n.X);
        float lean = Vector3.Dot(dir, along);
        bool plusOpen = lean > -0.5f, minusOpen = lean < 0.5f;
        // The edge counts from where the body meets the face, so the way round is that far plus the body's width.
        float reach = b.SlipRoundEdges + BodyWidth(b);
        for (float k = SlipGrain; k <= reach + 1e-4f && (plusOpen || minusOpen); k += SlipGrain)
        {
            // Nearer edge first; at the same distance the side the stick leans to.
            for (int pass = 0; pass < 2; pass++)
            {
                float side = (pass == 0) == (lean >= 0f) ? 1f : -1f;
                if (side > 0f ? !plusOpen : !minusOpen) continue;
                var shift = along * (side * k);
                if (Touches(b, shift, out _))
                {
                    // Something stands in the way along the face: no way round on this side.
                    if (side > 0f) plusOpen = false; else minusOpen = false;
                    continue;
                }
                if (Touches(b, shift + dir * probe, out _)) continue;
                float sideways = MathF.Min(k, len);
                float ahead = MathF.Sqrt(MathF.Max(0f, len * len - sideways * sideways));
                var step = along * (side * sideways) + dir * ahead;
                return new Vector3(step.X, delta.Y, step.Z);
            }
        }
        return delta;
    }

    private static float BodyWidth(Rigidbody b)
    {
        float r = 0f;
        for (int i = 0; i < b.solids.Count; i++) r = MathF.Max(r, Shapes.BodyRadius(b.solids[i]));
        return r;
    }

    /// <summary>Whether the body's solids, moved by an offset, press into anything; the deepest push's horizontal normal.</summary>
    private bool Touches(Rigidbody b, Vector3 offset, out Vector3 normal)
    {
        normal = default;
        float deepest = TouchDepth;
        var solids = b.solids;
        for (int si = 0; si < solids.Count; si++)
        {
            var sc = solids[si];
            Shapes.BodySegment(sc, out var c, out float sh, out float r);
            c += offset;
            slipScratch.Clear();
            grid.Query(sc.bmin + offset - new Vector3(0.01f), sc.bmax + offset + new Vector3(0.01f), slipScratch);
            for (int k = 0; k < slipScratch.Count; k++)
            {
                var o = slipScratch[k];
                if (o.IsTrigger || o == sc || (o.body != null && o.body == b) || Ignores(sc, o)) continue;
                if (!Shapes.SegmentVs(o, c, sh, r, out var nn, out float depth, true, false)) continue;
                nn.Y = 0f;
                float hl = nn.Length();
                if (hl < 0.3f) continue; // the floor under a floor-bound body
                depth /= hl;
                if (depth <= deepest) continue;
                deepest = depth;
                normal = nn / hl;
            }
        }
        slipScratch.Clear();
        return deepest > TouchDepth;
    }
}
