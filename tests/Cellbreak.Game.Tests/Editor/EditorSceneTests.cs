/*
 * Drives the workshop's editor scene in a headless game and checks the editor, the level document
 * and the static Workshop fields afterwards. A test opens the scene through OpenEditor, which
 * resets most of those fields before it loads, acts through clicks, taps and keys, and steps
 * frames so that the editor can react. SmallLevel supplies a level that passes the check, so a
 * problem seen later comes from the test's own edit. The later tests leave the editor for a test
 * play, the level selection or a proof and check what is carried across, while GameStaticsNow
 * takes the snapshots that show a proof leaves the game's own static references alone.
 */
using System.Numerics;
using Cellbreak.Platform;

using static Cellbreak.Game.Tests.EditorHarness;

namespace Cellbreak.Game.Tests;

/// <summary>The workshop in the headless game: pointer and keys on the map, the problem list, test play, saving, the level selection's page.</summary>
public class EditorSceneTests
{
    /// <summary>The level of the proof tests, made through the editor's operations.</summary>
    private static LevelDocument SmallLevel()
    {
        // The base is 12 x 10 with the prisoner at (1, 1) and a patrol walking from (7, 3) to (10,
        // 3); the tests below tap these tiles by number.
        var doc = OneCellAndPatrol("Small", out var p);
        doc.SetSetting(p, "loop", "pingpong");
        doc.SetSetting(p, "range", "4");
        // Clears the undo steps left by building the level, so an undo in a test can only reach
        // that test's edits.
        doc.ForgetHistory();
        return doc;
    }

    [Fact]
    public void ADragPaintsARunOfTilesAndCtrlZTakesItBackInOneStep()
    {
        using var g = OpenEditor();
        var ed = Editor(g);
        g.Host.Click("Tool_crate");
        g.Host.Input.SetPointer(ScreenOf(g, 2, 3), true);
        g.Step();
        // The button stays down and each tile gets its own frame, so the stroke covers (2, 3) to
        // (5, 3) one tile at a time.
        foreach (int c in new[] { 3, 4, 5 })
        {
            g.Host.Input.SetPointer(ScreenOf(g, c, 3), true);
            g.Step();
        }
        Assert.Equal((5, 3), ed.Hover);
        // Letting go ends the stroke, which closes the undo step: the single Ctrl+Z below must
        // clear all four tiles.
        g.Host.Input.SetPointer(ScreenOf(g, 5, 3), false);
        g.Step();
        for (int c = 2; c <= 5; c++) Assert.Equal(LevelFile.Crate, ed.Doc[c, 3]);
        Keys(g, "LeftControl", "Z");
        for (int c = 2; c <= 5; c++) Assert.Equal(LevelFile.Floor, ed.Doc[c, 3]);
        Keys(g, "LeftControl", "Y");
        Assert.Equal(LevelFile.Crate, ed.Doc[4, 3]);
    }

    [Fact]
    public void TheKeyboardAloneWalksACursorOverTheMapPaintsAndNamesTheLevel()
    {
        using var g = OpenEditor();
        var ed = Editor(g);
        Keys(g, "3");
        Assert.Equal("bars", ed.Tool);
        // The first arrow shows the cursor where it was; the next ones walk it.
        Keys(g, "Right");
        Keys(g, "Right");
        Keys(g, "Down");
        // Two Rights and one Down end at (2, 2) because the first Right only showed the cursor: it
        // began at (1, 1), then moved one column and one row.
        Assert.Equal((2, 2), ed.Hover);
        Keys(g, "Space");
        Assert.Equal(LevelFile.Bars, ed.Doc[2, 2]);

        g.Host.Click("BtnRename");
        // One character goes in per frame. The nine typed make "Cell Nine", Backspace drops the
        // last one, and Enter commits "Cell Nin" to both Workshop.OpenName and the document's name
        // header.
        foreach (var k in new[] { "C", "e", "l", "l", " ", "N", "i", "n", "e" }) { g.Host.Input.AddTyped(k); g.Step(); }
        Keys(g, "Backspace");
        Keys(g, "Enter");
        Assert.Null(ed.Typing);
        Assert.Equal("Cell Nin", Workshop.OpenName);
        Assert.Equal("Cell Nin", ed.Doc.Header("name"));
        // Typing a name paints nothing.
        Assert.Equal(LevelFile.Bars, ed.Doc[2, 2]);
        // The typed name holds a space, and Space was the key that painted above, so the cursor's
        // tile and its neighbour are both checked for stray paint.
        Assert.Equal(LevelFile.Floor, ed.Doc[3, 2]);
    }

