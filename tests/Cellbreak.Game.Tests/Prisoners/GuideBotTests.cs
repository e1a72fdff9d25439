using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Prisoners;

/// <summary>The bot that steers by the guide alone: a quarter second late, still while told to wait, and it gets out of level 1.</summary>
public sealed class GuideBotTests
{
    [Fact]
    public void WhatTheBotSeesReachesTheStickAQuarterSecondLaterAndNeverBeforeItsWaitIsOver()
    {
        using var g = GameplayFixture.StartLevel(1).SkipToPlay();
        var bot = new GuideBot(g.Host, standStill: 1f);
        float firstPush = float.NaN;
        for (int f = 0; f < 180 && float.IsNaN(firstPush); f++)
        {
            var axes = bot.Decide(g.Host.FrameTime);
            if (axes != System.Numerics.Vector2.Zero) firstPush = f * g.Host.FrameTime;
            g.Host.SetAxes(axes.X, axes.Y);
            g.Host.Step();
        }
        // It stands still for a second, looks, and the look reaches the hand a reaction later.
        Assert.InRange(firstPush, 1f + GuideBot.Reaction - 0.02f, 1f + GuideBot.Reaction + GuideBot.LookEvery + 0.02f);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(3f, false)]
    [InlineData(0f, true)]
    public void SteeringOnlyByTheGuideWinsLevelOne(float standStill, bool guardsOff)
    {
        using var g = GameplayFixture.StartLevel(1, seed: 77).SkipToPlay();
        if (guardsOff) GuideBot.SwitchOffGuards(g.Runtime);
        var bot = new GuideBot(g.Host, standStill);
        Assert.Equal(GuideRunOutcome.Won, bot.Play(TimeHandler.LevelTable[0].time));
    }
}

/// <summary>What the guide learns of the guards' rounds as it watches them.</summary>
public sealed class GuardForecastTests
{
    [Fact]
    public void PostsThatWalkToTheirSpotsKeepTwoLookAroundsAndStayForeseeable()
    {
        // Level 6: three guards walk out of the guard room to their posts, where each starts a second look-around.
        using var g = GameplayFixture.StartLevel(6).SkipToPlay();
        g.Run(25f);
        var rounds = EscapeGuide.Static!.Forecast.Describe();
        Assert.DoesNotContain('i', rounds);
        Assert.DoesNotContain('?', rounds);
        Assert.Contains('2', rounds);
    }
}
