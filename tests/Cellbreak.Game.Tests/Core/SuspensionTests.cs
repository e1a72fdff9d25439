/*
 * Compares the clock, the guards and the camera before and after a suspension, to show that
 * nothing moves during it and that play goes on from the same point. Advert tests start with
 * WithAds, which goes through the main menu, and advance with Pump, which waits for the ad network
 * before stepping a frame. Focus tests use a plain level and switch Suspension.Background on and
 * off. Frames are still stepped while the game is suspended, so time on the host passes without
 * game time.
 */
using System.Numerics;
using Cellbreak.Game.Tests.Services;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests;

/// <summary>A full-screen advert, or a window in the background, suspends the game as a phone suspends an application.</summary>
public class SuspensionTests
{
    /// <summary>A returning player with consent given: the menu has started the ads, the banner and adverts are loaded.</summary>
    private static GameHost WithAds(int level)
    {
        var g = Menus.MenuTestKit.With(("Policy", 1), ("Level", level), ("levelConditions", level), ("gameplay", 1));
        // Set before the main menu loads, because the menu is what starts the ads.
        g.Runtime.Ads.Options.Instant();
        g.Load(GameScenes.MainMenu).Settle();
        Assert.NotNull(MobAdsNetwork.instance);
        return g;
    }

    /// <summary>Steps frames for that many seconds, letting the ad network's reports in before each.</summary>
    private static void Pump(GameHost g, float seconds)
    {
        // Rounding keeps a quotient such as 59.9999 from losing a frame.
        int frames = (int)MathF.Round(seconds / g.Host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            // Reports do not arrive in step with the frames, so without this wait the result would
            // depend on machine speed. After five real seconds it fails instead of hanging.
            Assert.True(g.Runtime.Ads.WaitUntilDelivered(TimeSpan.FromSeconds(5)));
            g.Step();
        }
    }

    /// <summary>
    /// ToArray fixes the positions at the moment of the call. A lazy query would be read later and
    /// compare the guards with themselves.
    /// </summary>
    private static Vector3[] GuardPositions() =>
        GameObject.FindObjectsOfType<PoliceAttack>().Select(p => p.Transform.Position).ToArray();

    private static Vector3 Camera => Game_Controller.Static.mainCamera.Transform.Position;

    [Fact]
    public void AnEightSecondAdvertLeavesTheClockTheIntroAndTheGuardsWhereTheyWere()
    {
        using var g = WithAds(1);
        g.Load(GameScenes.GamePlay);
        Pump(g, 1f);
        // During the intro.
        var camera = Camera;
        var guards = GuardPositions();
        // Two empty lists would be equal, so without a guard in the level the comparison below
        // would prove nothing.
        Assert.NotEmpty(guards);
        MobAdsNetwork.instance!.ShowInterstitial();
        Assert.NotNull(g.Runtime.Ads.FullScreenAd);
        Assert.True(g.Runtime.Suspended);
        Assert.True(g.Runtime.Audio.Silent);
        double gameTime = g.Host.GameTime;
        Pump(g, 8f);
        Assert.Equal(camera, Camera);
        Assert.Equal(guards, GuardPositions());
        // Eight seconds could have outlasted the intro; that it is still running shows it was held
        // too.
        Assert.True(TimeHandler.Static.startTime);
        Assert.Equal(gameTime, g.Host.GameTime);
        g.Host.Click("AdClose");
        Assert.False(g.Runtime.Suspended);
        Pump(g, 0.5f);
        Assert.NotEqual(camera, Camera); // the intro goes on from where it stood

        // During play.
        g.Host.Click("BtnSkip");
        // Skipping still leaves the van sequence to play, so the test waits for the clock to be
        // released.
        Assert.True(g.Host.RunUntil(() => !TimeHandler.Static.startTime, 5f));
        Pump(g, 2f);
        g.Settle(); // the interstitial that was shown has been replaced by a fresh one
        float clock = g.State.timeCounter;
        guards = GuardPositions();
        MobAdsNetwork.instance!.ShowInterstitial();
        Assert.True(g.Runtime.Suspended);
        Pump(g, 8f);
        Assert.Equal(clock, g.State.timeCounter);
        Assert.Equal(guards, GuardPositions());
        g.Host.Click("AdClose");
        Pump(g, 1f);
        // One second of play costs about one second. A loss near 9 would mean the advert was
        // charged to the player afterwards.
        Assert.InRange(clock - g.State.timeCounter, 0.9f, 1.1f);
        Assert.NotEqual(guards, GuardPositions());
    }

