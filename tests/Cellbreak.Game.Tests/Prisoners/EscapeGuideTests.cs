using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Prisoners;

/// <summary>The guide: the HUD line, the goal the arrow points at and the route the chevrons follow.</summary>
public sealed class EscapeGuideTests
{
    private static EscapeGuide Guide => EscapeGuide.Static!;

    private static PrisonerAI[] PrisonersOf(int level) =>
        Game_Controller.Static.lPlay[level - 1].GetComponentsInChildren<PrisonerAI>(true);

    private static void Teleport(Vector3 p)
    {
        var player = Game_Controller.Static.player;
        player.Transform.Position = p;
        var body = player.GetComponent<Rigidbody>();
        if (body != null) body.Velocity = Vector3.Zero;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static void Free(GameHost g, PrisonerAI p)
    {
        Teleport(Flat(p.escapeCollider.Transform.Position));
        g.Host.RunUntil(() => p.Enabled, 3f);
        g.Step(2);
    }

    [Fact]
    public void APrisonerTakenWhileFollowingIsFreedWhereHeIsUntilHeIsBackInHisCell()
    {
        using var g = GameplayFixture.StartLevel(2).SkipToPlay();
        GuideBot.SwitchOffGuards(g.Runtime);
        var p = PrisonersOf(2)[0];
        var doorFront = EscapeGuide.DoorFront(p);
        Free(g, p);
        // He follows the player out into the yard, then is taken and walks back with his door's trigger on him.
        Teleport(new Vector3(0, 0, -3f));
        g.Run(3f);
        p.isCaught = true;
        g.Step();
        Assert.True(Vector3.Distance(Flat(p.Transform.Position), Flat(p.startTarget.Transform.Position)) > LevelBuilder.Tile);
        Assert.Equal(Flat(p.escapeCollider.Transform.Position), EscapeGuide.DoorFront(p), new Vec3Comparer(0.01f));
        // Back in his cell, the way leads to the front of his door again.
        Assert.True(g.Host.RunUntil(() => !p.Enabled, 30f), "he never got back to his cell");
        g.Step();
        Assert.Equal(doorFront, EscapeGuide.DoorFront(p), new Vec3Comparer(0.05f));
    }

    [Theory]
    [InlineData(1, "Free 1 more")]
    [InlineData(2, "Free 2 more")]
    [InlineData(8, "Free 6 more")]
    public void AtTheStartTheLineCountsTheCagedAndTheArrowPointsAtTheNearestCell(int level, string line)
    {
        using var g = GameplayFixture.StartLevel(level).SkipToPlay();
        g.Step(2);
        // The route comes once the guide's distance field, filled a slice a frame, reaches the player.
        Assert.True(g.Host.RunUntil(() => Guide.Route.Count >= 2, 1.5f));
        var cells = PrisonersOf(level);
        // At the start the way in may be watched: then the line says to wait instead.
        Assert.Contains(Guide.label.Value, new[] { line, EscapeGuide.LineWait });
        Assert.Equal(cells.Length, Guide.ToFree);
        Assert.Equal(cells.Length, Guide.CagedCells.Count);
        Assert.True(Guide.Showing);
        Assert.Equal(GuideGoal.Prisoner, Guide.Goal);

        var player = Flat(Game_Controller.Static.player.Transform.Position);
        float nearest = cells.Min(p => Vector3.Distance(player, Flat(p.escapeCollider.Transform.Position)));
        Assert.Equal(nearest, Vector3.Distance(player, Guide.GoalPosition), 2);
        // The route walks from the player to the front of that cell's door, outside the cell.
        var route = Guide.Route;
        Assert.True(route.Count >= 2);
        Assert.True(Vector3.Distance(Flat(route[0]), player) < 0.6f);
        Assert.True(Vector3.Distance(Flat(route[^1]), Guide.RouteTarget) < 0.5f);
        Assert.True(Vector3.Distance(Guide.RouteTarget, Guide.GoalPosition) < 3f);
        for (int i = 0; i + 1 < route.Count; i++)
            Assert.True(g.Runtime.Navigation.Raycast(route[i], route[i + 1]), $"leg {i} of the route crosses a wall");
    }

    [Fact]
    public void TheRouteFollowsThePlayerAlongItAndIsReadAfreshFromAnywhereElse()
    {
        using var g = GameplayFixture.StartLevel(8).SkipToPlay();
        // Guards would make the walk wait or turn aside; here only following the player counts.
        GuideBot.SwitchOffGuards(g.Runtime);
        var nav = g.Runtime.Navigation;
        Assert.True(g.Host.RunUntil(() => Guide.Route.Count >= 3, 1.5f), "level 8's first walk should turn at least once");
        var firstTurn = Guide.Route[1];
        var start = Flat(Game_Controller.Static.player.Transform.Position);

        // A step along the first leg: the same walk from a little further on.
        Teleport(Vector3.Lerp(start, Flat(firstTurn), 0.3f));
        g.Run(0.6f);
        Assert.True(Vector3.Distance(Flat(Guide.Route[0]), Flat(Game_Controller.Static.player.Transform.Position)) < 0.6f);
        Assert.Equal(firstTurn, Guide.Route[1]);

        // Somewhere with walls between the player and the old walk's next turn: a new walk from there.
        var scratch = new List<Vector3>();
        Vector3? away = null;
        for (float z = 2f; z < 90f && away == null; z += 2f)
            for (float x = -20f; x <= 20f && away == null; x += 2f)
            {
                var p = new Vector3(x, 0, z);
                if (nav.IsWalkable(p) && !nav.Raycast(p, Guide.Route[1]) && nav.FindPath(p, Guide.GoalPosition, scratch)) away = p;
            }
        Assert.NotNull(away);
        Teleport(away!.Value);
        g.Run(0.6f);
        var route = Guide.Route;
        Assert.True(route.Count >= 2);
        Assert.True(Vector3.Distance(Flat(route[0]), away.Value) < 0.6f);
        Assert.True(Vector3.Distance(Flat(route[^1]), Guide.RouteTarget) < 0.5f);
        for (int i = 0; i + 1 < route.Count; i++)
            Assert.True(nav.Raycast(route[i], route[i + 1]), $"leg {i} of the route crosses a wall");
    }

    [Theory]
    [InlineData(60)]
    [InlineData(15)]
    public void WhileANewPlanIsMadeTheShownRouteStillStartsAtTheRunningPlayer(int framesPerSecond)
    {
        using var g = GameplayFixture.StartLevel(1).SkipToPlay();
        // A slow window spends more frames on each plan; the chevrons must not stay where it began.
        g.Host.FrameTime = 1f / framesPerSecond;
        Assert.True(g.Host.RunUntil(() => Guide.Route.Count >= 2, 2f));
        var player = Game_Controller.Static.player;
        float worst = 0f;
        for (int i = 0; i < framesPerSecond * 2; i++)
        {
            var to = Flat(Guide.Route[1]) - Flat(player.Transform.Position);
            if (to.LengthSquared() > 1e-4f) to = Vector3.Normalize(to);
            g.Host.SetAxes(to.X, to.Z);
            g.Step();
            worst = MathF.Max(worst, Vector3.Distance(Flat(Guide.Route[0]), Flat(player.Transform.Position)));
        }
        g.Host.SetAxes(0, 0);
        // One frame's run at most: the way is redrawn from where the player stands.
        Assert.True(worst < 0.6f, $"the route started {worst:F2} m from the player");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2.5f)]
    [InlineData(99f)]
    public void WhileAPowerUpRunsACamerasSightCountsFromTheMomentItEnds(float blindFor)
    {
        using var g = GameplayFixture.StartLevel(8).SkipToPlay();
        // The cameras alone: officers' bodies count even while their eyes are blind.
        foreach (var o in g.Runtime.FindObjectsOfType<Officer>().ToList()) o.GameObject.SetActive(false);
        g.Step(2);
        var map = Guide.Map;
        float now = (float)g.Runtime.Time.GameTime;
        Guide.Forecast.Fill(map, now, blindFor);
        int watched = 0;
        float first = float.PositiveInfinity;
        for (int c = 0; c < map.Width * map.Depth; c++)
        {
            if (!map.Watched(c)) continue;
            watched++;
            first = MathF.Min(first, map.WatchedWhen(c).from);
        }
        if (blindFor > Guide.Forecast.Horizon) { Assert.Equal(0, watched); return; }
        Assert.True(watched > 0, "the level's camera should watch some floor");
        // Sight is written a pose at a time, each half a step either side of its moment.
        Assert.InRange(first - now, blindFor - Guide.Forecast.Step, blindFor + Guide.Forecast.Step);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(10)]
    public void OnceACellIsOpenedTheWayThereIsTakenDownAndTheNextGoalsWayComesSoon(int framesPerSecond)
    {
        using var g = GameplayFixture.StartLevel(2).SkipToPlay();
        // A slow machine plans as much per second of play as a fast one, guards' seconds ahead included.
        g.Host.FrameTime = 1f / framesPerSecond;
        Assert.True(g.Host.RunUntil(() => Guide.Route.Count >= 2, 0.6f), "the first way should show within a few tenths of a second");
        var cells = PrisonersOf(2);
        var opened = Flat(cells[0].escapeCollider.Transform.Position);
        Teleport(opened);
        Assert.True(g.Host.RunUntil(() => cells[0].Enabled, 3f));
        float waited = 0f;
        while (Guide.Route.Count < 2 || Guide.Way.ShownTarget != Guide.RouteTarget)
        {
            // No frame shows the way to the cell already opened.
            if (Guide.Route.Count >= 2) Assert.True(Vector3.Distance(Flat(Guide.Route[^1]), opened) > 3f, "the way still led to the opened cell");
            g.Step();
            waited += g.Host.FrameTime;
            Assert.True(waited < 0.6f, "the next goal's way took too long");
        }
    }

