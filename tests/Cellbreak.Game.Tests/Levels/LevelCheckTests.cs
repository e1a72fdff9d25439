using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests;

/// <summary>
/// Checks every shipped level as the game builds it: pieces on walkable ground, cells, van and
/// prison reachable from the start, cameras wired to an officer, the table's prisoner count.
/// </summary>
public class LevelCheckTests
{
    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, 27).Select(i => new object[] { i });

    private static string Where(Vector3 p) => $"({p.X:0.0}, {p.Z:0.0})";

    private static LevelContent Content(int level) =>
        Game_Controller.Static.lPlay[level - 1].GetComponent<LevelContent>()!;

    [Theory]
    [MemberData(nameof(Levels))]
    public void EverythingTheLevelBuildsStandsOnWalkableGround(int level)
    {
        using var g = GameplayFixture.StartLevel(level);
        var nav = g.Runtime.Navigation;
        Assert.True(nav.IsBaked, $"level {level}: no navigation grid");
        var problems = new List<string>();
        void Need(bool ok, string what) { if (!ok) problems.Add(what); }

        foreach (var p in GameObject.FindObjectsOfType<PoliceAttack>())
        {
            Need(nav.IsWalkable(p.Transform.Position), $"patrol {p.Name} spawns off the grid at {Where(p.Transform.Position)}");
            Need(nav.IsWalkable(p.waypoint.Transform.Position), $"patrol {p.Name}'s home is off the grid");
            var f = p.GetComponent<PathFollower>()!;
            // The path follower walks straight from waypoint to waypoint, so every leg must be clear.
            int legs = f.LoopType == PathLoop.Loop ? f.Waypoints.Count : f.Waypoints.Count - 1;
            for (int i = 0; i < legs; i++)
            {
                var a = f.Waypoints[i].Position;
                var b = f.Waypoints[(i + 1) % f.Waypoints.Count].Position;
                Need(nav.IsWalkable(a), $"patrol {p.Name} waypoint {i} off the grid at {Where(a)}");
                Need(nav.Raycast(a, b), $"patrol {p.Name} leg {i} {Where(a)} -> {Where(b)} crosses a wall");
            }
            if (p.GetComponent<NavMeshTarget>() != null)
                Need(nav.FindPath(p.Transform.Position, p.waypoint.Transform.Position, new List<Vector3>()), $"patrol {p.Name} cannot walk from its start to its round");
        }
        foreach (var p in GameObject.FindObjectsOfType<FixedSpotPoliceAttack>())
        {
            Need(nav.IsWalkable(p.Transform.Position), $"posted {p.Name} spawns off the grid at {Where(p.Transform.Position)}");
            Need(nav.IsWalkable(p.waypoint.Transform.Position), $"post of {p.Name} is off the grid");
            if (p.GetComponent<NavMeshTargetFP>() != null)
                Need(nav.FindPath(p.Transform.Position, p.waypoint.Transform.Position, new List<Vector3>()), $"posted {p.Name} cannot walk to its post");
        }
        foreach (var pr in GameObject.FindObjectsOfType<PrisonerAI>())
        {
            var spot = pr.startTarget.Transform.Position;
            Need(nav.IsWalkable(spot), $"{pr.Name} sits off the grid at {Where(spot)}");
            Need(nav.FindPath(spot, RouteBot.DoorFront(pr), new List<Vector3>()), $"{pr.Name} cannot walk out of its cell");
        }
        foreach (var h in GameObject.FindObjectsOfType<PowerUpsHandler>())
            foreach (var s in h.points)
                Need(nav.IsWalkable(s.Transform.Position), $"power-up spot {s.Name} is off the grid at {Where(s.Transform.Position)}");
        Assert.True(problems.Count == 0, $"level {level}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void CellsPrisonAndVanAreReachableFromTheStart(int level)
    {
        using var g = GameplayFixture.StartLevel(level);
        var nav = g.Runtime.Navigation;
        var start = GamePlayScene.PlayerStart;
        var path = new List<Vector3>();
        var problems = new List<string>();
        foreach (var pr in GameObject.FindObjectsOfType<PrisonerAI>())
        {
            var front = RouteBot.DoorFront(pr);
            if (!nav.FindPath(start, front, path)) problems.Add($"{pr.Name}'s door front {Where(front)} cannot be reached");
            else if (!nav.IsWalkable(front)) problems.Add($"{pr.Name}'s door front {Where(front)} is not walkable");
        }
        if (!nav.FindPath(start, RouteBot.VanSpot, path)) problems.Add("the van cannot be reached");
        if (!nav.FindPath(RouteBot.VanSpot, start, path)) problems.Add("no way back from the van");
        // Just inside the gate counts as the prison area.
        var lf = Content(level).Loaded!;
        var inside = new Vector3(0, 0, LevelBuilder.Tile * 1.5f);
        if (!nav.FindPath(start, inside, path)) problems.Add("the prison cannot be entered through the gate");
        var area = GameObject.FindGameObjectsWithTag("FrontGate").Single();
        var box = area.GetComponent<BoxCollider>()!;
        var b = LevelBuilder.Bounds(lf);
        Assert.True(box.IsTrigger);
        Assert.True(inside.X >= b.X && inside.X <= b.Z && inside.Z >= b.Y && inside.Z <= b.W, "the gate tile lies outside the prison area");
        Assert.True(problems.Count == 0, $"level {level}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void CamerasCallAnOfficerOfTheirLevelAndTheCountMatchesTheTable(int level)
    {
        using var g = GameplayFixture.StartLevel(level);
        var root = Game_Controller.Static.lPlay[level - 1];
        var officers = root.GetComponentsInChildren<PoliceAttack>().Select(p => p.GameObject)
            .Concat(root.GetComponentsInChildren<FixedSpotPoliceAttack>().Select(p => p.GameObject)).ToHashSet();
        Assert.NotEmpty(officers);
        foreach (var cam in root.GetComponentsInChildren<FixedCamera>())
        {
            Assert.NotNull(cam.policeOfficer);
            Assert.Contains(cam.policeOfficer, officers);
        }
        Assert.Equal(TimeHandler.LevelTable[level - 1].prisoners, root.GetComponentsInChildren<PrisonerAI>().Length);
        Assert.Equal(TimeHandler.LevelTable[level - 1].prisoners, GameObject.FindObjectsOfType<PrisonerAI>().Length);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryCellIsClosedButForItsDoor(int level)
    {
        var lf = LevelFile.Parse($"level{level:00}.txt", File.ReadAllText(LevelContent.PathOf(level)));
        char At(int c, int r) => r < 0 || r >= lf.Height || c < 0 || c >= lf.Width ? LevelFile.Wall : lf.Map[r][c];
        foreach (var e in lf.Entities.Where(e => e.Kind == "prisoner"))
        {
            // Floor reachable from the prisoner without passing a door: the cell itself, nothing more.
            var start = lf.Marker(e, e.Args[0]);
            var seen = new HashSet<(int, int)> { start };
            var todo = new Stack<(int c, int r)>();
            todo.Push(start);
            while (todo.Count > 0)
            {
                var (c, r) = todo.Pop();
                foreach (var (nc, nr) in new[] { (c + 1, r), (c - 1, r), (c, r + 1), (c, r - 1) })
                {
                    char ch = At(nc, nr);
                    if (LevelFile.IsSolid(ch) || ch == LevelFile.Door || !seen.Add((nc, nr))) continue;
                    todo.Push((nc, nr));
                }
            }
            Assert.True(seen.Count <= 2, $"level {level}: the cell of prisoner '{e.Args[0]}' is open ({seen.Count} tiles reach it without a door)");
        }
    }

    [Fact]
    public void EveryLevelHasItsOwnLayout()
    {
        var maps = Enumerable.Range(1, 27)
            .Select(n => (n, map: string.Join("\n", LevelFile.Parse($"level{n:00}.txt", File.ReadAllText(LevelContent.PathOf(n))).Map)))
            .ToList();
        foreach (var group in maps.GroupBy(m => m.map).Where(gr => gr.Count() > 1))
            Assert.Fail("levels " + string.Join(", ", group.Select(m => m.n)) + " share one layout");
    }
}
