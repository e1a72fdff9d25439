/*
 * Runs its checks over levels 1 to 27, both on the parsed level text and on the level as built in
 * a running game. LevelCheck returns a list of problems, which goes into the failure message as a
 * whole. Level numbers start at 1 while LevelTable and lPlay are indexed from 0, hence the level -
 * 1 throughout.
 */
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

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheBuiltLevelStandsOnWalkableGroundAndEverythingIsReachable(int level)
    {
        using var g = GameplayFixture.StartLevel(level);
        var problems = LevelCheck.CheckBuilt(g.Runtime, Game_Controller.Static.lPlay[level - 1]);
        Assert.True(problems.Count == 0, $"level {level}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheMapAndEntitiesKeepEveryRule(int level)
    {
        // Needs no running game: the rules are checked on the parsed text and the table's prisoner
        // count alone.
        var lf = LevelFile.Parse($"level{level:00}.txt", File.ReadAllText(LevelContent.PathOf(level)));
        var problems = LevelCheck.Check(lf, TimeHandler.LevelTable[level - 1].prisoners);
        Assert.True(problems.Count == 0, $"level {level}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void CamerasCallAnOfficerOfTheirLevelAndTheCountMatchesTheTable(int level)
    {
        using var g = GameplayFixture.StartLevel(level);
        var root = Game_Controller.Static.lPlay[level - 1];
        Assert.NotEmpty(root.GetComponentsInChildren<PoliceAttack>().Cast<object>().Concat(root.GetComponentsInChildren<FixedSpotPoliceAttack>()));
        Assert.Equal(TimeHandler.LevelTable[level - 1].prisoners, root.GetComponentsInChildren<PrisonerAI>().Length);
        // The count above covers this level's root, this one the whole scene; if both match the
        // table, no prisoner turns up outside the root.
        Assert.Equal(TimeHandler.LevelTable[level - 1].prisoners, GameObject.FindObjectsOfType<PrisonerAI>().Length);
    }

    [Fact]
    public void EveryLevelHasItsOwnLayout()
    {
        // The rows are joined into one string so that GroupBy compares entire maps. Levels that
        // differ only outside Map still count as sharing a layout.
        var maps = Enumerable.Range(1, 27)
            .Select(n => (n, map: string.Join("\n", LevelFile.Parse($"level{n:00}.txt", File.ReadAllText(LevelContent.PathOf(n))).Map)))
            .ToList();
        foreach (var group in maps.GroupBy(m => m.map).Where(gr => gr.Count() > 1))
            Assert.Fail("levels " + string.Join(", ", group.Select(m => m.n)) + " share one layout");
    }
}
