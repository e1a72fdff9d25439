using System.Numerics;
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

    /// <summary>
    /// Where each post really looks over the next seconds was foretold: a point a few metres down the middle of its
    /// fan is marked as watched at that moment. Level 11's posts turn half round (0 to 180 and back), which the turn
    /// takes either way round; level 6's posts run two look-arounds, so a turn often starts half way through the
    /// other's. The head sweeps fastest at a turn's start, past the edge of the fan foretold for that half second, so
    /// a few looks slip by: the guide's margins before and after a look cover them (the forecast that took every half
    /// turn the shorter way and every turn from its last heading missed 4 % of level 11's looks and 14 % of level 6's).
    /// </summary>
    [Theory]
    [InlineData(11, 6f, 0.01f)]
    [InlineData(6, 25f, 0.05f)]
    public void WhereEveryPostLooksOverTheNextSecondsWasForetold(int level, float warmUp, float missShare)
    {
        using var g = GameplayFixture.StartLevel(level).SkipToPlay();
        g.Run(warmUp);
        var guide = EscapeGuide.Static!;
        var forecast = guide.Forecast;
        // A map of the guide's own, so the guide's plans do not wipe what is written here.
        var map = new GuideMap();
        var src = guide.Map;
        map.Reset(src.Width, src.Depth, src.Origin, src.Cell);
        for (int z = 0; z < src.Depth; z++)
            for (int x = 0; x < src.Width; x++)
            {
                map.SetWalkable(x, z, src.IsOpen(z * src.Width + x));
                map.SetOpaque(x, z, src.IsOpaque(z * src.Width + x));
            }
        var posts = g.Runtime.FindObjectsOfType<FixedSpotPoliceAttack>();
        Assert.NotEmpty(posts);
        int looks = 0;
        var misses = new List<string>();
        for (int round = 0; round < 8; round++)
        {
            float now = (float)g.Runtime.Time.GameTime;
            forecast.Fill(map, now, blindFor: 0f);
            for (int f = 0; f < 90; f++)
            {
                g.Step();
                float at = (float)g.Runtime.Time.GameTime;
                foreach (var post in posts)
                {
                    var eye = post.Transform.Position;
                    float yaw = MathUtil.YawOf(post.Transform.Forward);
                    var dir = MathUtil.YawDirection(yaw);
                    var point = new Vector3(eye.X, 0, eye.Z) + dir * 3.5f;
                    bool hidden = false;
                    for (float d = 0.5f; d <= 3.5f && !hidden; d += 0.25f) hidden = map.IsOpaque(map.CellAt(new Vector3(eye.X, 0, eye.Z) + dir * d));
                    if (hidden) continue;
                    looks++;
                    if (!map.WatchedAt(map.CellAt(point), at)) misses.Add($"{post.Name} at {at - now:0.00} s facing {yaw:0}");
                }
            }
        }
        Assert.True(looks > 500, $"only {looks} looks to check");
        Assert.True(misses.Count <= missShare * looks, $"{misses.Count} of {looks} looks were not foretold: {string.Join("; ", misses.Take(12))}");
    }
}
