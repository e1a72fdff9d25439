/*
 * Loads one rewarded ad of its own, apart from MobAdsNetwork, and shows it on request. The first
 * component to start in a running game schedules RequestRewardedAd one second later; components
 * that start after it skip loading and share the static ad. ShowRewardedAd shows that ad only when
 * it is loaded. SDK events are posted to the main loop, where a reward is only logged.
 */
using Cellbreak.Platform;

namespace Cellbreak.Game;

public enum ActiveScene { MainMenu = 0, Selection = 1, Level = 2, Gameplay = 3 }

/// <summary>A standalone rewarded ad; loads once per process, a second after its first scene starts.</summary>
public sealed class RewardedVideo : Behaviour
{
    public static string rewardedVideoId = GameSettings.Current.RewardedId;
    public static string workingId = "";
    public static RewardedAd? rewardedAd;
    public static bool firstTime = true;
    /// <summary>
    /// The runtime that the static ad and first-time flag belong to; a mismatch in Start resets
    /// both.
    /// </summary>
    private static Runtime? owner;

    public ActiveScene activeScene;
    private Runtime? rt;
    private Runtime Rt => rt ??= Runtime;

    protected override void Start()
    {
        rt = Runtime;
        if (owner != rt)
        {
            // Another game in this process (tests): its ad and first-time flag are not ours.
            owner = rt;
            firstTime = true;
            rewardedAd = null;
        }
        if (!firstTime) return;
        // Cleared before the delay, so a second component starting within that second does not
        // request another ad.
        firstTime = false;
        workingId = rewardedVideoId;
        Invoke(nameof(RequestRewardedAd), 1f);
    }

    private void RequestRewardedAd()
    {
        var ad = new RewardedAd(workingId, Rt.Ads);
        rewardedAd = ad;
        // These handlers are lambdas and stay attached; the ad is not replaced within one game, so
        // there is no old object to detach.
        ad.OnAdLoaded += (_, _) => Rt.Post(() => Log.Info("RewardedAdLoaded event received"));
        ad.OnAdFailedToLoad += (_, e) => Rt.Post(() => Log.Info("RewardedAdFailedToLoad event received with message: " + e.Message));
        ad.OnAdOpening += (_, _) => Rt.Post(() => Log.Info("RewardedAdOpening event received"));
        ad.OnAdFailedToShow += (_, e) => Rt.Post(() => Log.Info("RewardedAdFailedToShow event received with message: " + e.Message));
        ad.OnUserEarnedReward += (_, _) => Rt.Post(OnRewardEarned);
        ad.OnAdClosed += (_, _) => Rt.Post(() => Log.Info("RewardedAdClosed event received"));
        ad.LoadAd(new AdRequest.Builder().AddKeyword("game").Build());
    }

    public void ShowRewardedAd()
    {
        if (rewardedAd != null && rewardedAd.IsLoaded()) rewardedAd.Show();
        else Log.Info("Rewarded ad is not ready yet");
    }

    private void OnRewardEarned()
    {
        switch (activeScene)
        {
            case ActiveScene.MainMenu: Log.Info("onSuccess: MM"); break;
            case ActiveScene.Selection: Log.Info("onSuccess: SS"); break;
            case ActiveScene.Level: Log.Info("onSuccess: LS"); break;
            case ActiveScene.Gameplay: Log.Info("onSuccess: GP"); break;
        }
    }
}
