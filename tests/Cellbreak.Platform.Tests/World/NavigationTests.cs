using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.World;

public class NavigationTests
{
    private static readonly Vector3 Min = new(-10, 0, -10), Max = new(10, 2, 10);

    internal static NavMeshAgent Agent(WorldFixture w, Vector3 pos, float speed = 3f)
    {
        var go = w.Capsule("Agent", pos, 0.4f, 1.8f);
        var a = go.AddComponent<NavMeshAgent>();
        a.Speed = speed;
        a.Acceleration = 100f;
        a.AngularSpeed = 3600f;
        return a;
    }

    private static float PathLength(List<Vector3> p)
    {
        float s = 0;
        for (int i = 1; i < p.Count; i++) s += Vector2.Distance(new(p[i - 1].X, p[i - 1].Z), new(p[i].X, p[i].Z));
        return s;
    }

    /// <summary>An L: a bar along X at z = 0 and a long leg down along x = 4, so the short way round is the west end.</summary>
    private static void LWall(WorldFixture w)
    {
        w.Box("Bar", new Vector3(0, 1, 0), new Vector3(8, 2, 0.5f));
        w.Box("Leg", new Vector3(4, 1, -4), new Vector3(0.5f, 2, 8));
        w.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
    }

    [Fact]
    public void A_path_goes_around_an_L_shaped_wall_with_few_straight_legs_and_the_agent_walks_it()
    {
        using var w = new WorldFixture(1f / 60f);
        LWall(w);
        w.Step();
        w.Rt.Navigation.Bake(Min, Max, 0.25f, 0.4f);
        var path = new List<Vector3>();
        var from = new Vector3(2, 1, -3);
        var to = new Vector3(2, 1, 3);
        Assert.True(w.Rt.Navigation.FindPath(from, to, path));

        Assert.Equal(from, path[0]);
        Assert.Equal(to, path[^1]);
        Assert.True(path.Count is >= 3 and <= 5, string.Join(" ", path));
        Assert.Contains(path, p => p.X < -4.3f);              // the leg closes the other way
        Assert.InRange(PathLength(path), 14f, 16.5f);         // about the shortest way round (~15)
        for (int i = 1; i < path.Count; i++)
            for (float t = 0; t <= 1f; t += 0.02f)
                Assert.True(w.Rt.Navigation.IsWalkable(Vector3.Lerp(path[i - 1], path[i], t)));

        var agent = Agent(w, from);
        Assert.True(agent.SetDestination(to));
        var hits = new List<Collider>();
        Assert.True(w.Host.RunUntil(() =>
        {
            hits.Clear();
            w.Rt.Physics.OverlapSphere(agent.Transform.Position, 0.35f, hits);
            Assert.DoesNotContain(hits, c => c.Name is "Bar" or "Leg");
            return agent.RemainingDistance < 0.01f;
        }, 10f));
        Assert.True(Vector3.Distance(to, agent.Transform.Position) < 0.01f);
        Assert.Equal(1f, agent.Transform.Position.Y); // keeps its height
    }

    [Fact]
    public void Open_ground_gives_one_straight_leg_and_a_pillar_only_a_bend_or_two()
    {
        using var w = new WorldFixture();
        w.Sphere("Pillar", new Vector3(0, 1, 0), 1f);
        w.Step();
        w.Rt.Navigation.Bake(Min, Max);
        var path = new List<Vector3>();
        Assert.True(w.Rt.Navigation.FindPath(new Vector3(-6, 0, 5), new Vector3(6, 0, 3), path));
        Assert.Equal(2, path.Count);
        Assert.True(w.Rt.Navigation.FindPath(new Vector3(-6, 0, 0.2f), new Vector3(6, 0, -0.2f), path));
        Assert.InRange(path.Count, 3, 4);
        Assert.InRange(PathLength(path), 12f, 13.2f);
    }

