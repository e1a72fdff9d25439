using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.World;

/// <summary>Re-plans of agents that already walk a path, searched a bounded number of cells a frame.</summary>
public class ReplanTests
{
    // Across the comb from its west end to its east end: a winding search far over one frame's budget.
    private static readonly Vector3 West = new(-9, 0, 0), NearWest = new(-8.5f, 0, 1), East = new(9, 0, 0);

    /// <summary>
    /// FindPath puts the starting point first, while an agent's Corners begin with the first turn,
    /// so that entry is removed to make the two comparable.
    /// </summary>
    private static List<Vector3> WholeSearch(NavigationWorld nav, Vector3 from, Vector3 to)
    {
        var path = new List<Vector3>();
        Assert.True(nav.FindPath(from, to, path));
        path.RemoveAt(0);
        return path;
    }

    /// <summary>An agent with a path near the west end whose re-plan interval is up.</summary>
    private static NavMeshAgent Walker(WorldFixture w, float speed)
    {
        // The short first path matters: it gives the agent something to keep while the next search
        // runs. RunUntil gets a condition that is never met, so it simply lets the interval pass.
        var agent = NavigationTests.Agent(w, West, speed);
        w.Step();
        Assert.True(agent.SetDestination(NearWest));
        w.Host.RunUntil(() => false, NavigationWorld.ReplanInterval + 0.1f);
        return agent;
    }

    /// <summary>
    /// With speed 0 the agent stays at West, so the expected path can be searched from there at the
    /// end.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_big_replan_spreads_over_frames_keeps_the_old_path_meanwhile_and_ends_on_the_whole_searchs_path(bool searchesBetween)
    {
        using var w = WalkFieldTests.Comb();
        var nav = w.Rt.Navigation;
        var agent = Walker(w, speed: 0f);
        // A copy, so that a later change to the agent's own list can't make the comparison pass by
        // itself.
        var old = agent.Corners.ToList();

        Assert.True(agent.SetDestination(East));
        Assert.Equal(old, agent.Corners);
        Assert.Equal(1, nav.WaitingReplans);
        int frames = 0;
        while (nav.WaitingReplans > 0 && frames < 200)
        {
            // Searches answered at once in between must not disturb the one under way.
            if (searchesBetween) WholeSearch(nav, new Vector3(-5, 0, 8), new Vector3(4, 0, -8));
            w.Step();
            frames++;
            if (nav.WaitingReplans > 0) Assert.Equal(old, agent.Corners);
        }
        // At least 2 frames proves that the search was spread out; 199 at most proves that the
        // loop ended by finishing and not at its limit of 200.
        Assert.InRange(frames, 2, 199);
        Assert.Equal(WholeSearch(nav, West, East), agent.Corners);
        Assert.True(agent.HasPath);
    }

    /// <summary>
    /// Here the agent moves during the search, so the place where it asked is no longer where it
    /// stands when the answer comes.
    /// </summary>
    [Fact]
    public void An_agent_that_walked_on_while_its_replan_ran_sets_off_from_where_it_stands_and_arrives()
    {
        using var w = WalkFieldTests.Comb();
        var nav = w.Rt.Navigation;
        var agent = Walker(w, speed: 3f);
        // A longer walk than Walker's, so that the agent is still moving when East is requested.
        agent.SetDestination(new Vector3(-9, 0, 8));
        w.Host.RunUntil(() => false, NavigationWorld.ReplanInterval + 0.1f);
        Assert.True(agent.SetDestination(East));
        var asked = agent.Transform.Position;
        w.Host.RunUntil(() => nav.WaitingReplans == 0, 5f);
        var pos = agent.Transform.Position;
        Assert.NotEqual(asked, pos);
        // Raycast returning true means the way is clear.
        Assert.True(nav.Raycast(pos, agent.Corners[agent.CurrentCorner]), "the first leg from where the agent stands crosses a wall");
        Assert.True(w.Host.RunUntil(() => NavMeshAgent.Arrived(agent.RemainingDistance, agent.StoppingDistance), 30f));
        Assert.True(Vector3.Distance(East, agent.Transform.Position with { Y = 0 }) < 0.3f);
    }

