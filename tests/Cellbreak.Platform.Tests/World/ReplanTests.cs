/*
 * Checks what happens when an agent that already has a path is given a far destination and the new
 * search takes several frames. Walker brings an agent to that state, SetDestination queues the
 * re-plan, and stepping the world works it off while WaitingReplans shows how many are pending.
 * The finished corners are compared with those of WholeSearch, which asks the same navigation for
 * the entire path in one call.
 */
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
