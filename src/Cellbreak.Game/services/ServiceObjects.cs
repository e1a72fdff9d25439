using System.Numerics;
using System.Runtime.CompilerServices;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Builds the process-wide service objects and the more-games corner of the main menu.</summary>
public static class ServiceObjects
{
    public const int PlacementCount = 6;
    private static readonly ConditionalWeakTable<Runtime, object> configured = new();

    /// <summary>Creates the advertising facade, analytics start-up and promotion fetcher (each keeps itself alive once).</summary>
    public static void CreatePersistent()
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("No runtime is current.");
        var settings = GameSettings.Current;
        Configure(rt, settings);

        var adsGo = new GameObject("MobAdsNetwork");
        var ads = adsGo.AddComponent<MobAdsNetwork>();
        ads.BannerID = settings.BannerId;
        ads.RewardedVideoId = settings.RewardedId;
        ads.PackageName = settings.PackageName;
        ads.InterstitialIds = new List<string>(settings.InterstitialIds);

        new GameObject("AnalyticsScript").AddComponent<AnalyticsScript>();

        var fetcherGo = new GameObject("ServerIconAD");
        fetcherGo.AddComponent<ServerIconAD>().fetchURL = settings.PromotionFetchUrl;

        if (!MobAdsNetwork.IsLive(AdsCallingScript.live)) AdsCallingScript.Build();
    }

    /// <summary>Hands the settings to the platform once per game: offline switch, store links, ad network, policy page.</summary>
    private static void Configure(Runtime rt, ServiceSettings settings)
    {
        if (settings.ForceOffline) rt.Device.NetworkReachable = false;
        if (configured.TryGetValue(rt, out _)) return;
        configured.Add(rt, new object());
        // No store application on a desktop: store links become the store's web page.
        rt.Device.LinkRewriter ??= settings.RewriteStoreLink;
        var o = rt.Ads.Options;
        o.Fill = settings.Fill;
        o.FailEvery = settings.FailEvery;
        o.LatencyMinMs = settings.LatencyMinMs;
        o.LatencyMaxMs = settings.LatencyMaxMs;
        MenuSettings.PrivacyPolicyUrl = settings.PrivacyPolicyUrl;
    }

    /// <summary>Adds the more-games button and its panel to a main-menu canvas.</summary>
    public static void BuildMoreGames(Transform canvas)
    {
        var button = UiKit.MakeButton(canvas, "BtnMoreGames", "MORE GAMES", new Vector2(40, -40), new Vector2(420, 150), UiKit.Orange,
            () => ServerIconAD.Live?.MoreGamesClicked(), UiKit.BottomLeft, "games", 44f);

        var panel = UiKit.Dialog(canvas, "MoreGamesPanel", "MORE GAMES", new Vector2(1180, 760), UiKit.Orange);
        var card = panel.Transform.Find("MoreGamesPanelCard")!;
        UiKit.MakeButton(card, "BtnCloseMoreGames", "", new Vector2(-20, 20), new Vector2(120, 120), UiKit.Red,
            () => ServerIconAD.Live?.CancelMoreGames(), UiKit.TopRight, "close");

        var placements = new List<GameObject>();
        for (int i = 0; i < PlacementCount; i++)
        {
            int col = i % 3, row = i / 3;
            var go = new GameObject("IconPlacement" + i, card);
            UiKit.Rect(go, new Vector2((col - 1) * 320f, 40f + (row - 0.5f) * 290f), new Vector2(240, 240));
            var img = go.AddComponent<Image>();
            img.Shape = ImageShape.Rounded;
            img.CornerRadius = 40f;
            img.OutlineColor = Color.Hex(0x11151f);
            img.OutlineWidth = 5f;
            go.AddComponent<Button>();
            go.AddComponent<IconAdSlot>().indexOfAd = i;
            go.SetActive(false);
            placements.Add(go);
        }
        panel.SetActive(false);

        var binder = button.GameObject.AddComponent<MoreGamesBinder>();
        binder.panel = panel;
        binder.placements = placements;
    }
}

/// <summary>Binds the live fetcher to this menu's panel once the menu's objects are all created.</summary>
public sealed class MoreGamesBinder : Behaviour
{
    public GameObject panel = null!;
    public List<GameObject> placements = new();

    protected override void Start()
    {
        var live = ServerIconAD.Live;
        // With no promotion server there is nothing to show: a button that does nothing is worse than none.
        if (live == null || !WebClient.IsWebAddress(live.fetchURL))
        {
            GameObject.SetActive(false);
            return;
        }
        live.BindPanel(panel, placements, GameObject);
    }
}
