/*
 * Drives the daily escape page through clicks and checks what it shows, saves and opens. Open
 * fixes the clock, starts a game with saved values and brings up the page; a test then clicks,
 * steps frames and waits for a scene or the clipboard, since making a level can take many frames.
 * The chosen day, the level being played and the open document are static state that outlives a
 * game, so the tests end with Reset in a finally block.
 */
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Menus;

/// <summary>The daily escape on the level selection: the days, their records, making a day's level, playing it, copying it.</summary>
public class DailyPageTests
{
    /// <summary>
    /// The labels and keys expected below follow from this date, a Saturday: item 1 is Friday 1
    /// January and item 6 is Sunday 27 December.
    /// </summary>
    private static readonly DateOnly Today = new(2027, 1, 2);

    private static GameHost Open(params (string key, int value)[] saved)
    {
        // The clock is set before the scene loads, so that the page builds its list of days from
        // the fixed date.
        DailyEscape.UtcNow = () => Today.ToDateTime(new TimeOnly(9, 30), DateTimeKind.Utc);
        var g = MenuTestKit.With(saved.Concat(new[] { ("Level", 5), ("levelConditions", 2), ("gameplay", 1) }).ToArray());
        g.Load(GameScenes.LevelSelection).Step(2);
        g.Click("BtnDaily").Step();
        Assert.True(g.Shown("DailyEscape"));
        return g;
    }

    /// <summary>
    /// Runs after the game is disposed, because the using declaration sits inside the try block.
    /// Without it the next test would inherit this test's level, document or date.
    /// </summary>
    private static void Reset()
    {
        Workshop.Playing = null;
        Workshop.Open = null;
        DailyEscape.UtcNow = () => DateTime.UtcNow;
    }

    [Fact]
    public void TodaysEscapeIsMadeBehindAProgressBarAndPlayedFromTheLevelSelection()
    {
        try
        {
            using var g = Open();
            Assert.Equal("Win today's escape to start a streak", g.Get("DailyStreak").GetComponent<Text>()!.Value);
            Assert.Equal("TODAY", g.Get("DailyItemDay0Text").GetComponent<Text>()!.Value);
            Assert.Equal("Fri 1 Jan", g.Get("DailyItemDay1Text").GetComponent<Text>()!.Value);
            Assert.Equal("Sun 27 Dec", g.Get("DailyItemDay6Text").GetComponent<Text>()!.Value);
            g.Click("DailyItemDay0").Step();
            // Making the level may already be over after one step, so either the progress page or
            // the started game is accepted.
            Assert.True(g.Shown("DailyPreparing") || g.Host.ActiveScene == GameScenes.GamePlay);
            Assert.True(g.WaitForScene(GameScenes.GamePlay, 60f), "the day's level was never made");
            var playing = Workshop.Playing!;
            Assert.True(DailyEscape.IsPlaying);
            Assert.Equal("Daily 2027-01-02", playing.Name);
            // No difficulty was saved, so the page falls back to Normal, and Made returns the
            // level kept for that day and difficulty.
            var made = DailyEscape.Made(Today, GenDifficulty.Normal)!;
            Assert.Equal(made.Text, playing.Text);
            // The level built is the day's, on its own clock.
            var content = Game_Controller.Static.lPlay.First(l => l.ActiveSelf).GetComponent<LevelContent>()!;
            Assert.Null(content.LoadError);
            Assert.Equal(made.TimeLimit, content.Loaded!.TimeLimit);
            // The running clock is compared to one decimal place.
            Assert.Equal(made.TimeLimit, g.State.timeCounter, 1);
            // The level's leaving leads back to the level selection.
            Assert.Equal(GameScenes.LevelSelection, playing.ReturnScene);
        }
        finally { Reset(); }
    }

    [Fact]
    public void BackWhileADayIsBeingMadeLeavesForTheMenuAndTheGameGoesOn()
    {
        try
        {
            using var g = Open();
            g.Click("DailyItemDay3").Step();
            Assert.True(g.Shown("DailyPreparing"));
            g.Click("BtnBack");
            Assert.True(g.WaitForScene(GameScenes.MainMenu, 5f));
            // The window's game is the one in place, not the half-made level's.
            Assert.Same(g.Runtime, Runtime.Current);
            // Thirty more frames would let an abandoned making finish and start its level; Playing
            // has to stay null.
            g.Step(30);
            Assert.Null(Workshop.Playing);
        }
        finally { Reset(); }
    }

