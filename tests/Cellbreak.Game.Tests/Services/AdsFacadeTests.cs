/*
 * Runs the ad facade against a simulated SDK, device and analytics, and checks what it asks for,
 * shows, logs and reports. Create builds the host, InitializeAds or Started brings the SDK up, and
 * completion sets off the first banner, interstitial and rewarded loads. SDK reports arrive apart
 * from the frames, so tests use Settle, or WaitUntilDelivered followed by Step, before they look
 * at the results. The facade and its current ads are reached through static members of
 * MobAdsNetwork, so each test creates and disposes its own host.
 */
using Cellbreak.Platform;
using static Cellbreak.Game.Tests.Services.AdsFixture;

namespace Cellbreak.Game.Tests.Services;

public class AdsFacadeTests
{
    [Fact]
    public void OfflineAtStartRetriesEveryFiveRealSecondsWithOneRetryPendingThenLoadsEverything()
    {
        using var g = Create();
        var sdk = g.Runtime.Ads;
        g.Host.Device.NetworkReachable = false;
        Time.TimeScale = 0f; // a paused game: the retry runs on real time

        Facade.InitializeAds();
        g.Run(1f);
        Facade.InitializeAds(); // a second arrival while a retry waits adds no second retry
        // The flag stands for an initialisation that is waiting for the network; it drops again
        // once the SDK has really been called, as checked further down.
        Assert.True(Facade.initializedCalled);
        g.Run(5f);
        // At 6 s the first retry has come and gone without a network, so the SDK has not been
        // asked.
        Assert.Equal(0, sdk.InitializeCalls);
        g.Host.Device.NetworkReachable = true;

        g.Run(3.8f); // 9.8 s: the retry at 5 s found no network, the next is due at 10 s
        Assert.Equal(0, sdk.InitializeCalls);
        g.Run(0.3f);
        Assert.Equal(1, sdk.InitializeCalls);
        Assert.False(Facade.initializedCalled);

        g.Settle();
        Assert.True(Facade.initialized);
        Assert.Equal(0, Facade.interstitialCounter);
        // Comparing the whole sequence also proves that each kind was loaded just once, in spite
        // of the two InitializeAds calls.
        Assert.Equal(new[] { "i-0" }, g.LoadsOf(AdKind.Interstitial).Select(l => l.UnitId));
        Assert.Equal(new[] { "b-0" }, g.LoadsOf(AdKind.Banner).Select(l => l.UnitId));
        Assert.Equal(new[] { "r-0" }, g.LoadsOf(AdKind.Rewarded).Select(l => l.UnitId));
        Assert.True(MobAdsNetwork.bannerView!.IsVisible);
        Assert.True(g.Get("AdBanner").ActiveInHierarchy);
        Assert.True(g.Host.Log.Contains("HandleAdLoaded event received"));
        Assert.True(g.Host.Log.Contains("HandleInterstitialLoaded event received"));
        Assert.True(g.Host.Log.Contains("RewardedAdLoaded event received"));
    }

    [Fact]
    public void TwoCallsBeforeCompletionAskTheSdkTwiceAndLaterCallsDoNothing()
    {
        using var g = Create();
        Facade.InitializeAds();
        Facade.InitializeAds();
        // Nothing holds back a second call while the first is still under way; it is completion
        // that turns later calls into no-ops, as the unchanged count below shows.
        Assert.Equal(2, g.Runtime.Ads.InitializeCalls);
        g.Settle();
        Facade.InitializeAds();
        Assert.Equal(2, g.Runtime.Ads.InitializeCalls);
        Assert.True(g.Runtime.Ads.PausesAppOnFullScreenAd);
    }

