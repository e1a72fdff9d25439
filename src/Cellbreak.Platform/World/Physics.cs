/*
 * Keeps a world-space copy of the shape of every registered collider and answers rays, overlaps
 * and trigger contacts from those copies. Colliders and bodies register with PhysicsWorld when
 * enabled; the world refreshes a copy once its transform chain or shape values change and files it
 * in the BroadGrid. Step works in a fixed order: sync the copies, move the dynamic bodies, count
 * the step, then find and deliver contacts. Queries sync first when the frame or the step count
 * has moved on. The methods share one scratch list and one query stamp per collider, so a search
 * must finish with them before another begins.
 */
using System.Numerics;

namespace Cellbreak.Platform;

// The physics world: colliders in a uniform grid over the floor plane, bodies integrated
// in small sub-steps with push-out against solid shapes, nearest-hit rays and trigger contacts.

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>
/// Public values can be written at any time without telling the world, because Stale compares them
/// with the values seen at the last Refresh. The cached fields below are therefore only as fresh as
/// the last sync.
/// </summary>
public abstract class Collider : Behaviour, IPlatformComponent
{
    public bool IsTrigger;
    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center;
    /// <summary>When false the navigation bake leaves this collider out (a door that opens at run time).</summary>
    public bool BlocksNavigation = true;

    /// <summary>The rigid body this collider moves with (on its object or an ancestor), if any.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    void IPlatformComponent.OnPlatformEnable() => GameObject.Runtime.Physics.Add(this);
    void IPlatformComponent.OnPlatformDisable() => GameObject.Runtime.Physics.Remove(this);

    // ---- world-space shape, refreshed by the physics world ----
    internal int id = -1;
    /// <summary>
    /// Stamp of the last search that looked at this collider. Box queries and rays draw from the
    /// same counter, so a collider filed in several cells is examined once per search.
    /// </summary>
    internal int queryStamp;
    internal bool registered;
    /// <summary>
    /// Cached by Add and RebuildMembership, whereas AttachedRigidbody searches the hierarchy on
    /// each call. It stays set after removal, so the final trigger exit can still reach the body.
    /// </summary>
    internal Rigidbody? body;
    internal Vector3 wc;                 // centre
    internal Vector3 ax = Vector3.UnitX, ay = Vector3.UnitY, az = Vector3.UnitZ; // box axes
    internal Vector3 half;               // box half extents
    internal float radius;               // sphere and capsule radius
    /// <summary>
    /// Zero for spheres, which lets the capsule code handle a sphere as a capsule without a
    /// straight part.
    /// </summary>
    internal float segHalf;              // capsule: half length of the inner vertical segment
    internal Vector3 bmin, bmax;         // world bounds
    /// <summary>
    /// Inclusive cell range written by BroadGrid.Insert. It must stay as filed until
    /// BroadGrid.Remove has run, since the bounds may have moved on by then and would lead to the
    /// wrong buckets.
    /// </summary>
    internal int gx0, gz0, gx1, gz1;     // grid cells it is filed under
    internal bool inGrid, oversized;

    internal int seenHash;
    internal Vector3 seenCenter, seenParams;

    internal abstract ShapeKind Kind { get; }
    internal abstract void RefreshShape(Quaternion rot, Vector3 scale);
    /// <summary>
    /// The shape's own dimensions packed into one vector, so Stale can compare them without knowing
    /// the kind of shape.
    /// </summary>
    internal abstract Vector3 ShapeParams { get; }

    /// <summary>Folds the versions of the transform chain; any move, turn, scale or re-parent above changes it.</summary>
    internal int ChainHash()
    {
        unchecked
        {
            // FNV-1a folding, applied to whole ints. The unchecked block lets the constant wrap
            // into a negative int and the products overflow without an exception.
            int h = (int)2166136261;
            for (Transform? t = Transform; t != null; t = t.Parent)
            {
                h = (h ^ t.version) * 16777619;
                // The creation index tells objects apart, so moving under another parent changes
                // the hash even if both parents have the same version.
                h = (h ^ t.GameObject.creationIndex) * 16777619;
            }
            return h;
        }
    }

