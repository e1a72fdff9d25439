/*
 * Exercises the level maker's drawing, view and sharing tools in a headless editor, by key,
 * pointer and button. DragOnMap performs the press, move and release that the shape, selection and
 * move tests share, and the results are read from the editor's document, grid and problem list.
 * ScreenOf works from the grid's current layout, so a tile's screen position has to be asked for
 * again after a zoom or pan. The import and test play cases go past the map, to the clipboard, the
 * saved levels and the play scene.
 */
using System.Numerics;
using Cellbreak.Platform;

using static Cellbreak.Game.Tests.EditorHarness;

namespace Cellbreak.Game.Tests;

/// <summary>The level maker's tools: shapes, fill, zoom and pan, share codes, and a test play from the cursor.</summary>
public class EditorToolTests
{
    /// <summary>
    /// Hides the method of the same name brought in by the static using, since a class's own
    /// members are found first; it only changes the default level name.
    /// </summary>
    private static GameHost OpenEditor(LevelDocument? doc = null, string name = "Tools") => EditorHarness.OpenEditor(doc, name);

    /// <summary>
    /// Takes three frames and visits only the two end tiles, so whatever is painted or selected
    /// between them comes from the tool and not from the pointer's path. The release is sent at the
    /// end tile and is what completes the drag.
    /// </summary>
    private static void DragOnMap(GameHost g, (int col, int row) from, (int col, int row) to)
    {
        g.Host.Input.SetPointer(ScreenOf(g, from.col, from.row), true);
        g.Step();
        g.Host.Input.SetPointer(ScreenOf(g, to.col, to.row), true);
        g.Step();
        g.Host.Input.SetPointer(ScreenOf(g, to.col, to.row), false);
        g.Step();
    }

    [Fact]
    public void RectangleLineAndFillPaintInOneUndoStepEach()
    {
        using var g = OpenEditor(LevelDocument.New("Shapes", 16, 12));
        var ed = Editor(g);
        Keys(g, "1");
        Keys(g, "R");
        Assert.Equal("rect", ed.Shape);
        // Opposite corners (2, 2) and (6, 5) are both included, giving 5 x 4 = 20 tiles; (7, 5) is
        // the first tile outside.
        DragOnMap(g, (2, 2), (6, 5));
        foreach (var (c, r) in LevelDocument.RectTiles((2, 2), (6, 5))) Assert.Equal(LevelFile.Wall, ed.Doc[c, r]);
        Assert.Equal(LevelFile.Floor, ed.Doc[7, 5]);

        // Fill the walled block with crates: it stops where the wall kind does.
        Keys(g, "7");
        Keys(g, "F");
        g.Host.Tap(ScreenOf(g, 4, 3));
        Assert.All(LevelDocument.RectTiles((2, 2), (6, 5)), t => Assert.Equal(LevelFile.Crate, ed.Doc[t.col, t.row]));
        Assert.Equal(LevelFile.Floor, ed.Doc[8, 8]);

        Keys(g, "E");
        Keys(g, "L");
        // Only the block's top row is turned to floor, so (2, 3) just below it must still be
        // crate.
        DragOnMap(g, (2, 2), (6, 2));
        Assert.All(LevelDocument.LineTiles((2, 2), (6, 2)), t => Assert.Equal(LevelFile.Floor, ed.Doc[t.col, t.row]));
        Assert.Equal(LevelFile.Crate, ed.Doc[2, 3]);

        // Three undos peel off the line, the fill and the rectangle in reverse order: (4, 2) is
        // crate again, then (4, 3) is wall, then floor.
        Keys(g, "LeftControl", "Z");
        Assert.Equal(LevelFile.Crate, ed.Doc[4, 2]);
        Keys(g, "LeftControl", "Z");
        Assert.Equal(LevelFile.Wall, ed.Doc[4, 3]);
        Keys(g, "LeftControl", "Z");
        Assert.Equal(LevelFile.Floor, ed.Doc[4, 3]);
    }

