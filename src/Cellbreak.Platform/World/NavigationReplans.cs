using System.Numerics;

namespace Cellbreak.Platform;

public sealed partial class NavigationWorld
{
    // ---- re-plans, searched a bounded number of cells a frame ----
    // An agent that already walks a path keeps walking it while its next one is searched: the re-plans of all
    // agents share a budget a frame, one at a time in the order they were asked for, the grid search first and
    // then the pulling of its corners. A re-plan that fits the budget is done in the frame it was asked for,
    // before anyone moves, as if it had been made at once.

    /// <summary>What the re-plans of all agents may spend in one frame: cells closed by the search, and looks along
    /// the way when its corners are pulled.</summary>
    public const int ReplanBudgetPerFrame = 200;

    /// <summary>
    /// Cells the first plans of all agents (those with no path to walk yet) may close in one frame. A first plan is
    /// made at once while they last; one past them waits at the front of the re-plan queue, standing, and is searched
    /// in the next frames on what is left of this, then on the re-plan budget. A level's usual searches fit many times.
    /// </summary>
    public const int FirstPlanBudgetPerFrame = 6000;

    private int firstPlanLeft;
    private long firstPlanFrame = -1;

    /// <summary>First plans that waited for a later frame, and the most frames one waited, for the benches.</summary>
    public int FirstPlansDeferred { get; private set; }
    public int LongestFirstPlanFrames { get; private set; }

    private int FirstPlanCellsLeft()
    {
        long frame = rt.Time.FrameCount;
        if (frame != firstPlanFrame)
        {
            firstPlanFrame = frame;
            firstPlanLeft = FirstPlanBudgetPerFrame;
        }
        return Math.Max(0, firstPlanLeft);
    }

    /// <summary>A first plan past this frame's cells: queued behind the other first plans, ahead of every re-plan.</summary>
    private void Defer(NavMeshAgent a, PlanCause cause)
    {
        a.replanCause = (int)cause;
        a.replanAsked = rt.Time.FrameCount;
        int at = 0;
        while (at < waiting.Count && !waiting[at].HasPath) at++;
        waiting.Insert(at, a);
        FirstPlansDeferred++;
    }

    private readonly GridSearch later = new();
    private readonly List<NavMeshAgent> waiting = new(128);
    private readonly List<int> laterCells = new(1024);
    private readonly List<Vector3> laterCorners = new(32);
    private NavMeshAgent? searching;
    private bool pulling;
    private Pull laterPull;
    private PlanCause searchingCause;
    private Vector3 laterFrom, laterTo;
    private PlanEnds laterEnds;
    private int laterDestCell;

    /// <summary>Agents whose re-plan is waiting or under way.</summary>
    public int WaitingReplans => waiting.Count + (searching != null ? 1 : 0);
    /// <summary>Re-plans given so far, those that took effect in a later frame than asked, and the most frames one took, for the benches.</summary>
    public int ReplansDone { get; private set; }
    public int ReplansLate { get; private set; }
    public int LongestReplanFrames { get; private set; }

    /// <summary>True when a re-plan can wait: the agent walks a current path and the goal is reachable from where it is.</summary>
    private bool CanWait(NavMeshAgent a, Vector3 pos, Vector3 target)
    {
        if (!a.HasPath || a.corners.Count == 0) return false;
        int s = NearestWalkable(pos, StartSnap), g = NearestWalkable(target, GoalSnap);
        return s >= 0 && g >= 0 && region[s] == region[g];
    }

    private void Wait(NavMeshAgent a, PlanCause cause)
    {
        if (a.replanCause >= 0) return;
        a.replanCause = (int)cause;
        a.replanAsked = rt.Time.FrameCount;
        waiting.Add(a);
    }

    /// <summary>Forgets an agent's re-plan, waiting or under way.</summary>
    internal void CancelReplan(NavMeshAgent a)
    {
        if (a.replanCause < 0) return;
        a.replanCause = -1;
        if (searching == a) searching = null;
        else waiting.Remove(a);
    }

    private void DropReplans()
    {
        for (int i = 0; i < waiting.Count; i++) waiting[i].replanCause = -1;
        waiting.Clear();
        if (searching != null) searching.replanCause = -1;
        searching = null;
    }

