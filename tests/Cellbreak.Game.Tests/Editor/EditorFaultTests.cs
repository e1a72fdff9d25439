/*
 * Opens the level editor in a GameHost through EditorHarness and works it as a user would, with
 * clicks, taps, typed letters and keys. The results are read from the editor's document, its
 * Question and Note texts, and the files in the workshop folder. Guarded actions share one path: a
 * click sets Question and changes nothing yet, and BtnConfirmNo, BtnConfirmYes or BtnConfirmSave
 * then settles it. Workshop.Open and Workshop.OpenName are static and outlive a host, so a test
 * that opens a second host must clear them itself.
 */
using System.Numerics;
using Cellbreak.Platform;

using static Cellbreak.Game.Tests.EditorHarness;

namespace Cellbreak.Game.Tests;

/// <summary>The editor never loses work without asking, and what it shows is about the level as it stands.</summary>
public class EditorFaultTests
{
    /// <summary>
    /// Typed text waits in the input until a frame takes it up, hence the step. Where letters and a
    /// key must share one frame, AddTyped is called directly instead.
    /// </summary>
    private static void Type(GameHost g, string text)
    {
        g.Host.Input.AddTyped(text);
        g.Step();
    }

    /// <summary>New, throwing away what is unsaved when asked.</summary>
    private static void NewLevel(GameHost g)
    {
        g.Host.Click("BtnNew");
        // The question comes only with unsaved work, so the answer is given only when there is
        // one.
        if (Editor(g).Question != null) g.Host.Click("BtnConfirmYes");
    }

    private static LevelDocument Cells()
    {
        var doc = OneCellAndPatrol("Cells", out _);
        // Undo in a test then stops at this level and cannot go back into the steps that built it.
        doc.ForgetHistory();
        return doc;
    }

    /// <summary>
    /// The last row shows the cleaning of names: both kinds of slash are dropped, so a/b\c becomes
    /// abc.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc")]
    [InlineData("ünïcödé", "ünïcödé")]
    [InlineData("Cell-block_9 east", "Cell-block_9 east")]
    [InlineData("a/b\\c", "abc")]
    public void TheNameFieldOwnsEnterAndEscapeAndKeepsWhatWasTyped(string typed, string expected)
    {
        using var g = OpenEditor(Cells());
        var ed = Editor(g);
        // Taken before the typing: a letter or an Enter that got past the field to a tool or the
        // focused button could change the map, and these two numbers would show it.
        int width = ed.Doc.Width, pieces = ed.Doc.Entities.Count();
        // The keyboard's focus sits on a button, as after a few presses of Tab.
        Keys(g, "Tab");
        Keys(g, "Tab");
        g.Host.Click("BtnRename");
        // For "abc" this types "ab", and the "c" follows below together with Enter. A field that
        // closed before reading its letters would lose it.
        Type(g, typed[..^1]);
        // The last letter arrives in the frame of the Enter.
        g.Host.Input.AddTyped(typed[^1..]);
        Keys(g, "Enter");
        Assert.Equal(GameScenes.Editor, g.Host.ActiveScene);
        Assert.Null(ed.Typing);
        Assert.Equal(expected, Workshop.OpenName);
        Assert.Equal(width, ed.Doc.Width);
        Assert.Equal(pieces, ed.Doc.Entities.Count());

        // Escape drops the typing only.
        g.Host.Click("BtnRename");
        Type(g, "zzz");
        // The same key leaves the editor when nothing is being typed, so the scene is checked as
        // well as the field.
        g.Host.PressBack();
        Assert.Equal(GameScenes.Editor, g.Host.ActiveScene);
        Assert.Null(ed.Typing);
        Assert.Equal(expected, Workshop.OpenName);
    }

    /// <summary>
    /// These strings choose the branch in Leave. The last one is caught by its default, as a
    /// misspelled one would be too.
    /// </summary>
    public static IEnumerable<object[]> Leaving() => new[]
    {
        new object[] { "Back" }, new object[] { "Escape" }, new object[] { "New" }, new object[] { "Open a shipped level" },
    };

    private static void Leave(GameHost g, string how)
    {
        switch (how)
        {
            case "Back": g.Host.Click("BtnBack"); break;
            case "Escape": g.Host.PressBack(); break;
            case "New": g.Host.Click("BtnNew"); break;
            default: g.Host.Click("BtnOpen"); g.Host.Click("OpenItemLevel1"); break;
        }
        g.Step();
    }