    [Theory]
    // destination, reachable: a closed room, hard by the room's inner wall (it must not snap out through the wall),
    // deep in a block, inside the widened margin, just inside a wall's face, open ground
    [InlineData(6f, 6f, false)]
    [InlineData(4.6f, 6f, false)]
    [InlineData(-6f, 6f, false)]
    [InlineData(-4.2f, 6f, true)]
    [InlineData(-4.45f, 6f, true)]
    [InlineData(0f, -6f, true)]
    public void Unreachable_destinations_leave_the_agent_without_a_path(float x, float z, bool reachable)
    {
        using var w = new WorldFixture();
        // A closed room round (6, 6).
        w.Box("N", new Vector3(6, 1, 8), new Vector3(4.5f, 2, 0.5f));
        w.Box("S", new Vector3(6, 1, 4), new Vector3(4.5f, 2, 0.5f));
        w.Box("E", new Vector3(8, 1, 6), new Vector3(0.5f, 2, 4.5f));
        w.Box("W", new Vector3(4, 1, 6), new Vector3(0.5f, 2, 4.5f));
        // A solid block round (-6, 6), its east face at x = -4.5.
        w.Box("Block", new Vector3(-6, 1, 6), new Vector3(3, 2, 3));
        w.Step();
        w.Rt.Navigation.Bake(Min, Max);
        var agent = Agent(w, new Vector3(0, 0, 0));

        Assert.Equal(reachable, agent.SetDestination(new Vector3(x, 0, z)));
        Assert.Equal(reachable, agent.HasPath);
        w.Step(30);
        Assert.Equal(reachable, agent.HasPath);
        if (reachable) Assert.True(agent.Transform.Position.Length() > 1f);
        else
        {
            Assert.Equal(Vector3.Zero, agent.Transform.Position);
            Assert.True(float.IsPositiveInfinity(agent.RemainingDistance));
        }
    }

    [Theory]
    [InlineData(1.6f, 5.2f)]
    [InlineData(1.6f, 5f)]
    [InlineData(0.7f, 3.5f)]
    public void An_agent_that_has_stopped_reads_as_arrived_from_any_start(float stopping, float speed)
    {
        // Walkers test "remaining <= stopping" to know they have arrived; the brake must not leave them a hair short.
        var missed = new List<string>();
        for (int i = 0; i < 24; i++)
        {
            using var w = new WorldFixture(1f / 60f);
            w.Step();
            w.Rt.Navigation.Bake(Min, Max);
            var start = new Vector3(-8f + i * 0.37f, 0, -7f + i * 0.29f);
            var agent = Agent(w, start, speed);
            agent.StoppingDistance = stopping;
            agent.SetDestination(new Vector3(6.3f, 0, 5.1f));
            w.Host.Run(8f);
            if (!(agent.RemainingDistance <= agent.StoppingDistance)) missed.Add($"{start}: {agent.RemainingDistance}");
        }
        Assert.True(missed.Count == 0, "stopped short of arriving: " + string.Join("; ", missed));
    }

