using System.Numerics;

namespace Cellbreak.Platform;

public sealed partial class NavigationWorld
{
    // ---- the agents: their plans, and their steps each frame ----
    // Room for a big level's agents: prisoners' agents are switched on in play.
    private readonly List<NavMeshAgent> agents = new(128);
    public IReadOnlyList<NavMeshAgent> Agents => agents;

    internal void Add(NavMeshAgent a) { if (!agents.Contains(a)) agents.Add(a); }
    internal void Remove(NavMeshAgent a) => agents.Remove(a);
    // Room for every agent that exists, made as each is created: one switched on in play never grows the list.
    private int agentsMade;
    internal void Made()
    {
        agents.EnsureCapacity(++agentsMade);
        waiting.EnsureCapacity(agentsMade);
    }
    internal void Unmade() => agentsMade--;

    /// <summary>
    /// Plans for an agent. A destination in the cell already planned for costs nothing; one that moved
    /// to another cell is patched when a straight line reaches it, and searched afresh otherwise or
    /// once the last search is older than <see cref="ReplanInterval"/>.
    /// </summary>
    internal bool Plan(NavMeshAgent a, Vector3 target, bool force)
    {
        var pos = a.Transform.Position;
        if (!IsBaked)
        {
            a.corners.Clear();
            a.corners.Add(target);
            a.cornerIndex = 0;
            a.HasPath = true;
            a.endExact = true;
            a.planVersion = -1;
            UpdateRemaining(a, pos);
            return true;
        }
        int destCell = CellOf(target);
        bool current = a.planVersion == version && !force;
        if (current && destCell == a.plannedCell && destCell >= 0)
        {
            MoveEndAlong(a, pos, target);
            UpdateRemaining(a, pos);
            return a.HasPath;
        }
        double now = rt.Time.GameTime;
        bool due = now - a.lastFullPlan >= ReplanInterval;
        // Patches hold until the re-plan interval is up, and for as long as a re-plan waits its turn.
        if (current && a.HasPath && destCell >= 0 && walk[destCell] && (!due || a.replanCause >= 0) &&
            region[destCell] == region[a.plannedCell >= 0 ? a.plannedCell : destCell])
        {
            if (LineOfSight(pos, target))
            {
                a.corners.Clear();
                a.corners.Add(target);
                a.cornerIndex = 0;
                a.endExact = true;
                a.plannedCell = destCell;
                UpdateRemaining(a, pos);
                return true;
            }
            if (a.corners.Count - 1 > a.cornerIndex && LineOfSight(a.corners[^2], target))
            {
                a.corners[^1] = target;
                a.endExact = true;
                a.plannedCell = destCell;
                UpdateRemaining(a, pos);
                return true;
            }
        }
        var cause = !current ? PlanCause.New : due ? PlanCause.Replan : PlanCause.Unpatched;
        if (current && CanWait(a, pos, target))
        {
            Wait(a, cause);
            UpdateRemaining(a, pos);
            return true;
        }
        // A first plan already on its way is not begun again for a destination that moved on: it would never finish
        // for a target that keeps changing cells. The next plan after it takes up the new destination.
        if (current && a.PathPending)
        {
            UpdateRemaining(a, pos);
            return false;
        }
        CancelReplan(a);
        long spent = SearchTicks;
        a.corners.Clear();
        a.cornerIndex = 0;
        a.lastFullPlan = now;
        a.planVersion = version;
        a.plannedCell = destCell;
        // What this frame's first plans may still close; a search past it waits its turn, first in the queue.
        searchAllowance = FirstPlanCellsLeft();
        lastSearchCells = 0;
        searchCut = false;
        a.HasPath = Search(pos, target, a.corners, out a.endExact, out _);
        firstPlanLeft -= lastSearchCells;
        searchAllowance = int.MaxValue;
        planSearches[(int)cause]++;
        planSearchTicks[(int)cause] += SearchTicks - spent;
        if (!a.HasPath) a.corners.Clear();
        if (searchCut) Defer(a, cause);
        UpdateRemaining(a, pos);
        return a.HasPath;
    }

    /// <summary>A destination that moved within the cell planned for: the end point follows it if it is still in plain sight.</summary>
    private void MoveEndAlong(NavMeshAgent a, Vector3 pos, Vector3 target)
    {
        if (!a.HasPath || !a.endExact || a.corners.Count == 0) return;
        var from = a.corners.Count - 1 > a.cornerIndex ? a.corners[^2] : pos;
        if (LineOfSight(from, target)) a.corners[^1] = target;
    }