    [Theory]
    [MemberData(nameof(Leaving))]
    public void UnsavedWorkIsMarkedAndNeverDroppedWithoutAsking(string how)
    {
        using var g = OpenEditor(Cells(), "Mine");
        var ed = Editor(g);
        Assert.False(ed.Dirty);
        // The document is changed directly and not through a tool, so a frame has to pass before
        // the title shows the star.
        ed.Doc.Paint(5, 5, LevelFile.Crate);
        g.Step();
        Assert.True(ed.Dirty);
        Assert.EndsWith("*", ed.title.Value);
        // Kept because New and Open put another document in the editor, while the saved file must
        // match this one.
        var doc = ed.Doc;

        Leave(g, how);
        Assert.NotNull(ed.Question);
        g.Host.Click("BtnConfirmNo");
        Assert.Equal(GameScenes.Editor, g.Host.ActiveScene);
        // Saying no must leave the same document object in place, not a reloaded copy, along with
        // the crate just painted.
        Assert.Same(doc, ed.Doc);
        Assert.Equal(LevelFile.Crate, ed.Doc[5, 5]);

        // Save first: the work is on disk, then the editor goes on.
        Leave(g, how);
        g.Host.Click("BtnConfirmSave");
        g.Step(2);
        var saved = File.ReadAllText(Path.Combine(Workshop.Folder(g.Runtime), "Mine.txt"));
        Assert.Equal(doc.Save(), saved);
        // Back and Escape lead out to the menu, while New and Open stay in the editor with a
        // different document.
        if (how is "Back" or "Escape") Assert.Equal(GameScenes.MainMenu, g.Host.ActiveScene);
        else Assert.NotSame(doc, Editor(g).Doc);
    }

    [Fact]
    public void DeletingAPickedPrisonerTakesItsMapLetterToo()
    {
        using var g = OpenEditor(Cells());
        var ed = Editor(g);
        g.Host.Click("Tool_move");
        g.Host.Tap(ScreenOf(g, 1, 1));
        Assert.Equal("prisoner", ed.Selected!.Kind);
        Keys(g, "Delete");
        Assert.DoesNotContain(ed.Doc.Entities, e => e.Kind == "prisoner");
        // The prisoner stands in the map as a letter as well as in the list of pieces. A letter
        // left behind would be reported under the Marker rule, which the next check excludes.
        Assert.Equal(LevelFile.Floor, ed.Doc[1, 1]);
        Assert.DoesNotContain(ed.Problems, p => p.Rule == LevelCheck.Marker);
        // The patrol's waypoints stay as they were.
        g.Host.Tap(ScreenOf(g, 7, 3));
        // Backspace is used here in place of Delete, so both keys are covered.
        Keys(g, "Backspace");
        Assert.Equal(LevelFile.Floor, ed.Doc[7, 3]);
        Assert.Equal(LevelFile.Floor, ed.Doc[10, 3]);
    }

    [Fact]
    public void APowerUpSpotPlacedAfterACameraLeavesNoCameraPickedForDelete()
    {
        using var g = OpenEditor(Cells());
        var ed = Editor(g);
        g.Host.Click("Tool_camera");
        g.Host.Tap(ScreenOf(g, 5, 6));
        Assert.Equal("camera", ed.Selected!.Kind);
        g.Host.Click("Tool_powerup");
        g.Host.Tap(ScreenOf(g, 8, 6));
        Assert.Contains(ed.Doc.Entities, e => e.Kind == "powerups");
        // Placing the spot must also drop the earlier pick. Otherwise the Delete below would take
        // the camera, which is no longer what the user is working on.
        Assert.Null(ed.Selected);
        Assert.False(g.Host.CanClick("BtnDelete"));
        Keys(g, "Delete");
        Assert.Contains(ed.Doc.Entities, e => e.Kind == "camera");
        // The tile under the pointer says what stands there, not its letter.
        Assert.Equal("Tile 9,7: power-up spot", ed.selection.Value);
    }

    [Fact]
    public void ClickingAPatrolsFirstWaypointAgainSaysItsRoundClosesByItself()
    {
        using var g = OpenEditor(Cells());
        var ed = Editor(g);
        g.Host.Click("Tool_patrol");
        g.Host.Tap(ScreenOf(g, 3, 6));
        g.Host.Tap(ScreenOf(g, 8, 6));
        g.Host.Tap(ScreenOf(g, 3, 6));
        var patrol = ed.Selected!;
        // The third tap falls on the first waypoint and adds nothing: the list stays at two, and a
        // note explains why.
        Assert.Equal(2, patrol.List().Count);
        Assert.Contains("back to the first by itself", ed.Note);
        // A tile that takes no waypoint still says so.
        g.Host.Tap(ScreenOf(g, 0, 6));
        Assert.Contains("empty floor tile", ed.Note);
        Assert.Equal(2, patrol.List().Count);
    }

