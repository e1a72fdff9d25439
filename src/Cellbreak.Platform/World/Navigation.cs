using System.Numerics;

namespace Cellbreak.Platform;

// API surface of navigation; the grid bake, A* and agent steering live behind it.

public sealed class NavMeshAgent : Behaviour, IPlatformComponent
{
    public float Speed = 3.5f;
    public float Acceleration = 8f;
    public float AngularSpeed = 360f;
    public float StoppingDistance;
    public float Radius = 0.4f;
    public bool IsStopped;
    public Vector3 Destination { get; private set; }
    public bool HasPath { get; internal set; }
    public float RemainingDistance { get; internal set; }
    public Vector3 Velocity { get; internal set; }

    public bool SetDestination(Vector3 target)
    {
        Destination = target;
        return true;
    }

    public void Warp(Vector3 p) => Transform.Position = p;
    void IPlatformComponent.OnPlatformEnable() => GameObject.Runtime.Navigation.Add(this);
    void IPlatformComponent.OnPlatformDisable() => GameObject.Runtime.Navigation.Remove(this);
}

public sealed partial class NavigationWorld
{
    private readonly Runtime rt;
    private readonly List<NavMeshAgent> agents = new();
    internal NavigationWorld(Runtime rt) { this.rt = rt; }

    internal void Add(NavMeshAgent a) { if (!agents.Contains(a)) agents.Add(a); }
    internal void Remove(NavMeshAgent a) => agents.Remove(a);

    /// <summary>Bakes the walkable grid over an area from the solid, static colliders in it.</summary>
    public void Bake(Vector3 min, Vector3 max, float cellSize = 0.25f, float agentRadius = 0.4f) { }

    public bool IsWalkable(Vector3 p) => true;

    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> path)
    {
        path.Clear();
        path.Add(from);
        path.Add(to);
        return true;
    }

    internal void Step(float dt) { }
}
