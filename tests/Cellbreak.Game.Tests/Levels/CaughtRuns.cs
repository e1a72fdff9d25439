using System.Numerics;
using Cellbreak.Platform;
using Xunit.Abstractions;

namespace Cellbreak.Game.Tests;

/// <summary>
/// Runs that walk straight at a guard until it sees the player and makes the capture. Continuous
/// integration plays them in the window for its "spotted" and "caught" screenshots; they live in
/// .ci/replays and must keep doing what they were recorded for as the levels change.
/// </summary>
public class CaughtRunTests
{
    public static readonly int[] Levels = { 1, 5, 9, 20, 27 };
    private readonly ITestOutputHelper output;
    public CaughtRunTests(ITestOutputHelper output) { this.output = output; }

    public static IEnumerable<object[]> LevelCases() => Levels.Select(l => new object[] { l });

    public static string Folder() => Path.Combine(Path.GetDirectoryName(ReplayFiles.SourceFolder())!, "..", "..", "..", ".ci", "replays");
    public static string FileFor(int level) => Path.Combine(Folder(), $"level{level:00}-caught.replay");

    [Theory]
    [MemberData(nameof(LevelCases))]
    public void CaughtRunIsSpottedThenCaught(int level)
    {
        var file = FileFor(level);
        Assert.True(File.Exists(file), $"no caught run for level {level}; record one with CELLBREAK_RECORD_CAUGHT={level}");
        var replay = Replay.Parse(File.ReadAllText(file), Path.GetFileName(file));
        using var g = new GameHost(o => o.Seed = replay.Seed);
        bool spottedFirst = false;
        g.Host.PlayReplay(replay, () =>
        {
            if (!g.State.gameover && AnyChase(g)) spottedFirst = true;
            return g.State.gameover;
        });
        g.Host.RunUntil(() => GamePlayScript.Static.popups[2].ActiveSelf, 4f);
        string again = $"; the level has changed, record it again with CELLBREAK_RECORD_CAUGHT={level}";
        Assert.True(spottedFirst, $"level {level}: no guard chased the player before the capture" + again);
        Assert.True(g.State.gameover && !g.State.win, $"level {level}: the run does not end in a capture" + again);
        Assert.True(GamePlayScript.Static.popups[2].ActiveSelf, $"level {level}: no caught panel after the capture" + again);
    }

    /// <summary>Writes fresh caught runs for the levels named in CELLBREAK_RECORD_CAUGHT (e.g. "1,5"); does nothing otherwise.</summary>
    [Fact]
    public void RecordCaughtRunsWhenAsked()
    {
        var spec = Environment.GetEnvironmentVariable("CELLBREAK_RECORD_CAUGHT");
        if (string.IsNullOrWhiteSpace(spec)) return;
        Directory.CreateDirectory(Folder());
        foreach (var part in spec.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            int level = int.Parse(part);
            var replay = Record(level, 2000 + level);
            output.WriteLine($"level {level}: caught after {replay.Frames} frames");
            File.WriteAllText(FileFor(level), replay.Save());
        }
    }

    private static bool AnyChase(GameHost g) =>
        g.Host.FindComponents<Officer>().Any(o => o.Chasing);

    /// <summary>Walks the player along the navigation grid into the nearest officer's view until it is caught.</summary>
    private static Replay Record(int level, int seed)
    {
        using var g = GameplayFixture.StartLevel(level, seed: seed);
        var recorder = g.Host.StartRecording();
        g.SkipToPlay();
        var path = new List<Vector3>();
        var last = Vector3.Zero;
        int stuck = 0, side = 0;
        Vector3? locked = null;
        for (int frame = 0; frame < 120 * 60 && !g.State.gameover; frame++)
        {
            var player = Game_Controller.Static.player.Transform.Position;
            var officers = g.Host.FindComponents<Officer>();
            Assert.NotEmpty(officers);
            // Walk into the nearest guard's view, in front of it, then stand and let it come.
            var guard = officers.OrderBy(o => Vector3.Distance(o.Transform.Position, player)).First().Transform;
            // Near the guard, pick a spot on its way and wait there for it.
            if (locked == null && Vector3.Distance(Flat(guard.Position), Flat(player)) < 7f) locked = guard.Position + guard.Forward * 3.5f;
            var target = locked ?? guard.Position + guard.Forward * 3.5f;
            if (AnyChase(g) || Vector3.Distance(Flat(target), Flat(player)) < 0.8f)
            {
                g.Host.SetAxes(0, 0);
                g.Step();
                continue;
            }
            var dir = target - player;
            if (g.Runtime.Navigation.FindPath(player, target, path) && path.Count > 1)
            {
                int next = 1;
                while (next < path.Count - 1 && Vector3.Distance(Flat(path[next]), Flat(player)) < 0.3f) next++;
                dir = path[next] - player;
            }
            dir.Y = 0;
            if (dir.LengthSquared() > 1e-6f) dir = Vector3.Normalize(dir);
            stuck = Vector3.Distance(Flat(player), Flat(last)) < 0.01f ? stuck + 1 : 0;
            last = player;
            if (stuck > 15) side = 20;
            if (side > 0) { side--; dir = Vector3.Normalize(new Vector3(-dir.Z, 0, dir.X) - dir * 0.5f); }
            g.Host.SetAxes(MathF.Round(dir.X * 1000f) / 1000f, MathF.Round(dir.Z * 1000f) / 1000f);
            g.Step();
        }
        g.Host.SetAxes(0, 0);
        Assert.True(g.State.gameover, $"level {level}: the walk to the guards never ended in a capture");
        g.Host.RunUntil(() => GamePlayScript.Static.popups[2].ActiveSelf, 4f);
        g.Step(2);
        recorder.Stop();
        return recorder.Replay;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