    [Fact]
    public void AVerdictTheCheckAlreadyProvesComesAtOnceAndAnyEditMakesItStale()
    {
        var doc = Cells();
        doc.Paint(1, 2, LevelFile.Wall);
        using var g = OpenEditor(doc);
        var ed = Editor(g);
        g.Host.Click("BtnProve");
        // No run, no retries: the walled-up door is the answer.
        Assert.Null(ed.Proof);
        Assert.False(ed.LastProof!.Won);
        Assert.StartsWith("Cannot be won", ed.proofText.Value);
        // The verdict points to the tile of the prisoner who cannot get out.
        Assert.Equal((1, 1), ed.LastProof.Place);
        // Undo removes the wall and so counts as an edit. The old verdict is then marked as out of
        // date and its run can no longer be watched.
        Keys(g, "LeftControl", "Z");
        Assert.Contains("changed since the last proof", ed.proofText.Value);
        Assert.False(g.Host.Find("BtnWatch")!.ActiveSelf);
    }

    [Fact]
    public void AFastDragPaintsEveryTileItPassedOver()
    {
        using var g = OpenEditor(LevelDocument.New("Drag", 16, 12));
        var ed = Editor(g);
        g.Host.Click("Tool_wall");
        g.Host.Input.SetPointer(ScreenOf(g, 1, 2), true);
        g.Step();
        // One frame later the pointer is eight tiles on, a row lower.
        g.Host.Input.SetPointer(ScreenOf(g, 9, 4), true);
        g.Step();
        g.Host.Input.SetPointer(ScreenOf(g, 9, 4), false);
        g.Step();
        foreach (var (c, r) in LevelDocument.LineTiles((1, 2), (9, 4))) Assert.Equal(LevelFile.Wall, ed.Doc[c, r]);
        // The line goes eight columns across and two rows down, so it has one tile for each of the
        // columns 1 to 9.
        Assert.Equal(9, LevelDocument.LineTiles((1, 2), (9, 4)).Count);
        Keys(g, "LeftControl", "Z");
        // One undo takes back the whole drag. Tile 5,3 is its midpoint, which the pointer itself
        // never reported.
        Assert.Equal(LevelFile.Floor, ed.Doc[5, 3]);
    }

    [Fact]
    public void ShrinkingAsksBeforeTakingPiecesOrTheGateAndGrowingKeepsCellsClosed()
    {
        var doc = Cells();
        // The map is 12 wide, so column 10 is the last one inside the east wall, and taking one
        // column away costs this prisoner his place.
        doc.Place("prisoner", 10, 6);
        using var g = OpenEditor(doc);
        var ed = Editor(g);
        g.Host.Click("BtnNarrower");
        Assert.Contains("1 prisoner", ed.Question);
        g.Host.Click("BtnConfirmNo");
        Assert.Equal(12, ed.Doc.Width);
        Assert.Equal(2, ed.Doc.Entities.Count(e => e.Kind == "prisoner"));
        g.Host.Click("BtnNarrower");
        g.Host.Click("BtnConfirmYes");
        Assert.Equal(11, ed.Doc.Width);
        Assert.Equal(1, ed.Doc.Entities.Count(e => e.Kind == "prisoner"));

        // A cell closed by the south wall stays closed when rows are added under it.
        var low = LevelDocument.Load("low.txt", "name: Low\nmap:\n##########\n#........#\n#.....#=##\n#.....Da=#\n####__####\nend\nprisoner a\n");
        Assert.Empty(low.Problems());
        Assert.True(low.Resize(10, 7));
        Assert.Empty(low.Problems());
        // Columns 1 to 5 open as floor in the added row, while 6 to 9 stay wall beneath the door
        // and the cell.
        Assert.Equal("#.....####", new string(Enumerable.Range(0, 10).Select(c => low[c, 5]).ToArray()));
    }

    [Fact]
    public void SavingOverAnotherLevelAsksEvenWhenTheNamesDifferOnlyInCaseOrSlashes()
    {
        using var g = OpenEditor(Cells(), "Prison");
        var folder = Workshop.Folder(g.Runtime);
        g.Host.Click("BtnSave");
        var first = File.ReadAllText(Path.Combine(folder, "Prison.txt"));
        var ed = Editor(g);

        // Both spellings must lead to the file already there, so the question names it as Prison,
        // and the folder still holds one file after the refusal.
        foreach (var other in new[] { "prison", "PRISON" })
        {
            NewLevel(g);
            g.Host.Click("BtnRename");
            Type(g, other);
            Keys(g, "Enter");
            g.Host.Click("BtnSave");
            Assert.Contains("Prison is saved already", ed.Question);
            g.Host.Click("BtnConfirmNo");
            Assert.Equal(first, File.ReadAllText(Path.Combine(folder, "Prison.txt")));
            Assert.Single(Directory.GetFiles(folder, "*.txt"));
        }
        // Two names that clean to one file ask too.
        NewLevel(g);
        // Set directly, since the name field would strip the slash before it got this far. "a/b"
        // and "a\b" both clean to "ab", so the first save is free and the second one asks.
        Workshop.OpenName = "a/b";
        g.Host.Click("BtnSave");
        Assert.Null(ed.Question);
        NewLevel(g);
        Workshop.OpenName = "a\\b";
        g.Host.Click("BtnSave");
        Assert.Contains("ab is saved already", ed.Question);
        g.Host.Click("BtnConfirmNo");
    }