    /// <summary>
    /// Speed 0 again, with a single frame stepped so that the search has begun but not finished;
    /// the count of 1 confirms there is something to drop.
    /// </summary>
    [Theory]
    [InlineData("reset")]
    [InlineData("disable")]
    [InlineData("rebake")]
    [InlineData("warp")]
    public void A_replan_under_way_is_dropped_when_the_agent_or_the_grid_changes(string change)
    {
        using var w = WalkFieldTests.Comb();
        var nav = w.Rt.Navigation;
        var agent = Walker(w, speed: 0f);
        Assert.True(agent.SetDestination(East));
        w.Step();
        Assert.Equal(1, nav.WaitingReplans);
        switch (change)
        {
            case "reset": agent.ResetPath(); break;
            case "disable": agent.Enabled = false; break;
            case "rebake": nav.Bake(new Vector3(-10, 0, -10), new Vector3(10, 2, 10), 0.25f, 0.4f); break;
            case "warp": agent.Warp(new Vector3(7, 0, 8)); break;
        }
        // Checked without another step, so the change itself must drop the search. The second run
        // then shows that nothing of it turns up later.
        Assert.Equal(0, nav.WaitingReplans);
        w.Host.RunUntil(() => false, 1f);
        switch (change)
        {
            // These two leave the agent without a destination, whereas a rebake or warp keeps it
            // and leads to a new path to East.
            case "reset":
            case "disable":
                Assert.False(agent.HasPath);
                Assert.Empty(agent.Corners);
                break;
            default:
                // A forced plan is made at once, from where the agent stands now.
                Assert.Equal(WholeSearch(nav, agent.Transform.Position, East), agent.Corners);
                break;
        }
    }

    /// <summary>
    /// All three first get a short path, so that their requests for East are re-plans that have to
    /// wait in line.
    /// </summary>
    [Fact]
    public void Waiting_agents_are_served_in_the_order_they_asked_and_all_get_their_paths()
    {
        using var w = WalkFieldTests.Comb();
        var nav = w.Rt.Navigation;
        var agents = new[] { new Vector3(-9, 0, -8), new Vector3(-9, 0, 0), new Vector3(-9, 0, 8) }
            .Select(p => NavigationTests.Agent(w, p, speed: 0f)).ToArray();
        w.Step();
        foreach (var a in agents) a.SetDestination(a.Transform.Position + new Vector3(0.5f, 0, 0.5f));
        w.Host.RunUntil(() => false, NavigationWorld.ReplanInterval + 0.1f);
        foreach (var a in agents) a.SetDestination(East);
        Assert.Equal(3, nav.WaitingReplans);
        var done = new List<int>();
        for (int f = 0; f < 300 && done.Count < 3; f++)
        {
            w.Step();
            // An agent counts as served once its last corner is East. Agents finishing in the same
            // frame are noted in index order, so only a later agent finishing in an earlier frame
            // breaks the expected order.
            for (int i = 0; i < agents.Length; i++)
                if (!done.Contains(i) && agents[i].Corners[^1] == East) done.Add(i);
        }
        Assert.Equal(new[] { 0, 1, 2 }, done);
        foreach (var a in agents) Assert.Equal(WholeSearch(nav, a.Transform.Position, East), a.Corners);
    }
}

/// <summary>First plans of agents with no path yet, made at once while a frame's cells for them last.</summary>
public class FirstPlanTests
{
    private static readonly Vector3 West = new(-9, 0, 0), East = new(9, 0, 0);