    /// <summary>
    /// Without a stored choice the partners are left untouched and requests carry npa "1". A stored
    /// 1 sets the partners' flags and leaves npa out; 0 and 2 both clear the flags and send npa
    /// "1".
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "1")]
    [InlineData(1, true, "1", null)]
    [InlineData(0, false, "0", "1")]
    [InlineData(2, false, "0", "1")]
    public void ConsentGoesToThePartnersAndTheRequests(int? consentSet, bool? partners, string? consentString, string? npa)
    {
        using var g = Create(load: false);
        // Stored before the scene is loaded, hence load: false above, so that the choice is in
        // place by the time the facade starts.
        if (consentSet is int v) g.Host.Store.SetInt("ConsentSet", v);
        g.Load(Scene).Started();

        var p = g.Runtime.Ads.Partners;
        Assert.Equal(partners != null, p.AnySet);
        Assert.Equal(partners, p.DataCollectionRestricted);
        Assert.Equal(partners, p.HasUserConsent);
        Assert.Equal(partners, p.ConsentMetadata);
        Assert.Equal(partners, p.ConsentRequired);
        Assert.Equal(consentString, p.ConsentString);

        var loads = g.Runtime.Ads.Loads;
        Assert.Equal(3, loads.Count);
        foreach (var load in loads)
        {
            Assert.Equal(new[] { "game" }, load.Request.Keywords);
            // A missing key is turned into null, so the same comparison covers requests that must
            // not carry npa at all.
            Assert.Equal(npa, load.Request.Extras.TryGetValue("npa", out var x) ? x : null);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLastBannerWishIsAppliedWhenTheBannerLoads(bool hideWhileLoading)
    {
        using var g = Create();
        // Hidden before any banner exists: the wish has to be remembered and applied when the load
        // completes.
        if (hideWhileLoading) Facade.HideBanner();
        g.Started();
        Assert.Equal(!hideWhileLoading, MobAdsNetwork.bannerView!.IsVisible);
        Assert.Equal(!hideWhileLoading, g.Get("AdBanner").ActiveInHierarchy);

        Facade.showBanner();
        g.Step();
        Assert.True(g.Get("AdBanner").ActiveInHierarchy);
        Facade.HideBanner();
        g.Step();
        Assert.False(g.Get("AdBanner").ActiveInHierarchy);
    }

    /// <summary>
    /// Shows the loaded interstitial, lets it run for 3.1 s and closes it. The last Settle lets the
    /// load that follows the close finish, so calls can be made one after another.
    /// </summary>
    private static void WatchInterstitial(GameHost g)
    {
        Facade.ShowInterstitial();
        g.Settle();
        g.Run(3.1f);
        g.Host.Click("AdClose");
        g.Settle();
    }

    [Fact]
    public void InterstitialIdsTurnInARingOnEveryClose()
    {
        using var g = Create();
        g.Started();
        for (int i = 0; i < 3; i++) WatchInterstitial(g);
        // One load at the start and one on each of three closes make four. With three ids the
        // fourth wraps round to i-0, which also brings the counter back to 0.
        Assert.Equal(new[] { "i-0", "i-1", "i-2", "i-0" }, g.LoadsOf(AdKind.Interstitial).Select(l => l.UnitId));
        Assert.Equal(0, Facade.interstitialCounter);
        Assert.Equal(3, g.Host.LogLines.Count(l => l == "HandleInterstitialClosed event received"));
    }

    [Fact]
    public void AFailedInterstitialLoadSkipsToTheNextIdAtOnce()
    {
        using var g = Create();
        var sdk = g.Runtime.Ads;
        sdk.Options.Fill = AdFill.FailEveryNth;
        sdk.Options.FailEvery = 1; // the first loads fail...
        Facade.InitializeAds();
        // Waits for the completion report without running a frame, so that the single Step below
        // asks for the first loads while they still fail. Settle here could run on into the
        // reloads, and those would fail as well.
        Assert.True(sdk.WaitUntilDelivered(TimeSpan.FromSeconds(5)));
        g.Step(); // completion: the first three loads are asked for and fail
        sdk.Options.Fill = AdFill.Always; // ...and the next ones fill
        g.Settle();

        var loads = g.LoadsOf(AdKind.Interstitial).ToList();
        Assert.Equal(new[] { "i-0", "i-1" }, loads.Select(l => l.UnitId));
        Assert.Equal(new[] { false, true }, loads.Select(l => l.Fills));
        Assert.True(MobAdsNetwork.interstitial!.IsLoaded());
        // A failed load is reported as FailedShow even though nobody had asked to show the ad.
        Assert.Equal(new[] { AnalyticsAdAction.FailedShow }, g.AdEvents());
        Assert.True(g.Host.Log.Contains("HandleInterstitialFailedToLoad event received with message: No fill"));
        // the rewarded ad reloads at once as well; the banner is not retried
        Assert.Equal(2, g.LoadsOf(AdKind.Rewarded).Count());
        Assert.Single(g.LoadsOf(AdKind.Banner));
        Assert.True(g.Host.Log.Contains("HandleFailedToReceiveAd event received with message: No fill"));
        Assert.True(g.Host.Log.Contains("RewardedAdFailedToLoad event received with message: No fill"));
    }

    /// <summary>Frames of 1/60 s for the given seconds, each after the ad network's reports are in.</summary>
    private static void RunDelivering(GameHost g, float seconds)
    {
        // Rounded because a product such as 3.8 * 60 may fall a hair below 228 in floats, and a
        // plain cast would then drop a frame.
        for (int i = 0, n = (int)MathF.Round(seconds * 60f); i < n; i++)
        {
            // The reports come in their own time; waiting before each frame ties every retry to a
            // fixed frame, so the time limits below can be tight.
            Assert.True(g.Runtime.Ads.WaitUntilDelivered(TimeSpan.FromSeconds(5)));
            g.Step();
        }
    }

    [Fact]
    public void OfflineLoadsBackOffFromFiveSecondsAndStartOverOnceOneFills()
    {
        using var g = Create();
        var sdk = g.Runtime.Ads;
        // Called while the network is still there, so it reaches the SDK at once; offline, it
        // would wait in the five-second initialisation retry instead.
        Facade.InitializeAds();
        g.Host.Device.NetworkReachable = false; // gone before the first loads are asked for
        Time.TimeScale = 0f; // a paused game still retries, on real time

        // (seconds since the first loads, interstitial loads, rewarded loads): at once, at once, 5 s later, 10 s, 20 s
        var expected = new (float at, int loads)[] { (1f, 2), (4.8f, 2), (5.3f, 3), (14.8f, 3), (15.3f, 4), (34.8f, 4), (35.3f, 5), (74.8f, 5) };
        float now = 0f;
        // The waits add up: loads at 0, 0, 5, 15 and 35 s, with the next due at 35 + 40 = 75 s.
        // Each is checked shortly before and shortly after it is due, and 74.8 s must still show
        // five.
        foreach (var (at, loads) in expected)
        {
            RunDelivering(g, at - now);
            now = at;
            // The time is put on both sides so that a failure message says at which moment the
            // count was wrong.
            Assert.Equal((at, loads), (at, g.LoadsOf(AdKind.Interstitial).Count()));
            Assert.Equal((at, loads), (at, g.LoadsOf(AdKind.Rewarded).Count()));
        }
        // One event for each failed interstitial load; the five failed rewarded loads add nothing
        // to this list.
        Assert.Equal(Enumerable.Repeat(AnalyticsAdAction.FailedShow, 5), g.AdEvents());
        Assert.All(sdk.Loads.Where(l => l.Kind != AdKind.Banner), l => Assert.False(l.Fills));
        Assert.Equal(new[] { "i-0", "i-1", "i-2", "i-0", "i-1" }, g.LoadsOf(AdKind.Interstitial).Select(l => l.UnitId));

        g.Host.Device.NetworkReachable = true;
        RunDelivering(g, 0.5f); // 75.3 s: the next attempts fill
        Assert.True(MobAdsNetwork.interstitial!.IsLoaded());
        Assert.True(MobAdsNetwork.rewardedAd!.IsLoaded());
        Assert.Equal(6, g.LoadsOf(AdKind.Interstitial).Count());
        Assert.Equal(6, g.LoadsOf(AdKind.Rewarded).Count());

        // Offline again after a shown one closes: the count starts over, so the next id is tried at once.
        Time.TimeScale = 1f;
        Facade.ShowInterstitial();
        g.Settle();
        g.Run(3.1f);
        g.Host.Device.NetworkReachable = false;
        g.Host.Click("AdClose");
        // The close asks for the seventh load and its failure for the eighth at once; the ninth
        // waits five seconds, so it is missing at 4.5 s and there at 5.5 s.
        RunDelivering(g, 4.5f);
        Assert.Equal(8, g.LoadsOf(AdKind.Interstitial).Count());
        RunDelivering(g, 1f);
        Assert.Equal(9, g.LoadsOf(AdKind.Interstitial).Count());
        // Once in the first series of failures and once after the close, which shows that the wait
        // went back to 5 s instead of carrying on from 40.
        Assert.Equal(2, g.Host.LogLines.Count(l => l.StartsWith("Interstitial loads keep failing: next attempt in 5 s")));
    }

    [Fact]
    public void ShowingWhileTheInterstitialStillLoadsReportsAFailedShowAndShowsNothing()
    {
        using var g = Create();
        Facade.ShowInterstitial(); // before initialisation: ignored, no event
        Assert.Empty(g.AdEvents());

        g.Started();
        // A minute of latency keeps the next load unfinished for the whole test.
        g.Runtime.Ads.Options.LatencyMinMs = g.Runtime.Ads.Options.LatencyMaxMs = 60000;
        // Asking for a new load gives up the interstitial that was ready, so the show below finds
        // one that is still loading.
        Facade.LoadInterstitial(); // the next one is on its way for a long time
        Facade.ShowInterstitial();
        g.Step();
        Assert.Null(g.Host.Find("AdInterstitial"));
        Assert.Equal(new[] { AnalyticsAdAction.FailedShow }, g.AdEvents());
    }

    [Fact]
    public void AShownAndClosedInterstitialSendsExactlyShowThenUndefined()
    {
        using var g = Create();
        g.Started();
        WatchInterstitial(g);
        // Closing is what sends Undefined; an event for the load that follows the close would
        // appear here as a third entry.
        Assert.Equal(new[] { AnalyticsAdAction.Show, AnalyticsAdAction.Undefined }, g.AdEvents());
        var ev = g.Runtime.Analytics.Events.Where(e => e.Kind == "ad");
        Assert.All(ev, e => Assert.Equal((AnalyticsAdType.Interstitial, "cellads", ""), (e.AdType, e.SdkName, e.Placement)));
        Assert.True(g.Host.Log.Contains("HandleInterstitialOpened event received"));
    }

    [Fact]
    public void FollowingAnInterstitialReportsClicked()
    {
        using var g = Create();
        g.Started();
        Facade.ShowInterstitial();
        g.Settle();
        g.Host.Click("AdInstall");
        g.Settle();
        // The ad was followed and not closed, so the list ends with Clicked and holds no
        // Undefined.
        Assert.Equal(new[] { AnalyticsAdAction.Show, AnalyticsAdAction.Clicked }, g.AdEvents());
        Assert.True(g.Host.Log.Contains("HandleInterstitialLeftApplication event received"));
    }

    [Fact]
    public void NoRewardedAdReadyRunsFailOnceAndNotSuccess()
    {
        using var g = Create();
        int success = 0, fail = 0;
        // The SDK was never initialised here, so there is no rewarded ad, and the fail callback
        // has to run without one.
        Facade.ShowRewardedAd(() => success++, () => fail++);
        g.Settle();
        Assert.Equal((0, 1), (success, fail));
        Assert.Equal(1, g.Host.LogLines.Count(l => l == "Rewarded ad is not ready yet"));
    }

    [Fact]
    public void AWatchedVideoRunsSuccessOnTheRewardAndLoadsANewOneAfterTheClose()
    {
        using var g = Create();
        g.Started();
        var first = MobAdsNetwork.rewardedAd;
        int success = 0, fail = 0;
        Time.TimeScale = 0f; // the caught panel stops time; the video plays on real time
        Facade.ShowRewardedAd(() => success++, () => fail++);
        g.Settle();
        g.Run(5.1f);
        g.Settle();
        Assert.Equal((1, 0), (success, fail));
        // The reward has been paid but the video is still open; the next one is asked for only
        // after the close.
        Assert.Single(g.LoadsOf(AdKind.Rewarded));

        g.Host.Click("RewardedClose");
        g.Settle();
        // Closing after the reward must run neither callback again, or the player would be
        // rewarded twice or told of a failure.
        Assert.Equal((1, 0), (success, fail));
        Assert.Equal(2, g.LoadsOf(AdKind.Rewarded).Count());
        // Each video is a new object, so a reference kept from before the close points at the used
        // one.
        Assert.NotSame(first, MobAdsNetwork.rewardedAd);
        Assert.True(MobAdsNetwork.rewardedAd!.IsLoaded());
        Assert.True(g.Host.Log.Contains("RewardedAdOpening event received"));
        Assert.True(g.Host.Log.Contains("RewardedAdClosed event received"));
    }

    [Fact]
    public void AVideoLeftEarlyRunsNeitherCallback()
    {
        using var g = Create();
        g.Started();
        int success = 0, fail = 0;
        Facade.ShowRewardedAd(() => success++, () => fail++);
        g.Settle();
        g.Run(1f);
        g.Host.Click("RewardedSkip");
        g.Settle();
        // Longer than the 5.1 s that earns the reward in the test above, so a reward still running
        // after the skip would show up here.
        g.Run(6f);
        Assert.Equal((0, 0), (success, fail));
        // Leaving early closes the ad like any other, so a replacement is loaded although no
        // callback ran.
        Assert.Equal(2, g.LoadsOf(AdKind.Rewarded).Count());
    }

    [Fact]
    public void AVideoThatFailsToShowRunsFailAndLoadsAgain()
    {
        using var g = Create();
        g.Started();
        Facade.ShowInterstitial(); // a full-screen ad is up, so the video cannot show
        g.Settle();
        int success = 0, fail = 0;
        Facade.ShowRewardedAd(() => success++, () => fail++);
        g.Settle();
        Assert.Equal((0, 1), (success, fail));
        // The video that could not be shown is not kept for another try: the failure itself asks
        // for a new load.
        Assert.Equal(2, g.LoadsOf(AdKind.Rewarded).Count());
        Assert.Contains(g.Host.LogLines, l => l.StartsWith("RewardedAdFailedToShow event received with message: "));
    }

    [Theory]
    [InlineData("", "market://details?id=")]
    [InlineData("com.test.jail", "market://details?id=com.test.jail")]
    public void RateUsOpensTheStoreLinkOfThePackage(string package, string link)
    {
        using var g = Create(package);
        Facade.RateUs();
        Assert.Equal(new[] { link }, g.Host.OpenedLinks);
    }

    [Fact]
    public void OneFacadeLivesAcrossLoadsAndLaterCopiesRemoveThemselves()
    {
        using var g = Create();
        var first = Facade;
        g.Step();
        // Leaves the scene that holds the facade; the instance has to survive this for its loaded
        // ads and id counter to carry over.
        g.Host.Runtime.Scenes.LoadImmediately(Elsewhere);
        g.Step();
        Assert.Same(first, MobAdsNetwork.instance);
        Assert.False(first.IsDestroyed);
        // The scene brings its own copy of the facade when it loads again; after two frames that
        // copy must be gone and the first still in place.
        g.Load(Scene).Step(2);
        Assert.Same(first, MobAdsNetwork.instance);
        Assert.Single(g.Host.FindComponents<MobAdsNetwork>(), m => !m.IsDestroyed);
        // A single log line shows that the later copy removed itself before it got as far as its
        // own start-up work.
        Assert.Equal(1, g.Host.LogLines.Count(l => l == "Package Name IS :com.test.jail"));
    }

    [Fact]
    public void AnEmptyPackageNameIsReportedAsAnError()
    {
        using var g = Create("");
        g.Step();
        // The level is checked along with the text, since the same message logged as plain
        // information would be easy to miss.
        Assert.Contains(g.Host.Log.Entries, e => e.level == LogLevel.Error && e.text == "Enter a valid package name in inspector view!");
    }
}
