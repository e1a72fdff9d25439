/*
 * Checks how time left becomes stars, when a level's best time and stars are saved, and how the
 * win panel and the level selection show them. The star rules are tested straight on LevelRecords.
 * The saving and panel tests mostly go through WinLevel, which plays a level up to a chosen clock
 * reading and wins it, then read the store or the WinReward on panel 3. Records live under keys
 * made of "BestTime" or "Stars" and the level number.
 */
using Cellbreak.Game.Tests.Menus;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests;

/// <summary>Stars by time left, the best time and stars saved per level, and where they show.</summary>
public class RewardTests
{
    /// <summary>
    /// A threshold counts as reached when met exactly, and time is not rounded up: 61.0 gives three
    /// stars, 60.99 two. Any time short of both thresholds still earns one.
    /// </summary>
    [Theory]
    // Level 1: a 100 s clock, the shipped run left 71 s: three stars from 61 s, two from 41 s.
    [InlineData(1, 71.9f, 3)]
    [InlineData(1, 61.0f, 3)]
    [InlineData(1, 60.99f, 2)]
    [InlineData(1, 41.0f, 2)]
    [InlineData(1, 40.9f, 1)]
    [InlineData(1, 1.2f, 1)]
    // Level 27: a 500 s clock, the shipped run left 365 s: three from 315 s, two from 215 s.
    [InlineData(27, 350f, 3)]
    [InlineData(27, 314.9f, 2)]
    [InlineData(27, 215f, 2)]
    [InlineData(27, 214.5f, 1)]
    // No thresholds for a level that does not exist.
    [InlineData(0, 50f, 0)]
    [InlineData(28, 50f, 0)]
    public void StarsByTimeLeft(int level, float timeLeft, int stars) =>
        Assert.Equal(stars, LevelRecords.StarsFor(level, timeLeft));

    [Fact]
    public void EveryLevelNeedsMoreTimeLeftForMoreStarsAndTheShippedRunEarnsThree()
    {
        for (int level = 1; level <= 27; level++)
        {
            // Levels count from 1 and the tables from 0.
            var (three, two) = LevelRecords.Thresholds[level - 1];
            Assert.True(three > two && two >= 1, $"level {level}: thresholds {three}/{two}");
            Assert.True(three <= TimeHandler.LevelTable[level - 1].time, $"level {level}: three stars beyond the clock");
            Assert.Equal(3, LevelRecords.StarsFor(level, LevelRecords.ShippedTimeLeft[level - 1]));
        }
    }

    /// <summary>
    /// The records are written after the level has started, so they must be in the store before
    /// LevelWin compares against them. The clock is set last, with no frame in between, so the win
    /// sees exactly timeLeft.
    /// </summary>
    private static GameHost WinLevel(int level, float timeLeft, params (string key, int value)[] saved)
    {
        var g = GameplayFixture.StartLevel(level).SkipToPlay();
        foreach (var (key, value) in saved) g.Host.Store.SetInt(key, value);
        g.State.timeCounter = timeLeft;
        GamePlayScript.Static.LevelWin();
        g.Step();
        return g;
    }

    /// <summary>
    /// Times are kept in whole seconds with the fraction dropped: 66.7 is saved as 66, and 66.2
    /// does not beat a saved 66.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 66.7f, 66, 3)]   // first win: saved
    [InlineData(40, 2, 66.7f, 66, 3)]  // better: both keys move
    [InlineData(70, 3, 66.7f, 70, 3)]  // slower: nothing changes
    [InlineData(66, 3, 66.2f, 66, 3)]  // the same whole seconds: nothing changes
    [InlineData(50, 2, 20f, 50, 2)]    // slower and fewer stars: the best stays
    public void TheBestTimeAndItsStarsAreSavedOnlyWhenBetter(int savedBest, int savedStars, float timeLeft, int best, int stars)
    {
        // A savedBest of 0 means that no keys are written at all, as before a first win.
        var saved = savedBest > 0 ? new[] { ("BestTime1", savedBest), ("Stars1", savedStars) } : Array.Empty<(string, int)>();
        using var g = WinLevel(1, timeLeft, saved);
        Assert.Equal(best, g.Saved("BestTime1"));
        Assert.Equal(stars, g.Saved("Stars1"));
        // The keys of other levels and the meaning of the old keys stay as they were.
        Assert.False(g.Host.Store.HasKey("BestTime2"));
        // Winning level 1 while it is the newest unlocks 2, but the level being played stays 1.
        Assert.Equal(2, g.Saved("Level"));
        Assert.Equal(1, g.Saved("levelConditions"));
    }

