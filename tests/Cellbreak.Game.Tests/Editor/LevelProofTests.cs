using Cellbreak.Platform;

namespace Cellbreak.Game.Tests;

public class LevelProofTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper output;
    public LevelProofTests(Xunit.Abstractions.ITestOutputHelper output) { this.output = output; }

    /// <summary>A small level made the way a player makes one: a room, a cell with bars and a door, a prisoner, a pacing guard.</summary>
    private static LevelDocument Built()
    {
        var doc = LevelDocument.New("Proving Ground", 14, 12);
        // The winning proof's message is expected to quote this limit as "of the 120 s clock".
        doc.SetHeader("time", "120");
        doc.BeginStroke();
        doc.Paint(2, 1, LevelFile.Bars);
        doc.Paint(2, 2, LevelFile.Wall);
        doc.Paint(1, 2, LevelFile.Door);
        doc.EndStroke();
        Assert.NotNull(doc.Place("prisoner", 1, 1));
        var patrol = doc.NewPatrol(8, 3)!;
        Assert.True(doc.AddWaypoint(patrol, 11, 3));
        doc.SetSetting(patrol, "loop", "pingpong");
        doc.SetSetting(patrol, "speed", "1.5");
        doc.SetSetting(patrol, "range", "4");
        doc.SetStop(patrol, patrol.List()[0], "Zero");
        doc.SetSetting(patrol, "turns", "90");
        // The problems are joined into the failure message, so a broken setup is reported here and
        // not as a puzzling proof result.
        Assert.True(doc.Problems().Count == 0, string.Join("; ", doc.Problems()));
        return doc;
    }

    [Fact]
    public void ALevelBuiltThroughTheEditorIsProvedWinnableAndItsRunReplaysToAWin()
    {
        var doc = Built();
        var level = Workshop.ToPlay(doc, "Proving Ground", GameScenes.Editor);
        ProofResult result;
        using (var proof = new LevelProof(level)) result = proof.Run();
        Assert.True(result.Won, result.Message);
        Assert.InRange(result.ClockUsed, 0.01f, 1f);
        Assert.Contains("of the 120 s clock", result.Message);
        Assert.NotNull(result.Replay);

        // The recorded run, played back on the same level, wins again.
        Workshop.Playing = level;
        try
        {
            // A replay holds only if chance falls the same way again, so the host gets the seed of
            // the recorded run.
            using var g = new GameHost(o => o.Seed = result.Replay!.Seed);
            g.Host.PlayReplay(result.Replay!);
            g.Host.RunUntil(() => g.State.win, 3f);
            Assert.True(g.State.win);
            Assert.True(GamePlayScript.Static.popups[3].ActiveSelf);
            // A win on a player's level unlocks no level of the game.
            Assert.Equal(result.Replay!.Keys.GetValueOrDefault("Level"), g.Host.Store.GetInt("Level"));
        }
        finally { Workshop.Playing = null; }
    }

    public static TheoryData<string> OneTileCorridors => new() { "corridor-dead-end", "corridor-both-sides", "corridor-row", "corridor-winding" };

    /// <summary>
    /// Eight prisoners freed along a corridor one tile wide: the player turns back through the ones that
    /// follow, and they walk in single file to the van. Once the followers stood in the way for good.
    /// </summary>
    [Theory]
    [MemberData(nameof(OneTileCorridors))]
    public void EightPrisonersInAOneTileCorridorAreProvedAtTheFirstTryAndTheRunReplays(string fixture)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Editor", "Fixtures", fixture + ".txt"));
        var doc = LevelDocument.Load(fixture + ".txt", text);
        Assert.Empty(doc.Problems());
        Assert.Equal(8, doc.Entities.Count(e => e.Kind == "prisoner"));
        var level = Workshop.ToPlay(doc, fixture, GameScenes.Editor);
        ProofResult result;
        using (var proof = new LevelProof(level))
        {
            result = proof.Run();
            Assert.True(result.Won, result.Message);
            Assert.Equal(1, proof.Attempt);
        }
        output.WriteLine($"{fixture}: {result.Message}");

        Workshop.Playing = level;
        try
        {
            using var g = new GameHost(o => o.Seed = result.Replay!.Seed);
            g.Host.PlayReplay(result.Replay!);
            g.Host.RunUntil(() => g.State.win, 3f);
            Assert.True(g.State.win);
            Assert.Equal(8f, g.State.escapedPrisons);
        }
        finally { Workshop.Playing = null; }
    }

    /// <summary>
    /// Watch plays a proved run in the window's game, which has been running the editor on the real clock:
    /// the run must land its physics steps on the frames it was recorded with, or a won proof plays to a capture.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(17)]
    public void AProvedRunWatchedInAGameThatHasBeenRunningPlaysToTheSameWin(int framesBefore)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Editor", "Fixtures", "first-level.txt"));
        var doc = LevelDocument.Load("first-level.txt", text);
        var level = Workshop.ToPlay(doc, "First Level", GameScenes.Editor);
        Replay replay;
        using (var proof = new LevelProof(level))
        {
            var result = proof.Run();
            Assert.True(result.Won, result.Message);
            replay = result.Replay!;
        }
        using var g = EditorHarness.OpenEditor(doc, "First Level");
        var rt = g.Runtime;
        // The window's frames are as long as the real clock makes them.
        for (int i = 0; i < framesBefore; i++) rt.Frame(0.0137f * (1 + i % 3));
        try
        {
            // What the window does when Watch is pressed.
            Workshop.Playing = level;
            ReplayPlayer.Prepare(rt, replay);
            rt.Scenes.LoadImmediately(replay.Scene);
            var player = new ReplayPlayer(rt, replay);
            while (!player.Finished)
            {
                player.BeforeFrame();
                rt.Frame(replay.FrameTime);
            }
            g.Host.RunUntil(() => g.State.win, 3f);
            Assert.False(g.State.gameover);
            Assert.True(g.State.win);
        }
        finally { Workshop.Playing = null; }
    }

    [Fact]
    public void ALevelWhoseCellIsSealedOffIsReportedUnwinnableWithTheReason()
    {
        var doc = Built();
        // The door at (1,2) has the outer wall on its left and a wall at (2,2) on its right, so
        // walling (1,3) below it closes the only way in.
        doc.Paint(1, 3, LevelFile.Wall);
        doc.Paint(2, 3, LevelFile.Wall);
        // With 300 seconds on the clock, a verdict after StuckSeconds cannot be mistaken for the
        // time running out.
        doc.SetHeader("time", "300");
        var level = Workshop.ToPlay(doc, "Sealed", GameScenes.Editor);
        using var proof = new LevelProof(level);
        var result = proof.Run();
        Assert.False(result.Won);
        // It gives up long before the clock would end the run, and says why and where.
        Assert.True(result.Message.Contains($"got no further in {LevelProof.StuckSeconds:0} s while trying to reach prisoner a")
            && result.Message.Contains("The door of prisoner 'a' cannot be reached from the gate"), result.Message);
        Assert.True(proof.Progress == 1f);
        Assert.NotNull(result.Place);
        output.WriteLine($"{result.Message} at {result.Place}");
        Assert.Null(Workshop.Playing);
    }

    [Fact]
    public void ALevelThatCannotBeBuiltSaysWhyInsteadOfProvingTheFallback()
    {
        var doc = Built();
        // Replaces the cell's only door with wall, which leaves prisoner a in a cell that cannot
        // be built.
        doc.Paint(1, 2, LevelFile.Wall);
        using var proof = new LevelProof(Workshop.ToPlay(doc, "Doorless", GameScenes.Editor));
        var result = proof.Run();
        Assert.False(result.Won);
        Assert.Contains("has no cell door", result.Message);
    }

    /// <summary>
    /// Separators, wildcards and leading dots are dropped and the ends trimmed. CON is a device
    /// name on Windows, so it gets a prefix, and a name with nothing left gives null.
    /// </summary>
    [Theory]
    [InlineData("My Level", "My Level")]
    [InlineData("../../etc/passwd", "etcpasswd")]
    [InlineData("  a/b\\c:d*e?  ", "abcde")]
    [InlineData("CON", "level CON")]
    [InlineData("///", null)]
    public void NamesAreCleanedSoNoFileEscapesTheWorkshopFolder(string typed, string? expected)
    {
        Assert.Equal(expected, Workshop.SafeName(typed));
    }
}
