/*
 * Plays the moments after a capture: the paid continue, a repeated capture, a video that cannot be
 * shown, and, apart from those, the rate prompt after wins. Each test starts its own level through
 * GameplayFixture, then steps frames and works on the game through its static objects, so state
 * set by one step is what the next step sees. CaptureByFirstOfficer leaves the level with panel 2
 * open, the player inactive and time at scale 0. The tests go on from there through
 * RewardSuccessfull or a button, and check which parts of the level were put back and which were
 * kept.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests;

public class ContinueTests
{
    private static bool Panel(int i) => GamePlayScript.Static.popups[i].ActiveSelf;

    /// <summary>Walks the player into the level's officer and waits for the caught panel.</summary>
    private static PoliceAttack CaptureByFirstOfficer(GameHost g)
    {
        // The player is put exactly on the officer and the game's own touch handling must notice
        // it within a second. The player disappears and the caught figure shows at once, while
        // panel 2 follows after a wait, so the method returns only when the panel is open and time
        // is stopped. The officer is returned so that callers can check it or touch it again.
        var officer = GameObject.FindObjectOfType<PoliceAttack>()!;
        var player = Game_Controller.Static.player;
        player.Transform.Position = officer.Transform.Position;
        Assert.True(g.Host.RunUntil(() => g.State.gameover, 1f), "touching the officer did not capture");
        Assert.NotNull(g.Runtime.FindActive("DeadPrisoner(Clone)"));
        Assert.False(player.ActiveSelf);
        Assert.True(g.Host.RunUntil(() => Panel(2), 3f));
        Assert.Equal(0f, Time.TimeScale);
        return officer;
    }

    [Fact]
    public void RewardedContinueResetsGuardsRaysPrisonersAndClockButKeepsTheEscapedCount()
    {
        using var g = GameplayFixture.StartLevel(3).SkipToPlay();
        // Four seconds of play give the clock and the guards time to leave their starting values,
        // so that the checks after the continue can tell a reset from a level that never moved.
        g.Run(4f);
        g.State.escapedPrisons = 1;   // one prisoner already reached the van
        // Set by hand on each ray, so that the later check for false can pass only if the continue
        // cleared the flag.
        foreach (var ray in GameObject.FindObjectsOfType<RayCast>()) ray.once = true;
        var officer = CaptureByFirstOfficer(g);

        GamePlayScript.Static.RewardSuccessfull();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(GamePlayScript.Static.loading.ActiveSelf);
        // The player must still be missing after 2.9 s and be back within the next 0.3 s, which
        // places the restore at about three seconds after the reward.
        g.Run(2.9f);
        Assert.False(Game_Controller.Static.player.ActiveSelf);
        Assert.True(g.Host.RunUntil(() => Game_Controller.Static.player.ActiveSelf, 0.3f));

        var player = Game_Controller.Static.player;
        Assert.Equal(GamePlayScene.PlayerStart, player.Transform.Position, new Vec3Comparer(0.05f));
        Assert.False(GamePlayScript.Static.loading.ActiveSelf);
        Assert.False(Panel(2));
        Assert.False(g.State.gameover);
        Assert.Null(g.Runtime.FindActive("DeadPrisoner(Clone)"));
        // Precision 0 compares whole seconds: the clock may already have run for a frame, and
        // 99.98 still rounds to 100.
        Assert.Equal(100f, g.State.timeCounter, 0);
        Assert.False(TimeHandler.Static.startTime);
        Assert.Equal(1f, g.State.escapedPrisons);
        Assert.All(GameObject.FindObjectsOfType<RayCast>(), r => Assert.False(r.once));
        Assert.Equal(officer.waypoint.Transform.Position, officer.Transform.Position, new Vec3Comparer(0.05f));
        Assert.False(officer.startFollow || officer.onetime);
        Assert.All(GameObject.FindObjectsOfType<PrisonerAI>(), p => Assert.False(p.Enabled));
        // The counter label is read after one more frame. It must show the one escaped prisoner
        // kept from before the capture, out of the level's two.
        g.Step();
        Assert.Equal("1/2", TimeHandler.Static.prisonerCount.Value);
    }

    [Fact]
    public void ASecondCaptureAfterAContinueHidesTheControlsAndFailsAfterTheSameWait()
    {
        using var g = GameplayFixture.StartLevel(3).SkipToPlay();
        g.Run(4f);
        var officer = CaptureByFirstOfficer(g);
        GamePlayScript.Static.RewardSuccessfull();
        Assert.True(g.Host.RunUntil(() => Game_Controller.Static.player.ActiveSelf, 3.5f));
        Assert.True(GamePlayScript.Static.canvas.Enabled);
        g.Run(1f);

        // The routine that ended the first capture runs again from its start, not from where it stopped.
        Game_Controller.Static.player.Transform.Position = officer.Transform.Position;
        Assert.True(g.Host.RunUntil(() => g.State.gameover, 1f), "the second touch did not capture");
        g.Step();
        Assert.False(GamePlayScript.Static.canvas.Enabled);
        // The panel must stay closed for 1.5 s and open within the second after that. A routine
        // that resumed where it had stopped could open it too early or leave the canvas enabled.
        g.Run(1.5f);
        Assert.False(Panel(2));
        Assert.True(g.Host.RunUntil(() => Panel(2), 1f));
    }

    /// <summary>
    /// The caught figure is built at the first capture of a level and brought back by the later ones: a capture
    /// after the first allocates nothing, and the figure looks as the first did (where the player stood, the
    /// player's skin, its pose from the start).
    /// </summary>
    [Fact]
    public void CapturesAfterTheFirstAllocateNothingAndShowTheSameFigure()
    {
        using var g = GameplayFixture.StartLevel(1).SkipToPlay();
        var officer = GameObject.FindObjectOfType<PoliceAttack>()!;
        var player = Game_Controller.Static.player;
        var handler = player.GetComponent<SkinHandler>()!;
        var caughtPanel = GamePlayScript.Static.popups[2];
        GameObject? first = null;
        float firstPose = 0f;
        for (int capture = 0; capture < 3; capture++)
        {
            g.Run(1f);
            var caughtAt = officer.Transform.Position;
            // The count covers this thread alone, and the frames are stepped on it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // A plain loop stands in for RunUntil, whose capturing lambda would itself allocate
            // inside the measured stretch. The 300 frames are a limit for a capture that never
            // ends in the panel.
            for (int frame = 0; frame < 300 && !caughtPanel.ActiveSelf; frame++)
            {
                // The player is moved along with the officer until the capture registers. From
                // then on caughtAt keeps the last shared position, which is where the figure must
                // stand.
                if (!g.State.gameover) player.Transform.Position = caughtAt = officer.Transform.Position;
                g.Step();
            }
            // Read before the checks below, because their searches and message strings may
            // allocate.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.True(caughtPanel.ActiveSelf, $"capture {capture + 1} did not end in the caught panel");
            var figure = g.Runtime.FindActive("DeadPrisoner(Clone)")!;
            Assert.NotNull(figure);
            Assert.Equal(caughtAt, figure.Transform.Position, new Vec3Comparer(0.001f));
            Assert.Equal(handler.skin.SharedMaterial.Name, figure.GetComponent<DeadSkin>()!.skin.SharedMaterial.Name);
            var pose = figure.GetComponentInChildren<Animator>()!;
            Assert.Equal("HandsUp", pose.CurrentState);
            if (capture == 0) { first = figure; firstPose = pose.StateTime; }
            else
            {
                Assert.True(bytes == 0, $"capture {capture + 1} allocated {bytes} bytes");
                Assert.Same(first, figure);
                Assert.Equal(firstPose, pose.StateTime, 3);
            }

            // The caught panel leaves time at scale 0. Setting it back and calling the continue
            // directly restores the player in a single step, ready for the next pass.
            Time.TimeScale = 1f;
            GamePlayScript.Static.BtnContniue();
            g.Step();
            Assert.Null(g.Runtime.FindActive("DeadPrisoner(Clone)"));
            Assert.True(player.ActiveSelf);
        }
    }

    [Fact]
    public void AFailedVideoOpensTheMessageOverTheCaughtPanelAndChangesNothingElse()
    {
        using var g = GameplayFixture.StartLevel(1).SkipToPlay();
        CaptureByFirstOfficer(g);
        float clock = g.State.timeCounter;
        g.Host.Click("BtnContinue");   // no advertising facade here: the video cannot be shown
        Assert.True(Panel(5));
        Assert.True(Panel(2));
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(g.State.gameover);
        Assert.Equal(clock, g.State.timeCounter);
        Assert.True(g.Host.CanClick("BtnOk"));
        // Closing the message must hand the clicks back to the caught panel beneath it, shown by
        // BtnReplay being clickable.
        g.Host.Click("BtnOk");
        Assert.False(Panel(5));
        Assert.True(g.Host.CanClick("BtnReplay"));
    }

    [Fact]
    public void RateUsPromptComesOnEveryThirdWinUntilThePlayerRates()
    {
        using var g = GameplayFixture.StartLevel(1).SkipToPlay();
        var screen = GamePlayScript.Static;
        for (int win = 1; win <= 3; win++)
        {
            // A win that is still flagged would make the next LevelWin count as a repeated end
            // step, so the flag is cleared before each call.
            g.State.win = false;
            screen.popups[3].SetActive(false);
            screen.LevelWin();
            Assert.Equal(win == 3, Panel(5));
        }
        Assert.True(g.Host.CanClick("BtnRateUs"));
        g.Host.Click("BtnRateUs");
        Assert.Equal(1, g.Host.Store.GetInt("Rate"));
        Assert.False(Panel(5));
        // Four more wins span a full cycle of three, so the prompt would come up again if the
        // stored rating were ignored.
        for (int win = 0; win < 4; win++)
        {
            g.State.win = false;
            screen.LevelWin();
            Assert.False(Panel(5));
        }
    }
}