    /// <summary>True when the transform chain or the shape's own values changed since the last refresh.</summary>
    internal bool Stale() => ChainHash() != seenHash || Center != seenCenter || ShapeParams != seenParams;

    /// <summary>World bounds as of the last physics refresh.</summary>
    public Vector3 BoundsMin => bmin;
    public Vector3 BoundsMax => bmax;

    internal void Refresh()
    {
        var t = Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var scale = t.LossyScale;
        // The offset is scaled before it is rotated: Center (1, 0, 0) with scale 2 and a quarter
        // turn about Y still ends 2 units from the object. The centre must be set before
        // RefreshShape, which builds the bounds around it.
        wc = pos + Vector3.Transform(Center * scale, rot);
        RefreshShape(rot, scale);
        seenHash = ChainHash();
        seenCenter = Center;
        seenParams = ShapeParams;
    }

    /// <summary>
    /// Moves the cached shape without touching the transform, for trial positions during sub-steps.
    /// Grid cells and seenHash are left behind, so the body's colliders need a Refresh and a grid
    /// update afterwards.
    /// </summary>
    internal void Shift(Vector3 d)
    {
        wc += d;
        bmin += d;
        bmax += d;
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
    internal override ShapeKind Kind => ShapeKind.Box;
    internal override Vector3 ShapeParams => Size;

    internal override void RefreshShape(Quaternion rot, Vector3 scale)
    {
        ax = Vector3.Transform(Vector3.UnitX, rot);
        ay = Vector3.Transform(Vector3.UnitY, rot);
        az = Vector3.Transform(Vector3.UnitZ, rot);
        // Abs keeps the extents positive under a mirrored (negative) scale.
        half = Vector3.Abs(Size * scale) * 0.5f;
        // Half size of the axis-aligned box around the rotated one: each world axis sums what the
        // three box axes contribute. Half extents (1, 1, 1) turned 45 degrees about Y give 0.707 +
        // 0.707 = 1.414 along X and Z, and still 1 along Y.
        var e = Vector3.Abs(ax) * half.X + Vector3.Abs(ay) * half.Y + Vector3.Abs(az) * half.Z;
        bmin = wc - e;
        bmax = wc + e;
    }
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
    internal override ShapeKind Kind => ShapeKind.Sphere;
    internal override Vector3 ShapeParams => new(Radius, 0f, 0f);

    internal override void RefreshShape(Quaternion rot, Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        // A sphere cannot stretch, so the largest scale axis counts: Radius 0.5 with scale (1, 2,
        // 1) gives a radius of 1.
        radius = MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        segHalf = 0f;
        var e = new Vector3(radius);
        bmin = wc - e;
        bmax = wc + e;
    }
}

/// <summary>Upright capsule: its axis is the world vertical whatever the object's rotation.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    internal override ShapeKind Kind => ShapeKind.Capsule;
    internal override Vector3 ShapeParams => new(Radius, Height, 0f);

    internal override void RefreshShape(Quaternion rot, Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        radius = MathF.Abs(Radius) * MathF.Max(s.X, s.Z);
        // Height spans the whole capsule, caps included, and is raised to at least the diameter.
        // Radius 0.5 and Height 2 give hh 1 and segHalf 0.5; Height 0.5 gives hh 0.5 and segHalf
        // 0, a plain sphere.
        float hh = MathF.Max(MathF.Abs(Height) * s.Y * 0.5f, radius);
        segHalf = hh - radius;
        var e = new Vector3(radius, hh, radius);
        bmin = wc - e;
        bmax = wc + e;
    }
}

/// <summary>
/// A body has no mass or forces. Step reads Velocity and does not write it, so hitting a wall
/// changes the position while the velocity stays as game code set it.
/// </summary>
public sealed class Rigidbody : Behaviour, IPlatformComponent
{
    /// <summary>Set by game code; a dynamic body moves by it in every physics step.</summary>
    public Vector3 Velocity;
    /// <summary>Moved only by code or a navigation agent; still takes part in trigger contacts.</summary>
    public bool IsKinematic;
    /// <summary>Keeps the body on the floor: the vertical part of the velocity is ignored.</summary>
    public bool ConstrainToFloor = true;
    /// <summary>
    /// Writes the transform directly, with no sweep against walls; the colliders follow at the next
    /// sync.
    /// </summary>
    public void MovePosition(Vector3 p) => Transform.Position = p;
    void IPlatformComponent.OnPlatformEnable() => GameObject.Runtime.Physics.AddBody(this);
    void IPlatformComponent.OnPlatformDisable() => GameObject.Runtime.Physics.RemoveBody(this);

