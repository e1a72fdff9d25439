using Cellbreak.Platform;

namespace Cellbreak.Game.Tests;

/// <summary>The intro says what three and two stars need, and the best so far, before the clock starts.</summary>
public class StarGoalsTests
{
    [Theory]
    [InlineData(1, 0, "No best time yet")]
    [InlineData(5, 58, "Your best: 00:58 left")]
    [InlineData(27, 301, "Your best: 05:01 left")]
    public void TheIntroShowsTheStarTimesAndTheBestTime(int level, int best, string bestLine)
    {
        using var game = GameplayFixture.StartLevel(level);
        if (best > 0) game.Host.Store.SetInt(LevelRecords.BestTimeKey(level), best);
        game.Step();
        var card = game.Get("StarGoals");
        Assert.True(game.Runtime.UI.IsVisible(card), "the star card is not shown in the intro");
        var (three, two) = LevelRecords.Thresholds[level - 1];
        Assert.Equal(WinReward.Clock(three) + " left", card.Transform.Find("StarGoalThreeTime")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal(WinReward.Clock(two) + " left", card.Transform.Find("StarGoalTwoTime")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal(bestLine, card.Transform.Find("StarGoalBest")!.GameObject.GetComponent<Text>()!.Value);

        // Winning with exactly the time shown earns what the card promised.
        Assert.Equal(3, LevelRecords.StarsFor(level, three));
        Assert.Equal(2, LevelRecords.StarsFor(level, two));
        Assert.Equal(1, LevelRecords.StarsFor(level, two - 1));

        // It belongs to the intro, and goes with it.
        game.Host.Click("BtnSkip");
        game.Step();
        Assert.False(game.Runtime.UI.IsVisible(card));
    }
}
