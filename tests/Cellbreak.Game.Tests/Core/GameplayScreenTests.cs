/*
 * Plays levels through the gameplay scene and checks the countdown clock, the end-of-level panels,
 * unlocking, pausing and the ways out of the scene. Most tests get a host from
 * GameplayFixture.StartLevel, call SkipToPlay when the clock has to be running, then click buttons
 * or call the end steps on GamePlayScript directly. Time passes only through Step, Run and
 * RunUntil, and results are read from the host's State and Store, from the scene's Static
 * instances and from Time.TimeScale. Those instances belong to the loaded scene, so they are read
 * after a load, and each host is disposed when its test ends.
 */
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests;

public class LevelClockTests
{
    /// <summary>
    /// Levels 0 and 400 have no table entry and come out as a 400 s clock with no prisoners, so a
    /// bad level number still loads.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 1)]
    [InlineData(11, 320, 5)]
    [InlineData(18, 300, 5)]
    [InlineData(27, 500, 8)]
    [InlineData(0, 400, 0)]
    [InlineData(400, 400, 0)]
    public void LevelTableIsReadThroughSetTimer(int level, float time, float prisoners)
    {
        using var g = GameplayFixture.StartLevel(level);
        // One step is enough to fill the state, and the intro still holds the clock, so the time
        // can be compared exactly.
        g.Step();
        Assert.Equal(time, g.State.timeCounter);
        Assert.Equal(prisoners, g.State.totalPrisons);
    }

    /// <summary>
    /// Both parts are padded to two digits and minutes are not carried into hours: 120 and 5 read
    /// 120:05.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "00:00")]
    [InlineData(1, 39, "01:39")]
    [InlineData(8, 20, "08:20")]
    [InlineData(16, 39, "16:39")]
    [InlineData(16, 40, "16:40")]  // past the made-up readings
    [InlineData(120, 5, "120:05")]
    public void ClockLabelReadsMinutesAndSeconds(int minutes, int seconds, string expected) =>
        Assert.Equal(expected, TimeHandler.ClockText(minutes, seconds));

    /// <summary>
    /// Whole floats print without a decimal point, while a fraction is kept, as in 2.5/3.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, "0/1")]
    [InlineData(7f, 8f, "7/8")]
    [InlineData(15f, 15f, "15/15")]
    [InlineData(16f, 20f, "16/20")]
    [InlineData(2.5f, 3f, "2.5/3")]
    public void CounterLabelReadsEscapedOverTotal(float escaped, float total, string expected) =>
        Assert.Equal(expected, TimeHandler.CounterText(escaped, total));

    /// <summary>
    /// The label drops the fraction: the first running frame takes the clock just under 100 s,
    /// which leaves 99 whole seconds, or 01:39.
    /// </summary>
    [Fact]
    public void FirstRunningFrameOfLevelOneReads0139AndCounter0Of1()
    {
        using var g = GameplayFixture.StartLevel(1);
        g.Step();
        g.Host.Click("BtnSkip");
        var clock = TimeHandler.Static;
        Assert.True(g.Host.RunUntil(() => !clock.startTime, 5f));
        g.Step();
        Assert.Equal("01:39", clock.timer.Value);
        Assert.Equal("0/1", clock.prisonerCount.Value);
    }

    [Fact]
    public void ClockStandsStillBeforeStartWhilePausedAndBehindEndPanels()
    {
        using var g = GameplayFixture.StartLevel(2);
        g.Run(1.5f);
        Assert.Equal(100f, g.State.timeCounter);   // intro still running
        g.SkipToPlay().Run(1f);
        float running = g.State.timeCounter;
        // One second of play from 100 s should leave about 99; the half second either side covers
        // the frames spent around the start.
        Assert.InRange(running, 98.5f, 99.5f);

        g.Host.Click("BtnPause");
        g.Run(2f);
        Assert.Equal(running, g.State.timeCounter, 3);
        g.Host.Click("BtnResume");
        g.Run(0.5f);
        Assert.True(g.State.timeCounter < running);

        // A win leaves the time scale at 1, so here the clock has to stop because the level is
        // over, not because time is frozen.
        GamePlayScript.Static.LevelWin();
        float atWin = g.State.timeCounter;
        g.Run(2f);
        Assert.Equal(atWin, g.State.timeCounter, 3);
    }

