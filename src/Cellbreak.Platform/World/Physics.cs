using System.Numerics;
using System.Runtime.InteropServices;

namespace Cellbreak.Platform;

// The physics world: colliders in a uniform grid over the floor plane, bodies integrated
// in small sub-steps with push-out against solid shapes, nearest-hit rays and trigger contacts.

public sealed class Rigidbody : Behaviour, IPlatformComponent
{
    /// <summary>Set by game code; a dynamic body moves by it in every physics step.</summary>
    public Vector3 Velocity;
    /// <summary>Moved only by code or a navigation agent; still takes part in trigger contacts.</summary>
    public bool IsKinematic;
    /// <summary>Keeps the body on the floor: the vertical part of the velocity is ignored.</summary>
    public bool ConstrainToFloor = true;
    /// <summary>
    /// A floor-bound body that walks into an obstacle whose edge lies within this distance of where it meets
    /// the face steps round the edge at full speed instead of crawling along the face (0: plain sliding only).
    /// </summary>
    public float SlipRoundEdges;
    /// <summary>
    /// Writes the transform directly, with no sweep against walls; the colliders follow at the next
    /// sync.
    /// </summary>
    public void MovePosition(Vector3 p) => Transform.Position = p;
    void IPlatformComponent.OnPlatformEnable() => GameObject.Runtime.Physics.AddBody(this);
    void IPlatformComponent.OnPlatformDisable() => GameObject.Runtime.Physics.RemoveBody(this);

    internal bool registered;
    // Room from the start: a body's first collider is often filed in play (the player switched on after the opening).
    internal readonly List<Collider> solids = new(4);
    /// <summary>Every collider that moves with the body (triggers and children too), in the world's order.</summary>
    internal readonly List<Collider> attached = new(4);
}

public sealed partial class PhysicsWorld
{
    /// <summary>Grid cell edge in world units for the broad phase.</summary>
    public const float GridCell = 2f;

    private readonly Runtime rt;
    // Sized past a big level, so colliders and bodies switched on in play (the player, freed prisoners) grow nothing.
    private readonly List<Collider> colliders = new(2048);
    private readonly List<Rigidbody> bodies = new(256);
    private readonly List<Collider> bodyColliders = new(512);
    private readonly List<Collider> scratch = new(64);
    private readonly BroadGrid grid = new(GridCell);
    private int nextId;
    private long nextListOrder;
    // What moved or changed shape since the last sync: a sync looks at these, not at every collider of the world.
    private readonly List<Transform> moved = new(1024);
    private readonly List<Collider> toSync = new(1024);
    private bool membershipDirty = true;
    private long syncedFrame = -1;
    private int syncedStep = -1;
    private int stepCount;

    internal PhysicsWorld(Runtime rt)
    {
        this.rt = rt;
        // Enough contacts for a busy level from the start, so play does not refill the pool.
        for (int i = 0; i < 1024; i++) contactPool.Push(new Contact());
    }

    public IReadOnlyList<Collider> Colliders => colliders;
    public IReadOnlyList<Rigidbody> Bodies => bodies;
    /// <summary>Number of physics steps run so far.</summary>
    public int StepCount => stepCount;

