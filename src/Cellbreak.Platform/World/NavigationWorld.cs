namespace Cellbreak.Platform;

/// <summary>
/// A walkable grid over the floor plane baked from the level's solid static colliders, widened
/// by the agent radius; A* over it with line-of-sight smoothing, and the agents that walk it.
/// </summary>
public sealed partial class NavigationWorld
{
    /// <summary>A destination that moved to another cell is patched cheaply within this time; after it a fresh plan is made.</summary>
    public const float ReplanInterval = 0.5f;
    /// <summary>Colliders whose top is lower than this above the floor are floor, not walls.</summary>
    public const float StepHeight = 0.2f;

    private readonly Runtime rt;
    internal NavigationWorld(Runtime rt) { this.rt = rt; }

    /// <summary>Full A* searches run so far (plans answered by a patch or a cache do not count).</summary>
    public int SearchCount { get; private set; }
    /// <summary>The most cells one search answered at once closed, for the benches.</summary>
    public int LongestSearchCells { get; private set; }
    // What a search answered at once may close, what the last one closed, and whether it stopped for that.
    private int searchAllowance = int.MaxValue, lastSearchCells;
    private bool searchCut;
    /// <summary>Stopwatch ticks spent in full searches, and the longest single one, for the benches.</summary>
    public long SearchTicks { get; private set; }
    public long LongestSearchTicks { get; private set; }
    public void ResetSearchTimes()
    {
        SearchTicks = 0; LongestSearchTicks = 0; ReplansDone = 0; ReplansLate = 0; LongestReplanFrames = 0;
        LongestSearchCells = 0; FirstPlansDeferred = 0; LongestFirstPlanFrames = 0;
    }

    /// <summary>Why an agent's plan took a full search: its first plan (or a forced one, or a new bake), the
    /// re-plan interval having passed, or a destination that moved where no patch reaches.</summary>
    public enum PlanCause { New, Replan, Unpatched }
    private readonly int[] planSearches = new int[3];
    private readonly long[] planSearchTicks = new long[3];
    /// <summary>Full searches agents' plans made for a cause so far, and the stopwatch ticks they took.</summary>
    public int PlanSearches(PlanCause cause) => planSearches[(int)cause];
    public long PlanSearchTicks(PlanCause cause) => planSearchTicks[(int)cause];
}