    [Fact]
    public void StopAppliesToThePickedWaypointAndWidensACamerasSweep()
    {
        var doc = SmallLevel();
        var cam = doc.Place("camera", 5, 1)!;
        doc.SetSetting(cam, "sweep", "150,210");
        using var g = OpenEditor(doc);
        var ed = Editor(g);
        var patrol = doc.Entities.Single(e => e.Kind == "patrol");
        g.Host.Click("Tool_move");
        // (7, 3) is the patrol's first waypoint, so the stop is written against the first entry of
        // its List().
        g.Host.Tap(ScreenOf(g, 7, 3));
        Assert.Same(patrol, ed.Selected);
        g.Host.Click("BtnStop");
        Assert.Equal(patrol.List()[0] + ":Zero", patrol.Get("stops"));
        // Pressing again on the same waypoint replaces its value, Zero becoming One, and adds no
        // second entry.
        g.Host.Click("BtnStop");
        Assert.Equal(patrol.List()[0] + ":One", patrol.Get("stops"));
        Assert.Equal(2, LevelDocument.Headings(patrol, "turns").Count);

        g.Host.Tap(ScreenOf(g, 5, 1));
        Assert.Same(cam, ed.Selected);
        // With a camera picked the same button acts on the sweep: the upper bound goes from 210 to
        // 240 and the lower one stays at 150.
        g.Host.Click("BtnStop");
        Assert.Equal("150,240", cam.Get("sweep"));
        // Turning shifts both bounds by 45, 150 to 195 and 240 to 285, so the width of 90 is kept.
        g.Host.Click("BtnTurnRight");
        Assert.Equal("195,285", cam.Get("sweep"));
        // Each press is one step back, and the camera stays picked.
        Keys(g, "LeftControl", "Z");
        // The camera is looked up again because an undo may put a different object in the
        // document; the selection has to follow to the one now there.
        var undone = doc.Entities.Single(e => e.Kind == "camera");
        Assert.Equal("150,240", undone.Get("sweep"));
        Assert.Same(undone, ed.Selected);
    }

    [Fact]
    public void AProblemIsListedAsSoonAsItIsMadeAndClickingItMarksItsTile()
    {
        using var g = OpenEditor(SmallLevel());
        var ed = Editor(g);
        Assert.Empty(ed.Problems);
        Assert.False(g.Host.CanClick("Problem0"));
        g.Host.Click("Tool_floor");
        // (0, 4) lies in the outer wall, so painting floor there opens the prison and breaks the
        // Closed rule on that very tile.
        g.Host.Tap(ScreenOf(g, 0, 4));
        Assert.Contains(ed.Problems, p => p.Rule == LevelCheck.Closed && (p.Col, p.Row) == (0, 4));
        g.Host.Click("Problem0");
        Assert.Equal((0, 4), ed.Focus);
        Assert.NotNull(g.Host.Find("ProblemMark_0_4"));
        // Mended, the mark and the focus go.
        Keys(g, "LeftControl", "Z");
        Assert.Empty(ed.Problems);
        Assert.Null(ed.Focus);
    }

    [Fact]
    public void PlayTestPlaysTheLevelAndMenuComesBackToTheEditorWithItsHistory()
    {
        // SmallLevel has forgotten its history, so the table painted next is the only undo step.
        // It is the marker that shows, at the end, whether history survived the round trip.
        var doc = SmallLevel();
        doc.Paint(5, 5, LevelFile.Table);
        using var g = OpenEditor(doc, "Round Trip");
        // A player who never saw the tutorial.
        g.Host.Store.SetInt("gameplay", 0);
        g.Host.Click("BtnPlay");
        g.Step(2);
        Assert.Equal(GameScenes.GamePlay, g.Host.ActiveScene);
        // Of the level objects in lPlay the active one is being played; its LevelContent tells
        // whether the text loaded and how wide the map is.
        var content = Game_Controller.Static.lPlay.First(l => l.ActiveSelf).GetComponent<LevelContent>()!;
        Assert.Null(content.LoadError);
        Assert.Equal(12, content.Loaded!.Width);
        Assert.Equal("Round Trip", GamePlayScript.Static.levelCounter.Value);
        // The cast cuts off fractions, so a clock that had already run a little would read one
        // less and fail: the countdown must not have begun.
        Assert.Equal(doc.TimeLimit, (int)g.State.timeCounter);
        // No tutorial in the way, and the way back says where it leads.
        Assert.False(GamePlayScript.Static.toturialCanvas.Enabled);
        Assert.All(g.Host.FindComponents<Text>().Where(t => t.GameObject.Name == "BtnMenuText"), t => Assert.Equal("Workshop", t.Value));
        // The win panel keeps the way back and Replay, which stands in the middle of its row.
        var win = GamePlayScript.Static.popups[3].Transform;
        Assert.False(win.Find("BtnMenu")!.GameObject.ActiveSelf);
        Assert.Equal(0f, win.Find("BtnReplay")!.GameObject.GetComponent<UIRect>()!.AnchoredPosition.X);
        g.Host.Click("BtnSkip");
        // Pausing waits until startTime is off, that is, until the opening that BtnSkip cuts short
        // is over.
        g.Host.RunUntil(() => !TimeHandler.Static.startTime, 5f);
        g.Host.Click("BtnPause");
        g.Host.Click("BtnMenu");
        g.Host.RunUntil(() => g.Host.ActiveScene == GameScenes.Editor, 6f);
        Assert.Equal(GameScenes.Editor, g.Host.ActiveScene);
        Assert.Null(Workshop.Playing);
        // Same instance, not an equal copy: only the document object itself carries the undo step
        // that is used next.
        Assert.Same(doc, Editor(g).Doc);
        Assert.True(doc.Undo());
        Assert.Equal(LevelFile.Floor, doc[5, 5]);
        // The shipped progress is untouched by a player's level.
        Assert.Equal(0, g.Host.Store.GetInt("Level"));
    }