    internal void Add(Collider c)
    {
        if (c.registered) return;
        c.registered = true;
        if (c.id < 0) c.id = nextId++;
        c.listOrder = nextListOrder++;
        colliders.Add(c);
        c.Transform.ownColliders++;
        c.Transform.CountColliders(1);
        c.body = FindBody(c);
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
        c.Transform.ownColliders--;
        c.Transform.CountColliders(-1);
        grid.Remove(c);
        membershipDirty = true;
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
        for (int i = 0; i < bodies.Count; i++) { bodies[i].solids.Clear(); bodies[i].attached.Clear(); }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            c.body = FindBody(c);
            if (c.body == null) continue;
            bodyColliders.Add(c);
            c.body.attached.Add(c);
            if (!c.IsTrigger) c.body.solids.Add(c);
        }
        EnsureContactRoom(bodyColliders.Count);
    }

    /// <summary>Reads every collider's transform again. Queries do this on their own once per frame and physics step.</summary>
    public void SyncTransforms()
    {
        Sync();
        // Asked for by a load (a bake, a level moved into place): the broad phase's table grows to what moved now,
        // not when a collider joins in play.
        grid.FitContent();
    }

    internal void TransformMoved(Transform t)
    {
        t.moveQueued = true;
        moved.Add(t);
    }

    internal void TriggerChanged(Collider c) => grid.TriggerChanged(c);

    internal void ShapeChanged(Collider c)
    {
        c.syncQueued = true;
        toSync.Add(c);
    }

    private void Sync()
    {
        if (membershipDirty) RebuildMembership();
        for (int i = 0; i < moved.Count; i++)
        {
            var t = moved[i];
            t.moveQueued = false;
            QueueBelow(t);
        }
        moved.Clear();
        // In the order of the world's list, as a walk over all of it would refresh them (the grid's chains keep that order).
        SortToSync();
        for (int i = 0; i < toSync.Count; i++)
        {
            var c = toSync[i];
            c.syncQueued = false;
            if (!c.registered || !c.Stale()) continue;
            c.Refresh();
            grid.Update(c);
        }
        toSync.Clear();
        syncedFrame = rt.Time.FrameCount;
        syncedStep = stepCount;
    }

    /// <summary>Queues the registered colliders on a moved transform's object and below it.</summary>
    private void QueueBelow(Transform t)
    {
        var go = t.GameObject;
        if (go.destroyed || t.collidersBelow == 0) return;
        if (t.ownColliders > 0)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Collider c && c.registered && !c.syncQueued) ShapeChanged(c);
        }
        if (t.collidersBelow == t.ownColliders) return;
        for (int i = 0; i < t.ChildCount; i++) QueueBelow(t.GetChild(i));
    }

    private Collider[] sortBuffer = new Collider[1024];

    /// <summary>
    /// Puts the queued colliders in the world's order. They come in a few ordered runs (agents' moves, then bodies'),
    /// so a natural merge sort takes about one pass where a general sort would grow as n log n.
    /// </summary>
    private void SortToSync()
    {
        int n = toSync.Count;
        var list = CollectionsMarshal.AsSpan(toSync);
        int sorted = 1;
        while (sorted < n && list[sorted - 1].listOrder < list[sorted].listOrder) sorted++;
        if (sorted >= n) return;
        if (sortBuffer.Length < n) sortBuffer = new Collider[Math.Max(n, sortBuffer.Length * 2)];
        var buffer = sortBuffer.AsSpan(0, n);
        var src = list;
        var dst = buffer;
        bool inBuffer = false;
        while (true)
        {
            int runs = 0;
            for (int start = 0; start < n; runs++)
            {
                int mid = RunEnd(src, start, n);
                int end = mid < n ? RunEnd(src, mid, n) : n;
                Merge(src, start, mid, end, dst);
                start = end;
            }
            var t = src; src = dst; dst = t;
            inBuffer = !inBuffer;
            if (runs == 1) break;
        }
        if (inBuffer) src.CopyTo(list);
        buffer.Clear();
    }

    private static int RunEnd(Span<Collider> s, int start, int n)
    {
        int i = start + 1;
        while (i < n && s[i - 1].listOrder < s[i].listOrder) i++;
        return i;
    }

    private static void Merge(Span<Collider> src, int start, int mid, int end, Span<Collider> dst)
    {
        int a = start, b = mid, o = start;
        while (a < mid && b < end) dst[o++] = src[a].listOrder < src[b].listOrder ? src[a++] : src[b++];
        while (a < mid) dst[o++] = src[a++];
        while (b < end) dst[o++] = src[b++];
    }

    private void EnsureSynced()
    {
        if (membershipDirty || syncedFrame != rt.Time.FrameCount || syncedStep != stepCount) Sync();
    }

    // ---------------------------------------------------------------- step

    /// <summary>One physics step: integrate bodies, resolve walls, deliver trigger contacts.</summary>
    internal void Step(float dt)
    {
        Sync();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsKinematic || b.destroyed) continue;
            var v = b.Velocity;
            if (b.ConstrainToFloor) v.Y = 0f;
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) continue;
            var delta = v * dt;
            if (delta.LengthSquared() < 1e-14f && b.solids.Count == 0) continue;
            MoveBody(b, delta);
        }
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
        if (b.SlipRoundEdges > 0f && b.ConstrainToFloor) delta = SlipRound(b, delta);
        // Sub-steps no longer than half the thinnest shape, so a body cannot pass a wall between two looks.
        float minR = float.PositiveInfinity;
        for (int i = 0; i < solids.Count; i++) minR = MathF.Min(minR, Shapes.BodyRadius(solids[i]));
        float maxMove = MathF.Max(0.02f, minR * 0.5f);
        float dist = delta.Length();
        int n = Math.Clamp((int)MathF.Ceiling(dist / maxMove), 1, 256);
        var stepDelta = delta / n;
        var pos = b.Transform.Position;
        for (int s = 0; s < n; s++)
        {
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
                    if (o.IsTrigger || o == sc || (o.body != null && o.body == b) || Ignores(sc, o)) continue;
                    if (!Shapes.SegmentVs(o, c, sh, r, out var normal, out float depth, flat, false)) continue;
                    if (flat)
                    {
                        normal.Y = 0f;
                        float hl = normal.Length();
                        if (hl < 0.3f) continue; // floor or ceiling under/over a floor-bound body
                        normal /= hl;
                        depth /= hl;
                    }
                    var push = normal * (depth + 1e-4f);
                    pos += push;
                    ShiftSolids(solids, push);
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
        var attached = b.attached;
        for (int i = 0; i < attached.Count; i++)
        {
            var c = attached[i];
            if (c.body != b) continue;
            c.Refresh();
            grid.Update(c);
        }
    }
}
