/*
 * Checks generated levels at two stages. Raw layouts from LevelGenerator are parsed, run through
 * LevelCheck and counted against the ranges of their difficulty; finished levels from
 * DailyEscape.Forge are also played by LevelProof to show that they can be won. Files are compared
 * as whole text, because one seed has to give one file. The UTC test replaces the static clock
 * DailyEscape.UtcNow, so it has to put the old one back even when an assertion fails.
 */
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests;

/// <summary>Generated levels: the same seed gives the same file, every layout keeps the level rules, every kept level is proved.</summary>
public class LevelGeneratorTests
{
    private static readonly GenDifficulty[] All = { GenDifficulty.Easy, GenDifficulty.Normal, GenDifficulty.Hard };

    [Theory]
    [InlineData(GenDifficulty.Easy)]
    [InlineData(GenDifficulty.Normal)]
    [InlineData(GenDifficulty.Hard)]
    public void EveryLayoutPassesTheLevelCheckAndFollowsItsDifficulty(GenDifficulty d)
    {
        var rules = LevelGenerator.For(d);
        var maps = new HashSet<string>();
        for (ulong seed = 1; seed <= 300; seed++)
        {
            var text = LevelGenerator.Layout(seed * 7919, d, "Test");
            var lf = LevelFile.Parse("gen.txt", text);
            var problems = LevelCheck.Check(lf);
            Assert.True(problems.Count == 0, $"seed {seed * 7919}: {string.Join("; ", problems)}\n{text}");
            // The editor reads it as written.
            Assert.Empty(LevelDocument.Load("gen.txt", text).Problems());
            Assert.Equal(text, LevelDocument.Load("gen.txt", text).Save());
            Assert.InRange(lf.Width, rules.MinWidth, rules.MaxWidth);
            Assert.InRange(lf.Entities.Count(e => e.Kind == "prisoner"), rules.MinPrisoners, rules.MaxPrisoners);
            // Without a guardsAtMost limit a layout must hold at least one guard, patrolling or
            // posted, while having no camera is allowed.
            Assert.InRange(lf.Entities.Count(e => e.Kind is "patrol" or "post"), 1, rules.Officers);
            Assert.InRange(lf.Entities.Count(e => e.Kind == "camera"), 0, rules.MaxCameras);
            Assert.Contains(lf.Theme, LevelDocument.Themes);
            // Joining the rows lets the set compare maps by content, so two seeds with the same
            // map would leave fewer than 300 entries.
            maps.Add(string.Join("\n", lf.Map));
        }
        Assert.Equal(300, maps.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheLastTriesThinTheGuardsOutAndStillPassTheCheck(int guards)
    {
        for (ulong seed = 1; seed <= 40; seed++)
        {
            var lf = LevelFile.Parse("calm.txt", LevelGenerator.Layout(seed, GenDifficulty.Hard, "Calm", guardsAtMost: guards));
            Assert.Empty(LevelCheck.Check(lf));
            // The limit has to be met exactly: 1 gives one guard and 0 gives none, even at the
            // hardest difficulty, and cameras are gone in both cases.
            Assert.Equal(guards, lf.Entities.Count(e => e.Kind is "patrol" or "post"));
            Assert.DoesNotContain(lf.Entities, e => e.Kind == "camera");
        }
    }

    [Fact]
    public void TheSameSeedGivesTheSameFileAndAnotherSeedAnotherMap()
    {
        foreach (var d in All)
        {
            Assert.Equal(LevelGenerator.Layout(12345, d, "A"), LevelGenerator.Layout(12345, d, "A"));
            // The seeds differ by one and the level name is the same, so only the seed can make
            // the maps differ; "a" and "b" are just file names for the parser.
            Assert.NotEqual(LevelFile.Parse("a", LevelGenerator.Layout(12345, d, "A")).Map, LevelFile.Parse("b", LevelGenerator.Layout(12346, d, "A")).Map);
        }
        // Pinned: a change of the random source or the layout would give players of one day different levels.
        var r = new SeededRandom(1);
        // These are the first two draws from seed 1, and a draw moves the source on, so their
        // order matters.
        Assert.Equal(0x910A2DEC89025CC1UL, r.NextULong());
        Assert.Equal(0xBEEB8DA1658EEC67UL, r.NextULong());
    }

    [Theory]
    [InlineData(GenDifficulty.Easy, "2027-01-02")]
    [InlineData(GenDifficulty.Normal, "2027-03-14")]
    [InlineData(GenDifficulty.Hard, "2027-07-30")]
    public void AForgedLevelIsProvedItsClockAndStarsComeFromTheRunAndItIsTheSameFileTwice(GenDifficulty d, string date)
    {
        var day = DateOnly.Parse(date, System.Globalization.CultureInfo.InvariantCulture);
        GeneratedLevel level;
        // Run gives null when no level could be forged; the forge's notes then become the failure
        // message.
        using (var forge = DailyEscape.Forge(day, d)) level = forge.Run() ?? throw new Xunit.Sdk.XunitException(string.Join("; ", forge.Notes));
        using (var again = DailyEscape.Forge(day, d)) Assert.Equal(level.Text, again.Run()!.Text);

        var lf = LevelFile.Parse("daily.txt", level.Text);
        Assert.Empty(LevelCheck.Check(lf));
        Assert.Equal(level.TimeLimit, lf.TimeLimit);
        Assert.Equal(DailyEscape.NameFor(day), lf.Name);
        Assert.Equal(level.Prisoners, lf.Entities.Count(e => e.Kind == "prisoner"));
        var margin = LevelGenerator.For(d).ClockMargin;
        // The clock is the route time multiplied by the margin, but at least MinClock, with up to
        // 10 seconds on top. For example, a 100 second route with a margin of 1.5 allows 150 to
        // 160, if MinClock is lower.
        Assert.InRange(level.TimeLimit, Math.Max(LevelForge.MinClock, level.RouteSeconds * margin), Math.Max(LevelForge.MinClock, level.RouteSeconds * margin) + 10);

        // The final file, on its own clock, is won by the route player with all three stars in reach.
        ProofResult proof;
        using (var p = new LevelProof(level.ToPlay(GameScenes.LevelSelection), LevelForge.BotSeed)) proof = p.Run();
        Assert.True(proof.Won, proof.Message);
        // ClockUsed is a fraction of the limit: 0.25 of a 120 second clock leaves 90 seconds,
        // which is what the star thresholds are measured against.
        float left = level.TimeLimit * (1f - proof.ClockUsed);
        Assert.Equal(3, LevelRecords.StarsAgainst(level.Stars, left));
        Assert.True(level.Stars.three > level.Stars.two && level.Stars.two >= 1);
    }

    [Fact]
    public void TheDatePicksTheSeedInUtc()
    {
        var day = new DateOnly(2027, 1, 2);
        Assert.Equal(DailyEscape.SeedFor(day, GenDifficulty.Normal), DailyEscape.SeedFor(new DateOnly(2027, 1, 2), GenDifficulty.Normal));
        var seeds = new HashSet<ulong>();
        for (int i = 0; i < 365; i++)
            foreach (var d in All) seeds.Add(DailyEscape.SeedFor(day.AddDays(i), d));
        // A year at three difficulties needs 1095 different seeds, so neither a date nor a
        // difficulty may share one.
        Assert.Equal(365 * 3, seeds.Count);

        var was = DailyEscape.UtcNow;
        try
        {
            // Half past eleven at night five hours west of Greenwich is already the next day.
            DailyEscape.UtcNow = () => new DateTimeOffset(2027, 1, 2, 23, 30, 0, TimeSpan.FromHours(-5)).UtcDateTime;
            Assert.Equal(new DateOnly(2027, 1, 3), DailyEscape.Today);
            // A clock that returns local time must be converted too. The expected day is worked
            // out with the same conversion, so the test holds in whatever time zone the machine
            // uses.
            DailyEscape.UtcNow = () => new DateTime(2027, 1, 3, 0, 0, 0, DateTimeKind.Local);
            Assert.Equal(DateOnly.FromDateTime(new DateTime(2027, 1, 3, 0, 0, 0, DateTimeKind.Local).ToUniversalTime()), DailyEscape.Today);
        }
        finally { DailyEscape.UtcNow = was; }
    }
}