    [Fact]
    public void The_agent_stops_at_its_stopping_distance_and_reports_what_is_left()
    {
        using var w = new WorldFixture(1f / 60f);
        w.Box("Wall", new Vector3(5, 1, 0), new Vector3(0.5f, 2, 6));
        w.Step();
        w.Rt.Navigation.Bake(Min, Max);
        var agent = Agent(w, new Vector3(0, 0, 0), speed: 4f);
        agent.StoppingDistance = 1.5f;
        Assert.True(agent.SetDestination(new Vector3(8, 0, 0)));
        // Known at once: round the wall is longer than the straight 8.
        Assert.InRange(agent.RemainingDistance, 10f, 11.5f);

        w.Host.Run(8f);
        Assert.Equal(1.5f, agent.RemainingDistance, 2);
        Assert.True(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.InRange(Vector3.Distance(agent.Transform.Position, new Vector3(8, 0, 0)), 1.45f, 1.55f);

        // Stopped: it holds still however far the destination.
        agent.IsStopped = true;
        agent.SetDestination(new Vector3(-8, 0, 0));
        var at = agent.Transform.Position;
        w.Host.Run(1f);
        Assert.Equal(at, agent.Transform.Position);
        agent.IsStopped = false;
        w.Host.Run(0.5f);
        Assert.NotEqual(at, agent.Transform.Position);

        // Switched off: no destination taken, no step.
        agent.Enabled = false;
        Assert.False(agent.SetDestination(new Vector3(0, 0, 0)));
        Assert.False(agent.HasPath);
        at = agent.Transform.Position;
        w.Host.Run(0.5f);
        Assert.Equal(at, agent.Transform.Position);
    }

    [Fact]
    public void The_agent_faces_where_it_walks_turning_at_its_angular_speed()
    {
        using var w = new WorldFixture(0.1f);
        var agent = Agent(w, Vector3.Zero, speed: 1f);
        agent.AngularSpeed = 90f;
        agent.SetDestination(new Vector3(100, 0, 0)); // no bake: straight across
        w.Step();
        Assert.Equal(9f, agent.Transform.EulerAngles.Y, 1);
        w.Step(10);
        Assert.Equal(90f, agent.Transform.EulerAngles.Y, 1);
        Assert.Equal(0f, agent.Transform.Position.Z, 4);
    }

    [Fact]
    public void Two_searches_between_the_same_cells_share_one_grid_search_and_a_new_bake_drops_it()
    {
        static List<Vector3> Fresh(Vector3 from, Vector3 to, bool westClosed)
        {
            using var w = new WorldFixture();
            LWall(w);
            if (westClosed) w.Box("West", new Vector3(-7, 1, 0), new Vector3(6, 2, 0.5f));
            w.Step();
            w.Rt.Navigation.Bake(Min, Max, 0.25f, 0.4f);
            var path = new List<Vector3>();
            Assert.True(w.Rt.Navigation.FindPath(from, to, path));
            return path;
        }

        // Two starts in one cell (cells of 0.25 from -10), one goal cell: the second walk is pulled from its own start.
        var a = new Vector3(2.02f, 0, -3.02f);
        var b = new Vector3(2.2f, 0, -3.2f);
        var to = new Vector3(2, 0, 3);
        // What worlds that never searched before give, made first: each fixture takes over the facades.
        var openFromB = Fresh(b, to, westClosed: false);
        var closedFromA = Fresh(a, to, westClosed: true);

        using var w = new WorldFixture();
        LWall(w);
        w.Step();
        var nav = w.Rt.Navigation;
        nav.Bake(Min, Max, 0.25f, 0.4f);
        var first = new List<Vector3>();
        var second = new List<Vector3>();
        Assert.True(nav.FindPath(a, to, first));
        int shared = nav.SharedSearchCount;
        Assert.True(nav.FindPath(b, to, second));
        Assert.Equal(shared + 1, nav.SharedSearchCount);
        Assert.Contains(second, p => p.X < -4.3f);
        Assert.Equal(openFromB, second);

        // The west end closed and the grid baked again: the kept cells are of the old grid and must not be used.
        w.Box("West", new Vector3(-7, 1, 0), new Vector3(6, 2, 0.5f));
        w.Step();
        nav.Bake(Min, Max, 0.25f, 0.4f);
        shared = nav.SharedSearchCount;
        Assert.True(nav.FindPath(a, to, first));
        Assert.Equal(shared, nav.SharedSearchCount);
        Assert.DoesNotContain(first, p => p.X < -4.3f);
        Assert.Equal(closedFromA, first);
    }

    [Fact]
    public void A_plans_full_search_is_booked_under_why_it_was_made()
    {
        using var w = new WorldFixture(1f / 60f);
        LWall(w);
        w.Step();
        var nav = w.Rt.Navigation;
        nav.Bake(Min, Max);
        var agent = Agent(w, new Vector3(2, 0, -3), speed: 0f);
        int Count(NavigationWorld.PlanCause c) => nav.PlanSearches(c);

        // The first plan: round the west end of the bar, its last turn near (-4.6, 0.6).
        agent.SetDestination(new Vector3(2, 0, 3));
        Assert.Equal(1, Count(NavigationWorld.PlanCause.New));
        // Another cell still in sight of the last turn: patched, no search.
        agent.SetDestination(new Vector3(1, 0, 4));
        Assert.Equal((1, 0, 0), (Count(NavigationWorld.PlanCause.New), Count(NavigationWorld.PlanCause.Replan), Count(NavigationWorld.PlanCause.Unpatched)));
        // Round the corner of the leg, out of sight of that turn and of the agent, soon after: no patch reaches it.
        // The agent has a path, so the search waits for the frame's navigation step.
        agent.SetDestination(new Vector3(6, 0, -3));
        Assert.Equal(0, Count(NavigationWorld.PlanCause.Unpatched));
        w.Step();
        Assert.Equal(1, Count(NavigationWorld.PlanCause.Unpatched));
        // Once the interval has passed, a move to another cell searches afresh even where a patch would do.
        w.Host.RunUntil(() => false, NavigationWorld.ReplanInterval + 0.1f);
        agent.SetDestination(new Vector3(6.5f, 0, -3));
        w.Step();
        Assert.Equal((1, 1, 1), (Count(NavigationWorld.PlanCause.New), Count(NavigationWorld.PlanCause.Replan), Count(NavigationWorld.PlanCause.Unpatched)));
        Assert.Equal(nav.SearchCount, Count(NavigationWorld.PlanCause.New) + Count(NavigationWorld.PlanCause.Replan) + Count(NavigationWorld.PlanCause.Unpatched));
        Assert.True(nav.PlanSearchTicks(NavigationWorld.PlanCause.Unpatched) > 0);
    }

    [Fact]
    public void Chasing_a_destination_every_step_does_not_search_each_time()
    {
        using var w = new WorldFixture(1f / 60f);
        LWall(w);
        w.Step();
        w.Rt.Navigation.Bake(Min, Max);
        var agent = Agent(w, new Vector3(2, 0, -3));
        var nav = w.Rt.Navigation;
        agent.SetDestination(new Vector3(2, 0, 3));
        int searches = nav.SearchCount;

        // Same point, then points inside the same cell: no new search.
        for (int i = 0; i < 50; i++)
        {
            agent.SetDestination(new Vector3(2.01f + i * 0.0001f, 0, 3));
            w.Step();
        }
        Assert.Equal(searches, nav.SearchCount);
        Assert.Equal(2.0149f, agent.Corners[^1].X, 3);

        // A target walking along in open ground: a handful of searches, not one per step.
        for (int i = 0; i < 300; i++)
        {
            agent.SetDestination(new Vector3(2 + 3 * MathF.Sin(i * 0.02f), 0, 3 + i * 0.01f));
            w.Step();
        }
        Assert.InRange(nav.SearchCount - searches, 0, 12);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void Before_a_bake_everything_is_walkable_and_a_new_scene_drops_the_old_bake()
    {
        using var w = new WorldFixture();
        LWall(w);
        w.Step();
        var path = new List<Vector3>();
        Assert.True(w.Rt.Navigation.FindPath(new Vector3(2, 0, -3), new Vector3(2, 0, 3), path));
        Assert.Equal(2, path.Count);

        w.Rt.Navigation.Bake(Min, Max);
        Assert.True(w.Rt.Navigation.FindPath(new Vector3(2, 0, -3), new Vector3(2, 0, 3), path));
        Assert.True(path.Count > 2);
        Assert.False(w.Rt.Navigation.IsWalkable(new Vector3(0, 0, 0)));

        w.Host.Runtime.Scenes.SetBuildList(new[] { new SceneDefinition("Empty", _ => { }) });
        w.Host.Load("Empty");
        Assert.False(w.Rt.Navigation.IsBaked);
        Assert.True(w.Rt.Navigation.IsWalkable(new Vector3(0, 0, 0)));
    }

    [Fact]
    public void Doors_marked_out_of_the_bake_and_bodies_do_not_block_paths()
    {
        using var w = new WorldFixture();
        // A wall across the map with a gap, closed by a door that opens at run time, and a crate with a body in the gap.
        w.Box("WallL", new Vector3(-5.5f, 1, 0), new Vector3(9, 2, 0.5f));
        w.Box("WallR", new Vector3(5.5f, 1, 0), new Vector3(9, 2, 0.5f));
        var door = w.Box("Door", new Vector3(0, 1, 0), new Vector3(2, 2, 0.5f));
        w.Step();
        w.Rt.Navigation.Bake(Min, Max);
        var path = new List<Vector3>();
        Assert.False(w.Rt.Navigation.FindPath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), path));

        door.GetComponent<BoxCollider>()!.BlocksNavigation = false;
        door.AddComponent<Rigidbody>().IsKinematic = true;
        w.Step();
        w.Rt.Navigation.Bake(Min, Max);
        Assert.True(w.Rt.Navigation.FindPath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), path));
        Assert.Equal(2, path.Count);
    }
}