    [Fact]
    public void ADaysRecordAndTheStreakShowAndTheChosenDifficultyIsKept()
    {
        try
        {
            // Record keys are made of the date, a difficulty letter and Best or Stars, with Best
            // holding the seconds left: 45 is shown as 00:45. The streak's last day is yesterday,
            // so its 4 days still stand although today is not won.
            using var g = Open(("Daily20270101NBest", 45), ("Daily20270101NStars", 2), (DailyEscape.StreakKey, 4), (DailyEscape.StreakDayKey, 20270101),
                ("Daily20270101HBest", 20), ("Daily20270101HStars", 1));
            Assert.Equal("Streak: 4 days won in a row", g.Get("DailyStreak").GetComponent<Text>()!.Value);
            Assert.Equal("not won yet", g.Get("DailyItemBest0").GetComponent<Text>()!.Value);
            Assert.Equal("2 stars, 00:45 left", g.Get("DailyItemBest1").GetComponent<Text>()!.Value);
            Assert.Equal(UiKit.Orange, g.Get("DailyItemLevelNORMAL").GetComponent<Image>()!.Color);

            g.Click("DailyItemLevelHARD").Step(2);
            // Difficulties are saved as numbers: Hard is 3 here, and the practice test below saves
            // 1 to get Easy.
            Assert.Equal(3, g.Saved(DailyEscape.DifficultyKey));
            Assert.Equal(UiKit.Orange, g.Get("DailyItemLevelHARD").GetComponent<Image>()!.Color);
            // The same day now shows its Hard record, so the row has to be read again when the
            // difficulty changes; a single star also loses its plural.
            Assert.Equal("1 star, 00:20 left", g.Get("DailyItemBest1").GetComponent<Text>()!.Value);
        }
        finally { Reset(); }
    }

    [Fact]
    public void ADaysLevelOpensInTheWorkshopAsACopyOfItsOwn()
    {
        try
        {
            using var g = Open();
            g.Click("DailyItemCopy1").Step();
            Assert.True(g.WaitForScene(GameScenes.Editor, 60f), "the copy never opened");
            // Item 1 is yesterday, hence the step back of one day.
            var made = DailyEscape.Made(Today.AddDays(-1), GenDifficulty.Normal)!;
            Assert.Equal("Daily 2027-01-01 normal", Workshop.OpenName);
            // The open document and the stored file are checked separately, since the copy has to
            // be saved as well as opened.
            Assert.Equal(made.Text, Workshop.Open!.Save());
            Assert.Equal(made.Text, Workshop.Read(g.Runtime, "Daily 2027-01-01 normal").text);
            // A copy is the player's level: playing it keeps no daily record.
            Assert.False(DailyEscape.IsPlaying);
        }
        finally { Reset(); }
    }

    [Fact]
    public void AnotherOneIsAFreshLevelAtTheChosenDifficultyThatKeepsNoRecord()
    {
        try
        {
            using var g = Open((DailyEscape.DifficultyKey, 1));
            g.Click("BtnDailyPractice").Step();
            Assert.True(g.WaitForScene(GameScenes.GamePlay, 60f), "no practice level came");
            var playing = Workshop.Playing!;
            Assert.StartsWith("Practice ", playing.Name);
            Assert.False(DailyEscape.IsPlaying);
            var lf = LevelFile.Parse("practice.txt", playing.Text);
            Assert.Empty(LevelCheck.Check(lf));
            // The width range shows that the saved difficulty, Easy, was used for the practice
            // level.
            Assert.InRange(lf.Width, LevelGenerator.For(GenDifficulty.Easy).MinWidth, LevelGenerator.For(GenDifficulty.Easy).MaxWidth);
            // The win is triggered directly with 50 seconds left, a result that could be recorded,
            // so the missing keys below mean that the practice level was kept out of the records.
            g.State.timeCounter = 50f;
            GamePlayScript.Static.LevelWin();
            g.Step();
            // Day records go on with the year after "Daily", so "Daily2" finds them without
            // matching keys such as the saved difficulty.
            Assert.DoesNotContain(g.Host.Store.All.Keys, k => k.StartsWith("Daily2", StringComparison.Ordinal) || k.StartsWith("BestTime", StringComparison.Ordinal));
        }
        finally { Reset(); }
    }

    [Fact]
    public void ASecondCopyOfADayGetsANameOfItsOwnAndTodaysCodeReadsBackAsItsFile()
    {
        try
        {
            using var g = Open();
            // Takes the name that today's copy would get, with text that is easy to recognise if
            // it is overwritten.
            Workshop.Save(g.Runtime, "Daily 2027-01-02 normal", "changed by the player");
            g.Click("BtnDailyCode").Step();
            // The code can only be written once the day's level has been made, so the wait is as
            // long as for playing it.
            Assert.True(g.Host.RunUntil(() => g.Runtime.Device.Clipboard.Length > 0, 60f), "no code came");
            var made = DailyEscape.Made(Today, GenDifficulty.Normal)!;
            // Decode returns the text and an error; the cast gives the null a type so that the two
            // tuples can be compared.
            Assert.Equal((made.Text, (string?)null), ShareCode.Decode(g.Runtime.Device.Clipboard));
            Assert.StartsWith("The code of Daily 2027-01-02 (normal", g.Get("DailyMessage").GetComponent<Text>()!.Value);
            Assert.True(g.Shown("DailyEscape"));

            g.Click("DailyItemCopy0").Step();
            // Five seconds are enough here, because the level was already made for the code.
            Assert.True(g.WaitForScene(GameScenes.Editor, 5f));
            // The taken name gets a number added, and the player's own file keeps its text.
            Assert.Equal("Daily 2027-01-02 normal 2", Workshop.OpenName);
            Assert.Equal("changed by the player", Workshop.Read(g.Runtime, "Daily 2027-01-02 normal").text);
        }
        finally { Reset(); }
    }
}