    [Fact]
    public void AFileChangedOutsideWhileOpenIsNotOverwrittenSilently()
    {
        using var g = OpenEditor(Cells(), "Shared");
        g.Host.Click("BtnSave");
        var path = Path.Combine(Workshop.Folder(g.Runtime), "Shared.txt");
        // Stands for another program writing to the file after the editor's own save.
        File.WriteAllText(path, File.ReadAllText(path).Replace("name: Cells", "name: Changed elsewhere"));
        var ed = Editor(g);
        ed.Doc.Paint(5, 5, LevelFile.Crate);
        g.Host.Click("BtnSave");
        Assert.Contains("changed outside", ed.Question);
        g.Host.Click("BtnConfirmNo");
        Assert.Contains("Changed elsewhere", File.ReadAllText(path));
        // The refusal did not settle the matter: the next save asks again, and only a yes replaces
        // the outside version.
        g.Host.Click("BtnSave");
        g.Host.Click("BtnConfirmYes");
        Assert.Equal(ed.Doc.Save(), File.ReadAllText(path));
    }

    [Fact]
    public void RenameMovesTheFileAndTheListDeletesAndDuplicates()
    {
        using var g = OpenEditor(Cells(), "Old Name");
        var folder = Workshop.Folder(g.Runtime);
        var ed = Editor(g);
        g.Host.Click("BtnSave");
        g.Host.Click("BtnRename");
        Type(g, "New Name");
        Keys(g, "Enter");
        // In the editor the new name is followed by a save before the files are checked. The
        // rename from the list further down is checked without one.
        g.Host.Click("BtnSave");
        Assert.False(File.Exists(Path.Combine(folder, "Old Name.txt")));
        Assert.True(File.Exists(Path.Combine(folder, "New Name.txt")));

        g.Host.Click("BtnOpen");
        g.Host.Click("OpenItemCopy_New Name");
        Assert.True(File.Exists(Path.Combine(folder, "New Name copy.txt")));
        Assert.NotNull(g.Host.Find("OpenItem_New Name copy"));
        g.Host.Click("OpenItemDelete_New Name copy");
        Assert.Contains("Delete New Name copy", ed.Question);
        g.Host.Click("BtnConfirmYes");
        Assert.False(File.Exists(Path.Combine(folder, "New Name copy.txt")));

        // Renamed from the list, the file moves at once.
        g.Host.Click("OpenItemRename_New Name");
        Type(g, "Third");
        Keys(g, "Enter");
        // The whole folder is compared, so a file left under an earlier name would fail as well.
        Assert.Equal(new[] { "Third.txt" }, Directory.GetFiles(folder, "*.txt").Select(Path.GetFileName));
        Assert.False(ed.Dirty);
    }

    [Fact]
    public void TheLevelSelectionsWorkshopPageLeadsIntoTheEditor()
    {
        using var g = OpenEditor();
        g.Load(GameScenes.LevelSelection).Step(2);
        // The editor's button is on the workshop page, so that page has to be opened first.
        g.Host.Click("BtnWorkshopPage");
        g.Host.Click("BtnOpenWorkshop");
        g.Step(2);
        Assert.Equal(GameScenes.Editor, g.Host.ActiveScene);
    }

    [Fact]
    public void AClosedWindowLosesAtMostAFewSecondsOfWork()
    {
        // A folder of its own lets the second host start from what the first one left on disk.
        var dir = Directory.CreateTempSubdirectory("cellbreak-draft").FullName;
        try
        {
            string expected;
            using (var g = OpenEditor(Cells(), "Draft Level", dir))
            {
                var ed = Editor(g);
                ed.Doc.Paint(4, 4, LevelFile.Table);
                // Running one second past the draft interval makes sure that a draft was written
                // after the edit.
                g.Run(LevelEditor.DraftSeconds + 1f);
                expected = ed.Doc.Save();
                // The process ends here, nothing saved.
            }
            // These statics survive the first host. Clearing them means the level can come back
            // only from the disk.
            Workshop.Open = null;
            Workshop.OpenName = "";
            using var again = new GameHost(o => o.StoreDirectory = dir);
            again.Load(GameScenes.Editor).Step(2);
            var back = Editor(again);
            Assert.Equal(expected, back.Doc.Save());
            Assert.Equal("Draft Level", Workshop.OpenName);
            // A draft does not count as a save, so the level brought back is still marked as
            // unsaved.
            Assert.True(back.Dirty);
            Assert.Contains("brought back", back.Note);
        }
        finally { Directory.Delete(dir, true); }
    }
}