    [Fact]
    public void TheRewardedContinueStartsWhenTheAdvertClosesAfterTheReward()
    {
        using var g = WithAds(1);
        g.Load(GameScenes.GamePlay).SkipToPlay();
        Pump(g, 1f);
        var officer = GameObject.FindObjectOfType<PoliceAttack>()!;
        var player = Game_Controller.Static.player;
        // Standing on an officer gets the player caught, which opens popup 2.
        player.Transform.Position = officer.Transform.Position;
        Assert.True(g.Host.RunUntil(() => GamePlayScript.Static.popups[2].ActiveSelf, 4f));
        g.Settle();
        // The interstitial may or may not have come up by now, and BtnContinue can be used only
        // once it is out of the way.
        if (g.Runtime.Ads.FullScreenAd != null)
        {
            // The caught panel asked for an interstitial first: the player closes it.
            Pump(g, 3.5f);
            g.Host.Click("AdClose");
            g.Settle();
        }
        float clock = g.State.timeCounter;

        g.Host.Click("BtnContinue");
        Assert.IsType<RewardedAd>(g.Runtime.Ads.FullScreenAd);
        Pump(g, 8f); // the reward came at five seconds; the player looks at the advert a while longer
        Assert.True(g.Host.CanClick("RewardedClose"));
        // The reward has been earned by now, yet the level stays on its loading screen with the
        // clock untouched until the advert is closed.
        Assert.True(GamePlayScript.Static.loading.ActiveSelf);
        Assert.False(player.ActiveSelf);
        Assert.True(g.State.gameover);
        Assert.Equal(clock, g.State.timeCounter);

        g.Host.Click("RewardedClose");
        // Still waiting after 2.8 seconds and playing within another 0.4 puts the delay at about
        // three seconds, counted from the closing and not from the reward.
        Pump(g, 2.8f);
        Assert.False(player.ActiveSelf);
        Assert.True(g.Host.RunUntil(() => player.ActiveSelf, 0.4f));
        Assert.False(g.State.gameover);
        // Compared to the whole second, since a few frames may already have come off the refilled
        // clock.
        Assert.Equal(TimeHandler.LevelTable[0].time, g.State.timeCounter, 0);
    }

    [Fact]
    public void ALevelChosenBehindAnInterstitialStartsItsIntroWhenTheAdvertCloses()
    {
        using var g = WithAds(2);
        g.Load(GameScenes.LevelSelection);
        Pump(g, 1f);
        g.Host.Click("BtnLevel2");
        Assert.True(g.Host.RunUntil(() => g.Runtime.Ads.FullScreenAd != null, 3.5f));
        Pump(g, 8f);
        // The scene change is held back along with everything else; otherwise the intro would play
        // unseen behind the advert.
        Assert.Equal(GameScenes.LevelSelection, g.Host.ActiveScene);

        g.Host.Click("AdClose");
        Assert.True(g.Host.RunUntil(() => g.Host.ActiveScene == GameScenes.GamePlay, 2f));
        g.Step();
        var start = Camera;
        Assert.True(TimeHandler.Static.startTime);
        Assert.True(GamePlayScript.Static.skipCanvas.Enabled);
        Pump(g, 1f);
        Assert.NotEqual(start, Camera);
        Assert.True(TimeHandler.Static.startTime); // still the intro: it runs in full, seen
    }

    [Fact]
    public void LosingFocusPausesTheLevelAndTheGame()
    {
        using var g = GameplayFixture.StartLevel(1).SkipToPlay();
        g.Run(1f);
        float clock = g.State.timeCounter;
        var guards = GuardPositions();

        g.Runtime.Suspend(Suspension.Background, true);
        // Five seconds of frames are run to show that they change nothing while the background
        // flag is set.
        g.Run(5f);
        Assert.Equal(clock, g.State.timeCounter);
        Assert.Equal(guards, GuardPositions());
        Assert.True(g.Runtime.Audio.Silent);

        g.Runtime.Suspend(Suspension.Background, false);
        g.Step();
        Assert.True(GamePlayScript.Static.popups[0].ActiveSelf);
        // Coming back does not resume play: the pause panel holds time at 0 until the player
        // presses BtnResume.
        Assert.Equal(0f, Time.TimeScale);
        g.Host.Click("BtnResume");
        g.Run(1f);
        Assert.InRange(clock - g.State.timeCounter, 0.9f, 1.1f);
    }

    [Fact]
    public void FocusLossOnAnEndPanelOpensNoPausePanel()
    {
        using var g = GameplayFixture.StartLevel(1).SkipToPlay();
        // Popup 1 is now open. A pause panel on top of it would offer to resume a level that has
        // ended, so regaining focus must leave things as they are.
        GamePlayScript.Static.TimeOver();
        g.Runtime.Suspend(Suspension.Background, true);
        g.Runtime.Suspend(Suspension.Background, false);
        g.Step();
        Assert.False(GamePlayScript.Static.popups[0].ActiveSelf);
        Assert.True(GamePlayScript.Static.popups[1].ActiveSelf);
    }
}