    [Theory]
    [InlineData(1.5f, false)] // close behind: the usual half second
    [InlineData(8f, true)]    // held up well back (a guard stepped between): the way stays clear until he is past too
    public void AFollowerHeldUpFarBehindKeepsTheWayClearLongerForHim(float behind, bool longer)
    {
        using var g = GameplayFixture.StartLevel(2).SkipToPlay();
        GuideBot.SwitchOffGuards(g.Runtime);
        var prisoner = PrisonersOf(2)[0];
        Free(g, prisoner);
        var player = Flat(Game_Controller.Static.player.Transform.Position);
        var agent = prisoner.GetComponent<NavMeshAgent>();
        if (agent != null) agent.Enabled = false;
        prisoner.Transform.Position = player + new Vector3(0, 0, -behind);
        g.Run(0.6f);
        float trail = Guide.Map.Trail;
        if (longer) Assert.True(trail > 1f, $"trail {trail:F2} s for a follower {behind} m back");
        else Assert.InRange(trail, 0.3f, 0.7f);
    }

    [Fact]
    public void FreeingEveryoneTurnsTheArrowToTheVanAndACaughtPrisonerCountsAgain()
    {
        using var g = GameplayFixture.StartLevel(2).SkipToPlay();
        // Counting only: no guard makes the line say to wait.
        GuideBot.SwitchOffGuards(g.Runtime);
        var cells = PrisonersOf(2);
        Free(g, cells[0]);
        Assert.Equal("Free 1 more", Guide.label.Value);
        Assert.Equal(GuideGoal.Prisoner, Guide.Goal);
        Assert.Equal(Flat(cells[1].escapeCollider.Transform.Position), Guide.GoalPosition, new Vec3Comparer(0.01f));

        Free(g, cells[1]);
        Assert.Equal(EscapeGuide.LineToVan, Guide.label.Value);
        Assert.Equal(0, Guide.ToFree);
        Assert.Empty(Guide.CagedCells);
        Assert.Equal(GuideGoal.Van, Guide.Goal);
        Assert.Equal(Flat(Game_Controller.Static.van.Transform.Position), Guide.GoalPosition, new Vec3Comparer(0.01f));

        // Seen by a guard: marched back, so one is to free again.
        cells[0].isCaught = true;
        g.Step();
        Assert.Equal("Free 1 more", Guide.label.Value);
        Assert.Equal(GuideGoal.Prisoner, Guide.Goal);
    }

