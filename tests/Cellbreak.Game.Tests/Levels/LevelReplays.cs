/*
 * Plays back one recorded win per level to show that the level can still be won, and records new
 * runs on request. When CELLBREAK_RECORD names levels, the route bot plays each under a series of
 * seeds, and a run is written only after its saved text has been played back to a win. Recording
 * writes to the source tree while the shipped-replay test reads the build output, so a new run
 * must be built in before that test sees it.
 */
using Cellbreak.Platform;
using Xunit.Abstractions;

namespace Cellbreak.Game.Tests;

/// <summary>Where the shipped replays live, in the build output and in the source tree.</summary>
public static class ReplayFiles
{
    public static string Shipped(int level) => Path.Combine(LevelContent.LevelsDirectory, "replays", $"level{level:00}.replay");

    public static string SourceFolder()
    {
        // Climbs from the test binaries to the folder holding Cellbreak.sln, so the depth of the
        // build output does not matter. Without that folder it throws, and no replay lands in a
        // wrong place.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Cellbreak.sln"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("Cellbreak.sln not found above the test folder.");
        return Path.Combine(dir.FullName, "src", "Cellbreak.Game", "levels", "replays");
    }

    /// <summary>Plays a level with the route bot from a fresh start and records the run.</summary>
    public static (bool won, Replay replay, string status) Record(int level, int seed, float maxSeconds)
    {
        using var g = GameplayFixture.StartLevel(level, seed: seed);
        // Recording starts before SkipToPlay so that the replay also holds the lead-in, which
        // playback on a new host has to pass through.
        var recorder = g.Host.StartRecording();
        g.SkipToPlay();
        var bot = new RouteBot(g.Host);
        bool won = bot.Play(maxSeconds);
        g.Step(2);
        recorder.Stop();
        return (won, recorder.Replay, bot.Status);
    }
}

public class LevelReplayTests
{
    private readonly ITestOutputHelper output;
    public LevelReplayTests(ITestOutputHelper output) { this.output = output; }

    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, 27).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Levels))]
    public void ShippedReplayWinsTheLevelAndUnlocksTheNext(int level)
    {
        var file = ReplayFiles.Shipped(level);
        Assert.True(File.Exists(file), $"no replay shipped for level {level}");
        var replay = Replay.Parse(File.ReadAllText(file), Path.GetFileName(file));
        // The recorded input only fits a run with the same random sequence, so the host takes its
        // seed from the replay.
        using var g = new GameHost(o => o.Seed = replay.Seed);
        g.Host.PlayReplay(replay);
        // The win may come shortly after the last recorded frame. The result is not used here; the
        // panel check below decides.
        g.Host.RunUntil(() => g.State.win, 3f);
        int panel = level == 27 ? 4 : 3;
        Assert.True(GamePlayScript.Static.popups[panel].ActiveSelf, $"level {level}: no win panel at the end of the replay");
        Assert.False(g.State.gameover);
        // The stored level rises only if the replay began with this level as the stored one, and
        // stops at 27. Winning level 5 with 5 stored gives 6; winning level 3 with 5 stored leaves
        // 5.
        Assert.Equal(Math.Min(27, replay.Keys["Level"] + (replay.Keys["Level"] == level ? 1 : 0)), g.Host.Store.GetInt("Level"));
        // The scripted run plays with a bot's precision; a person needs slack on the same route.
        float limit = TimeHandler.LevelTable[level - 1].time, left = g.State.timeCounter;
        output.WriteLine($"level {level}: won with {left:0} s of {limit:0} s left ({100f * (limit - left) / limit:0}% used)");
        // At least a third of the time must remain: a limit of 90 s needs 30 s left.
        Assert.True(left >= limit / 3f, $"level {level}: the shipped run needs {limit - left:0} s of {limit:0} s; too tight for a person");
        // The star thresholds are worked out from these runs: a run recorded again needs its time in the table.
        Assert.True(LevelRecords.SecondsShown(left) == LevelRecords.ShippedTimeLeft[level - 1],
            $"level {level}: the shipped run leaves {LevelRecords.SecondsShown(left)} s; LevelRecords.ShippedTimeLeft says {LevelRecords.ShippedTimeLeft[level - 1]}");
        Assert.Equal(3, g.Host.Store.GetInt(LevelRecords.StarsKey(level)));
        // The best time is kept as seconds left, not seconds taken, so it can be compared with the
        // table directly.
        Assert.Equal(LevelRecords.ShippedTimeLeft[level - 1], g.Host.Store.GetInt(LevelRecords.BestTimeKey(level)));
    }

    /// <summary>Writes fresh replays for the levels named in CELLBREAK_RECORD (e.g. "1-3,7"); does nothing otherwise.</summary>
    [Fact]
    public void RecordReplaysWhenAsked()
    {
        var spec = Environment.GetEnvironmentVariable("CELLBREAK_RECORD");
        if (string.IsNullOrWhiteSpace(spec)) return;
        var folder = ReplayFiles.SourceFolder();
        Directory.CreateDirectory(folder);
        foreach (int level in ParseLevels(spec))
        {
            bool done = false;
            // Tries up to 40 seeds, 97 apart, and stops at the first accepted run. Level 3 starts
            // with 1003, 1100 and 1197.
            for (int seed = 1000 + level; seed < 1000 + level + 40 * 97 && !done; seed += 97)
            {
                var (won, replay, status) = ReplayFiles.Record(level, seed, TimeHandler.LevelTable[level - 1].time);
                output.WriteLine($"level {level} seed {seed}: {(won ? "won" : "lost")} ({status}) in {replay.Frames} frames");
                if (!won || !PlaysBackToAWin(replay, level)) continue;
                File.WriteAllText(Path.Combine(folder, $"level{level:00}.replay"), replay.Save());
                done = true;
            }
            // A failure here ends the whole loop: levels named later are not recorded, while files
            // already written stay.
            Assert.True(done, $"the route bot found no win for level {level}");
        }
    }

    /// <summary>A run is only shipped once its saved form, played back, wins again with the slack the shipped-run test asks for.</summary>
    private static bool PlaysBackToAWin(Replay recorded, int level)
    {
        // Going through Save and Parse tests the text that will be shipped, including whatever
        // rounding it brings.
        var replay = Replay.Parse(recorded.Save());
        using var g = new GameHost(o => o.Seed = replay.Seed);
        g.Host.PlayReplay(replay);
        g.Host.RunUntil(() => g.State.win, 3f);
        // The panel numbers and the one-third rule must match the shipped-replay test, or a run
        // accepted here could fail there.
        return GamePlayScript.Static.popups[level == 27 ? 4 : 3].ActiveSelf &&
               g.State.timeCounter >= TimeHandler.LevelTable[level - 1].time / 3f;
    }

    private static IEnumerable<int> ParseLevels(string spec)
    {
        foreach (var part in spec.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // "1-3,7" gives 1, 2, 3 and 7; a part without a dash is its own end, and a reversed
            // range such as "3-1" gives nothing. Parts are parsed as the caller's loop reaches
            // them, so a malformed one throws after earlier levels have been recorded.
            var ends = part.Split('-');
            int a = int.Parse(ends[0]), b = ends.Length > 1 ? int.Parse(ends[1]) : a;
            for (int i = a; i <= b; i++) yield return i;
        }
    }
}
