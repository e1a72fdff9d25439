namespace Cellbreak.Game.Tests;

/// <summary>Edits that break a rule of the level check show that rule's problem on the tile it concerns.</summary>
public class EditorRulesTests
{
    /// <summary>
    /// Columns and rows count from 0 at the top left wall: prisoner a is at (1, 1), its door at (1,
    /// 2), waypoint 1 at (3, 4) and the gate at (4, 6) and (5, 6). Changing this map shifts the
    /// places expected in the cases below.
    /// </summary>
    private const string Base = """
name: Base
time: 90
map:
##########
#a=......#
#D#......#
#........#
#..1...2.#
#........#
####__####
end
prisoner a
patrol 1,2 name=Rudy turns=0
""";

    private static EditEntity Patrol(LevelDocument d) => d.Entities.Single(e => e.Kind == "patrol");

    /// <summary>
    /// The place reported is not always the tile edited: removing the bars at (2, 1) is reported on
    /// the prisoner at (1, 1), and a bad patrol setting on the patrol's start at (3, 4). The pair
    /// -1, -1 means no tile at all.
    /// </summary>
    public static IEnumerable<object?[]> Breaks() => new[]
    {
        Case("hole in the outer wall", d => d.Paint(0, 3, LevelFile.Floor), LevelCheck.Closed, 0, 3),
        Case("gate painted over", d => { d.Paint(4, 6, LevelFile.Wall); d.Paint(5, 6, LevelFile.Wall); }, LevelCheck.Gate, 5, 6),
        Case("gate inside the prison", d => d.Paint(4, 5, LevelFile.Gate), LevelCheck.Gate, 4, 5),
        Case("bars of the cell taken away", d => d.Paint(2, 1, LevelFile.Floor), LevelCheck.Cell, 1, 1),
        Case("cell door walled up", d => d.Paint(1, 2, LevelFile.Wall), LevelCheck.Door, 1, 1),
        Case("ground before the door walled off", d => d.Paint(1, 3, LevelFile.Wall), LevelCheck.Door, 1, 2),
        Case("no prisoner left", d => d.Remove(1, 1), LevelCheck.Count, -1, -1),
        Case("wall across the patrol's walk", d => d.Paint(5, 4, LevelFile.Crate), LevelCheck.Waypoint, 5, 4),
        Case("patrol starts on the prisoner", d => d.SetSetting(Patrol(d), "from", "a"), LevelCheck.Marker, 1, 1),
        Case("patrol starts on no marker", d => d.SetSetting(Patrol(d), "from", "Q"), LevelCheck.Marker, 3, 4),
        Case("camera calls nobody", d => d.SetSetting(d.Place("camera", 6, 3)!, "officer", "Nobody"), LevelCheck.Officer, 6, 3),
        Case("speed that is no number", d => d.SetSetting(Patrol(d), "speed", "fast"), LevelCheck.Entity, 3, 4),
    };

    /// <summary>
    /// The array must follow the parameter order of the test method, because a mismatch shows up
    /// only when the test runs.
    /// </summary>
    private static object?[] Case(string what, Action<LevelDocument> edit, string rule, int col, int row) => new object?[] { what, edit, rule, col, row };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void AnEditThatBreaksARuleIsReportedAtItsPlace(string what, Action<LevelDocument> edit, string rule, int col, int row)
    {
        var doc = LevelDocument.Load("base.txt", Base);
        // The base must be free of problems first, or one found later could not be put down to the
        // edit.
        Assert.True(doc.Problems().Count == 0, "the base level is sound: " + string.Join("; ", doc.Problems()));
        edit(doc);
        var problems = doc.Problems();
        // One edit may break several rules, so the expected problem need only be among those
        // found.
        Assert.True(problems.Any(p => p.Rule == rule && p.Col == col && p.Row == row),
            $"{what}: expected a '{rule}' problem at ({col}, {row}), got: {string.Join("; ", problems.Select(p => $"{p.Rule} {p}"))}");
        // Undo gives the sound level back.
        while (doc.Undo()) { }
        // Undo is repeated until it returns false, because a case may consist of more than one
        // edit, such as painting over both gate tiles.
        Assert.Empty(doc.Problems());
    }

    /// <summary>The editor has no box for the officer a camera calls: placing and taking away officers keeps every camera calling one.</summary>
    [Fact]
    public void ACameraPlacedBeforeAnyGuardCallsTheFirstOnePlacedAndAnotherWhenItsOfficerGoes()
    {
        var doc = LevelDocument.New("Cameras", 14, 12);
        doc.Paint(2, 1, LevelFile.Bars);
        doc.Paint(1, 2, LevelFile.Door);
        doc.Place("prisoner", 1, 1);
        EditEntity Camera() => doc.Entities.Single(e => e.Kind == "camera");
        doc.Place("camera", 6, 6);
        var alone = Assert.Single(doc.Problems());
        Assert.Equal((LevelCheck.Officer, 6, 6), (alone.Rule, alone.Col, alone.Row));
        Assert.Contains("has no guard to call: place a patrol or a post", alone.Message);

        var patrol = doc.NewPatrol(3, 8)!;
        doc.AddWaypoint(patrol, 10, 8);
        var first = patrol.Get("name");
        Assert.Equal(first, Camera().Get("officer"));
        Assert.Empty(doc.Problems());
        // A second officer takes no camera from the first.
        var post = doc.Place("post", 3, 4)!;
        Assert.Equal(first, Camera().Get("officer"));

        // Erasing the patrol's waypoints takes it away: the camera calls the guard at the post.
        doc.Remove(3, 8);
        doc.Remove(10, 8);
        Assert.DoesNotContain(doc.Entities, e => e.Kind == "patrol");
        Assert.Equal(post.Get("name"), Camera().Get("officer"));
        Assert.Empty(doc.Problems());
        // Undo brings the patrol back, called by the camera as before.
        doc.Undo();
        doc.Undo();
        Assert.Equal(first, Camera().Get("officer"));
        // With the last officer gone the camera keeps its officer's name, and the check says what is missing.
        doc.RemoveEntity(doc.Entities.Single(e => e.Kind == "patrol"));
        doc.RemoveEntity(doc.Entities.Single(e => e.Kind == "post"));
        Assert.Contains(doc.Problems(), p => p.Rule == LevelCheck.Officer && p.Message.Contains("no guard to call"));
    }

    [Fact]
    public void TheLevelTableCountIsHeldAgainstAShippedLevel()
    {
        var doc = LevelDocument.Load("level02.txt", Base);
        var problem = Assert.Single(doc.Problems(tablePrisoners: 2));
        Assert.Equal(LevelCheck.Count, problem.Rule);
        Assert.Contains("asks for 2", problem.Message);
        // With too few prisoners the problem points at the one present, unlike the case with none,
        // which has no tile to name.
        Assert.Equal((1, 1), (problem.Col, problem.Row));
    }
}