    [Fact]
    public void TheWheelZoomsAboutThePointerAndARightDragPans()
    {
        var doc = LevelDocument.Load("l20.txt", File.ReadAllText(LevelContent.PathOf(20)));
        // Stretching the map to 40 rows makes the fitted tiles small, which leaves room to zoom in
        // and pan.
        Assert.True(doc.Resize(22, 40));
        // LevelTable counts from 0, so entry 19 holds the prisoner count for level 20.
        Assert.Empty(doc.Problems(TimeHandler.LevelTable[19].prisoners));
        using var g = OpenEditor(doc);
        var ed = Editor(g);
        float fit = ed.grid.TileSize;
        // Taken before the zoom and not recomputed: the same screen point must still be over (5,
        // 30) once the tiles have grown.
        var under = ScreenOf(g, 5, 30);
        g.Host.Input.SetPointer(under, false);
        g.Host.Input.AddWheel(6);
        g.Step(2);
        Assert.True(ed.grid.TileSize > fit * 3f, $"{ed.grid.TileSize} after {fit}");
        // The tile under the pointer stays under it.
        Assert.Equal((5, 30), ed.Hover);

        var before = ed.grid.Origin;
        g.Host.Input.SetAltPointer(true);
        g.Step();
        g.Host.Input.SetPointer(under + new Vector2(0, -120), false);
        g.Step();
        g.Host.Input.SetAltPointer(false);
        g.Step();
        // The drag is 120 in screen units while Origin belongs to the grid, so only the direction
        // and a clear minimum of 10 are asked for.
        Assert.True(ed.grid.Origin.Y < before.Y - 10f, $"{ed.grid.Origin} from {before}");
        // Zoomed in, a click paints the tile it lands on.
        Keys(g, "7");
        // The pan has moved another tile under the pointer, so the target is whatever is hovered
        // now.
        var target = ed.Hover!.Value;
        g.Host.Tap(ScreenOf(g, target.col, target.row));
        Assert.Equal(LevelFile.Crate, ed.Doc[target.col, target.row]);
        Keys(g, "Home");
        g.Step();
        // Exact equality holds only if Home works out the fitted size afresh; scaling back step by
        // step could leave a rounding error.
        Assert.Equal(fit, ed.grid.TileSize);
    }

    [Fact]
    public void ALevelCopiedAsACodeImportsAsANewCheckedLevel()
    {
        var text = File.ReadAllText(LevelContent.PathOf(5));
        using var g = OpenEditor(LevelDocument.Load("five.txt", text), "Five");
        g.Host.Click("BtnCopyCode");
        var code = g.Runtime.Device.Clipboard;
        Assert.StartsWith(ShareCode.Prefix, code);
        g.Host.Click("BtnImportCode");
        var ed = Editor(g);
        // The text must survive the trip through the code unchanged, and the import must also have
        // saved it as the one level in the workshop list.
        Assert.Equal(text, ed.Doc.Save());
        var saved = Workshop.List(g.Runtime);
        Assert.Single(saved);
        Assert.Equal(text, File.ReadAllText(Workshop.PathOf(g.Runtime, saved[0])));
        // A damaged code changes nothing.
        g.Runtime.Device.Clipboard = code[..^5];
        // The code has lost its last five characters. The refusal must be told in the note, and
        // the list must still hold one level.
        g.Host.Click("BtnImportCode");
        Assert.Contains("No level imported", ed.Note);
        Assert.Single(Workshop.List(g.Runtime));
    }

    [Fact]
    public void GStartsATestPlayWithThePlayerOnTheTileUnderThePointer()
    {
        var doc = LevelDocument.New("Here", 12, 10);
        doc.Paint(2, 1, LevelFile.Bars);
        doc.Paint(2, 2, LevelFile.Wall);
        doc.Paint(1, 2, LevelFile.Door);
        doc.Place("prisoner", 1, 1);
        using var g = OpenEditor(doc);
        // The pointer only hovers, with no button down, so nothing is painted and G takes the
        // hovered tile as the start.
        g.Host.Input.SetPointer(ScreenOf(g, 8, 4), false);
        g.Step();
        Keys(g, "G");
        g.Step(2);
        Assert.Equal(GameScenes.GamePlay, g.Host.ActiveScene);
        var content = Game_Controller.Static.lPlay.First(l => l.ActiveSelf).GetComponent<LevelContent>()!;
        // TileCenter is relative to the level, so the level object's own position is added to get
        // the world position.
        var expected = content.GameObject.Transform.Position + LevelBuilder.TileCenter(content.Loaded!, 8, 4);
        var start = Game_Controller.Static.levelPositions[0].Transform.Position;
        Assert.True(Vector3.Distance(expected, start) < 0.01f, $"{start} vs {expected}");
        g.Host.Click("BtnSkip");
        g.Host.RunUntil(() => !TimeHandler.Static.startTime, 5f);
        var player = Game_Controller.Static.player.Transform.Position;
        // Height is left out by comparing X and Z alone, and the margin of 1.5 allows for the
        // player settling after the opening.
        Assert.True(Vector2.Distance(new Vector2(player.X, player.Z), new Vector2(expected.X, expected.Z)) < 1.5f, $"{player} vs {expected}");
    }

