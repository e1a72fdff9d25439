/*
 * Plays through the real scenes by clicking buttons, from the main menu through consent and level
 * selection into level one. Both tests then let an officer catch the player and choose to continue
 * by watching a rewarded video. One watches it to the end and expects the level to resume; the
 * other skips it and expects to stay caught. After most clicks the host must settle or step before
 * the next check, since ad events and scene changes arrive later than the click.
 */
using Cellbreak.Game.Tests.Services;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests;

/// <summary>The game as a player meets it: menus, consent, a level, a capture, a rewarded continue, a win.</summary>
public class WholeGameRoadTests
{
    /// <summary>
    /// The ad options are set before the menu loads, so the instant setting already holds for
    /// whatever the first scene asks of the SDK.
    /// </summary>
    private static GameHost FreshInstall()
    {
        var g = new GameHost();
        g.Runtime.Ads.Options.Instant();
        g.Load(GameScenes.MainMenu);
        g.Settle();
        return g;
    }

    /// <summary>
    /// Expects the main menu with consent not yet given, and ends one frame into the gameplay
    /// scene. Each wait for a scene has a time limit and is asserted, so a button that leads
    /// nowhere fails at its own step.
    /// </summary>
    private static void PlayLevelOneFromTheMenu(GameHost g)
    {
        g.Host.Click("BtnAccept");
        g.Settle();
        Assert.True(MobAdsNetwork.instance!.initialized);
        g.Host.Click("BtnPlay");
        Assert.True(g.Host.RunUntil(() => g.Host.ActiveScene == GameScenes.ModeSelection, 3f));
        g.Step();
        g.Host.Click("BtnSelect");
        Assert.True(g.Host.RunUntil(() => g.Host.ActiveScene == GameScenes.LevelSelection, 3f));
        g.Step();
        g.Host.Click("BtnLevel1");
        // Level selection asks for an interstitial on the way; the game waits behind it until the player closes it.
        bool AdvertClosable() => g.Host.Find("AdClose") is { } close && close.ActiveInHierarchy;
        // Either outcome is accepted, the level itself or an advert in front of it; the branch
        // below closes the advert and then waits for the level.
        Assert.True(g.Host.RunUntil(() => g.Host.ActiveScene == GameScenes.GamePlay || AdvertClosable(), 8f));
        if (AdvertClosable())
        {
            Assert.Equal(GameScenes.LevelSelection, g.Host.ActiveScene);
            g.Host.Click("AdClose");
            g.Settle();
        }
        Assert.True(g.Host.RunUntil(() => g.Host.ActiveScene == GameScenes.GamePlay, 3f));
        g.Step();
    }

    /// <summary>The caught panel asks for an interstitial: the player waits for its close button and closes it.</summary>
    private static void CloseInterstitial(GameHost g)
    {
        // Does nothing if no interstitial is up, so callers can use it whether or not an advert
        // came.
        if (g.Runtime.Ads.FullScreenAd is not InterstitialAd) return;
        Assert.True(g.Host.RunUntil(() => g.Host.CanClick("AdClose"), 3.5f));
        g.Host.Click("AdClose");
        g.Settle();
    }

    [Fact]
    public void ACaughtPlayerWatchesTheRewardedVideoAndContinuesTheLevel()
    {
        using var g = FreshInstall();
        PlayLevelOneFromTheMenu(g);
        // The very first entry shows the tutorial pages.
        Assert.True(GamePlayScript.Static.toturialCanvas.Enabled);
        foreach (var b in new[] { "BtnFirstNext", "BtnSecondNext", "BtnThirdNext" }) g.Host.Click(b);
        g.SkipToPlay();
        // A banner that was never created counts as hidden, just like one that exists but is not
        // visible.
        Assert.False(MobAdsNetwork.bannerView?.IsVisible ?? false);

        var officer = GameObject.FindObjectOfType<PoliceAttack>()!;
        // Placing the player on the officer brings about the capture through normal play;
        // popups[2] is the caught panel and has up to 4 seconds to open.
        Game_Controller.Static.player.Transform.Position = officer.Transform.Position;
        Assert.True(g.Host.RunUntil(() => GamePlayScript.Static.popups[2].ActiveSelf, 4f));
        g.Settle();
        CloseInterstitial(g);

        g.Host.Click("BtnContinue");
        g.Settle();
        Assert.True(g.Host.Find("RewardedSkip")?.ActiveInHierarchy ?? false, "the rewarded video did not open");
        // Long enough to see the video out, after which the close button must be clickable.
        g.Run(5.5f);
        g.Settle();
        Assert.True(g.Host.CanClick("RewardedClose"));
        g.Host.Click("RewardedClose");
        g.Settle();
        // The loading screen comes first and the player object returns behind it, so the checks on
        // the restarted level wait until the player is active.
        Assert.True(GamePlayScript.Static.loading.ActiveSelf);
        Assert.True(g.Host.RunUntil(() => Game_Controller.Static.player.ActiveSelf, 3.5f));
        Assert.False(g.State.gameover);
        Assert.False(GamePlayScript.Static.popups[2].ActiveSelf);
        Assert.Equal(GamePlayScene.PlayerStart, Game_Controller.Static.player.Transform.Position, new Vec3Comparer(0.05f));
        Assert.True(g.State.timeCounter > 99f);
    }

    [Fact]
    public void LeavingTheVideoEarlyKeepsTheCaughtPanel()
    {
        using var g = FreshInstall();
        PlayLevelOneFromTheMenu(g);
        foreach (var b in new[] { "BtnFirstNext", "BtnSecondNext", "BtnThirdNext" }) g.Host.Click(b);
        g.SkipToPlay();
        var officer = GameObject.FindObjectOfType<PoliceAttack>()!;
        Game_Controller.Static.player.Transform.Position = officer.Transform.Position;
        Assert.True(g.Host.RunUntil(() => GamePlayScript.Static.popups[2].ActiveSelf, 4f));
        g.Settle();
        CloseInterstitial(g);
        g.Host.Click("BtnContinue");
        g.Settle();
        // One second is well short of the full video, so skipping here earns no reward.
        g.Run(1f);
        g.Host.Click("RewardedSkip");
        g.Settle();
        // Waits longer than the 3.5 seconds the other test allows for the player's return, so a
        // continue granted late would be noticed.
        g.Run(4f);
        Assert.True(GamePlayScript.Static.popups[2].ActiveSelf);
        Assert.True(g.State.gameover);
        Assert.False(Game_Controller.Static.player.ActiveSelf);
    }
}
