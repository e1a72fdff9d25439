using System.Numerics;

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
    public void MovePosition(Vector3 p) => Transform.Position = p;
    void IPlatformComponent.OnPlatformEnable() => GameObject.Runtime.Physics.AddBody(this);
    void IPlatformComponent.OnPlatformDisable() => GameObject.Runtime.Physics.RemoveBody(this);

    internal bool registered;
    // Room from the start: a body's first collider is often filed in play (the player switched on after the opening).
    internal readonly List<Collider> solids = new(4);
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
        colliders.Add(c);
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
        membershipDirty = true;
    }

    private static Rigidbody? FindBody(Collider c)
    {
        for (Transform? t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.destroyed) return rb.registered ? rb : null;
        }
        return null;
    }

    private void RebuildMembership()
    {
        membershipDirty = false;
        bodyColliders.Clear();
        for (int i = 0; i < bodies.Count; i++) bodies[i].solids.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            c.body = FindBody(c);
            if (c.body == null) continue;
            bodyColliders.Add(c);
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

    private void Sync()
    {
        if (membershipDirty) RebuildMembership();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.Stale()) continue;
            c.Refresh();
            grid.Update(c);
        }
        syncedFrame = rt.Time.FrameCount;
        syncedStep = stepCount;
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
        for (int i = 0; i < bodyColliders.Count; i++)
        {
            var c = bodyColliders[i];
            if (c.body != b) continue;
            c.Refresh();
            grid.Update(c);
        }
    }
}
