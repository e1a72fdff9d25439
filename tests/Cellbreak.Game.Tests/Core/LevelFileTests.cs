/*
 * Takes level text through LevelFile.Parse, LevelBuilder.Build and a full game start, using the 27
 * numbered level files, small malformed snippets and damaged files. The snippets must raise a
 * LevelFormatException that points at the right line, while a damaged file inside the running game
 * must end in a logged error and a playable fallback level. The damage tests redirect the static
 * LevelContent.LevelsDirectory to a temporary directory, so they put the old value back in a
 * finally block before other tests read it.
 */
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests;

public class LevelFileTests
{
    /// <summary>
    /// Level numbers count from 1, while LevelTable counts from 0, so level 27 is checked against
    /// entry 26.
    /// </summary>
    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, 27).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryLevelFileLoadsAndBuilds(int level)
    {
        var text = File.ReadAllText(LevelContent.PathOf(level));
        var lf = LevelFile.Parse($"level{level:00}.txt", text);
        // Parsing proves the text alone. Starting the level also builds it, and because a bad
        // level falls back to another one instead of throwing, the error log is what reveals a
        // failure.
        using var g = GameplayFixture.StartLevel(level);
        Assert.DoesNotContain(g.Host.Log.Entries, e => e.level == LogLevel.Error);
        // Prisoners are counted in the parsed text and again as live objects, so one that parses
        // but is not built still fails the test.
        Assert.Equal(TimeHandler.LevelTable[level - 1].prisoners, lf.Entities.Count(e => e.Kind == "prisoner"));
        Assert.Equal(TimeHandler.LevelTable[level - 1].prisoners, GameObject.FindObjectsOfType<PrisonerAI>().Length);
    }

    [Theory]
    [InlineData("map:\n#####\n#...#\n#####\nend\n", 4, "gate")]
    [InlineData("name: x\ncolour: red\nmap:\n#_#\n", 2, "unknown header")]
    [InlineData("map:\n#####\n#a.a#\n##_##\nend\n", 3, "appears twice")]
    [InlineData("map:\n#####\n#a..#\n##_##\nend\nprisoner a\n", 6, "no cell door")]
    [InlineData("map:\n#####\n#1.2#\n##_##\nend\npatrol 1,2 speed=fast turns=0\n", 6, "speed=fast")]
    [InlineData("map:\n#####\n#1.2#\n##_##\nend\nguard 1\n", 6, "unknown entity")]
    [InlineData("map:\n#####\n#1.C#\n##_##\nend\ncamera C sweep=0,90 officer=nobody\n", 6, "officer=")]
    [InlineData("map:\n#####\n#P.Q#\n##_##\nend\n\npost P from=Q turns=Infinity,0,0,0\n", 7, "turns: 'Infinity' is not a finite number")]
    [InlineData("map:\n#####\n#P.Q#\n##_##\nend\npost P from=Q turns=0,NaN,0,0\n", 6, "turns: 'NaN' is not a finite number")]
    [InlineData("map:\n#####\n#P.Q#\n##_##\nend\npost P from=Q turns=1e39,0,0,0\n", 6, "not a finite number")]
    [InlineData("map:\n#####\n#P.Q#\n##_##\nend\npost P turns=0,0,0,1e30\n", 6, "out of range")]
    [InlineData("map:\n#####\n#1.2#\n##_##\nend\npatrol 1,2 speed=-3 turns=0\n", 6, "speed: -3 is out of range")]
    [InlineData("map:\n#####\n#1.2#\n##_##\nend\npatrol 1,2 delay=NaN turns=0\n", 6, "delay: 'NaN'")]
    public void MalformedFilesNameTheFileTheLineAndTheProblem(string text, int line, string fragment)
    {
        // Parse and Build share one lambda, so the exception may come from either stage.
        // Assert.Throws wants exactly this type, so a stray FormatException or null reference
        // would fail.
        var e = Assert.Throws<LevelFormatException>(() =>
        {
            var lf = LevelFile.Parse("bad.txt", text);
            using var host = new HeadlessHost(new[] { new SceneDefinition("t", _ => { }) });
            host.Load("t");
            var root = new GameObject("Level");
            LevelBuilder.Build(lf, root, new LevelContext { DeadFigure = Characters.DeadFigure(), InvisibleMat = Palette.Invisible() });
        });
        Assert.Equal("bad.txt", e.FileName);
        Assert.Equal(line, e.LineNumber);
        Assert.Contains(fragment, e.Message);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    [InlineData(24)]
    public void ADamagedLevelPlaysAFallbackWithTheLevelsPrisonersAndSaysSo(int level)
    {
        var dir = Path.Combine(Path.GetTempPath(), "cellbreak-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Read before the try, so that finally has the real directory to restore even if the first
        // statement inside fails.
        var old = LevelContent.LevelsDirectory;
        try
        {
            LevelContent.LevelsDirectory = dir;
            File.WriteAllText(LevelContent.PathOf(level), "map:\n#####\n#P.Q#\n##_##\nend\npost P from=Q turns=NaN,0,0,0\n");
            using var g = GameplayFixture.StartLevel(level);
            Assert.Contains(g.Host.Log.Entries, e => e.level == LogLevel.Error && e.text.Contains($"level{level:00}.txt:6"));
            // The fallback must carry the prisoner count of the level it replaces, otherwise that
            // level's goal could not be met.
            int wanted = TimeHandler.LevelTable[level - 1].prisoners;
            Assert.Equal(wanted, GameObject.FindObjectsOfType<PrisonerAI>().Length);
            var notice = g.Get("ScreenNoticeText");
            Assert.True(notice.ActiveInHierarchy);
            Assert.Contains("damaged", notice.GetComponent<Text>()!.Value);

            g.SkipToPlay();
            var bot = new RouteBot(g.Host);
            // The bot gets ten seconds less than the level's clock, so a win is proved with time
            // in hand.
            Assert.True(bot.Play(TimeHandler.LevelTable[level - 1].time - 10), $"the fallback could not be won: {bot.Status}, {g.State.escapedPrisons} aboard");
            Assert.True(GamePlayScript.Static.popups[3].ActiveSelf);
            Assert.Equal(wanted, (int)g.State.escapedPrisons);
            Assert.False(notice.ActiveInHierarchy); // the notice was brief
        }
        finally
        {
            // The game is disposed when the try block ends, so it is gone before its directory is
            // switched back and deleted.
            LevelContent.LevelsDirectory = old;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void AMissingLevelFileIsLoggedAndTheFallbackPlays()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cellbreak-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var old = LevelContent.LevelsDirectory;
        try
        {
            LevelContent.LevelsDirectory = dir;
            // A single wall row with no gate and no end line cannot make a level, so starting
            // level 1 has to log the file's name and use the fallback.
            File.WriteAllText(Path.Combine(dir, "level01.txt"), "map:\n###\n");
            using var g = GameplayFixture.StartLevel(1);
            Assert.Contains(g.Host.Log.Entries, e => e.level == LogLevel.Error && e.text.Contains("level01.txt"));
            Assert.NotEmpty(GameObject.FindObjectsOfType<PrisonerAI>());
            g.SkipToPlay();
            Assert.True(Game_Controller.Static.player.ActiveSelf);
        }
        finally
        {
            LevelContent.LevelsDirectory = old;
            Directory.Delete(dir, true);
        }
    }
}