    [Fact]
    public void TimeOverFiresOnceWhenTheClockDropsBelowOne()
    {
        using var g = GameplayFixture.StartLevel(1).SkipToPlay();
        // Time is over below 1 s, not at 0: after 0.1 s the clock is near 1.1 and play goes on,
        // after 0.2 s more it is near 0.9 and the level ends.
        g.State.timeCounter = 1.2f;
        g.Run(0.1f);
        Assert.False(g.State.timeover);
        g.Run(0.2f);
        Assert.True(g.State.timeover);
        Assert.True(GamePlayScript.Static.popups[1].ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        int vibrations = g.Host.Vibrations.Count;
        // The time-over step froze time. Letting it run again gives the clock a chance to fire a
        // second time, which would show as an extra vibration.
        Time.TimeScale = 1f;
        g.Run(1f);
        Assert.Equal(vibrations, g.Host.Vibrations.Count);
    }
}

public class LevelOutcomeTests
{
    /// <summary>
    /// Indices as used in these tests: 0 pause, 1 time over, 2 caught, 3 win, 4 win on the last
    /// level.
    /// </summary>
    private static bool Panel(int i) => GamePlayScript.Static.popups[i].ActiveSelf;

    [Theory]
    [InlineData("win", 3)]
    [InlineData("fail", 2)]
    [InlineData("timeover", 1)]
    public void OnlyTheFirstEndStepShowsItsPanel(string first, int panel)
    {
        using var g = GameplayFixture.StartLevel(4).SkipToPlay();
        var s = GamePlayScript.Static;
        Action[] steps = { s.LevelWin, s.LevelFail, s.TimeOver };
        // The numbers must match the order of the steps array; "timeover" falls to the default, 2.
        int firstIndex = first switch { "win" => 0, "fail" => 1, _ => 2 };
        steps[firstIndex]();
        for (int i = 0; i < steps.Length; i++) if (i != firstIndex) steps[i]();
        for (int p = 1; p <= 4; p++) Assert.Equal(p == panel, Panel(p));
        // All three flags are set whichever step came first, so the flags do not tell how a level
        // ended; the panel does.
        Assert.True(g.State.win && g.State.gameover && g.State.timeover);
    }