    /// <summary>Spends this frame's budget on the waiting re-plans.</summary>
    private void RunReplans()
    {
        if (searching == null && waiting.Count == 0) return;
        if (!IsBaked) { DropReplans(); return; }
        int budget = ReplanBudgetPerFrame;
        long frame = 0;
        while (true)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            if (searching == null)
            {
                // A first plan waiting in front may use what this frame's first plans left, re-plans their own budget.
                bool firstNext = waiting.Count > 0 && !waiting[0].HasPath && FirstPlanCellsLeft() > 0;
                if (budget <= 0 && !firstNext) break;
                if (!StartReplan()) break;
            }
            var cause = searchingCause;
            if (searching != null)
            {
                if (!searching.HasPath && FirstPlanCellsLeft() > 0) ContinueReplan(ref firstPlanLeft);
                else if (budget > 0) ContinueReplan(ref budget);
                else break;
            }
            long spent = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            planSearchTicks[(int)cause] += spent;
            frame += spent;
        }
        SearchTicks += frame;
        if (frame > LongestSearchTicks) LongestSearchTicks = frame;
    }

    /// <summary>
    /// Takes the next waiting agent and sets up its re-plan from where it stands to its destination now. One that
    /// needs no grid search (a straight line) is finished at once; cells an earlier search joined go straight to
    /// the pulling. False when nobody waits.
    /// </summary>
    private bool StartReplan()
    {
        while (waiting.Count > 0)
        {
            var a = waiting[0];
            waiting.RemoveAt(0);
            if (!a.registered || a.destroyed || !a.hasDestination || a.planVersion != version) { a.replanCause = -1; continue; }
            searching = a;
            searchingCause = (PlanCause)a.replanCause;
            planSearches[a.replanCause]++;
            SearchCount++;
            laterFrom = a.Transform.Position;
            laterTo = a.Destination;
            laterDestCell = CellOf(laterTo);
            laterCorners.Clear();
            if (!FindEnds(laterFrom, laterTo, out laterEnds)) { FinishReplan(false); return true; }
            if (!laterEnds.StartOnGrid) laterCorners.Add(laterEnds.Start);
            laterPull = new Pull(laterEnds.Start);
            if (laterEnds.S == laterEnds.G || LineOfSight(laterEnds.Start, laterEnds.End))
            {
                laterCorners.Add(laterEnds.End);
                FinishReplan(true);
                return true;
            }
            pulling = Remembered(laterEnds.S, laterEnds.G, laterCells);
            if (!pulling) later.Begin(laterEnds.S, laterEnds.G, w);
            return true;
        }
        return false;
    }

    /// <summary>Searches, then pulls corners, for as long as the budget lasts.</summary>
    private void ContinueReplan(ref int budget)
    {
        if (!pulling)
        {
            int result = Run(later, ref budget);
            if (result == 0) return;
            if (result < 0) { FinishReplan(false); return; }
            later.ReadPath(laterCells, moveOffset);
            Remember(later.Start, later.Goal, laterCells);
            pulling = true;
        }
        if (!PullSome(laterCells, ref laterPull, laterEnds.End, laterTo.Y, laterCorners, ref budget)) return;
        EndCorners(laterEnds.Start, laterEnds.StartOnGrid, laterEnds.End, laterCorners);
        FinishReplan(true);
    }

    /// <summary>Gives the agent its new path (or none), taken up from where it stands now.</summary>
    private void FinishReplan(bool found)
    {
        var a = searching!;
        searching = null;
        a.replanCause = -1;
        int took = (int)(rt.Time.FrameCount - a.replanAsked);
        if (!a.HasPath)
        {
            // A first plan that waited: it stood this many frames.
            if (took > LongestFirstPlanFrames) LongestFirstPlanFrames = took;
        }
        else
        {
            ReplansDone++;
            if (took > 0) ReplansLate++;
            if (took > LongestReplanFrames) LongestReplanFrames = took;
        }
        var pos = a.Transform.Position;
        a.corners.Clear();
        a.cornerIndex = 0;
        a.lastFullPlan = rt.Time.GameTime;
        a.plannedCell = laterDestCell;
        a.endExact = laterEnds.EndExact;
        a.HasPath = found;
        if (found)
        {
            a.corners.AddRange(laterCorners);
            // The agent walked on while the re-plan ran: skip the turns it can already see past.
            if (pos != laterFrom)
            {
                int k = 0;
                while (k + 1 < a.corners.Count && LineOfSight(pos, a.corners[k + 1])) k++;
                var start = laterEnds.Start;
                if (k == 0 && !LineOfSight(pos, a.corners[0]) && LineOfSight(pos, start) && start != a.corners[0])
                    a.corners.Insert(0, start);
                a.cornerIndex = k;
            }
            // The destination moved on meanwhile, within the cell planned for.
            if (a.Destination != laterTo && CellOf(a.Destination) == laterDestCell) MoveEndAlong(a, pos, a.Destination);
        }
        UpdateRemaining(a, pos);
    }
}
