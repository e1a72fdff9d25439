/*
 * Runs advertising for the whole game from one surviving component. InitializeAds waits for a
 * network, passes on the saved consent and starts the SDK; its completion step then loads the
 * first ad of each kind. From there the ads drive themselves: each SDK event goes through a small
 * report method that posts a handler to the main loop, and a closed or failed interstitial or
 * rewarded ad leads to the next load. Current ads sit in static fields, which delayed retries
 * compare against to see whether they are still wanted.
 */
using System.Collections;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>
/// What the screens last asked for, not what is visible: a request made before the banner has
/// loaded is kept and applied by HandleAdLoaded.
/// </summary>
public enum BannerStatus { Show = 0, Hide = 1 }

/// <summary>
/// The advertising facade: starts the ad SDK under the saved consent, keeps one banner, an
/// interstitial ring and a rewarded ad loading or loaded, and reports interstitials to analytics.
/// The SDK reports on its own thread; every report is handed to the main loop before it is acted on.
/// </summary>
public sealed class MobAdsNetwork : Behaviour
{
    /// <summary>
    /// Static, so it can outlast the game that set it; Awake tells a live facade from a leftover
    /// one by its runtime.
    /// </summary>
    public static MobAdsNetwork? instance;
    public static BannerView? bannerView;
    public static InterstitialAd? interstitial;
    public static RewardedAd? rewardedAd;

    public string BannerID = GameSettings.Current.BannerId;
    public string RewardedVideoId = GameSettings.Current.RewardedId;
    public string PackageName = "";
    /// <summary>
    /// A copy of the configured list, so changing the ring here leaves the settings alone.
    /// </summary>
    public List<string> InterstitialIds = new(GameSettings.Current.InterstitialIds);

    public BannerStatus statusOfBanner = BannerStatus.Show;
    /// <summary>
    /// Index of the current id in the ring. The parameterless LoadInterstitial steps before it
    /// loads, so from -1 the first step lands on 0.
    /// </summary>
    public int interstitialCounter = -1;
    /// <summary>
    /// Set at the end of OnInitializationComplete; until then showing an interstitial, or showing
    /// or hiding an existing banner, does not reach the SDK objects.
    /// </summary>
    public bool initialized;
    /// <summary>
    /// True only while an offline retry is waiting, not once start-up has been called.
    /// </summary>
    public bool initializedCalled;
    /// <summary>
    /// Both callbacks belong to the latest ShowRewardedAd call and stay set until the next one
    /// replaces them.
    /// </summary>
    public Action? successAction;
    public Action? failAction;
    /// <summary>Failed loads in a row; reset by a load that fills.</summary>
    public int interstitialFailures, rewardedFailures;

    /// <summary>Seconds of real time before the next load after <paramref name="failures"/> failed ones in a row.</summary>
    public static float RetryDelay(int failures) =>
        failures <= 1 ? 0f : MathF.Min(FirstRetryDelay * MathF.Pow(2f, Math.Min(failures - 2, 16)), LongestRetryDelay);
    /// <summary>
    /// The waits by failures in a row are 0, 5, 10, 20, 40, 80 and 160 seconds; the eighth would be
    /// 320 and is held at 300, as are all later ones.
    /// </summary>
    public const float FirstRetryDelay = 5f, LongestRetryDelay = 300f;

    private Runtime? rt;
    /// <summary>
    /// Awake normally fills the cached value, so the report methods, which run on the SDK's thread,
    /// find it ready.
    /// </summary>
    private Runtime Rt => rt ??= Runtime;
    private AdNetwork Sdk => Rt.Ads;

    /// <summary>A facade of the running game (a copy from an earlier game in this process does not count).</summary>
    internal static bool IsLive(Behaviour? b) =>
        b != null && !b.IsDestroyed && !b.GameObject.IsDestroyed && b.GameObject.Runtime == Runtime.Current;