    [Fact]
    public void ASavedLevelLandsInTheWorkshopFolderAndPlaysFromTheLevelSelectionsPage()
    {
        // Level 1's text is read before the save and compared after it, so a save that reached the
        // shipped levels would show.
        var shipped = File.ReadAllText(LevelContent.PathOf(1));
        // The name has a path in front on purpose: the save must drop "../" and write "Cell Block
        // 9.txt" inside the workshop folder, and the level is listed and played under that shorter
        // name.
        using var g = OpenEditor(SmallLevel(), "../Cell Block 9");
        g.Host.Click("BtnSave");
        var folder = Workshop.Folder(g.Runtime);
        Assert.True(File.Exists(Path.Combine(folder, "Cell Block 9.txt")));
        Assert.Equal(Editor(g).Doc.Save(), File.ReadAllText(Path.Combine(folder, "Cell Block 9.txt")));
        Assert.Equal(shipped, File.ReadAllText(LevelContent.PathOf(1)));

        g.Load(GameScenes.LevelSelection).Step(2);
        g.Host.Click("BtnWorkshopPage");
        g.Host.Click("WorkshopItem_Cell Block 9");
        g.Step(2);
        Assert.Equal(GameScenes.GamePlay, g.Host.ActiveScene);
        Assert.Equal("Cell Block 9", Workshop.Playing!.Name);
        Assert.Equal(GameScenes.LevelSelection, Workshop.Playing.ReturnScene);
        // One prison is counted because SmallLevel holds a single prisoner, which shows that the
        // saved level was the one loaded.
        Assert.Equal(1f, g.State.totalPrisons);
        // Going back to the level selection must clear Playing, or the next level started could
        // still be taken for a workshop level.
        g.Load(GameScenes.LevelSelection).Step();
        Assert.Null(Workshop.Playing);
    }

    [Fact]
    public void ADamagedSavedLevelOpensWithItsErrorsListedNotAsAnEmptyMap()
    {
        using var g = OpenEditor();
        var folder = Workshop.Folder(g.Runtime);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Damaged.txt"), "name: Damaged\nmap:\n######\n#a=..#\n#D#.?#\n#....#\n###__#\nend\nprisoner a\nghost a\n");
        g.Host.Click("BtnOpen");
        g.Host.Click("OpenItem_Damaged");
        var ed = Editor(g);
        Assert.Equal(6, ed.Doc.Width);
        Assert.Equal(LevelFile.Bars, ed.Doc[2, 1]);
        Assert.Contains(ed.Problems, p => p.Rule == LevelCheck.Entity && p.Message.Contains("ghost") && p.Line == 10);
        Assert.Contains(ed.Problems, p => p.Rule == LevelCheck.Marker && p.Message.Contains("'?'") && (p.Col, p.Row) == (4, 2));
        Assert.True(g.Host.CanClick("Problem0"));
    }