    /// <summary>
    /// "Level" holds the newest unlocked level and "levelConditions" the one being played. Winning
    /// 9 with 9 unlocked gives 10, replaying 5 changes nothing, and 27 is the last, so it stays.
    /// </summary>
    [Theory]
    [InlineData(5, 9, 9)]
    [InlineData(9, 9, 10)]
    [InlineData(26, 26, 27)]
    [InlineData(27, 27, 27)]
    public void WinningUnlocksOnlyFromTheNewestLevel(int level, int unlocked, int expected)
    {
        using var g = GameplayFixture.StartLevel(level, unlocked: unlocked).SkipToPlay();
        GamePlayScript.Static.LevelWin();
        Assert.Equal(expected, g.Host.Store.GetInt("Level"));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void LastLevelShowsPanelFourAndNextLevelReloadsIt()
    {
        using var g = GameplayFixture.StartLevel(27).SkipToPlay();
        GamePlayScript.Static.LevelWin();
        Assert.True(Panel(4));
        Assert.False(Panel(3));
        // Counted before the click, because the scene name and the saved level stay the same and
        // only the load count shows that a reload took place.
        int loads = g.Runtime.Scenes.LoadCount;
        g.Host.Click("BtnNextLevel");
        Assert.Equal(loads + 1, g.Runtime.Scenes.LoadCount);
        Assert.Equal(27, g.Host.Store.GetInt("levelConditions"));
        Assert.Equal(GameScenes.GamePlay, g.Host.ActiveScene);
    }

    [Fact]
    public void NextLevelAdvancesTheSavedLevel()
    {
        using var g = GameplayFixture.StartLevel(3).SkipToPlay();
        GamePlayScript.Static.LevelWin();
        g.Host.Click("BtnNextLevel");
        // The new scene needs a frame to write its label, and GamePlayScript.Static is read again
        // after the load instead of being kept from the old scene.
        g.Step();
        Assert.Equal(4, g.Host.Store.GetInt("levelConditions"));
        Assert.Equal("Level 4", GamePlayScript.Static.levelCounter.Value);
    }

    [Fact]
    public void PauseAfterTheEndFreezesTimeWithoutThePanel()
    {
        using var g = GameplayFixture.StartLevel(2).SkipToPlay();
        GamePlayScript.Static.LevelWin();
        // Called directly, not through the button. The win left the time scale at 1, so the 0
        // below comes from this call.
        GamePlayScript.Static.BtnPause();
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(Panel(0));
    }

    [Theory]
    [InlineData(true, "LoadingAd")]
    [InlineData(false, "Loading")]
    public void MenuButtonShowsItsOverlayAndTheMainMenuComesThreeSecondsLater(bool online, string overlay)
    {
        using var g = GameplayFixture.StartLevel(1).SkipToPlay();
        g.Host.Device.NetworkReachable = online;
        g.Host.Click("BtnPause");
        g.Host.Click("BtnMenu");
        Assert.True(g.Get(overlay).ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        // Together with the wait below this brackets the delay: still in the level after 2.7 s, in
        // the main menu by 3.7 s.
        g.Run(2.7f);
        Assert.Equal(GameScenes.GamePlay, g.Host.ActiveScene);
        Assert.True(g.Host.RunUntil(() => g.Host.ActiveScene == GameScenes.MainMenu, 1f));
    }

    [Theory]
    [InlineData("clock runs out")]
    [InlineData("capture")]
    [InlineData("escape")]
    [InlineData("time-over call")]
    public void AfterMenuTheMainMenuAlwaysComesAndNoLevelEndRunsMeanwhile(string during)
    {
        using var g = GameplayFixture.StartLevel(1).SkipToPlay();
        // From 2.5 s the clock would pass below 1 after 1.5 s, well within the three seconds
        // before the menu loads.
        g.State.timeCounter = 2.5f;
        g.Host.Click("BtnPause");
        g.Host.Click("BtnMenu");
        g.Run(1f);
        var screen = GamePlayScript.Static;
        // "clock runs out" has no case: there the running time alone has to provoke the level end.
        switch (during)
        {
            case "capture": screen.LevelFail(); break;   // the police's call 2 s after a capture
            case "escape": screen.LevelWin(); break;     // the van's call after boarding
            case "time-over call": screen.TimeOver(); break;
        }
        g.Run(1.5f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(g.State.timeover || g.State.win);
        // Panel 0 is left out because the test itself opened the pause panel.
        Assert.All(new[] { 1, 2, 3, 4 }, i => Assert.False(Panel(i)));
        Assert.Equal(1, g.Host.Store.GetInt("Level")); // nothing unlocked on the way out
        Assert.True(g.Host.RunUntil(() => g.Host.ActiveScene == GameScenes.MainMenu, 1f));
    }

    /// <summary>
    /// A replay loads the scene again: the two switches and the rate-us count carry over, while
    /// gameover and the clock start afresh.
    /// </summary>
    [Fact]
    public void PreferencesSurviveAReload()
    {
        using var g = GameplayFixture.StartLevel(1).SkipToPlay();
        g.State.isVibrate = true;
        g.State.isMusic = false;
        g.State.CountForRateUs = 2;
        g.Host.Click("BtnPause");
        g.Host.Click("BtnReplay");
        g.Step();
        Assert.True(g.State.isVibrate);
        Assert.False(g.State.isMusic);
        Assert.Equal(2, g.State.CountForRateUs);
        Assert.False(g.State.gameover);
        Assert.Equal(100f, g.State.timeCounter);
    }

    [Fact]
    public void ClockRunningOutDuringTheCaptureWaitEndsTheLevelCaughtAndAContinuePlaysOn()
    {
        using var g = GameplayFixture.StartLevel(1).SkipToPlay();
        var officer = GameObject.FindObjectOfType<PoliceAttack>()!;
        var player = Game_Controller.Static.player;
        // Leaves 0.4 s before the clock drops below 1, so the capture has to come first and the
        // clock then runs out inside its 2 s wait.
        g.State.timeCounter = 1.4f;
        for (int i = 0; i < 60 && !g.State.gameover; i++)
        {
            // Repeated each frame because both can move; the loop gives up after 60 frames and the
            // assert below reports it.
            player.Transform.Position = officer.Transform.Position;
            g.Step();
        }
        Assert.True(g.State.gameover, "no capture");
        g.Run(1f); // the clock drops below 1 s within the capture's 2 s wait
        // The capture came first: the caught panel, with its continue, not the time-over panel.
        Assert.True(Panel(2));
        Assert.False(Panel(1));
        Assert.True(GamePlayScript.Static.canvas.Enabled);
        Assert.True(g.Host.CanClick("BtnContinue"));
        Assert.Equal(0f, Time.TimeScale);

        // A continue plays on: the capture's wait, cut short by the clock, does not fail it later.
        GamePlayScript.Static.RewardSuccessfull();
        // Longer than the capture's 2 s wait, so a call left over from it would have shown the
        // caught panel by now.
        g.Run(3.2f);
        Assert.False(Panel(2));
        Assert.False(g.State.gameover);
        g.Run(3f);
        Assert.False(Panel(2) || Panel(1));
        // The clock was almost empty, so over 90 s means the continue refilled it: 100 s less the
        // 6.2 s run here is 93.8.
        Assert.True(TimeHandler.Static.startTime == false && g.State.timeCounter > 90f);
    }

    /// <summary>
    /// The first press opens the pause panel instead of leaving the scene; the second closes it and
    /// sets time running again.
    /// </summary>
    [Fact]
    public void BackPausesARunningLevelAndResumesIt()
    {
        using var g = GameplayFixture.StartLevel(1).SkipToPlay();
        g.Host.PressBack();
        Assert.True(Panel(0));
        Assert.Equal(GameScenes.GamePlay, g.Host.ActiveScene);
        g.Host.PressBack();
        Assert.False(Panel(0));
        Assert.Equal(1f, Time.TimeScale);
    }
}