    [Fact]
    public void ASelectedCellCopiesAsASecondCellAndMirrorsAndMovesWithItsPieces()
    {
        var doc = LevelDocument.New("Copies", 16, 12);
        doc.Paint(2, 1, LevelFile.Bars);
        doc.Paint(2, 2, LevelFile.Wall);
        doc.Paint(1, 2, LevelFile.Door);
        doc.Place("prisoner", 1, 1);
        var post = doc.Place("post", 4, 5)!;
        doc.SetSetting(post, "turns", "90,180,270,0");
        doc.ForgetHistory();
        using var g = OpenEditor(doc);
        var ed = Editor(g);
        Assert.DoesNotContain(ed.Problems, p => p.Rule != LevelCheck.Count);
        Keys(g, "S");
        // The cell with the outer wall round it.
        DragOnMap(g, (0, 0), (3, 3));
        Keys(g, "LeftControl", "C");
        // The region (0, 0) to (3, 3) holds the prisoner but not the post at (4, 5).
        Assert.Single(ed.Copied!.Entities);
        g.Host.Input.SetPointer(ScreenOf(g, 8, 0), false);
        g.Step();
        // The region's top left corner lands on the hovered tile (8, 0), so everything shifts by 8
        // columns: the door from (1, 2) to (9, 2), the bars from (2, 1) to (10, 1).
        Keys(g, "LeftControl", "V");
        var prisoners = ed.Doc.Entities.Where(e => e.Kind == "prisoner").ToList();
        Assert.Equal(2, prisoners.Count);
        // The pasted prisoner needs a marker letter of its own, because an entity is found on the
        // map by its letter.
        Assert.NotEqual(prisoners[0].Args[0], prisoners[1].Args[0]);
        Assert.Equal(LevelFile.Door, ed.Doc[9, 2]);
        Assert.Equal(LevelFile.Bars, ed.Doc[10, 1]);
        Assert.DoesNotContain(ed.Problems, p => p.Rule is LevelCheck.Marker or LevelCheck.Cell or LevelCheck.Door);

        // Mirrored left to right: bars and door swap sides, and a post's headings turn with it.
        DragOnMap(g, (3, 4), (5, 6));
        Keys(g, "X");
        Assert.True(LevelFile.IsMarker(ed.Doc[4, 5]));
        // Each heading h becomes 360 - h, so 90 and 270 swap while 180 and 0 stay, and the order
        // of the list is kept. The post itself does not move, as column 4 is the middle of the
        // region.
        Assert.Equal("270,180,90,0", ed.Doc.Entities.Single(e => e.Kind == "post").Get("turns"));
        // Dragged from inside, the region moves with what is on it, as one undo step.
        DragOnMap(g, (4, 5), (9, 7));
        Assert.Equal(LevelFile.Floor, ed.Doc[4, 5]);
        Assert.True(LevelFile.IsMarker(ed.Doc[9, 7]));
        // The drag from (4, 5) to (9, 7) shifts the region by 5 columns and 2 rows; looking the
        // post up by its letter shows that entity and tile moved together.
        Assert.Equal((9, 7), ed.Doc.Find(ed.Doc.Entities.Single(e => e.Kind == "post").Args[0][0]));
        Keys(g, "LeftControl", "Z");
        Assert.True(LevelFile.IsMarker(ed.Doc[4, 5]));
    }
}
