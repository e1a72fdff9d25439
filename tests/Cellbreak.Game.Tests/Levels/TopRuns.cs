using System.Numerics;
using Cellbreak.Platform;
using Xunit.Abstractions;

namespace Cellbreak.Game.Tests;

/// <summary>
/// Runs that bring an officer near the top edge of the picture: the player follows a guard a few metres
/// south of him. Continuous integration plays them in the window (--smoke-on officer-top) for shots that
/// show the officer below the HUD or marked at the edge; they live in .ci/replays.
/// </summary>
public class TopRunTests
{
    private readonly ITestOutputHelper output;
    public TopRunTests(ITestOutputHelper output) { this.output = output; }

    public static string FileFor(int level) => Path.Combine(CaughtRunTests.Folder(), $"level{level:00}-top.replay");

    /// <summary>The run each screenshot plays: level 1's own, level 5's caught run, level 20's shipped run.</summary>
    public static string RunFor(int level) => level switch
    {
        1 => FileFor(1),
        5 => CaughtRunTests.FileFor(5),
        _ => Path.Combine(ReplayFiles.SourceFolder(), $"level{level:00}.replay"),
    };

    /// <summary>At both window sizes continuous integration takes these shots at.</summary>
    public static TheoryData<int, int, int> Runs() => new()
    {
        { 1, 1280, 720 }, { 5, 1280, 720 }, { 20, 1280, 720 },
        { 1, 480, 700 }, { 5, 480, 700 }, { 20, 480, 700 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void TheRunBringsAnOfficerNearTheTopOfThePlayArea(int level, int width, int height)
    {
        var file = RunFor(level);
        Assert.True(File.Exists(file), $"no run for level {level} at {Path.GetFileName(file)}");
        var replay = Replay.Parse(File.ReadAllText(file), Path.GetFileName(file));
        using var g = new GameHost(o => o.Seed = replay.Seed);
        g.Runtime.Screen.Width = width;
        g.Runtime.Screen.Height = height;
        bool near = false;
        g.Host.PlayReplay(replay, () => near = Marks()?.OfficerNearTop() == true);
        Assert.True(near, $"level {level}: no officer came near the top in {Path.GetFileName(file)}; the level has changed, record a top run with CELLBREAK_RECORD_TOP={level}");
    }

    /// <summary>Writes fresh top runs for the levels named in CELLBREAK_RECORD_TOP (e.g. "1,5"); does nothing otherwise.</summary>
    [Fact]
    public void RecordTopRunsWhenAsked()
    {
        var spec = Environment.GetEnvironmentVariable("CELLBREAK_RECORD_TOP");
        if (string.IsNullOrWhiteSpace(spec)) return;
        Directory.CreateDirectory(CaughtRunTests.Folder());
        foreach (var part in spec.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            int level = int.Parse(part);
            var replay = Record(level, 3000 + level);
            output.WriteLine($"level {level}: an officer near the top after {replay.Frames} frames");
            File.WriteAllText(FileFor(level), replay.Save());
        }
    }

    private static DangerMarkers? Marks() => Game_Controller.Static?.mainCamera.GetComponent<DangerMarkers>();

    /// <summary>Walks the player along the navigation grid to a spot a few metres south of the nearest officer, until he is near the top.</summary>
    private static Replay Record(int level, int seed)
    {
        using var g = GameplayFixture.StartLevel(level, seed: seed);
        var recorder = g.Host.StartRecording();
        g.SkipToPlay();
        var path = new List<Vector3>();
        int held = -1;
        bool came = false;
        for (int frame = 0; frame < 120 * 60 && !g.State.gameover; frame++)
        {
            if (Marks()?.OfficerNearTop() == true && !came) { came = true; held = 20; }
            if (held >= 0 && held-- == 0) break;
            var player = Game_Controller.Static.player.Transform.Position;
            var guard = g.Host.FindComponents<Officer>().OrderBy(o => Vector3.Distance(o.Transform.Position, player)).First().Transform;
            var target = guard.Position - new Vector3(0, 0, 6.5f);
            var dir = target - player;
            dir.Y = 0;
            if (dir.Length() < 0.8f) { g.Host.SetAxes(0, 0); g.Step(); continue; }
            if (g.Runtime.Navigation.FindPath(player, target, path) && path.Count > 1)
            {
                int next = 1;
                while (next < path.Count - 1 && Vector3.Distance(path[next] with { Y = 0 }, player with { Y = 0 }) < 0.3f) next++;
                dir = path[next] - player;
                dir.Y = 0;
            }
            if (dir.LengthSquared() > 1e-6f) dir = Vector3.Normalize(dir);
            g.Host.SetAxes(MathF.Round(dir.X * 1000f) / 1000f, MathF.Round(dir.Z * 1000f) / 1000f);
            g.Step();
        }
        g.Host.SetAxes(0, 0);
        Assert.True(came, $"level {level}: following the guards never brought one near the top");
        recorder.Stop();
        return recorder.Replay;
    }
}