    /// <summary>Standing agents at the comb's west end, enough that their first plans to the east end overrun one frame's cells.</summary>
    private static List<NavMeshAgent> Crowd(WorldFixture w, out List<Vector3> whole)
    {
        var nav = w.Rt.Navigation;
        whole = new List<Vector3>();
        Assert.True(nav.FindPath(West, East, whole));
        whole.RemoveAt(0);
        int cells = nav.LongestSearchCells;
        Assert.True(cells > 100, $"the comb's search closed only {cells} cells");
        int count = NavigationWorld.FirstPlanBudgetPerFrame / cells * 2 + 3;
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < count; i++)
        {
            // Each a little apart, so no two share a search.
            var a = NavigationTests.Agent(w, West + new Vector3(0, 0, -4f + 8f * i / count), speed: 0f);
            agents.Add(a);
        }
        w.Step();
        return agents;
    }

    [Fact]
    public void First_plans_past_a_frames_cells_wait_standing_and_all_get_their_whole_paths_within_a_few_frames()
    {
        using var w = WalkFieldTests.Comb();
        var nav = w.Rt.Navigation;
        var agents = Crowd(w, out _);
        nav.ResetSearchTimes();
        var given = agents.Select(a => a.SetDestination(East)).ToList();

        // Those made at once have their paths; the rest wait, standing, and say so.
        Assert.Contains(true, given);
        Assert.Contains(false, given);
        for (int i = 0; i < agents.Count; i++)
        {
            Assert.Equal(given[i], agents[i].HasPath);
            Assert.Equal(!given[i], agents[i].PathPending);
        }
        Assert.True(nav.FirstPlansDeferred > 0);
        // No search answered at once closed more than a frame's cells for first plans.
        Assert.InRange(nav.LongestSearchCells, 1, NavigationWorld.FirstPlanBudgetPerFrame);

        int frames = 0;
        while (agents.Any(a => a.PathPending) && frames < 60) { w.Step(); frames++; }
        Assert.All(agents, a => Assert.True(a.HasPath && !a.PathPending));
        // Each frame takes about as many first plans as the first did.
        int atOnce = given.Count(g => g);
        Assert.InRange(frames, 1, (agents.Count - atOnce) / Math.Max(1, atOnce - 1) + 2);
        Assert.InRange(nav.LongestFirstPlanFrames, 1, frames);
        foreach (var a in agents)
        {
            var own = new List<Vector3>();
            Assert.True(nav.FindPath(a.Transform.Position, East, own));
            own.RemoveAt(0);
            Assert.Equal(own, a.Corners);
        }
    }

    [Fact]
    public void A_waiting_first_plan_is_not_begun_again_when_its_destination_moves_and_the_next_plan_takes_the_new_one()
    {
        using var w = WalkFieldTests.Comb();
        var nav = w.Rt.Navigation;
        var agents = Crowd(w, out _);
        foreach (var a in agents) a.SetDestination(East);
        var last = agents[^1];
        Assert.True(last.PathPending);
        w.Step();
        // A target that changes cell every frame (a running player) would restart a search that never ends.
        // Every agent is given the moving target every frame, in the same order, as a squad chasing would be.
        int frames = 0;
        var asked = new List<Vector3>();
        while (agents.Any(a => a.PathPending) && frames < 60)
        {
            var target = new Vector3(9, 0, 7f + (frames % 2) * 0.6f);
            asked.Add(target);
            foreach (var a in agents) a.SetDestination(target);
            w.Step();
            frames++;
        }
        Assert.True(last.HasPath, "the waiting first plan never ended");
        Assert.InRange(frames, 1, 5);
        // Its path leads to the destination it had when its search began; the next plan, now that it walks one,
        // takes up a new one.
        Assert.Contains(last.Corners[^1], asked);
        var moved = new Vector3(9, 0, -3);
        Assert.True(last.SetDestination(moved));
        Assert.True(w.Host.RunUntil(() => nav.WaitingReplans == 0 && last.Corners[^1] == moved, 2f));
    }

    [Fact]
    public void A_first_plan_bigger_than_a_frame_ends_even_while_its_target_keeps_changing_cells()
    {
        // A serpentine whose one search closes more cells than a frame gives first plans.
        using var w = new WorldFixture(1f / 60f);
        w.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        for (int i = 0; i < 14; i++)
            w.Box("Tooth" + i, new Vector3(-26 + i * 4, 1, i % 2 == 0 ? -5f : 5f), new Vector3(0.5f, 2, 50));
        w.Step();
        var nav = w.Rt.Navigation;
        nav.Bake(new Vector3(-30, 0, -30), new Vector3(30, 2, 30), 0.25f, 0.4f);
        var from = new Vector3(-29, 0, 0);
        var whole = new List<Vector3>();
        Assert.True(nav.FindPath(from, new Vector3(29, 0, 0), whole));
        int cells = nav.LongestSearchCells;
        Assert.True(cells > NavigationWorld.FirstPlanBudgetPerFrame, $"only {cells} cells");

        // Not where the search above began, so its remembered cells do not answer.
        var agent = NavigationTests.Agent(w, from + new Vector3(0, 0, 2), speed: 0f);
        w.Step();
        int frames = 0;
        // The target runs about as a player would: another cell every frame. Restarting the search each time would
        // never let it end.
        while (!agent.HasPath && frames < 30)
        {
            agent.SetDestination(new Vector3(29, 0, (frames % 2) * 0.6f));
            if (!agent.HasPath) Assert.True(agent.PathPending);
            w.Step();
            frames++;
        }
        Assert.True(agent.HasPath, "the first plan never ended");
        // About a frame for each frame's worth of its cells, and one for the corners.
        Assert.InRange(nav.LongestFirstPlanFrames, 2, cells / NavigationWorld.FirstPlanBudgetPerFrame + 2);
    }

    [Fact]
    public void A_straight_first_plan_is_made_at_once_even_after_the_frames_cells_are_spent()
    {
        using var w = WalkFieldTests.Comb();
        var agents = Crowd(w, out _);
        foreach (var a in agents) a.SetDestination(East);
        Assert.Contains(agents, a => a.PathPending);
        // In plain sight: no grid search, so nothing to wait for.
        var near = NavigationTests.Agent(w, new Vector3(-9, 0, -8), speed: 0f);
        w.Rt.Physics.SyncTransforms();
        Assert.True(near.SetDestination(new Vector3(-9, 0, -6)));
        Assert.False(near.PathPending);
    }
}