    internal bool registered;
    /// <summary>
    /// The body's non-trigger colliders, filled by RebuildMembership. A body with an empty list
    /// moves without any collision test.
    /// </summary>
    internal readonly List<Collider> solids = new();
}

/// <summary>
/// Use it only after Raycast returned true. On a miss it is default, and the properties below would
/// dereference a null Collider.
/// </summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.body;
}

public sealed partial class PhysicsWorld
{
    /// <summary>Grid cell edge in world units for the broad phase.</summary>
    public const float GridCell = 2f;

    private readonly Runtime rt;
    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();
    /// <summary>
    /// Colliders that belong to a body, triggers included. The contact search starts from these, so
    /// two colliders without bodies form no contact.
    /// </summary>
    private readonly List<Collider> bodyColliders = new();
    /// <summary>
    /// Shared by overlap queries, push-out and the contact search. Each clears it before filling
    /// it, and clears it again at the end so it does not hold on to removed colliders.
    /// </summary>
    private readonly List<Collider> scratch = new(64);
    private readonly BroadGrid grid = new(GridCell);
    private int nextId;
    private bool membershipDirty = true;
    /// <summary>
    /// Frame and step of the last sync; -1 matches neither, so the next query has to sync.
    /// </summary>
    private long syncedFrame = -1;
    private int syncedStep = -1;
    private int stepCount;

    internal PhysicsWorld(Runtime rt)
    {
        this.rt = rt;
        // Enough contacts for a busy level from the start, so play does not refill the pool.
        for (int i = 0; i < 256; i++) contactPool.Push(new Contact());
    }

    public IReadOnlyList<Collider> Colliders => colliders;
    public IReadOnlyList<Rigidbody> Bodies => bodies;
    /// <summary>Number of physics steps run so far.</summary>
    public int StepCount => stepCount;

    internal void Add(Collider c)
    {
        if (c.registered) return;
        c.registered = true;
        // The id is given once and survives disabling and enabling again. Contact keys are built
        // from it, so it must stay unique within this world.
        if (c.id < 0) c.id = nextId++;
        colliders.Add(c);
        c.body = FindBody(c);
        // Refresh has to come before Insert, which picks the cells from the refreshed bounds.
        c.Refresh();
        grid.Insert(c);
        membershipDirty = true;
        syncedFrame = -1;
    }

    internal void Remove(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        colliders.Remove(c);
        grid.Remove(c);
        membershipDirty = true;
        // Runs last, so the collider has already left the list and the grid when exit handlers are
        // called. Those exits go out before Remove returns.
        EndContactsOf(c);
    }

    internal void AddBody(Rigidbody b)
    {
        if (b.registered) return;
        b.registered = true;
        bodies.Add(b);
        membershipDirty = true;
    }

    internal void RemoveBody(Rigidbody b)
    {
        if (!b.registered) return;
        b.registered = false;
        bodies.Remove(b);
        // The body's colliders stay registered. The next rebuild hands them to another body or
        // leaves them without one.
        membershipDirty = true;
    }

    private static Rigidbody? FindBody(Collider c)
    {
        for (Transform? t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            // The nearest body that is not destroyed decides. If it is not registered, the
            // collider counts as having none, even if a registered body sits higher up.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.destroyed) return rb.registered ? rb : null;
        }
        return null;
    }