/// <summary>The distance field that shows a way: filled in slices, then read from any start.</summary>
public class WalkFieldTests
{
    internal static WorldFixture Comb()
    {
        var w = new WorldFixture(1f / 60f);
        // Teeth from the south wall and from the north wall, so the way winds.
        w.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        for (int i = 0; i < 4; i++)
            w.Box("Tooth" + i, new Vector3(-6 + i * 4, 1, i % 2 == 0 ? -2.5f : 2.5f), new Vector3(0.5f, 2, 15));
        w.Box("Pen", new Vector3(8, 1, -8), new Vector3(3, 2, 3)); // a solid block: nothing inside it is reachable
        w.Step();
        w.Rt.Navigation.Bake(new Vector3(-10, 0, -10), new Vector3(10, 2, 10), 0.25f, 0.4f);
        return w;
    }

    private static float Length(List<Vector3> p)
    {
        float s = 0;
        for (int i = 1; i < p.Count; i++) s += Vector2.Distance(new(p[i - 1].X, p[i - 1].Z), new(p[i].X, p[i].Z));
        return s;
    }

    [Theory]
    [InlineData(-9f, 0f)]
    [InlineData(-4f, 8f)]
    [InlineData(0f, -8f)]
    [InlineData(8.5f, 8.5f)]
    public void AFullFieldGivesAWalkableWayAsShortAsASearchFromAnyStart(float x, float z)
    {
        using var w = Comb();
        var nav = w.Rt.Navigation;
        var goal = new Vector3(9, 1, 0);
        var field = nav.CreateField();
        field.Aim(goal);
        var way = new List<Vector3>();
        int slices = 0;
        while (!field.Fill(500)) slices++;
        Assert.True(slices > 3, "the budget should spread the fill over several calls");

        var from = new Vector3(x, 1, z);
        Assert.True(field.Route(from, way));
        Assert.Equal(from, way[0]);
        Assert.True(Vector2.Distance(new(way[^1].X, way[^1].Z), new(goal.X, goal.Z)) < 0.3f);
        for (int i = 1; i < way.Count; i++)
            Assert.True(nav.Raycast(way[i - 1], way[i]), $"leg {i} crosses a wall");
        var searched = new List<Vector3>();
        Assert.True(nav.FindPath(from, goal, searched));
        Assert.InRange(Length(way), Length(searched) * 0.97f, Length(searched) * 1.05f);
    }

