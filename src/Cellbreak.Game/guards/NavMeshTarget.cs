using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The fields and walk both target walkers share; each hands over in its own way on arrival.</summary>
public abstract class TargetWalker : Behaviour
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
        Arrive();
        GameObject.Destroy(this);
    }

    protected abstract void Arrive();
}

/// <summary>Walks a patrolling officer to a point, then hands it over to its waypoint path.</summary>
public sealed class NavMeshTarget : TargetWalker
{
    protected override void Arrive()
    {
        var follower = GetComponent<PathFollower>();
        if (follower != null)
        {
            follower.GoToWaypoint(0);
            follower.Resume();
            follower.Reverse = false;
        }
        GetComponent<PoliceAttack>()?.StopMovementZero();
    }
}

/// <summary>Walks a fixed-spot officer to its post, then starts its look-around.</summary>
public sealed class NavMeshTargetFP : TargetWalker
{
    protected override void Arrive()
    {
        anim.Play("Idle");
        GetComponent<FixedSpotPoliceAttack>()?.StartRoutine();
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