    [Theory]
    [InlineData(0f, -1, 0)]    // no goal yet: the nearest
    [InlineData(0f, 1, 0)]     // the current one is far behind: swing to the nearest
    [InlineData(5.6f, 0, 0)]   // a little nearer the second: keep the first
    [InlineData(5.6f, -1, 1)]  // no goal yet: the second is the nearest
    [InlineData(6.5f, 0, 0)]   // nearer the second by more than the margin, but not by 40% of the way to the first: keep
    [InlineData(8f, 0, 1)]     // clearly nearer the second: swing
    [InlineData(4f, 7, 0)]     // a stale index (that prisoner was freed): the nearest
    public void TheArrowKeepsItsCellUntilAnotherIsClearlyNearer(float x, int current, int expected)
    {
        var doors = new List<Vector3> { new(0, 0, 0), new(10, 0, 0) };
        Assert.Equal(expected, EscapeGuide.PickGoal(doors, new Vector3(x, 0, 3), current, 2f));
    }

    [Fact]
    public void NoDoorsNoGoal() => Assert.Equal(-1, EscapeGuide.PickGoal(new List<Vector3>(), Vector3.Zero, 0, 2f));

    [Fact]
    public void TheGuideShowsOnlyWhilePlayRunsAndKeepsItsLineWhileNothingChanges()
    {
        using var g = GameplayFixture.StartLevel(1);
        g.Step(5);
        Assert.False(Guide.Showing);
        Assert.Single(Guide.CagedCells);
        g.SkipToPlay();
        g.Step();
        Assert.True(Guide.Showing);
        string shown = Guide.label.Value;
        g.Host.SetAxes(0f, 1f);
        g.Run(1f);
        Assert.Same(shown, Guide.label.Value);
        GamePlayScript.Static.LevelFail();
        g.Step();
        Assert.False(Guide.Showing);
        Assert.Empty(Guide.Route);
    }
}