    private void RebuildMembership()
    {
        membershipDirty = false;
        bodyColliders.Clear();
        // Every list is emptied before any is filled, because a body may collect colliders from
        // several child objects.
        for (int i = 0; i < bodies.Count; i++) bodies[i].solids.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            c.body = FindBody(c);
            if (c.body == null) continue;
            bodyColliders.Add(c);
            if (!c.IsTrigger) c.body.solids.Add(c);
        }
    }

    /// <summary>Reads every collider's transform again. Queries do this on their own once per frame and physics step.</summary>
    public void SyncTransforms()
    {
        if (membershipDirty) RebuildMembership();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // An unmoved collider costs only the walk up its parents; its shape and grid entries
            // are left alone.
            if (!c.Stale()) continue;
            c.Refresh();
            grid.Update(c);
        }
        syncedFrame = rt.Time.FrameCount;
        syncedStep = stepCount;
    }

    private void EnsureSynced()
    {
        // After the first query of a frame and step, later ones reuse the same copies. A transform
        // moved in between goes unseen until the frame, the step count or the membership changes,
        // or until SyncTransforms is called.
        if (membershipDirty || syncedFrame != rt.Time.FrameCount || syncedStep != stepCount) SyncTransforms();
    }

    // ---------------------------------------------------------------- rays

    /// <summary>Nearest hit along a ray. Triggers and colliders containing the origin are skipped unless asked.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, bool hitTriggers = false)
    {
        hit = default;
        float len = direction.Length();
        // The comparisons are negated so that NaN fails them too: a NaN direction or distance
        // returns false here instead of reaching the cell walk.
        if (!(len > 1e-9f) || !(maxDistance > 0f) || float.IsNaN(origin.X + origin.Y + origin.Z)) return false;
        EnsureSynced();
        // With a unit direction, every distance below is in world units, whatever the length of
        // the vector passed in.
        var d = direction / len;
        if (!grid.ClipToContent(origin, d, maxDistance, out float t0, out float t1)) return false;

        // Serves as both the result and the limit: it starts where the ray leaves the filed area
        // or reaches maxDistance, and shrinks with each hit.
        float best = t1;
        Collider? bestC = null;
        Vector3 bestN = default;
        int stamp = grid.NextStamp();

        // Oversized colliders are filed in no cell, so they are tested separately. Doing it first
        // lets a hit on a floor shorten the walk.
        var big = grid.Oversized;
        for (int i = 0; i < big.Count; i++)
            TryRay(big[i], origin, d, hitTriggers, stamp, ref best, ref bestC, ref bestN);

        // Walk the cells the ray crosses over the floor plane, nearest first.
        float cell = grid.Cell;
        var p = origin + d * t0;
        int ix = (int)MathF.Floor(p.X / cell), iz = (int)MathF.Floor(p.Z / cell);
        int sx = d.X > 0 ? 1 : -1, sz = d.Z > 0 ? 1 : -1;
        // Distance along the ray between two cell borders on each axis, while tmx and tmz hold the
        // distance to the next border. With cell 2, a start at x = z = 1 and direction (0.6, 0,
        // 0.8), the steps are 3.33 and 2.5 and the first borders lie at 1.67 and 1.25, so the ray
        // crosses in Z first. An axis without movement gets infinity and is not stepped.
        float tdx = MathF.Abs(d.X) > 1e-12f ? cell / MathF.Abs(d.X) : float.PositiveInfinity;
        float tdz = MathF.Abs(d.Z) > 1e-12f ? cell / MathF.Abs(d.Z) : float.PositiveInfinity;
        float tmx = MathF.Abs(d.X) > 1e-12f ? t0 + ((d.X > 0 ? (ix + 1) * cell : ix * cell) - p.X) / d.X : float.PositiveInfinity;
        float tmz = MathF.Abs(d.Z) > 1e-12f ? t0 + ((d.Z > 0 ? (iz + 1) * cell : iz * cell) - p.Z) / d.Z : float.PositiveInfinity;
        float tEnter = t0;
        for (int guard = 0; guard < 100000; guard++)
        {
            // The walk goes outward, so a cell entered beyond the best hit cannot hold a nearer
            // one.
            if (tEnter > best) break;
            // Different cells can share a bucket, so the chain may hold colliders from elsewhere.
            // They cost an extra test but cannot give a wrong hit, since TryRay tests the real
            // shape.
            for (int e = grid.First(ix, iz); e >= 0; e = grid.Next(e))
                TryRay(grid.At(e), origin, d, hitTriggers, stamp, ref best, ref bestC, ref bestN);
            if (tmx < tmz) { tEnter = tmx; tmx += tdx; ix += sx; }
            else { tEnter = tmz; tmz += tdz; iz += sz; }
            // A vertical ray has two infinite borders, so it leaves here after its single cell.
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
        if (c.queryStamp == stamp) return;
        // Marked before any test, so a skipped trigger or a miss is not looked at again in the
        // next cell.
        c.queryStamp = stamp;
        if (c.IsTrigger && !hitTriggers) return;
        // Passing best as the limit lets the shape test reject farther hits. At equal distance the
        // collider tested later wins.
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
        // The grid compares bounding boxes only; SegmentVs then tests the exact shape against the
        // sphere, given as a segment of zero length. Results already in the caller's list are
        // kept, and the return value counts just the new ones.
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

    // ---------------------------------------------------------------- step

    /// <summary>One physics step: integrate bodies, resolve walls, deliver trigger contacts.</summary>
    internal void Step(float dt)
    {
        SyncTransforms();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsKinematic || b.destroyed) continue;
            var v = b.Velocity;
            // Works on a copy, so the body's Velocity keeps its vertical part.
            if (b.ConstrainToFloor) v.Y = 0f;
            // A NaN or infinite velocity leaves the body where it is, as it would otherwise spoil
            // the position for good.
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) continue;
            var delta = v * dt;
            // A resting body with solid colliders still goes through MoveBody, so it is pushed out
            // if something has moved into it.
            if (delta.LengthSquared() < 1e-14f && b.solids.Count == 0) continue;
            MoveBody(b, delta);
        }
        // Counted before UpdateContacts, which uses the count as its stamp. Setting syncedStep as
        // well lets queries made by trigger handlers use the current copies without another full
        // sync.
        stepCount++;
        syncedStep = stepCount;
        UpdateContacts();
    }

    private void MoveBody(Rigidbody b, Vector3 delta)
    {
        var solids = b.solids;
        if (solids.Count == 0)
        {
            b.Transform.Position += delta;
            return;
        }
        // Sub-steps no longer than half the thinnest shape, so a body cannot pass a wall between two looks.
        float minR = float.PositiveInfinity;
        for (int i = 0; i < solids.Count; i++) minR = MathF.Min(minR, Shapes.BodyRadius(solids[i]));
        float maxMove = MathF.Max(0.02f, minR * 0.5f);
        float dist = delta.Length();
        // With radius 0.5 a sub-step is at most 0.25, so a move of 1 unit takes 4. The lower limit
        // of 1 keeps one Resolve pass for a zero move; the upper limit of 256 bounds the work, and
        // the sub-steps grow longer past it.
        int n = Math.Clamp((int)MathF.Ceiling(dist / maxMove), 1, 256);
        var stepDelta = delta / n;
        var pos = b.Transform.Position;
        for (int s = 0; s < n; s++)
        {
            // The position and the cached shapes advance together while the transform waits; it is
            // written once, after the last sub-step.
            pos += stepDelta;
            ShiftSolids(solids, stepDelta);
            pos = Resolve(b, pos);
        }
        b.Transform.Position = pos;
        // Every collider of the body (triggers and children too) follows; re-file them in the grid.
        RefreshBodyColliders(b);
    }

    private static void ShiftSolids(List<Collider> solids, Vector3 d)
    {
        for (int i = 0; i < solids.Count; i++) solids[i].Shift(d);
    }

    private Vector3 Resolve(Rigidbody b, Vector3 pos)
    {
        var solids = b.solids;
        bool flat = b.ConstrainToFloor;
        // Being pushed out of one wall can press the body into another, as in a corner, so up to
        // four rounds run, ending early once nothing pushes.
        for (int iter = 0; iter < 4; iter++)
        {
            bool pushed = false;
            for (int si = 0; si < solids.Count; si++)
            {
                var sc = solids[si];
                Shapes.BodySegment(sc, out var c, out float sh, out float r);
                scratch.Clear();
                grid.Query(sc.bmin - new Vector3(0.01f), sc.bmax + new Vector3(0.01f), scratch);
                for (int k = 0; k < scratch.Count; k++)
                {
                    var o = scratch[k];
                    // Skips triggers, the collider itself and others of the same body. Colliders
                    // of other bodies count as fixed here: only this body gives way.
                    if (o.IsTrigger || o == sc || (o.body != null && o.body == b)) continue;
                    if (!Shapes.SegmentVs(o, c, sh, r, out var normal, out float depth, flat, false)) continue;
                    if (flat)
                    {
                        normal.Y = 0f;
                        float hl = normal.Length();
                        // A normal such as (0.2, 0.98, 0) has a horizontal length of 0.2 and is
                        // skipped, since sliding sideways would not be a sensible way off a floor.
                        if (hl < 0.3f) continue; // floor or ceiling under/over a floor-bound body
                        normal /= hl;
                        // A sideways push must be longer to clear the same depth: normal (0.8,
                        // 0.6, 0) with depth 0.08 needs 0.08 / 0.8 = 0.1 along X.
                        depth /= hl;
                    }
                    // The small extra leaves a gap, so rounding does not report the same contact
                    // again in the next round.
                    var push = normal * (depth + 1e-4f);
                    pos += push;
                    ShiftSolids(solids, push);
                    // c is a local copy of the centre, so it needs the push as well; the remaining
                    // candidates are then tested from the corrected place.
                    c += push;
                    pushed = true;
                }
            }
            if (!pushed) break;
        }
        scratch.Clear();
        return pos;
    }

    private void RefreshBodyColliders(Rigidbody b)
    {
        for (int i = 0; i < bodyColliders.Count; i++)
        {
            var c = bodyColliders[i];
            if (c.body != b) continue;
            c.Refresh();
            grid.Update(c);
        }
    }

    // ---------------------------------------------------------------- trigger contacts

    private sealed class Contact
    {
        /// <summary>
        /// A is the collider the search started from, which has a body; B may have none. Both are
        /// null while the contact lies in the pool.
        /// </summary>
        public Collider A = null!, B = null!;
        public long Key;
        public int Seen;
        /// <summary>
        /// Cleared when the pair ends, so Enter and Stay events still in the queue for it are
        /// dropped.
        /// </summary>
        public bool Alive;
    }

    private enum ContactEvent : byte { Enter, Stay, Exit }

    /// <summary>
    /// Holds the same contacts as the list below: the map finds a pair by key, the list is scanned
    /// for pairs that ended.
    /// </summary>
    private readonly Dictionary<long, Contact> contactMap = new(1024);
    private readonly List<Contact> contacts = new(1024);
    private readonly Stack<Contact> contactPool = new(1024);
    /// <summary>
    /// Events wait here until the search is over, so handlers run when the scratch list and the
    /// contact list are no longer being walked.
    /// </summary>
    private readonly List<(ContactEvent kind, Contact c)> events = new(2048);
    private readonly List<Contact> toRecycle = new(1024);
    private bool delivering;

    public int ContactCount => contacts.Count;

    /// <summary>
    /// Puts the smaller id in the upper half, so both orders give one key: (3, 7) and (7, 3) both
    /// become 3 * 2^32 + 7. The uint cast prevents sign extension into the upper half.
    /// </summary>
    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void UpdateContacts()
    {
        int stamp = stepCount;
        for (int i = 0; i < bodyColliders.Count; i++)
        {
            var a = bodyColliders[i];
            if (!a.registered) continue;
            scratch.Clear();
            grid.Query(a.bmin, a.bmax, scratch);
            for (int k = 0; k < scratch.Count; k++)
            {
                var b = scratch[k];
                if (b == a || (!a.IsTrigger && !b.IsTrigger)) continue;
                if (b.body != null)
                {
                    // For ids 3 and 7 on two bodies, the pair is taken when a is 3 and skipped
                    // when a is 7. A collider without a body is not in the outer loop, so its id
                    // does not matter.
                    if (b.body == a.body || b.id < a.id) continue; // one side handles a pair of two bodies
                }
                if (!Shapes.Overlap(a, b)) continue;
                long key = PairKey(a.id, b.id);
                if (contactMap.TryGetValue(key, out var ct))
                {
                    ct.Seen = stamp;
                    events.Add((ContactEvent.Stay, ct));
                }
                else
                {
                    if (contactPool.Count == 0)
                    {
                        // Contacts come in crowds (a squad round the player): refill the pool in batches.
                        for (int p = 0; p < 64; p++) contactPool.Push(new Contact());
                    }
                    ct = contactPool.Pop();
                    ct.A = a; ct.B = b; ct.Key = key; ct.Seen = stamp; ct.Alive = true;
                    contactMap.Add(key, ct);
                    contacts.Add(ct);
                    events.Add((ContactEvent.Enter, ct));
                    // A new pair hears Enter and Stay in the same step.
                    events.Add((ContactEvent.Stay, ct));
                }
            }
        }
        scratch.Clear();

        // Pairs not seen this step have ended.
        int w = 0;
        for (int i = 0; i < contacts.Count; i++)
        {
            var ct = contacts[i];
            // Compacts the list in place: live contacts slide down to index w in their old order,
            // and the leftover tail is cut off below.
            if (ct.Seen == stamp) { contacts[w++] = ct; continue; }
            ct.Alive = false;
            contactMap.Remove(ct.Key);
            events.Add((ContactEvent.Exit, ct));
            toRecycle.Add(ct);
        }
        contacts.RemoveRange(w, contacts.Count - w);

        delivering = true;
        try
        {
            for (int i = 0; i < events.Count; i++)
            {
                var (kind, ct) = events[i];
                // An earlier handler may have removed a collider, in which case EndContactsOf has
                // already sent the exit. Queued Exit events pass although Alive is false, because
                // the search itself cleared it.
                if (kind != ContactEvent.Exit && !ct.Alive) continue;
                Deliver(ct, kind == ContactEvent.Enter ? StepMask.TriggerEnter
                    : kind == ContactEvent.Stay ? StepMask.TriggerStay : StepMask.TriggerExit);
            }
        }
        finally
        {
            // Runs even if a handler throws, so the next step does not start with old events or
            // with recycling blocked.
            delivering = false;
            events.Clear();
            Recycle();
        }
    }

    private void EndContactsOf(Collider c)
    {
        // Goes backwards because RemoveAt shifts the later entries down.
        for (int i = contacts.Count - 1; i >= 0; i--)
        {
            var ct = contacts[i];
            if (ct.A != c && ct.B != c) continue;
            contacts.RemoveAt(i);
            contactMap.Remove(ct.Key);
            ct.Alive = false;
            toRecycle.Add(ct);
            Deliver(ct, StepMask.TriggerExit);
        }
        // During delivery the queue may still refer to these contacts, so UpdateContacts recycles
        // them when it is done.
        if (!delivering) Recycle();
    }

    private void Recycle()
    {
        for (int i = 0; i < toRecycle.Count; i++)
        {
            var ct = toRecycle[i];
            // Pooled contacts drop their references, so the pool does not keep destroyed colliders
            // alive.
            ct.A = null!; ct.B = null!;
            contactPool.Push(ct);
        }
        toRecycle.Clear();
    }

    private void Deliver(Contact ct, StepMask kind)
    {
        // Both sides are read before anything is sent: a handler that removes a collider can cause
        // this contact to be recycled, which sets A and B to null.
        var a = ct.A; var b = ct.B;
        SendSide(a, b, kind);
        SendSide(b, a, kind);
    }

    private void SendSide(Collider self, Collider other, StepMask kind)
    {
        var go = self.GameObject;
        if (Receives(go)) rt.SendTrigger(go, other, kind);
        var body = self.body;
        // A body on a parent object also hears the triggers of its child colliders; the object
        // check prevents sending twice when both sit on one object.
        if (body != null && body.GameObject != go && Receives(body.GameObject)) rt.SendTrigger(body.GameObject, other, kind);
    }

    // Objects being deactivated or destroyed hear nothing more; the other side still hears the exit.
    private static bool Receives(GameObject go) => !go.destroyed && !go.pendingDestroy && go.ActiveInHierarchy;
}
