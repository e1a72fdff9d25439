/*
 * Provides a hidden panel for trying out each advert type by hand. Build makes the canvas, puts
 * the script on it, wires the buttons to the script's methods and fills in its fields. The buttons
 * forward to MobAdsNetwork.instance, and the forwarded call is skipped when there is none; the
 * rewarded ad alone reports back, through the two counting callbacks. The static live field keeps
 * one script per running game.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The advertising check panel: its buttons drive the facade directly and count rewards.</summary>
public sealed class AdsCallingScript : Behaviour
{
    public const string ToggleKey = "F8";
    public int success;
    public int fails;
    public Text successCount = null!;
    public Text failCOunt = null!;
    /// <summary>The panel shown and hidden by the developer key.</summary>
    public GameObject panel = null!;

    internal static AdsCallingScript? live;

    protected override void Awake()
    {
        // A script left from an earlier game in the same process fails IsLive and is replaced; a
        // second one in the same game destroys its own object and leaves the first in place.
        if (MobAdsNetwork.IsLive(live) && live != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        live = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void Update()
    {
        if (live == this && panel != null && Input.GetKeyDown(ToggleKey)) panel.SetActive(!panel.ActiveSelf);
    }

    public void InitializeAds()
    {
        MobAdsNetwork.instance?.InitializeAds();
        successCount.Value = "0";
        failCOunt.Value = "0";
    }

    public void ShowIntersitial() => MobAdsNetwork.instance?.ShowInterstitial();
    public void ShowBanner() => MobAdsNetwork.instance?.showBanner();
    public void HideBanner() => MobAdsNetwork.instance?.HideBanner();
    /// <summary>
    /// RewardFailed may run before this call returns, because the facade calls it at once when no
    /// ad is loaded.
    /// </summary>
    public void ShowRewardedAd() => MobAdsNetwork.instance?.ShowRewardedAd(RewardSuccessfull, RewardFailed);

    public void RewardSuccessfull()
    {
        success++;
        successCount.Value = success.ToString();
    }

    public void RewardFailed()
    {
        fails++;
        failCOunt.Value = fails.ToString();
    }

    /// <summary>Builds the hidden check panel on its own canvas, under the adverts' canvas.</summary>
    public static AdsCallingScript Build()
    {
        var canvas = UiKit.MakeCanvas("AdsCheckCanvas", 31000);
        var script = canvas.GameObject.AddComponent<AdsCallingScript>();
        var card = UiKit.Panel(canvas.Transform, "AdsCheckPanel", new Vector2(30, 150), new Vector2(560, 800), UiKit.PanelColor, UiKit.TopLeft, 28f);
        card.GradientTop = UiKit.PanelTop;
        card.OutlineColor = Color.Hex(0x11151f);
        card.OutlineWidth = 5f;
        var t = card.Transform;
        UiKit.Label(t, "AdsCheckTitle", "ADS CHECK (" + ToggleKey + ")", new Vector2(0, 50), new Vector2(520, 70), 40f, null, UiKit.TopCenter);
        // Shared by the Row calls, each of which moves it down by 100: five rows sit at 140 to 540
        // and leave it at 640, so the labels land at 650 and the counts at 710 on the 800-high
        // card. A sixth row would push the counts to 810, so the card must grow with it.
        float y = 140;
        void Row(string name, string label, Color color, Action click)
        {
            UiKit.MakeButton(t, name, label, new Vector2(0, y), new Vector2(480, 84), color, click, UiKit.TopCenter, null, 34f);
            y += 100;
        }
        Row("AdsCheckInitialize", "INITIALIZE", UiKit.Blue, script.InitializeAds);
        Row("AdsCheckInterstitial", "INTERSTITIAL", UiKit.Orange, script.ShowIntersitial);
        Row("AdsCheckShowBanner", "SHOW BANNER", UiKit.Green, script.ShowBanner);
        Row("AdsCheckHideBanner", "HIDE BANNER", UiKit.Grey, script.HideBanner);
        Row("AdsCheckRewarded", "REWARDED", UiKit.Yellow, script.ShowRewardedAd);
        UiKit.Label(t, "AdsCheckSuccessLabel", "success", new Vector2(-120, y + 10), new Vector2(220, 50), 32f, null, UiKit.TopCenter);
        UiKit.Label(t, "AdsCheckFailLabel", "fails", new Vector2(120, y + 10), new Vector2(220, 50), 32f, null, UiKit.TopCenter);
        script.successCount = UiKit.Label(t, "AdsCheckSuccessCount", "0", new Vector2(-120, y + 70), new Vector2(220, 70), 52f, UiKit.Green, UiKit.TopCenter);
        script.failCOunt = UiKit.Label(t, "AdsCheckFailCount", "0", new Vector2(120, y + 70), new Vector2(220, 70), 52f, UiKit.Red, UiKit.TopCenter);
        script.panel = card.GameObject;
        // Only the card is switched off. The script sits on the canvas object, which stays active,
        // so Update keeps running and can open the panel again.
        card.GameObject.SetActive(false);
        return script;
    }
}
