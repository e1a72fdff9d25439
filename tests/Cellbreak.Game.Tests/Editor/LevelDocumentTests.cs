/*
 * Checks LevelDocument, the editable form of a level's text, mainly by comparing what Save returns
 * before and after edits. A document comes from Load or New, is changed with calls such as Paint,
 * Place, Move and Resize, and is walked back with Undo and forward with Redo. Tiles are addressed
 * as column, then row, counted from 0, while prisoners and patrol waypoints refer to their tiles
 * by the marker character standing there.
 */
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests;

public class LevelDocumentTests
{
    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, 27).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Levels))]
    public void AShippedLevelSavesBackByteForByteAndAfterAnUndoneEdit(int level)
    {
        var text = File.ReadAllText(LevelContent.PathOf(level));
        var doc = LevelDocument.Load($"level{level:00}.txt", text);
        Assert.Empty(doc.ReadErrors);
        Assert.Equal(text, doc.Save());
        Assert.Empty(doc.Problems(TimeHandler.LevelTable[level - 1].prisoners));
        // Picks the tile that is not there already, and the next line does the same for the theme,
        // so both edits are sure to change the text. They are two steps in the history, hence two
        // undos.
        doc.Paint(1, 1, doc[1, 1] == LevelFile.Crate ? LevelFile.Table : LevelFile.Crate);
        doc.SetTheme(doc.Header("theme") == "yard" ? "tower" : "yard");
        Assert.NotEqual(text, doc.Save());
        Assert.True(doc.Undo());
        Assert.True(doc.Undo());
        Assert.Equal(text, doc.Save());
    }

    [Fact]
    public void EditsRewriteOnlyWhatChangedAndUndoRedoWalkTheHistory()
    {
        var doc = LevelDocument.New("Test Room");
        var prisoner = doc.Place("prisoner", 3, 3)!;
        Assert.Equal("a", prisoner.Args[0]);
        Assert.Equal('a', doc[3, 3]);
        doc.BeginStroke();
        for (int c = 1; c <= 5; c++) doc.Paint(c, 5, LevelFile.Wall);
        doc.EndStroke();
        var painted = doc.Save();
        // Column 0 is the outer wall and the stroke fills columns 1 to 5, so the row starts with
        // six walls and column 6 is its first floor tile.
        Assert.Contains("######.", painted);
        // The stroke undoes as one step, the placed prisoner as another.
        Assert.True(doc.Undo());
        Assert.Equal(LevelFile.Floor, doc[2, 5]);
        Assert.True(doc.Undo());
        Assert.Equal(LevelFile.Floor, doc[3, 3]);
        Assert.DoesNotContain(doc.Entities, e => e.Kind == "prisoner");
        Assert.True(doc.Redo());
        Assert.True(doc.Redo());
        Assert.Equal(painted, doc.Save());
        Assert.False(doc.Redo());
    }

    [Fact]
    public void PaintingOverAMarkerTakesAwayWhatStoodOnItAndMovingCarriesIt()
    {
        var doc = LevelDocument.New("Moves");
        var patrol = doc.NewPatrol(2, 2)!;
        Assert.True(doc.AddWaypoint(patrol, 8, 2));
        Assert.True(doc.AddWaypoint(patrol, 8, 6));
        doc.SetStop(patrol, patrol.List()[1], "One");
        Assert.Equal("2:One", patrol.Get("stops"));
        Assert.Equal(2, LevelDocument.Headings(patrol, "turns").Count);
        char second = doc[8, 2];
        Assert.True(doc.Move(8, 2, 9, 3));
        Assert.Equal(second, doc[9, 3]);
        Assert.Equal(LevelFile.Floor, doc[8, 2]);
        // A wall over the second marker removes that waypoint and its stop. The other two keep
        // their markers, giving 1,3 and not a renumbered 1,2.
        doc.Paint(9, 3, LevelFile.Wall);
        Assert.Equal(new[] { "1", "3" }, doc.Entities.Single(e => e.Kind == "patrol").List());
        Assert.Null(doc.Entities.Single(e => e.Kind == "patrol").Get("stops"));
        var lf = LevelFile.Parse("moves.txt", doc.Save());
        Assert.Equal("1,3", lf.Entities.Single().Args[0]);
    }

    /// <summary>
    /// The room starts at 14 by 12 with prisoners at (2, 2) and (11, 8). Width 10 ends at column 9
    /// and height 7 at row 6, so either one drops the second prisoner, while growing drops none.
    /// </summary>
    [Theory]
    [InlineData(16, 12, 0)]
    [InlineData(10, 12, 1)]
    [InlineData(14, 15, 0)]
    [InlineData(14, 7, 1)]
    public void ResizingKeepsTheOuterWallAndGateAndTakesAwayWhatStoodOnTheLostTiles(int width, int height, int lostPrisoners)
    {
        var doc = LevelDocument.New("Sizes", 14, 12);
        doc.Place("prisoner", 2, 2);
        doc.Place("prisoner", 11, 8);
        // Leaves the resize as the one step in the history, so a single Undo must bring back all
        // it took, a lost prisoner included.
        doc.ForgetHistory();
        var before = doc.Save();
        Assert.True(doc.Resize(width, height));
        Assert.Equal((width, height), (doc.Width, doc.Height));
        Assert.Equal(2 - lostPrisoners, doc.Entities.Count(e => e.Kind == "prisoner"));
        var lf = doc.ToLevelFile();
        // Walls all round, the gate where it was, and nothing else wrong than the open cells.
        Assert.DoesNotContain(LevelCheck.Check(lf), p => p.Rule is LevelCheck.Closed or LevelCheck.Gate or LevelCheck.Marker);
        Assert.Equal(6, lf.Map[^1].IndexOf(LevelFile.Gate));
        Assert.True(doc.Undo());
        Assert.Equal(before, doc.Save());
    }

    /// <summary>
    /// A text can read without errors and still be unplayable: the first case has a prisoner but no
    /// cell door and counts 0. The last case checks that CRLF line ends and a missing final newline
    /// survive Save.
    /// </summary>
    [Theory]
    [InlineData("name: Broken\nmap:\n####\n#a.#\n#__#\nend\nprisoner a\n", 0)]
    [InlineData("name: Wide\nmap:\n#################################################################\n#a=.............................................................#\n##_##############################################################\nend\n", 1)]
    [InlineData("color: red\nmap:\n####\n#..#\n#__#\nend\n", 1)]
    [InlineData("name: Twice\nmap:\n#####\n#a.a#\n##__#\nend\n", 1)]
    [InlineData("name: Open\nmap:\n####\n#..#\n#..#\n", 1)]
    [InlineData("name: No newline at the end\r\nmap:\r\n####\r\n#a=#\r\n#D_#\r\nend\r\nprisoner a", 0)]
    public void AFileThatCannotBeReadOpensWithItsErrorsAndItsMap(string text, int errors)
    {
        var doc = LevelDocument.Load("broken.txt", text);
        Assert.Equal(errors, doc.ReadErrors.Count);
        Assert.True(doc.Height >= 3, "the map is kept, not emptied");
        Assert.All(doc.ReadErrors, e => Assert.True(e.Line > 0));
        Assert.Equal(text, doc.Save());
    }
}
