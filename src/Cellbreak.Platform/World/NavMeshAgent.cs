using System.Numerics;

namespace Cellbreak.Platform;

/// <summary>
/// Walks its object along paths of the baked walkable grid on scaled time, keeping its height
/// and turning to face where it walks. Paths are planned when the destination is set, so
/// <see cref="HasPath"/> and <see cref="RemainingDistance"/> are current right after the call; an agent
/// that already walks a path keeps it while its re-plan is searched in the navigation step (a few frames at most).
/// </summary>
public sealed class NavMeshAgent : Behaviour, IPlatformComponent
{
    public float Speed = 3.5f;
    public float Acceleration = 8f;
    /// <summary>Turning speed in degrees per second.</summary>
    public float AngularSpeed = 360f;
    public float StoppingDistance;
    public float Radius = 0.4f;
    public bool IsStopped;
    /// <summary>Slow down before the end of the path so the agent stops on its mark.</summary>
    public bool AutoBraking = true;
    public bool UpdateRotation = true;

    /// <summary>How far past its stopping distance an agent stops: the rounding of a walk's last step.</summary>
    public const float ArrivalTolerance = 1e-4f;

    /// <summary>
    /// The one arrival rule: a distance to the goal that counts as arrived for an agent with this
    /// stopping distance. An agent that stopped for its stopping distance always passes it.
    /// </summary>
    public static bool Arrived(float distance, float stoppingDistance) => distance - MathF.Max(0f, stoppingDistance) <= ArrivalTolerance;

    public Vector3 Destination { get; private set; }
    /// <summary>True while the agent holds a path to its destination (also once it has arrived).</summary>
    public bool HasPath { get; internal set; }
    /// <summary>True while the agent's first plan waits for a later frame's search (it stands meanwhile).</summary>
    public bool PathPending => replanCause >= 0 && !HasPath;
    /// <summary>Distance left along the path; infinite when the destination cannot be reached, 0 without a destination.</summary>
    public float RemainingDistance { get; internal set; }
    public Vector3 Velocity { get; internal set; }
    /// <summary>The turning points still ahead, the last one being the end of the path.</summary>
    public IReadOnlyList<Vector3> Corners => corners;
    public int CurrentCorner => cornerIndex;

    internal readonly List<Vector3> corners = new(32);
    internal int cornerIndex;
    internal bool registered;
    internal bool hasDestination;
    internal bool endExact;
    internal int plannedCell = int.MinValue;
    internal int planVersion = -1;
    internal double lastFullPlan = double.NegativeInfinity;
    /// <summary>Why a re-plan waits its turn (a <see cref="NavigationWorld.PlanCause"/>), or -1.</summary>
    internal int replanCause = -1;
    internal long replanAsked;
    internal float speedNow;

    /// <summary>Sets where to walk. False (and no path) when the agent is off or the point cannot be reached.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!registered || !float.IsFinite(target.X + target.Y + target.Z)) return false;
        Destination = target;
        hasDestination = true;
        return GameObject.Runtime.Navigation.Plan(this, target, false);
    }

    /// <summary>Drops the current path; the agent stands still.</summary>
    public void ResetPath()
    {
        GameObject.Runtime.Navigation.CancelReplan(this);
        hasDestination = false;
        HasPath = false;
        corners.Clear();
        cornerIndex = 0;
        RemainingDistance = 0f;
        Velocity = Vector3.Zero;
        speedNow = 0f;
        plannedCell = int.MinValue;
    }

    public void Warp(Vector3 p)
    {
        Transform.Position = p;
        speedNow = 0f;
        if (registered && hasDestination) GameObject.Runtime.Navigation.Plan(this, Destination, true);
    }

    protected internal override void Awake() => GameObject.Runtime.Navigation.Made();
    protected internal override void OnDestroy() => GameObject.Runtime.Navigation.Unmade();

    void IPlatformComponent.OnPlatformEnable()
    {
        registered = true;
        GameObject.Runtime.Navigation.Add(this);
    }

    void IPlatformComponent.OnPlatformDisable()
    {
        registered = false;
        GameObject.Runtime.Navigation.Remove(this);
        ResetPath();
    }
}
