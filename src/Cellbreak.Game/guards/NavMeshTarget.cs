using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Walks a patrolling officer to a point, then hands it over to its waypoint path.</summary>
public sealed class NavMeshTarget : Behaviour
{
    public Transform target = null!;
    public Animator anim = null!;
    public NavMeshAgent navMeshAgent = null!;
    public float dist;
    public int count;

    protected override void OnEnable()
    {
        count = 0;
        anim = GetComponent<Animator>()!;
        navMeshAgent = GetComponent<NavMeshAgent>()!;
    }

    protected override void Update()
    {
        if (!TargetWalk.Arrived(this, target, navMeshAgent, ref count, ref dist)) return;
        navMeshAgent.Enabled = false;
        var follower = GetComponent<PathFollower>();
        if (follower != null)
        {
            follower.GoToWaypoint(0);
            follower.Resume();
            follower.Reverse = false;
        }
        GetComponent<PoliceAttack>()?.StopMovementZero();
        GameObject.Destroy(this);
    }
}

/// <summary>Walks a fixed-spot officer to its post, then starts its look-around.</summary>
public sealed class NavMeshTargetFP : Behaviour
{
    public Transform target = null!;
    public Animator anim = null!;
    public NavMeshAgent navMeshAgent = null!;
    public float dist;
    public int count;

    protected override void OnEnable()
    {
        count = 0;
        anim = GetComponent<Animator>()!;
        navMeshAgent = GetComponent<NavMeshAgent>()!;
    }

    protected override void Update()
    {
        if (!TargetWalk.Arrived(this, target, navMeshAgent, ref count, ref dist)) return;
        navMeshAgent.Enabled = false;
        anim.Play("Idle");
        GetComponent<FixedSpotPoliceAttack>()?.StartRoutine();
        GameObject.Destroy(this);
    }
}

/// <summary>The walk both target walkers share: steer every frame, check arrival every fifth.</summary>
internal static class TargetWalk
{
    public const float ArrivalDistance = 0.1f;

    public static bool Arrived(Behaviour walker, Transform? target, NavMeshAgent agent, ref int count, ref float dist)
    {
        if (target == null || target.GameObject.IsDestroyed) return false;
        agent.SetDestination(target.Position);
        count++;
        if (count % 5 != 0) return false;
        dist = Vector3.Distance(target.Position, walker.Transform.Position);
        return dist <= ArrivalDistance;
    }
}
