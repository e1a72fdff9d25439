/*
 * Checks the services around the game's ads from the outside: analytics on each menu arrival, the
 * persistent service objects, the store link, the offline switch, the ad check panel and the
 * standalone rewarded video. Most tests change settings or server replies on the fixture first,
 * then call Start, then drive frames and clicks and read the recorded calls, labels and log lines.
 * Settle is needed after ad actions, because the reports come from another thread and take effect
 * only in a later frame.
 */
using Cellbreak.Platform.Tests.Services;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Services;

public class ServiceCompanionsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so settings, server and game
    /// are not shared between them.
    /// </summary>
    private readonly PromoFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void EveryArrivalInitialisesAnalyticsAndSendsTheDesignEventAgain()
    {
        var g = f.Start();
        g.Step();
        // Leaving for the empty scene makes the next load a second arrival, hence the two
        // initialisations and two design events below.
        g.Runtime.Scenes.LoadImmediately(PromoFixture.Other);
        g.Load(PromoFixture.Menu).Step();
        var a = g.Runtime.Analytics;
        Assert.Equal(2, a.InitializeCount);
        var design = a.Events.Where(e => e.Kind == "design").ToList();
        Assert.Equal(2, design.Count);
        Assert.All(design, e => Assert.Equal(("eventName", 50f), (e.Id, e.Value)));
        Assert.True(File.Exists(a.FilePath));
    }

    /// <summary>
    /// BuildMenu calls CreatePersistent on both menu loads, so the second one could leave
    /// duplicates. Destroyed components are filtered out, and the facade must be the very object of
    /// the first arrival.
    /// </summary>
    [Fact]
    public void TheServiceObjectsStayOneEachAcrossMenuArrivals()
    {
        var g = f.Start();
        g.Step();
        var ads = MobAdsNetwork.instance;
        g.Runtime.Scenes.LoadImmediately(PromoFixture.Other);
        g.Load(PromoFixture.Menu).Step(2);
        Assert.Same(ads, MobAdsNetwork.instance);
        Assert.Single(g.Host.FindComponents<MobAdsNetwork>(), m => !m.IsDestroyed);
        Assert.Single(g.Host.FindComponents<ServerIconAD>(), m => !m.IsDestroyed);
        Assert.Single(g.Host.FindComponents<AdsCallingScript>(), m => !m.IsDestroyed);
        Assert.Equal(f.Settings.InterstitialIds, ads!.InterstitialIds);
        Assert.Equal(f.Settings.PackageName, ads.PackageName);
    }

    [Fact]
    public void RateUsOpensTheStoresWebPageOnADesktop()
    {
        // Set before Start, since the facade gets its package name while the menu is built.
        f.Settings.PackageName = "com.cellbreak.game";
        var g = f.Start();
        MobAdsNetwork.instance!.RateUs();
        Assert.Equal(new[] { PromoFixture.Store + "com.cellbreak.game" }, g.Host.OpenedLinks);
        Assert.Equal(f.Settings.PrivacyPolicyUrl, MenuSettings.PrivacyPolicyUrl);
    }

    [Fact]
    public void TheOfflineSettingKeepsTheGameOffTheNetwork()
    {
        f.Settings.ForceOffline = true;
        f.Server.Set("games.json", LoopbackServer.Reply.Text("[]"));
        var g = f.Start();
        // Asks for the ads explicitly and then runs 12 game seconds, so that both the ad start-up
        // and the promotion fetch get their chance; the counters on the receiving side must stay
        // at 0.
        MobAdsNetwork.instance!.InitializeAds();
        g.Run(12f);
        Assert.False(g.Host.Device.NetworkReachable);
        Assert.Equal(0, g.Runtime.Ads.InitializeCalls);
        Assert.Equal(0, f.Server.TotalHits);
    }

    [Fact]
    public void TheCheckPanelOpensWithItsKeyAndCountsRewards()
    {
        var g = f.Start();
        g.Step();
        Assert.False(g.Host.CanClick("AdsCheckInitialize"));
        // The key is held for one frame and released for the next, so the panel sees a single
        // press.
        g.Runtime.Input.SetKey(AdsCallingScript.ToggleKey, true);
        g.Step();
        g.Runtime.Input.SetKey(AdsCallingScript.ToggleKey, false);
        g.Step();

        g.Host.Click("AdsCheckRewarded"); // nothing loaded yet
        Assert.Equal("1", g.Get("AdsCheckFailCount").GetComponent<Text>()!.Value);
        g.Host.Click("AdsCheckInitialize");
        g.Settle();
        Assert.True(MobAdsNetwork.instance!.initialized);
        // Only the label is back at 0: the script's fails field still holds the earlier failure,
        // which is why the pair further down is (1, 1).
        Assert.Equal("0", g.Get("AdsCheckFailCount").GetComponent<Text>()!.Value);

        g.Host.Click("AdsCheckRewarded");
        g.Settle();
        g.Run(5.1f);
        g.Settle();
        g.Host.Click("RewardedClose");
        Assert.Equal("1", g.Get("AdsCheckSuccessCount").GetComponent<Text>()!.Value);
        var script = g.Host.FindComponent<AdsCallingScript>()!;
        Assert.Equal((1, 1), (script.success, script.fails));

        g.Host.Click("AdsCheckHideBanner");
        Assert.Equal(BannerStatus.Hide, MobAdsNetwork.instance.statusOfBanner);
        g.Host.Click("AdsCheckShowBanner");
        Assert.Equal(BannerStatus.Show, MobAdsNetwork.instance.statusOfBanner);
        g.Host.Click("AdsCheckInterstitial");
        g.Settle();
        Assert.NotNull(g.Host.Find("AdInterstitial"));
    }

    /// <summary>
    /// Builds a host of its own and never starts the fixture's game, so the single load counted
    /// here can only come from this component. Each case checks that activeScene selects the line
    /// logged for the reward.
    /// </summary>
    [Theory]
    [InlineData(ActiveScene.MainMenu, "onSuccess: MM")]
    [InlineData(ActiveScene.Selection, "onSuccess: SS")]
    [InlineData(ActiveScene.Level, "onSuccess: LS")]
    [InlineData(ActiveScene.Gameplay, "onSuccess: GP")]
    public void TheStandaloneRewardedVideoLoadsOnceASecondAfterItsFirstStart(ActiveScene scene, string line)
    {
        using var g = new GameHost(buildList: new[]
        {
            new SceneDefinition("R", _ => new GameObject("RewardedVideo").AddComponent<RewardedVideo>().activeScene = scene),
        });
        g.Runtime.Ads.Options.Instant();
        g.Load("R");
        var video = g.Host.FindComponent<RewardedVideo>()!;
        // 0.9 s is short of the one-second delay; the 0.2 s run below brings the clock to 1.1 s
        // and past it.
        g.Run(0.9f);
        Assert.Empty(g.Runtime.Ads.Loads);
        video.ShowRewardedAd();
        Assert.True(g.Host.Log.Contains("Rewarded ad is not ready yet"));
        g.Run(0.2f);
        g.Settle();
        var load = Assert.Single(g.Runtime.Ads.Loads);
        Assert.Equal(RewardedVideo.rewardedVideoId, load.UnitId);
        Assert.Equal(new[] { "game" }, load.Request.Keywords);
        Assert.Empty(load.Request.Extras);

        g.Load("R").Run(2f);
        Assert.Single(g.Runtime.Ads.Loads); // only the first start in the process loads

        // This is the component of the second load, which requested nothing itself; it shows the
        // ad that the first one loaded.
        g.Host.FindComponent<RewardedVideo>()!.ShowRewardedAd();
        g.Settle();
        g.Run(5.1f);
        g.Settle();
        g.Host.Click("RewardedClose");
        g.Settle();
        Assert.True(g.Host.Log.Contains(line));
        Assert.True(g.Host.Log.Contains("RewardedAdClosed event received"));
        Assert.Single(g.Runtime.Ads.Loads); // nothing reloads after a close
    }
}