    [Fact]
    public void TheWinPanelShowsTheStarsTheTimeLeftAndTheBest()
    {
        // 46.5 s lies between level 1's thresholds of 41 and 61, so two stars light up, while the
        // saved best of 58 stands.
        using var g = WinLevel(1, 46.5f, ("BestTime1", 58), ("Stars1", 3));
        var panel = GamePlayScript.Static.popups[3];
        Assert.True(panel.ActiveSelf);
        var reward = panel.GetComponent<WinReward>()!;
        Assert.Equal(2, reward.Lit);
        Assert.Equal("Time left 00:46", reward.timeLeft.Value);
        Assert.Equal("Best 00:58", reward.best.Value);
        // The stars need time to reach full size, so their scale is only checked after 1.5 s.
        g.Run(1.5f);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i < 2 ? WinReward.StarOn : WinReward.StarOff, reward.stars[i].Color);
            Assert.Equal(1f, reward.stars[i].Transform.LocalScale.X, 3);
        }
    }

    [Fact]
    public void ANewBestSaysSo()
    {
        // 62 s passes the three-star mark of 61 and beats the saved 50.
        using var g = WinLevel(1, 62f, ("BestTime1", 50), ("Stars1", 2));
        var reward = GamePlayScript.Static.popups[3].GetComponent<WinReward>()!;
        Assert.Equal(3, reward.Lit);
        Assert.Equal("New best time!", reward.best.Value);
    }

    [Fact]
    public void ALevelLostBeforeTheWinStepSavesNoRecord()
    {
        // The fail comes first, so the later win step must not write a record.
        using var g = GameplayFixture.StartLevel(1).SkipToPlay();
        GamePlayScript.Static.LevelFail();
        GamePlayScript.Static.LevelWin();
        g.Step();
        Assert.False(g.Host.Store.HasKey("BestTime1"));
        Assert.False(g.Host.Store.HasKey("Stars1"));
    }

    [Fact]
    public void APlayersOwnLevelShowsTheTimeLeftButEarnsAndSavesNoStars()
    {
        // Set before the level loads, and static, so the finally block must clear it or later
        // tests would play this level too. The host is disposed before that happens.
        Workshop.Playing = new PlayerLevel { Name = "Mine", Text = LevelContent.Fallback, TimeLimit = 120, Prisoners = 1, ReturnScene = GameScenes.LevelSelection };
        try
        {
            using var g = WinLevel(3, 80.4f);
            var reward = GamePlayScript.Static.popups[3].GetComponent<WinReward>()!;
            Assert.Equal("Time left 01:20", reward.timeLeft.Value);
            Assert.Equal(0, reward.Lit);
            Assert.All(reward.stars, s => Assert.False(s.GameObject.ActiveSelf));
            Assert.False(g.Host.Store.HasKey("BestTime3"));
            Assert.False(g.Host.Store.HasKey("Stars3"));
        }
        finally
        {
            Workshop.Playing = null;
        }
    }

    [Fact]
    public void TheLevelSelectionShowsEachFinishedLevelsStars()
    {
        // Level 3 has no record and shows none. Stored values outside 0 to 3 are clamped: -4
        // counts as 0 and 99 as 3.
        using var g = MenuTestKit.With(("Level", 9), ("levelConditions", 1),
            ("Stars1", 3), ("BestTime1", 60), ("Stars2", 1), ("BestTime2", 10), ("Stars4", 2), ("BestTime4", 70),
            ("Stars5", -4), ("Stars6", 99)).Load(GameScenes.LevelSelection).Step();
        var rows = g.Component<LevelStarRows>();
        int[] expected = { 3, 1, 0, 2, 0, 3, 0, 0, 0 };
        for (int level = 1; level <= expected.Length; level++)
        {
            // A level without stars hides its whole row. The stars lie in one flat array, three to
            // a level, so level 4 uses 9 to 11.
            Assert.Equal(expected[level - 1] > 0, g.Shown("Stars" + level));
            for (int k = 0; k < 3; k++)
                Assert.Equal(k < expected[level - 1] ? WinReward.StarOn : WinReward.StarOff, rows.stars[(level - 1) * 3 + k].Color);
        }
    }
}
