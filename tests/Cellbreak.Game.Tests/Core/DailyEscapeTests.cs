/*
 * Checks what a won daily level writes to the store, and that workshop wins and the game's own
 * levels stay apart from it. WinDaily plays through the real scene, while the streak test calls
 * RecordWin directly to step through several days. The clock and the workshop level being played
 * are static, so tests that set them put them back in a finally block; otherwise they would leak
 * into later tests.
 */
using Cellbreak.Game.Tests.Menus;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests;

/// <summary>The daily escape's saved best times, stars and streak: apart from the game's levels, written together.</summary>
public class DailyEscapeTests
{
    /// <summary>
    /// The key strings written out in the tests contain this day and its neighbour, so they must
    /// change with it.
    /// </summary>
    private static readonly DateOnly Jan2 = new(2027, 1, 2);

    /// <summary>A small daily level whose stars need 60 s and 30 s left.</summary>
    private static GeneratedLevel Small(DateOnly day) => new()
    {
        Name = DailyEscape.NameFor(day),
        Text = LevelForge.WithClock(LevelContent.Fallback, 120),
        TimeLimit = 120,
        Prisoners = 1,
        Stars = (60, 30),
        Difficulty = GenDifficulty.Normal,
    };

    /// <summary>
    /// Noon keeps the faked time well away from the change of day. The replacement stays in force
    /// until a test restores UtcNow.
    /// </summary>
    private static void At(DateOnly today) => DailyEscape.UtcNow = () => today.ToDateTime(new TimeOnly(12, 0), DateTimeKind.Utc);

    /// <summary>Plays a day's level from the level selection's way in and wins it with this much time left.</summary>
    private static GameHost WinDaily(DateOnly day, float timeLeft, params (string key, int value)[] saved)
    {
        // The store is filled before Play and the scene load, so the game starts from these
        // values. The caller owns the returned host and must dispose of it.
        var host = new GameHost();
        foreach (var (key, value) in saved) host.Host.Store.SetInt(key, value);
        host.Host.Store.SetInt("gameplay", 1);
        host.Host.Store.SetInt("Level", 4);
        host.Host.Store.SetInt("levelConditions", 3);
        DailyEscape.Play(day, GenDifficulty.Normal, Small(day), GameScenes.LevelSelection);
        host.Load(GameScenes.GamePlay).SkipToPlay();
        // Shows that the daily level's own 120 s clock is running, before the time left is
        // overwritten.
        Assert.Equal(120f, host.State.timeCounter, 1);
        host.State.timeCounter = timeLeft;
        GamePlayScript.Static.LevelWin();
        host.Step();
        return host;
    }

    /// <summary>
    /// The limits of 60 s and 30 s give three stars for 80.7, two for 45 and one for 12. Best times
    /// are saved as whole seconds with the fraction dropped, so 61.2 becomes 61.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 80.7f, 80, 3)]   // first win
    [InlineData(50, 2, 61.2f, 61, 3)]  // better
    [InlineData(90, 3, 40f, 90, 3)]    // slower: the best stays
    [InlineData(0, 0, 45f, 45, 2)]
    [InlineData(0, 0, 12f, 12, 1)]
    public void ADaysBestTimeAndStarsAreKeptApartFromTheLevelsOfTheGame(int savedBest, int savedStars, float timeLeft, int best, int stars)
    {
        At(Jan2);
        // A best of 0 stands for a day not yet won: the keys are left out altogether, not stored
        // as zero.
        var saved = savedBest > 0
            ? new[] { (DailyEscape.BestKey(Jan2, GenDifficulty.Normal), savedBest), (DailyEscape.StarsKey(Jan2, GenDifficulty.Normal), savedStars) }
            : Array.Empty<(string, int)>();
        try
        {
            using var g = WinDaily(Jan2, timeLeft, saved);
            // The key is spelled out, not built with BestKey, so a changed key format, which would
            // orphan saved records, fails here.
            Assert.Equal(best, g.Saved("Daily20270102NBest"));
            Assert.Equal(stars, g.Saved("Daily20270102NStars"));
            // The game's levels: no record of level 3 (the saved current level), no unlock, no other difficulty.
            Assert.False(g.Host.Store.HasKey("BestTime3"));
            Assert.False(g.Host.Store.HasKey("Stars3"));
            Assert.Equal(4, g.Saved("Level"));
            Assert.False(g.Host.Store.HasKey("Daily20270102EBest"));
            var reward = GamePlayScript.Static.popups[3].GetComponent<WinReward>()!;
            // The popup shows the stars of this win, not the saved ones: the 40 s case lights two
            // while the store keeps three.
            Assert.Equal(LevelRecords.StarsAgainst((60, 30), timeLeft), reward.Lit);
            Assert.All(reward.stars, s => Assert.True(s.GameObject.ActiveSelf));
            // The slower win counts for the streak too, although it leaves the record alone.
            Assert.Equal(1, g.Saved(DailyEscape.StreakKey));
        }
        finally
        {
            Workshop.Playing = null;
            DailyEscape.UtcNow = () => DateTime.UtcNow;
        }
    }

