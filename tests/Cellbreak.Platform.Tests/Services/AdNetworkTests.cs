/*
 * Checks the ad network of a headless host: interstitials, rewarded videos and banners, the
 * reports they send and what they do to the app. The constructor sets the network's options and
 * loads scene A before each test, and tests that need latency or failed fills change those options
 * before they load an ad. Ad handlers run on the network's own thread and add names to a shared
 * queue, so tests call Settle before they compare that queue. The ads' layers, buttons and texts
 * are found by name in the host, and Run and Step move its frames along.
 */
using System.Collections.Concurrent;

namespace Cellbreak.Platform.Tests.Services;

public class AdNetworkTests : IDisposable
{
    private readonly HeadlessHost host = new(new[] { new SceneDefinition("A", _ => { }), new SceneDefinition("B", _ => { }) });
    /// <summary>
    /// Written by handlers on the network's thread and read by the test thread, hence a concurrent
    /// queue. Its order is the order of the reports, which many tests compare exactly.
    /// </summary>
    private readonly ConcurrentQueue<(string name, int thread)> reports = new();
    private AdNetwork Net => host.Runtime.Ads;

    public AdNetworkTests()
    {
        Net.Options.Instant();
        host.Load("A");
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Takes the thread id inside the handler, so it tells which thread raised the event and not
    /// which one reads the queue.
    /// </summary>
    private void Note(string name) => reports.Enqueue((name, Environment.CurrentManagedThreadId));
    private string[] Names => reports.Select(r => r.name).ToArray();

    /// <summary>Waits for the network's thread, then lets one frame pass.</summary>
    private void Settle()
    {
        // The wait gives up after five seconds and fails the test, so a stuck network cannot hang
        // the run.
        Assert.True(Net.WaitUntilDelivered(TimeSpan.FromSeconds(5)));
        host.Step();
    }

    private static AdRequest Request() => new AdRequest.Builder().AddKeyword("game").Build();

    /// <summary>
    /// Handlers are attached before LoadAd so that no early report is missed. The ad comes back
    /// even when its load failed, which the offline test relies on.
    /// </summary>
    private InterstitialAd LoadedInterstitial()
    {
        var ad = new InterstitialAd("unit-i", Net);
        ad.OnAdLoaded += (_, _) => Note("loaded");
        ad.OnAdFailedToLoad += (_, e) => Note("failed:" + e.Message);
        ad.OnAdOpening += (_, _) => Note("opening");
        ad.OnAdClosed += (_, _) => Note("closed");
        ad.OnAdLeavingApplication += (_, _) => Note("left");
        ad.LoadAd(Request());
        Settle();
        return ad;
    }

    /// <summary>
    /// Unlike the interstitial helper, this one notes no failed load: such a failure would show
    /// only as a missing "loaded".
    /// </summary>
    private RewardedAd LoadedRewarded()
    {
        var ad = new RewardedAd("unit-r", Net);
        ad.OnAdLoaded += (_, _) => Note("loaded");
        ad.OnAdOpening += (_, _) => Note("opening");
        ad.OnAdFailedToShow += (_, e) => Note("failedToShow");
        ad.OnUserEarnedReward += (_, _) => Note("reward");
        ad.OnAdClosed += (_, _) => Note("closed");
        ad.LoadAd(Request());
        Settle();
        return ad;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFullScreenAdSuspendsTheAppUntilItClosesWhenThePauseOptionIsSet(bool pauseOption)
    {
        Net.SetIOSAppPauseOnBackground(pauseOption);
        var ad = LoadedInterstitial();
        ad.Show();
        // Read straight after Show with no frame between, so the suspension must take effect
        // within the call itself.
        Assert.Equal(pauseOption, host.Runtime.Suspended);
        // The host keeps running while the app is suspended, and the close button must still
        // appear once the delay is over.
        host.Run(Net.Options.InterstitialCloseDelay + 0.2f);
        host.Click("AdClose");
        Assert.False(host.Runtime.Suspended);
    }

    [Fact]
    public void ReportsComeFromTheNetworksOwnThread()
    {
        var done = 0;
        Net.Initialize(_ => { Note("init"); done = 1; });
        // The Settle in this helper also waits for the Initialize report, so "done" can be read
        // right after it.
        LoadedInterstitial();
        Assert.Equal(1, done);
        Assert.Equal(new[] { "init", "loaded" }, Names);
        Assert.All(reports, r => Assert.NotEqual(Environment.CurrentManagedThreadId, r.thread));
    }

    [Fact]
    public void ReportsOfOneAdKeepTheirOrderUnderRandomLatency()
    {
        // Each delay may now fall anywhere from 0 to 40 ms, so a later report could overtake an
        // earlier one if the network did not keep them in order.
        Net.Options.LatencyMinMs = 0;
        Net.Options.LatencyMaxMs = 40;
        var ad = LoadedRewarded();
        ad.Show();
        host.Run(5.1f);
        host.Click("RewardedClose");
        Settle();
        Assert.Equal(new[] { "loaded", "opening", "reward", "closed" }, Names);
    }

    [Theory]
    [InlineData(AdFill.Always, 1, "")]
    [InlineData(AdFill.Never, 1, "FFFFFF")]
    [InlineData(AdFill.FailEveryNth, 3, "..F..F")]
    [InlineData(AdFill.FailEveryNth, 2, ".F.F.F")]
    public void FillFollowsTheSetting(AdFill fill, int every, string pattern)
    {
        Net.Options.Fill = fill;
        Net.Options.FailEvery = every;
        for (int i = 0; i < 6; i++) new InterstitialAd("u" + i, Net).LoadAd(Request());
        Settle();
        // Outcomes are read in the order of the loads. With FailEveryNth and 3, the third and
        // sixth loads fail, which gives "..F..F".
        var got = new string(Net.Loads.Select(l => l.Fills ? '.' : 'F').ToArray());
        Assert.Equal(pattern == "" ? "......" : pattern, got);
    }

    [Fact]
    public void OfflineLoadsFailWithANetworkError()
    {
        host.Device.NetworkReachable = false;
        var ad = LoadedInterstitial();
        Assert.False(ad.IsLoaded());
        Assert.Equal(new[] { "failed:Network Error" }, Names);
    }

    [Fact]
    public void AnInterstitialShowsOnceAndClosesOnlyAfterItsRealTimeCountdown()
    {
        var ad = LoadedInterstitial();
        Assert.True(ad.IsLoaded());
        host.Runtime.Time.TimeScale = 0f; // a paused game: the countdown runs on real time
        ad.Show();
        Settle();
        Assert.False(ad.IsLoaded());
        Assert.True(host.Runtime.UI.IsVisible(host.Get("AdInterstitial")));
        Assert.Equal("3", host.Get("AdCountdown").GetComponent<Text>()!.Value);

        // 2.8 s stays short of the three-second countdown; the next 0.3 s brings it to at least
        // 3.1 s, past the end.
        host.Run(2.8f);
        Assert.False(host.CanClick("AdClose"));
        host.Run(0.3f);
        Assert.True(host.CanClick("AdClose"));

        // Following the ad reports "left" but keeps the layer open, so the close button still has
        // to be clicked.
        host.Click("AdInstall");
        host.Click("AdClose");
        Settle();
        Assert.Equal(new[] { "loaded", "opening", "left", "closed" }, Names);
        Assert.Null(host.Find("AdInterstitial"));
        Assert.Null(Net.FullScreenAd);

        ad.Show(); // used up: nothing happens
        Settle();
        Assert.Null(host.Find("AdInterstitial"));
    }

    [Fact]
    public void ARewardedVideoGivesTheRewardAfterItsCountdownThenCloses()
    {
        var ad = LoadedRewarded();
        ad.Show();
        // One second of the five-second countdown is used up, so the text reads 4; the 4.1 s
        // further on take it to 5.1 s, past the reward.
        host.Run(1f);
        Assert.Equal("Reward in 4 s", host.Get("RewardedCountdown").GetComponent<Text>()!.Value);
        Assert.False(host.CanClick("RewardedClose"));
        host.Run(4.1f);
        Settle();
        Assert.Contains("reward", Names);
        // Once the reward is given, the way out is the close button and no longer the skip button.
        Assert.False(host.CanClick("RewardedSkip"));
        host.Click("RewardedClose");
        Settle();
        Assert.Equal(new[] { "loaded", "opening", "reward", "closed" }, Names);
    }

    // Back (Escape, the pad's B) is the X: it does nothing while the X is hidden and never skips a video.
    [Theory]
    [InlineData(false, 2.0f, 3.1f, "loaded,opening,closed")]
    [InlineData(true, 2.0f, 3.2f, "loaded,opening,reward,closed")]
    public void BackClosesAFullScreenAdOnlyOnceItsCloseButtonShows(bool rewarded, float early, float more, string expected)
    {
        Net.SetIOSAppPauseOnBackground(true); // as the game always sets it
        var ad = rewarded ? (AdBase)LoadedRewarded() : LoadedInterstitial();
        if (ad is RewardedAd r) r.Show(); else ((InterstitialAd)ad).Show();
        var layer = rewarded ? "AdRewarded" : "AdInterstitial";
        // Two seconds is before either close button shows: the interstitial needs three and the
        // video five. The second run brings the totals to 5.1 s and 5.2 s, past both.
        host.Run(early);
        host.PressBack();
        host.Step();
        Assert.NotNull(host.Find(layer));
        Assert.True(host.Runtime.Suspended);

        host.Run(more);
        host.PressBack();
        host.Step();
        Settle();
        Assert.Null(host.Find(layer));
        Assert.Null(Net.FullScreenAd);
        Assert.False(host.Runtime.Suspended);
        Assert.Equal(expected.Split(','), Names);
    }

    [Fact]
    public void LeavingARewardedVideoEarlyGivesNoReward()
    {
        var ad = LoadedRewarded();
        ad.Show();
        host.Run(2f);
        host.Click("RewardedSkip");
        // Eight seconds in all, well past the five-second countdown, so a countdown still alive
        // after the skip would have added a "reward".
        host.Run(6f);
        Settle();
        Assert.Equal(new[] { "loaded", "opening", "closed" }, Names);
    }

    [Fact]
    public void ShowingARewardedAdThatIsNotLoadedReportsFailedToShow()
    {
        var ad = new RewardedAd("unit-r", Net);
        ad.OnAdFailedToShow += (_, e) => Note("failedToShow");
        // No LoadAd came before, so the ad must answer with a report instead of opening its layer.
        ad.Show();
        Settle();
        Assert.Equal(new[] { "failedToShow" }, Names);
        Assert.Null(host.Find("AdRewarded"));
    }

    [Fact]
    public void TheBannerFollowsShowAndHideAndItsCanvasSurvivesSceneLoads()
    {
        var banner = new BannerView("unit-b", AdSize.SmartBanner, AdPosition.Top, Net);
        banner.OnAdLoaded += (_, _) => Note("loaded");
        banner.LoadAd(Request());
        Settle();
        Settle();
        var strip = host.Get("AdBanner");
        Assert.True(strip.ActiveInHierarchy);

        banner.Hide();
        host.Step();
        Assert.False(strip.ActiveInHierarchy);

        // The strip was made while scene A was loaded; getting the same object back after this
        // load proves that it was kept, not rebuilt.
        host.Load("B");
        banner.Show();
        host.Step();
        Assert.Same(strip, host.Get("AdBanner"));
        Assert.True(strip.ActiveInHierarchy);
        Assert.True(host.Get("AdNetworkCanvas").GetComponent<Canvas>()!.SortOrder > 10000);

        banner.Destroy();
        host.Step();
        Assert.False(strip.ActiveInHierarchy);
    }

    [Fact]
    public void ADestroyedAdSendsNoMoreReports()
    {
        // Long enough that a busy machine cannot delay the destroy past the answer.
        Net.Options.LatencyMinMs = Net.Options.LatencyMaxMs = 400;
        var ad = new InterstitialAd("unit-i", Net);
        ad.OnAdLoaded += (_, _) => Note("loaded");
        ad.LoadAd(Request());
        // Destroyed while the answer is still 400 ms away. Settle then waits for the network to
        // finish, so an empty queue means the report was dropped and not merely late.
        ad.Destroy();
        Settle();
        Assert.Empty(reports);
        Assert.False(ad.IsLoaded());
    }
}