    /// <summary>
    /// The cases stop reading at different points: a first line without a key, a map that is never
    /// closed, and no text at all.
    /// </summary>
    [Theory]
    [InlineData("not a level at all\n", "expected 'key: value'")]
    [InlineData("name: Cut Short\nmap:\n#####\n#a=.#\n", "no 'end' line")]
    [InlineData("", "no 'map:' section")]
    public void AnUnreadableFileStillOpensWithItsErrorAndTheEditorKeepsWorking(string text, string error)
    {
        // Load has to return a document even for these texts, with the failure as a Read problem,
        // because the editor needs something to show and edit.
        using var g = OpenEditor(LevelDocument.Load("odd.txt", text));
        var ed = Editor(g);
        Assert.Contains(ed.Problems, p => p.Rule == LevelCheck.Read && p.Message.Contains(error));
        g.Host.Click("Tool_crate");
        g.Host.Tap(ScreenOf(g, 1, 1));
        Keys(g, "LeftControl", "Z");
        g.Step(3);
        Assert.DoesNotContain(g.Host.Log.Entries, e => e.level == LogLevel.Error);
    }

    /// <summary>Every process-wide reference of the game to a component, an object or the game state.</summary>
    private static Dictionary<string, object?> GameStaticsNow()
    {
        var result = new Dictionary<string, object?>();
        foreach (var type in typeof(LevelEditor).Assembly.GetTypes())
            foreach (var f in type.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            {
                // Constants and readonly fields cannot be repointed by a proof, and a static field
                // of an open generic type has no value to read, so GetValue would throw.
                if (f.IsLiteral || f.IsInitOnly || type.ContainsGenericParameters) continue;
                // The declared type of the field decides, not the value it holds at the moment, so
                // a field that is null now is still recorded and compared later.
                if (!(typeof(Behaviour).IsAssignableFrom(f.FieldType) || typeof(GameObject).IsAssignableFrom(f.FieldType)
                      || f.FieldType == typeof(GameManager) || f.FieldType == typeof(PlayerLevel))) continue;
                result[type.FullName + "." + f.Name] = f.GetValue(null);
            }
        return result;
    }

    [Fact]
    public void AProofLeavesTheWindowsGameAsItFoundItAfterEverySlice()
    {
        using var g = OpenEditor(SmallLevel(), "Statics");
        // A played level leaves its registry behind, as after a test play.
        var before = GameStaticsNow();
        // Guards the loops below, which would pass without checking anything if no field matched.
        Assert.NotEmpty(before);
        using (var proof = new LevelProof(Workshop.ToPlay(Editor(g).Doc, "Statics", GameScenes.Editor)))
        {
            var after = GameStaticsNow();
            // Checked once straight after construction and once after a slice, since either could
            // leave a static on the proof's own game. Identity is compared because an equal object
            // from the other game would still be wrong.
            foreach (var (name, value) in before) Assert.True(ReferenceEquals(value, after[name]), $"{name} was left pointing into the proof's game");
            proof.Step(5);
            after = GameStaticsNow();
            foreach (var (name, value) in before) Assert.True(ReferenceEquals(value, after[name]), $"{name} was left pointing into the proof's game");
        }
        // Runs after the using block has disposed the proof, so it covers the clean-up as well.
        Assert.Same(g.Runtime, Runtime.Current);
    }

    [Fact]
    public void ProveRunsInSlicesWithProgressAndCanBeCancelledOrWatched()
    {
        using var g = OpenEditor(SmallLevel(), "Proof");
        var ed = Editor(g);
        g.Host.Click("BtnProve");
        Assert.NotNull(ed.Proof);
        Assert.True(g.Host.CanClick("BtnCancelProof"));
        Assert.False(g.Host.CanClick("BtnProve"));
        g.Host.Click("BtnCancelProof");
        // Cancelling clears Proof at once but still leaves a result in LastProof, marked as
        // cancelled, and Prove can be pressed again.
        Assert.Null(ed.Proof);
        Assert.True(ed.LastProof!.Cancelled);
        Assert.Equal(GameScenes.Editor, g.Host.ActiveScene);

        g.Host.Click("BtnProve");
        float last = 0f;
        // The limit of 3000 frames makes a proof that never ends fail at the null check below
        // instead of hanging the test run. Progress may stand still between frames but must not
        // fall.
        for (int i = 0; i < 3000 && ed.Proof != null; i++)
        {
            Assert.True(ed.Proof.Progress >= last);
            last = ed.Proof.Progress;
            g.Step();
        }
        Assert.Null(ed.Proof);
        Assert.True(ed.LastProof!.Won, ed.LastProof.Message);
        // The window's game was never disturbed by the proof's own.
        Assert.Same(g.Runtime, Runtime.Current);
        Assert.Equal(GameScenes.Editor, g.Host.ActiveScene);
        g.Host.Click("BtnWatch");
        Assert.NotNull(Workshop.WatchRequest);
        Assert.Equal("Proof", Workshop.WatchRequest!.Value.level.Name);
        // WatchRequest is static and OpenEditor does not reset it, so it is cleared here to keep
        // it from reaching the next test.
        Workshop.WatchRequest = null;
    }
}
