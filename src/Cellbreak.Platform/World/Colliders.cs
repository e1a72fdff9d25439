using System.Numerics;

namespace Cellbreak.Platform;

internal enum ShapeKind : byte { Box, Sphere, Capsule }

public abstract class Collider : Behaviour, IPlatformComponent
{
    public bool IsTrigger
    {
        get => hot.Trigger;
        set
        {
            if (hot.Trigger == value) return;
            hot.Trigger = value;
            if (registered) GameObject.Runtime.Physics.TriggerChanged(this);
        }
    }
    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    private Vector3 center;
    /// <summary>When false the navigation bake leaves this collider out (a door that opens at run time).</summary>
    public bool BlocksNavigation = true;

    /// <summary>The rigid body this collider moves with (on its object or an ancestor), if any.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    void IPlatformComponent.OnPlatformEnable() => GameObject.Runtime.Physics.Add(this);
    void IPlatformComponent.OnPlatformDisable() => GameObject.Runtime.Physics.Remove(this);

    // ---- world-space shape, refreshed by the physics world ----
    /// <summary>
    /// What rays and queries read of a collider, kept together in one struct so they lie on two cache lines of the
    /// object (a class's own fields are laid out by the runtime, scattered over all of it): in a big world most
    /// colliders a ray meets are not in the cache.
    /// </summary>
    internal struct Hot
    {
        public int QueryStamp;
        public ShapeKind Kind;
        public bool Trigger;
        public Vector3 Min, Max;         // world bounds
        public Vector3 Centre;
        public Vector3 Half;             // box half extents
        public Vector3 AxisX, AxisY, AxisZ;
        public float Radius;             // sphere and capsule radius
        public float SegHalf;            // capsule: half length of the inner vertical segment
    }
    internal Hot hot;

    private protected Collider()
    {
        hot.AxisX = Vector3.UnitX;
        hot.AxisY = Vector3.UnitY;
        hot.AxisZ = Vector3.UnitZ;
    }
    internal ref int queryStamp => ref hot.QueryStamp;
    internal ref Vector3 wc => ref hot.Centre;
    internal ref Vector3 ax => ref hot.AxisX;
    internal ref Vector3 ay => ref hot.AxisY;
    internal ref Vector3 az => ref hot.AxisZ;
    internal ref Vector3 half => ref hot.Half;
    internal ref float radius => ref hot.Radius;
    internal ref float segHalf => ref hot.SegHalf;
    internal ref Vector3 bmin => ref hot.Min;
    internal ref Vector3 bmax => ref hot.Max;
    internal ShapeKind Kind => hot.Kind;

    internal int id = -1;
    internal bool registered;
    internal Rigidbody? body;
    internal int gx0, gz0, gx1, gz1;     // grid cells it is filed under
    internal bool inGrid, oversized, filedTrigger;

    internal int seenHash;
    internal Vector3 seenCenter, seenParams;
    /// <summary>Place in the world's list of colliders (it only appends), and whether the next sync looks at it.</summary>
    internal long listOrder;
    internal bool syncQueued;

    /// <summary>The shape's own values changed: the next sync looks at it again.</summary>
    private protected void ShapeChanged()
    {
        if (registered && !syncQueued) GameObject.Runtime.Physics.ShapeChanged(this);
    }

    internal abstract void RefreshShape(Quaternion rot, Vector3 scale);
    internal abstract Vector3 ShapeParams { get; }

    /// <summary>Folds the versions of the transform chain; any move, turn, scale or re-parent above changes it.</summary>
    internal int ChainHash()
    {
        unchecked
        {
            int h = (int)2166136261;
            for (Transform? t = Transform; t != null; t = t.Parent)
            {
                h = (h ^ t.version) * 16777619;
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
        wc = pos + Vector3.Transform(Center * scale, rot);
        RefreshShape(rot, scale);
        seenHash = ChainHash();
        seenCenter = Center;
        seenParams = ShapeParams;
    }

    internal void Shift(Vector3 d)
    {
        wc += d;
        bmin += d;
        bmax += d;
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get => size; set { size = value; ShapeChanged(); } }
    private Vector3 size = Vector3.One;
    public BoxCollider() => hot.Kind = ShapeKind.Box;
    internal override Vector3 ShapeParams => Size;

    internal override void RefreshShape(Quaternion rot, Vector3 scale)
    {
        ax = Vector3.Transform(Vector3.UnitX, rot);
        ay = Vector3.Transform(Vector3.UnitY, rot);
        az = Vector3.Transform(Vector3.UnitZ, rot);
        half = Vector3.Abs(Size * scale) * 0.5f;
        var e = Vector3.Abs(ax) * half.X + Vector3.Abs(ay) * half.Y + Vector3.Abs(az) * half.Z;
        bmin = wc - e;
        bmax = wc + e;
    }
}

public sealed class SphereCollider : Collider
{
    public float Radius { get => radiusValue; set { radiusValue = value; ShapeChanged(); } }
    private float radiusValue = 0.5f;
    public SphereCollider() => hot.Kind = ShapeKind.Sphere;
    internal override Vector3 ShapeParams => new(Radius, 0f, 0f);

    internal override void RefreshShape(Quaternion rot, Vector3 scale)
    {
        var s = Vector3.Abs(scale);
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
    public float Radius { get => radiusValue; set { radiusValue = value; ShapeChanged(); } }
    public float Height { get => height; set { height = value; ShapeChanged(); } }
    private float radiusValue = 0.5f, height = 2f;
    public CapsuleCollider() => hot.Kind = ShapeKind.Capsule;
    internal override Vector3 ShapeParams => new(Radius, Height, 0f);

    internal override void RefreshShape(Quaternion rot, Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        radius = MathF.Abs(Radius) * MathF.Max(s.X, s.Z);
        float hh = MathF.Max(MathF.Abs(Height) * s.Y * 0.5f, radius);
        segHalf = hh - radius;
        var e = new Vector3(radius, hh, radius);
        bmin = wc - e;
        bmax = wc + e;
    }
}
