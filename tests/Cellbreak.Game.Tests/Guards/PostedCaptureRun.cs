using System.Numerics;
using Cellbreak.Platform;
using Xunit.Abstractions;

namespace Cellbreak.Game.Tests.Guards;

/// <summary>
/// A recorded run of level 2 in which the posted officer first sees the player in the frame before it
/// touches them: its alarm then came after the capture and stopped the capture's wait, so the level
/// never ended (HUD hidden, the caught figure standing, then the clock's panel or nothing at all).
/// </summary>
public class PostedCaptureRunTests
{
    private readonly ITestOutputHelper output;
    public PostedCaptureRunTests(ITestOutputHelper output) { this.output = output; }

    public static string FileName() => Path.Combine(Path.GetDirectoryName(ReplayFiles.SourceFolder())!, "..", "..", "..",
        "tests", "Cellbreak.Game.Tests", "Guards", "level02-seen-as-caught.replay");

    [Fact]
    public void TheRunWhoseAlarmCameWithTheTouchEndsCaughtByTheCapturesOwnWait()
    {
        var replay = Replay.Parse(File.ReadAllText(FileName()), "level02-seen-as-caught.replay");
        using var g = new GameHost(o => o.Seed = replay.Seed);
        bool alarmWithTouch = false;
        FixedSpotPoliceAttack? posted = null;
        g.Host.PlayReplay(replay, () =>
        {
            posted ??= GameObject.FindObjectOfType<FixedSpotPoliceAttack>();
            if (g.State.gameover && posted != null && posted.isPlayerCaught) alarmWithTouch = true;
            return g.State.gameover;
        });
        Assert.True(alarmWithTouch, "the run no longer has the posted officer see the player as it touches them; record it again with CELLBREAK_RECORD_POSTED=1");
        double caughtAt = g.Host.GameTime;
        // The alarm came after the capture: the officer does not set off after a figure, and the
        // capture's own wait, not a chase gone stuck, brings the caught panel 2 s later.
        Assert.False(posted!.Chasing);
        Assert.True(g.Host.RunUntil(() => GamePlayScript.Static.popups[2].ActiveSelf, 3f), "the capture did not end in the caught panel");
        Assert.InRange(g.Host.GameTime - caughtAt, 1.95, 2.1);
        Assert.False(GamePlayScript.Static.popups[1].ActiveSelf);
    }

    /// <summary>Searches walks into the posted officer for one whose first sight comes in the frame before the touch.</summary>
    [Fact]
    public void RecordPostedCaptureRunWhenAsked()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("CELLBREAK_RECORD_POSTED"))) return;
        for (int delay = 0; delay < 600; delay += 1)
        {
            var (hit, replay) = Walk(delay);
            if (!hit) continue;
            output.WriteLine($"start delay {delay} frames: seen in the frame before the touch, {replay.Frames} frames");
            File.WriteAllText(FileName(), replay.Save());
            return;
        }
        Assert.Fail("no walk found");
    }

    private static (bool hit, Replay replay) Walk(int delay)
    {
        using var g = GameplayFixture.StartLevel(2, seed: 4242);
        var recorder = g.Host.StartRecording();
        g.SkipToPlay();
        var posted = GameObject.FindObjectOfType<FixedSpotPoliceAttack>()!;
        var path = new List<Vector3>();
        bool hit = false;
        for (int frame = 0; frame < 40 * 60 && !g.State.gameover; frame++)
        {
            if (frame < delay) { g.Host.SetAxes(0, 0); g.Step(); continue; }
            var player = Game_Controller.Static.player.Transform.Position;
            var target = posted.Transform.Position;
            var dir = target - player;
            if (g.Runtime.Navigation.FindPath(player, target, path) && path.Count > 1)
            {
                int next = 1;
                while (next < path.Count - 1 && Vector3.Distance(Flat(path[next]), Flat(player)) < 0.3f) next++;
                dir = path[next] - player;
            }
            dir.Y = 0;
            if (dir.LengthSquared() > 1e-6f) dir = Vector3.Normalize(dir);
            g.Host.SetAxes(MathF.Round(dir.X * 1000f) / 1000f, MathF.Round(dir.Z * 1000f) / 1000f);
            bool alarmPending = posted.isPlayerCaught && !posted.once;
            g.Step();
            if (g.State.gameover) hit = alarmPending && posted.isPlayerCaught;
        }
        g.Host.SetAxes(0, 0);
        g.Host.RunUntil(() => GamePlayScript.Static.popups[2].ActiveSelf, 3f);
        recorder.Stop();
        return (hit, recorder.Replay);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
