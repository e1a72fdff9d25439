/*
 * Keeps local position, rotation and scale as the stored state and works out world values on each
 * read by recursing up the parent chain, with no cache, so cost grows with depth. World setters
 * convert their value into the parent's space and store the local result. Setters end in Changed,
 * which raises the version and may tell the physics world. SetParent and DetachForDestroy keep
 * three things in step: the parent link, the parent's child list and the collider counts of the
 * transforms above.
 */
using System.Numerics;

namespace Cellbreak.Platform;

/// <summary>Position, rotation and scale of an object, local to its parent.</summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = new();
    /// <summary>Bumped by every change of this transform's own values or parent; the physics world uses it to skip unmoved colliders.</summary>
    internal int version;
    /// <summary>Waiting in the physics world's list of moved transforms (its colliders and those below are looked at).</summary>
    internal bool moveQueued;
    /// <summary>Registered colliders on this object, and on it and everything below it: a move with none below tells no one.</summary>
    internal int ownColliders, collidersBelow;

    /// <summary>
    /// Raises only this transform's version, although the world values of everything below shift
    /// too. Code that writes a local field directly must call this afterwards, or physics is not
    /// told of the move.
    /// </summary>
    private void Changed()
    {
        version++;
        if (!moveQueued && collidersBelow > 0) GameObject.runtime.Physics.TransformMoved(this);
    }

    /// <summary>Adds to the collider counts of this transform and those above it.</summary>
    internal void CountColliders(int n)
    {
        for (var t = this; t != null; t = t.parent) t.collidersBelow += n;
    }

    internal Transform(GameObject owner) { GameObject = owner; }

    public GameObject GameObject { get; }
    public string Name => GameObject.Name;
    public Transform? Parent => parent;
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int i) => children[i];

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Changed(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Changed(); } }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set { localRotation = MathUtil.Euler(value); Changed(); }
    }

    public Vector3 Position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        // An axis on which the parent's scale is zero cannot be inverted: the local value becomes
        // 0 there, and reading Position back may not give the value set.
        set { localPosition = parent == null ? value : parent.InverseTransformPoint(value); Changed(); }
    }

    public Quaternion Rotation
    {
        // The parent's rotation stands on the left, so the local rotation applies first; the
        // setter undoes it by multiplying with the parent's inverse on the same side.
        get => parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set
        {
            localRotation = parent == null ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
            Changed();
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>
    /// Multiplies scales axis by axis and ignores rotation. Under a parent scaled (2, 1, 1), a
    /// child turned 90 degrees about Z still reports (2, 1, 1), though its own Y axis is the one
    /// stretched.
    /// </summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformDirection(Vector3 dir) => Vector3.Transform(dir, Rotation);
    public Vector3 InverseTransformDirection(Vector3 dir) => Vector3.Transform(dir, Quaternion.Inverse(Rotation));

    public Vector3 TransformPoint(Vector3 p)
    {
        // Scale, then rotate, then move: with scale 2, no rotation and position (5, 0, 0), the
        // point (1, 0, 0) becomes (7, 0, 0) in the parent's space.
        Vector3 w = Vector3.Transform(p * localScale, localRotation) + localPosition;
        return parent == null ? w : parent.TransformPoint(w);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // Undoes TransformPoint in reverse order, so the outermost ancestor's transform comes off
        // first.
        Vector3 l = parent == null ? p : parent.InverseTransformPoint(p);
        l = Vector3.Transform(l - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(
            localScale.X != 0 ? l.X / localScale.X : 0,
            localScale.Y != 0 ? l.Y / localScale.Y : 0,
            localScale.Z != 0 ? l.Z / localScale.Z : 0);
    }

    /// <summary>World matrix (scale, rotate, translate) for drawing.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                    Matrix4x4.CreateTranslation(localPosition);
            // System.Numerics multiplies row vectors from the left, so the local matrix comes
            // before the parent's.
            return parent == null ? m : m * parent.LocalToWorld;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        Vector3 dir = worldPoint - Position;
        // Closer than about 0.000001 units there is no usable direction, so the rotation stays as
        // it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up);
    }

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.Euler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else { localRotation = Quaternion.Normalize(localRotation * q); Changed(); }
    }

    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        // A local delta is turned by the rotation but not scaled.
        Position += worldSpace ? delta : TransformDirection(delta);
    }

    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        // The walk starts at the new parent itself, so parenting to itself throws too, and it runs
        // before anything is changed.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be its own ancestor.");
        bool wasActive = GameObject.ActiveInHierarchy;
        Vector3 wp = Position;
        Quaternion wr = Rotation;
        parent?.children.Remove(this);
        // Must run while parent still names the old one, since the count is taken from that whole
        // chain.
        parent?.CountColliders(-collidersBelow);
        parent = newParent;
        parent?.CountColliders(collidersBelow);
        Changed();
        parent?.children.Add(this);
        // Only position and rotation are restored; the local scale is kept, so world size can
        // change under a scaled parent.
        if (keepWorld)
        {
            Position = wp;
            Rotation = wr;
        }
        bool isActive = GameObject.ActiveInHierarchy;
        if (wasActive != isActive) GameObject.runtime.OnHierarchyActiveChanged(GameObject, isActive);
    }

    internal void DetachForDestroy()
    {
        parent?.children.Remove(this);
        parent?.CountColliders(-collidersBelow);
        parent = null;
        Changed();
    }

    /// <summary>
    /// Checks direct children first, then searches each child's subtree in turn, so the nearest
    /// match need not win: with A/X/T and B/T, "T" gives the one under A.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
        }
        foreach (var c in children)
        {
            var f = c.Find(name);
            if (f != null) return f;
        }
        return null;
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    /// <summary>
    /// A transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }
}