    protected override void Awake()
    {
        rt = Runtime;
        // A second facade in the same running game removes itself and leaves before touching the
        // static fields, so the first one keeps its ads.
        if (IsLive(instance) && instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        // Ads left by an earlier game in this process are forgotten. If the old facade belonged to
        // this same runtime but was destroyed, its ads are kept and taken over.
        if (instance == null || instance.GameObject.Runtime != rt)
        {
            bannerView = null;
            interstitial = null;
            rewardedAd = null;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        // A duplicate turned away in Awake stops here. Start only checks the package name; the SDK
        // is started by InitializeAds.
        if (instance != this || initialized) return;
        if (PackageName == "") Log.Error("Enter a valid package name in inspector view!");
        else Log.Info("Package Name IS :" + PackageName);
    }

    // ---------------------------------------------------------------- start-up

    public void InitializeAds()
    {
        if (initialized) return;
        if (!App.NetworkReachable)
        {
            StartCoroutine(InitializeLater());
            return;
        }
        // Without a saved answer the partners are told nothing; with one, only the value 1 counts
        // as consent.
        if (Prefs.HasKey("ConsentSet"))
        {
            bool consent = Prefs.GetInt("ConsentSet") == 1;
            var partners = Sdk.Partners;
            partners.SetDataCollectionRestricted(consent);
            partners.SetHasUserConsent(consent);
            partners.SetConsentMetadata(consent);
            partners.SetConsentRequired(consent);
            partners.SetConsentString(consent ? "1" : "0");
        }
        // The completion step loads the banner; the screen keeps its place from now, not from its arrival.
        if (statusOfBanner == BannerStatus.Show && bannerView == null) Sdk.ExpectedBanner = AdPosition.Top;
        // Taken on the calling thread, so the completion callback uses a captured local and does
        // nothing on the SDK's thread but post.
        var runtime = Rt;
        Sdk.Initialize(_ => runtime.Post(OnInitializationComplete));
        Sdk.SetIOSAppPauseOnBackground(true);
    }

    private void OnInitializationComplete()
    {
        // Loading by explicit id does not move the ring, so the counter is set to 0 by hand below
        // and the next step goes to id 1.
        LoadInterstitial(0);
        loadBanner();
        CreateAndLoadRewardedAd();
        interstitialCounter = 0;
        initialized = true;
    }

    /// <summary>At most one retry waits at a time; real time, so a paused game still retries.</summary>
    private IEnumerator InitializeLater()
    {
        if (!initializedCalled)
        {
            initializedCalled = true;
            yield return new WaitForSecondsRealtime(5f);
            // Cleared before the new attempt: if the network is still missing, InitializeAds
            // starts another wait, which could find the flag set and give up, ending the retries.
            initializedCalled = false;
            InitializeAds();
        }
        else
        {
            yield return new WaitForSecondsRealtime(0f);
        }
    }

    public AdRequest CreateAdRequest()
    {
        var builder = new AdRequest.Builder().AddKeyword("game");
        // Any stored value but 1 asks for non-personalised ads. The choice is read anew for each
        // request, so a changed answer applies from the next load.
        if (Prefs.GetInt("ConsentSet") != 1) builder.AddExtra("npa", "1");
        return builder.Build();
    }

    // ---------------------------------------------------------------- banner

    public void loadBanner()
    {
        bannerView?.Destroy();
        var banner = new BannerView(BannerID, AdSize.SmartBanner, AdPosition.Top, Sdk);
        bannerView = banner;
        // The handlers go on before LoadAd so that a quick report is not missed.
        banner.OnAdLoaded += BannerLoadedReport;
        banner.OnAdFailedToLoad += BannerFailedReport;
        banner.OnAdOpening += BannerOpenedReport;
        banner.OnAdClosed += BannerClosedReport;
        banner.OnAdLeavingApplication += BannerLeftReport;
        banner.LoadAd(CreateAdRequest());
        Sdk.ExpectedBanner = null; // the banner object itself tells the screens where it goes
    }

    public void showBanner()
    {
        // The wish is stored first. With no banner one is loaded; with one that exists before
        // start-up completes nothing more happens here, and HandleAdLoaded shows it later.
        statusOfBanner = BannerStatus.Show;
        if (bannerView == null) loadBanner();
        else if (initialized) bannerView.Show();
    }

    public void HideBanner()
    {
        statusOfBanner = BannerStatus.Hide;
        // Gives up the place InitializeAds reserved at the top, so screens stop leaving room for a
        // banner that is not wanted.
        Sdk.ExpectedBanner = null;
        if (initialized && bannerView != null) bannerView.Hide();
    }

    private void BannerLoadedReport(object? sender, EventArgs e) => Rt.Post(HandleAdLoaded);
    private void BannerFailedReport(object? sender, AdFailedEventArgs e) => Rt.Post(() => HandleAdFailedToLoad(e.Message));
    private void BannerOpenedReport(object? sender, EventArgs e) => Rt.Post(() => Log.Info("HandleAdOpened event received"));
    private void BannerClosedReport(object? sender, EventArgs e) => Rt.Post(() => Log.Info("HandleAdClosed event received"));
    private void BannerLeftReport(object? sender, EventArgs e) => Rt.Post(() => Log.Info("HandleAdLeftApplication event received"));

    private void HandleAdLoaded()
    {
        Log.Info("HandleAdLoaded event received");
        // Whatever a screen asked for last applies once the banner is there.
        if (statusOfBanner == BannerStatus.Hide) HideBanner();
        else showBanner();
    }

    /// <summary>
    /// Only logged; unlike the other two kinds of ad, no RetryDelay load follows.
    /// </summary>
    private void HandleAdFailedToLoad(string message) =>
        Log.Info("HandleFailedToReceiveAd event received with message: " + message);

    // ---------------------------------------------------------------- interstitials

    public void LoadInterstitial(int id)
    {
        // An id outside the list falls back to the ring. That cannot loop: the ring passes back a
        // valid index, or returns at once when the list is empty.
        if (id < 0 || id >= InterstitialIds.Count)
        {
            LoadInterstitial();
            return;
        }
        interstitial?.Destroy();
        var ad = new InterstitialAd(InterstitialIds[id], Sdk);
        interstitial = ad;
        Attach(ad);
        ad.LoadAd(CreateAdRequest());
    }

    /// <summary>Moves to the next id of the ring and loads it.</summary>
    public void LoadInterstitial()
    {
        if (InterstitialIds.Count == 0) return;
        interstitialCounter++;
        // With three ids the counter goes 0, 1, 2 and then 3, which wraps to 0.
        if (interstitialCounter >= InterstitialIds.Count) interstitialCounter = 0;
        LoadInterstitial(interstitialCounter);
    }

    public void ShowInterstitial()
    {
        if (!initialized || interstitial == null) return;
        if (interstitial.IsLoaded()) interstitial.Show();
        else ReportAd(AnalyticsAdAction.FailedShow);
    }

    private void Attach(InterstitialAd ad)
    {
        ad.OnAdLoaded += InterstitialLoadedReport;
        ad.OnAdFailedToLoad += InterstitialFailedReport;
        ad.OnAdOpening += InterstitialOpenedReport;
        ad.OnAdClosed += InterstitialClosedReport;
        ad.OnAdLeavingApplication += InterstitialLeftReport;
    }

    /// <summary>
    /// Must mirror Attach exactly. A finished ad is detached before its successor is loaded, so a
    /// late event from it cannot start a second chain of loads.
    /// </summary>
    private void Detach(InterstitialAd ad)
    {
        ad.OnAdLoaded -= InterstitialLoadedReport;
        ad.OnAdFailedToLoad -= InterstitialFailedReport;
        ad.OnAdOpening -= InterstitialOpenedReport;
        ad.OnAdClosed -= InterstitialClosedReport;
        ad.OnAdLeavingApplication -= InterstitialLeftReport;
    }

    private void InterstitialLoadedReport(object? sender, EventArgs e) => Rt.Post(HandleInterstitialLoaded);
    /// <summary>
    /// The sender travels with the message because the static field may hold a newer ad by the time
    /// the main loop runs the handler.
    /// </summary>
    private void InterstitialFailedReport(object? sender, AdFailedEventArgs e) => Rt.Post(() => HandleInterstitialFailedToLoad((InterstitialAd)sender!, e.Message));
    private void InterstitialOpenedReport(object? sender, EventArgs e) => Rt.Post(HandleInterstitialOpened);
    private void InterstitialClosedReport(object? sender, EventArgs e) => Rt.Post(() => HandleInterstitialClosed((InterstitialAd)sender!));
    private void InterstitialLeftReport(object? sender, EventArgs e) => Rt.Post(HandleInterstitialLeftApplication);

    private void HandleInterstitialLoaded()
    {
        // Ends the failure streak, so the next failed load is again retried at once.
        interstitialFailures = 0;
        Log.Info("HandleInterstitialLoaded event received");
    }

    private void HandleInterstitialFailedToLoad(InterstitialAd ad, string message)
    {
        ReportAd(AnalyticsAdAction.FailedShow);
        Log.Info("HandleInterstitialFailedToLoad event received with message: " + message);
        Detach(ad);
        // Offline every load fails at once: the next id is tried at once, then less and less often.
        float delay = RetryDelay(++interstitialFailures);
        // The first failure in a row moves to the next id immediately, the second waits 5 seconds
        // and the third 10.
        if (delay <= 0f) LoadInterstitial();
        else StartCoroutine(LoadInterstitialLater(ad, delay));
    }

    private IEnumerator LoadInterstitialLater(InterstitialAd failed, float delay)
    {
        // Only the second failure in a row gives exactly this delay, so the message appears once
        // per streak instead of at every attempt.
        if (delay == FirstRetryDelay) Log.Info($"Interstitial loads keep failing: next attempt in {delay:0} s, then less often");
        yield return new WaitForSecondsRealtime(delay);
        // A load asked for meanwhile has taken the failed one's place.
        if (interstitial == failed) LoadInterstitial();
    }

    private void HandleInterstitialOpened()
    {
        ReportAd(AnalyticsAdAction.Show);
        Log.Info("HandleInterstitialOpened event received");
    }

    private void HandleInterstitialClosed(InterstitialAd ad)
    {
        ReportAd(AnalyticsAdAction.Undefined);
        Log.Info("HandleInterstitialClosed event received");
        Detach(ad);
        // Closing uses the ad up, so the next id of the ring is loaded now to be ready for the
        // next request.
        LoadInterstitial();
    }

    private void HandleInterstitialLeftApplication()
    {
        // Leaving the application from the ad is what analytics records as a click.
        ReportAd(AnalyticsAdAction.Clicked);
        Log.Info("HandleInterstitialLeftApplication event received");
    }

    private void ReportAd(AnalyticsAdAction action) =>
        Rt.Analytics.NewAdEvent(action, AnalyticsAdType.Interstitial, GameSettings.Current.AdNetworkName, "");

    // ---------------------------------------------------------------- rewarded

    public void CreateAndLoadRewardedAd()
    {
        // The previous object is dropped, not destroyed.
        var ad = new RewardedAd(RewardedVideoId, Sdk);
        // Stored before loading, because LoadRewardedLater recognises a superseded ad by comparing
        // with this field.
        rewardedAd = ad;
        ad.OnAdLoaded += RewardedLoadedReport;
        ad.OnAdFailedToLoad += RewardedFailedToLoadReport;
        ad.OnAdOpening += RewardedOpeningReport;
        ad.OnAdFailedToShow += RewardedFailedToShowReport;
        ad.OnUserEarnedReward += RewardedEarnedReport;
        ad.OnAdClosed += RewardedClosedReport;
        ad.LoadAd(CreateAdRequest());
    }

    private void Detach(RewardedAd ad)
    {
        ad.OnAdLoaded -= RewardedLoadedReport;
        ad.OnAdFailedToLoad -= RewardedFailedToLoadReport;
        ad.OnAdOpening -= RewardedOpeningReport;
        ad.OnAdFailedToShow -= RewardedFailedToShowReport;
        ad.OnUserEarnedReward -= RewardedEarnedReport;
        ad.OnAdClosed -= RewardedClosedReport;
    }

    public void ShowRewardedAd(Action Success, Action Fail)
    {
        // Stored before Show because the reports arrive later and look here. Success runs when the
        // reward is earned, Fail when the ad is not ready or cannot be shown; closing alone calls
        // neither.
        successAction = Success;
        failAction = Fail;
        if (rewardedAd != null && rewardedAd.IsLoaded())
        {
            rewardedAd.Show();
        }
        else
        {
            Fail?.Invoke();
            Log.Info("Rewarded ad is not ready yet");
        }
    }

    private void RewardedLoadedReport(object? sender, EventArgs e) => Rt.Post(HandleRewardedAdLoaded);
    private void RewardedOpeningReport(object? sender, EventArgs e) => Rt.Post(() => Log.Info("RewardedAdOpening event received"));
    private void RewardedEarnedReport(object? sender, AdRewardEventArgs e) => Rt.Post(OnSuccess);
    private void RewardedFailedToLoadReport(object? sender, AdFailedEventArgs e) => Rt.Post(() => HandleRewardedAdFailedToLoad((RewardedAd)sender!, e.Message));
    private void RewardedFailedToShowReport(object? sender, AdFailedEventArgs e) => Rt.Post(() => HandleRewardedAdFailedToShow((RewardedAd)sender!, e.Message));
    private void RewardedClosedReport(object? sender, EventArgs e) => Rt.Post(() => HandleRewardedAdClosed((RewardedAd)sender!));

    public void OnSuccess() => successAction?.Invoke();

    private void HandleRewardedAdFailedToShow(RewardedAd ad, string message)
    {
        Detach(ad);
        // The caller hears of the failure before the replacement is created, so during this call
        // rewardedAd is still the ad that failed.
        failAction?.Invoke();
        CreateAndLoadRewardedAd();
        Log.Info("RewardedAdFailedToShow event received with message: " + message);
    }

    private void HandleRewardedAdLoaded()
    {
        rewardedFailures = 0;
        Log.Info("RewardedAdLoaded event received");
    }

    private void HandleRewardedAdFailedToLoad(RewardedAd ad, string message)
    {
        // A failed load does not call failAction, as it is not the answer to a show request; only
        // the retry timing follows, counted apart from the interstitials.
        Detach(ad);
        float delay = RetryDelay(++rewardedFailures);
        if (delay <= 0f) CreateAndLoadRewardedAd();
        else StartCoroutine(LoadRewardedLater(ad, delay));
        Log.Info("RewardedAdFailedToLoad event received with message: " + message);
    }

    private IEnumerator LoadRewardedLater(RewardedAd failed, float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        // If another rewarded ad was created during the wait, this retry lapses and leaves that
        // one in place.
        if (rewardedAd == failed) CreateAndLoadRewardedAd();
    }

    private void HandleRewardedAdClosed(RewardedAd ad)
    {
        Detach(ad);
        // Runs whether or not a reward was earned, so that a fresh ad is on its way after each
        // showing.
        CreateAndLoadRewardedAd();
        Log.Info("RewardedAdClosed event received");
    }

    // ---------------------------------------------------------------- store

    public void RateUs() => App.OpenURL("market://details?id=" + PackageName);
}