    [Fact]
    public void AWorkshopLevelPlayedAfterADailyOneKeepsNoDailyRecord()
    {
        At(Jan2);
        try
        {
            using var g = new GameHost();
            g.Host.Store.SetInt("gameplay", 1);
            DailyEscape.Play(Jan2, GenDifficulty.Normal, Small(Jan2), GameScenes.LevelSelection);
            // Set after Play, so both a daily and a workshop level have been chosen when the scene
            // loads; the win must count for the workshop one.
            Workshop.Playing = new PlayerLevel { Name = "Mine", Text = LevelContent.Fallback, TimeLimit = 120, Prisoners = 1, ReturnScene = GameScenes.LevelSelection };
            g.Load(GameScenes.GamePlay).SkipToPlay();
            g.State.timeCounter = 100f;
            GamePlayScript.Static.LevelWin();
            g.Step();
            Assert.False(g.Host.Store.HasKey("Daily20270102NBest"));
            Assert.False(g.Host.Store.HasKey(DailyEscape.StreakKey));
        }
        finally
        {
            Workshop.Playing = null;
            DailyEscape.UtcNow = () => DateTime.UtcNow;
        }
    }

    [Fact]
    public void TheStreakCountsDaysWonOnTheDayAndEndsWithAMissedDay()
    {
        using var g = new GameHost();
        void Win(DateOnly day)
        {
            // Play has to come first, as it tells RecordWin, which is given only the time left,
            // which day was won.
            DailyEscape.Play(day, GenDifficulty.Normal, Small(day), GameScenes.LevelSelection);
            DailyEscape.RecordWin(70f);
        }
        try
        {
            At(Jan2);
            Assert.Equal(0, DailyEscape.Streak);
            Win(Jan2);
            Assert.Equal(1, DailyEscape.Streak);
            Win(Jan2); // the same day again counts once
            Assert.Equal(1, DailyEscape.Streak);

            At(Jan2.AddDays(1));
            Assert.Equal(1, DailyEscape.Streak); // still alive until today is over
            Win(Jan2.AddDays(-1)); // a replay of an old day keeps its record, not the streak
            Assert.Equal(1, DailyEscape.Streak);
            Assert.Equal(70, g.Saved("Daily20270101NBest"));
            Win(Jan2.AddDays(1));
            Assert.Equal(2, DailyEscape.Streak);

            At(Jan2.AddDays(3)); // a day missed
            // Read before any new win, so the lapse comes from comparing the saved day with the
            // clock, not from a write.
            Assert.Equal(0, DailyEscape.Streak);
            Win(Jan2.AddDays(3));
            // The win after the gap starts again at 1 and does not carry on to 3.
            Assert.Equal(1, DailyEscape.Streak);
            Assert.Equal(DailyEscape.DayNumber(Jan2.AddDays(3)), g.Saved(DailyEscape.StreakDayKey));
        }
        finally
        {
            Workshop.Playing = null;
            DailyEscape.UtcNow = () => DateTime.UtcNow;
        }
    }

    /// <summary>
    /// Only 1, 2 and 3 name a difficulty. Zero, negative and too large numbers, written straight to
    /// the store here, must fall back to Normal.
    /// </summary>
    [Theory]
    [InlineData(0, GenDifficulty.Normal)]
    [InlineData(1, GenDifficulty.Easy)]
    [InlineData(2, GenDifficulty.Normal)]
    [InlineData(3, GenDifficulty.Hard)]
    [InlineData(-7, GenDifficulty.Normal)]
    [InlineData(99, GenDifficulty.Normal)]
    public void TheChosenDifficultyReadsADamagedValueAsNormal(int stored, GenDifficulty expected)
    {
        using var g = new GameHost();
        g.Host.Store.SetInt(DailyEscape.DifficultyKey, stored);
        Assert.Equal(expected, DailyEscape.ChosenDifficulty);
    }
}
