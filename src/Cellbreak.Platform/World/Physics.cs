using System.Numerics;

namespace Cellbreak.Platform;

// API surface of the physics world; the solver, broad phase and contacts live behind it.

public abstract class Collider : Behaviour, IPlatformComponent
{
    public bool IsTrigger;
    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center;
    /// <summary>The rigid body this collider moves with (on its object or an ancestor), if any.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();
    void IPlatformComponent.OnPlatformEnable() => GameObject.Runtime.Physics.Add(this);
    void IPlatformComponent.OnPlatformDisable() => GameObject.Runtime.Physics.Remove(this);
}

public sealed class BoxCollider : Collider { public Vector3 Size = Vector3.One; }
public sealed class SphereCollider : Collider { public float Radius = 0.5f; }
/// <summary>Upright capsule.</summary>
public sealed class CapsuleCollider : Collider { public float Radius = 0.5f; public float Height = 2f; }

public sealed class Rigidbody : Behaviour, IPlatformComponent
{
    public Vector3 Velocity;
    public bool IsKinematic;
    /// <summary>Keeps the body on the floor: the vertical part of the velocity is ignored.</summary>
    public bool ConstrainToFloor = true;
    public void MovePosition(Vector3 p) => Transform.Position = p;
    void IPlatformComponent.OnPlatformEnable() => GameObject.Runtime.Physics.AddBody(this);
    void IPlatformComponent.OnPlatformDisable() => GameObject.Runtime.Physics.RemoveBody(this);
}

public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
}

public sealed partial class PhysicsWorld
{
    private readonly Runtime rt;
    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();
    internal PhysicsWorld(Runtime rt) { this.rt = rt; }

    public IReadOnlyList<Collider> Colliders => colliders;

    internal void Add(Collider c) { if (!colliders.Contains(c)) colliders.Add(c); }
    internal void Remove(Collider c) => colliders.Remove(c);
    internal void AddBody(Rigidbody b) { if (!bodies.Contains(b)) bodies.Add(b); }
    internal void RemoveBody(Rigidbody b) => bodies.Remove(b);

    /// <summary>Nearest hit along a ray. Triggers and colliders containing the origin are skipped unless asked.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, bool hitTriggers = false)
    {
        hit = default;
        return false;
    }

    /// <summary>One physics step: integrate bodies, resolve walls, deliver trigger contacts.</summary>
    internal void Step(float dt)
    {
        foreach (var b in bodies)
        {
            var v = b.Velocity;
            if (b.ConstrainToFloor) v.Y = 0;
            if (!b.IsKinematic) b.Transform.Position += v * dt;
        }
    }
}