    [Fact]
    public void FillingStopsOnceTheStartIsReachedAndTheWayFromThereIsAlreadyTheShortest()
    {
        using var w = Comb();
        var nav = w.Rt.Navigation;
        var goal = new Vector3(9, 1, 0);
        var near = new Vector3(6, 1, 8);
        var far = new Vector3(-9, 1, 0);
        var field = nav.CreateField();
        field.Aim(goal);
        while (!field.Fill(200, near)) { }
        Assert.False(field.Ready);
        Assert.True(field.Reaches(near));
        Assert.False(field.Reaches(far));
        var way = new List<Vector3>();
        var searched = new List<Vector3>();
        Assert.True(field.Route(near, way));
        Assert.True(nav.FindPath(near, goal, searched));
        Assert.InRange(Length(way), Length(searched) * 0.97f, Length(searched) * 1.05f);
        Assert.False(field.Route(far, way));
        while (!field.Fill(200, far)) { }
        Assert.True(field.Route(far, way));
        for (int i = 1; i < way.Count; i++)
            Assert.True(nav.Raycast(way[i - 1], way[i]), $"leg {i} crosses a wall");
    }

    [Fact]
    public void NoWayBeforeTheFieldIsFullNorFromWhereTheGoalCannotBeReached()
    {
        using var w = Comb();
        var field = w.Rt.Navigation.CreateField();
        field.Aim(new Vector3(9, 1, 0));
        var way = new List<Vector3>();
        field.Fill(50);
        Assert.False(field.Ready);
        Assert.False(field.Route(new Vector3(-9, 1, 0), way));
        while (!field.Fill(5000)) { }
        Assert.False(field.Route(new Vector3(8, 1, -8), way));   // inside the solid block
        Assert.Empty(way);
        // A new bake makes the field stale until it is filled again.
        w.Rt.Navigation.Bake(new Vector3(-10, 0, -10), new Vector3(10, 2, 10), 0.25f, 0.4f);
        Assert.False(field.Ready);
        while (!field.Fill(5000)) { }
        Assert.True(field.Route(new Vector3(-9, 1, 0), way));
    }
}