    private static void UpdateRemaining(NavMeshAgent a, Vector3 pos)
    {
        if (!a.HasPath)
        {
            a.RemainingDistance = a.hasDestination ? float.PositiveInfinity : 0f;
            return;
        }
        float sum = 0f;
        float px = pos.X, pz = pos.Z;
        for (int i = a.cornerIndex; i < a.corners.Count; i++)
        {
            var c = a.corners[i];
            float dx = c.X - px, dz = c.Z - pz;
            sum += MathF.Sqrt(dx * dx + dz * dz);
            px = c.X; pz = c.Z;
        }
        a.RemainingDistance = sum;
    }

    /// <summary>Moves every enabled agent along its path by one frame of scaled time.</summary>
    internal void Step(float dt)
    {
        RunReplans();
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (!a.registered || a.destroyed) continue;
            // One broken agent is logged and skipped; the agents after it still walk this frame.
            try
            {
                if (a.hasDestination && IsBaked && a.planVersion != version) Plan(a, a.Destination, true);
                else if (a.hasDestination && !IsBaked && a.planVersion != -1) Plan(a, a.Destination, true);
                Move(a, dt);
            }
            catch (Exception e) { rt.ServiceFailed("navigation", e); }
        }
    }

    private static void Move(NavMeshAgent a, float dt)
    {
        var t = a.Transform;
        var pos = t.Position;
        if (!a.HasPath || a.IsStopped || !(dt > 0f))
        {
            if (a.IsStopped) a.speedNow = 0f;
            a.Velocity = Vector3.Zero;
            UpdateRemaining(a, pos);
            return;
        }
        UpdateRemaining(a, pos);
        float toStop = a.RemainingDistance - MathF.Max(0f, a.StoppingDistance);
        if (NavMeshAgent.Arrived(a.RemainingDistance, a.StoppingDistance))
        {
            a.speedNow = 0f;
            a.Velocity = Vector3.Zero;
            // Stopped within the tolerance: report the stopping distance, so "arrived" tests
            // (remaining <= stopping) hold instead of missing by a rounding error.
            a.RemainingDistance = MathF.Min(a.RemainingDistance, MathF.Max(0f, a.StoppingDistance));
            return;
        }
        float maxSpeed = MathF.Max(0f, a.Speed);
        float accel = a.Acceleration > 0f ? a.Acceleration : float.PositiveInfinity;
        float desired = maxSpeed;
        if (a.AutoBraking && float.IsFinite(accel)) desired = MathF.Min(desired, MathF.Sqrt(2f * accel * toStop));
        a.speedNow = desired < a.speedNow ? desired : MathF.Min(desired, a.speedNow + accel * dt);
        float step = MathF.Min(a.speedNow * dt, toStop);

        float x = pos.X, z = pos.Z;
        float dirX = 0f, dirZ = 0f;
        while (step > 1e-7f && a.cornerIndex < a.corners.Count)
        {
            var c = a.corners[a.cornerIndex];
            float dx = c.X - x, dz = c.Z - z;
            float len = MathF.Sqrt(dx * dx + dz * dz);
            if (len > 1e-6f) { dirX = dx / len; dirZ = dz / len; }
            if (len <= step)
            {
                x = c.X; z = c.Z;
                step -= len;
                if (a.cornerIndex < a.corners.Count - 1) a.cornerIndex++;
                else break;
            }
            else
            {
                x += dirX * step;
                z += dirZ * step;
                step = 0f;
            }
        }
        var np = new Vector3(x, pos.Y, z);
        t.Position = np;
        a.Velocity = (np - pos) / dt;
        UpdateRemaining(a, np);

        if (a.UpdateRotation && (dirX != 0f || dirZ != 0f))
        {
            float want = MathUtil.YawOf(new Vector3(dirX, 0f, dirZ));
            float have = MathUtil.ToEuler(t.Rotation).Y;
            float delta = MathUtil.DeltaAngle(have, want);
            float maxTurn = a.AngularSpeed > 0f ? a.AngularSpeed * dt : 360f;
            float yaw = MathF.Abs(delta) <= maxTurn ? want : have + MathF.Sign(delta) * maxTurn;
            t.Rotation = MathUtil.Euler(0f, yaw, 0f);
        }
    }
}
