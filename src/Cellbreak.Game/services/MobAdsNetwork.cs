using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The advertising facade.</summary>
public sealed class MobAdsNetwork : Behaviour
{
    public static MobAdsNetwork? instance;
    public void InitializeAds() { }
    public void showBanner() { }
    public void HideBanner() { }
    public void ShowInterstitial() { }
    public void ShowRewardedAd(Action Success, Action Fail) { Fail(); }
    public void RateUs() { }
}