/// <summary>
/// The open list decides between equally short paths by the order equal keys come off, and guards' routes
/// (and so every recorded run) depend on it: it must pop exactly as a plain sift-down binary heap does.
/// </summary>
public class CellHeapTests
{
    [Theory]
    [InlineData(1, 4, 0.6, false)]      // few distinct keys: ties everywhere
    [InlineData(2, 50, 0.5, false)]
    [InlineData(3, 100000, 0.7, false)] // nearly all keys distinct
    [InlineData(4, 3, 0.2, false)]      // mostly pops: the heap keeps running empty
    [InlineData(5, 9, 0.6, true)]       // negative keys, and -0 tying with +0
    [InlineData(6, 100000, 0.6, true)]
    public void PopsInTheSameOrderAsAPlainHeapIncludingTies(int seed, int distinctKeys, double pushShare, bool signed)
    {
        var rnd = new Random(seed);
        var fast = new CellHeap();
        var plain = new PlainPathSearch.PlainHeap();
        int next = 0;
        for (int step = 0; step < 20000; step++)
        {
            if (plain.Count == 0 || rnd.NextDouble() < pushShare)
            {
                float key = (rnd.Next(distinctKeys) - (signed ? distinctKeys / 2 : 0)) * 0.5f;
                if (signed && key == 0f && rnd.Next(2) == 0) key = -0f;
                fast.Push(next, key);
                plain.Push(next, key);
                next++;
            }
            else Assert.Equal(plain.Pop(), fast.Pop());
            Assert.Equal(plain.Count, fast.Count);
        }
        while (plain.Count > 0) Assert.Equal(plain.Pop(), fast.Pop());
        Assert.Throws<InvalidOperationException>(() => fast.Pop());
    }
}
