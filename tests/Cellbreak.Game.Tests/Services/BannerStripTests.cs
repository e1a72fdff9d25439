using System.Numerics;
using Cellbreak.Platform;
using Cellbreak.Game.Tests.Menus;

namespace Cellbreak.Game.Tests.Services;

/// <summary>
/// A screen keeps the banner's strip from the frame it opens when a banner is on its way, so nothing on it
/// moves when the banner comes; the strip is given back once when the banner fails or is hidden, never under a held press.
/// </summary>
public class BannerStripTests
{
    /// <summary>Height of the banner's strip in canvas pixels.</summary>
    private const float Strip = 96f;

    /// <summary>Where every button a player can tap sits now, in canvas pixels.</summary>
    private static Dictionary<GameObject, Vector4> Buttons(GameHost g)
    {
        var rects = new Dictionary<GameObject, Vector4>();
        foreach (var b in g.Host.FindComponents<Button>())
        {
            var canvas = UISystem.CanvasOf(b.GameObject);
            if (!b.IsClickable || canvas == null || canvas.FullWindow || canvas.WorldSpace) continue;
            if (b.GetComponent<UIRect>() is { } r) rects[b.GameObject] = r.ComputeRect();
        }
        return rects;
    }

    private static void SameLayout(Dictionary<GameObject, Vector4> before, Dictionary<GameObject, Vector4> after, string when)
    {
        Assert.NotEmpty(before);
        var moved = before.Where(kv => after.TryGetValue(kv.Key, out var r) && r != kv.Value)
            .Select(kv => $"{kv.Key.Name} {kv.Value} -> {after[kv.Key]}").ToList();
        Assert.True(moved.Count == 0, when + ": " + string.Join("; ", moved));
    }

    private static bool BannerUp(GameHost g) => g.Host.Find("AdBanner") is { ActiveInHierarchy: true };

    public static TheoryData<int, int> Windows => new() { { 1280, 720 }, { 720, 1280 }, { 800, 600 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void EveryScreenLaysOutOnceFromItsFirstFrame(int width, int height)
    {
        using var g = MenuTestKit.With(("Policy", 1), ("Level", 27), ("levelConditions", 13), ("gameplay", 1));
        g.Runtime.Screen.Width = width;
        g.Runtime.Screen.Height = height;
        var ui = g.Runtime.UI;

        // The first arrival in a process starts the adverts: the banner comes a few frames after the menu opens.
        g.Load(GameScenes.MainMenu).Step();
        Assert.False(BannerUp(g));
        var opened = Buttons(g);
        var area = ui.SafeArea;
        g.Settle();
        Assert.True(BannerUp(g), "the banner did not come");
        Assert.Equal(area, ui.SafeArea);
        SameLayout(opened, Buttons(g), "main menu");
        // The banner's own pieces fit a tall window as well as a wide one.
        foreach (var piece in g.Get("AdBanner").GetComponentsInChildren<UIRect>().Where(r => r.GameObject.Name != "AdBanner"))
        {
            var r = piece.ComputeRect();
            Assert.True(r.X >= 0 && r.X + r.Z <= ui.CanvasWidth, $"{piece.GameObject.Name} at {r} is cut by the {ui.CanvasWidth:0} wide window");
        }

        // The screens after it slide their buttons in, so it is the area they lay out in that must hold still.
        foreach (var (scene, banner) in new[] { (GameScenes.ModeSelection, true), (GameScenes.LevelSelection, true), (GameScenes.GamePlay, false) })
        {
            g.Load(scene).Step();
            area = ui.SafeArea;
            for (int i = 0; i < 90; i++)
            {
                Assert.True(g.Runtime.Ads.WaitUntilDelivered(TimeSpan.FromSeconds(5)));
                g.Step();
                Assert.True(area == ui.SafeArea, $"{scene}: the layout area moved from {area} to {ui.SafeArea} in frame {i + 2}");
            }
            Assert.Equal(banner, BannerUp(g));
            Assert.Equal(banner ? Strip : 0f, area.Y);
        }
    }

    [Fact]
    public void AcceptingThePolicyKeepsTheStripAtOnce()
    {
        using var g = MenuTestKit.With();
        g.Runtime.Ads.Options.Instant();
        g.Load(GameScenes.MainMenu).Settle();
        Assert.True(g.Shown("Policy"));
        Assert.Equal(0f, g.Runtime.UI.BannerTop); // no adverts before consent

        g.Click("BtnAccept");
        var opened = Buttons(g);
        Assert.Equal(Strip, g.Runtime.UI.BannerTop);
        Assert.True(g.Shown("AdBannerSlot"), "the kept strip shows nothing while the banner loads");
        g.Settle();
        Assert.True(BannerUp(g));
        Assert.False(g.Shown("AdBannerSlot"));
        SameLayout(opened, Buttons(g), "after Accept");
    }

    [Fact]
    public void DecliningThePolicyKeepsNoStrip()
    {
        using var g = MenuTestKit.With();
        g.Runtime.Ads.Options.Instant();
        g.Load(GameScenes.MainMenu).Settle();
        g.Click("BtnDecline").Settle().Run(1f);
        Assert.Equal(0f, g.Runtime.UI.BannerTop);
        Assert.Empty(g.Runtime.Ads.Loads);
    }

    /// <summary>A main menu whose banner gets no fill: the first three loads are an interstitial, the banner and a video.</summary>
    private static GameHost MenuWithFailingBanner()
    {
        var g = MenuTestKit.With(("Policy", 1));
        g.Load(GameScenes.MainMenu); // the scene hands the game's ad settings to the network: ours come after
        g.Runtime.Ads.Options.Instant();
        g.Runtime.Ads.Options.Fill = AdFill.FailEveryNth;
        g.Runtime.Ads.Options.FailEvery = 2;
        g.Step();
        return g;
    }

    [Fact]
    public void AFailedBannerGivesItsStripBackOnce()
    {
        using var g = MenuWithFailingBanner();
        Assert.Equal(Strip, g.Runtime.UI.BannerTop);
        var play = g.Get("BtnPlay").GetComponent<UIRect>()!;
        var seen = new List<Vector4> { play.ComputeRect() };
        for (int i = 0; i < 30; i++)
        {
            Assert.True(g.Runtime.Ads.WaitUntilDelivered(TimeSpan.FromSeconds(5)));
            g.Step();
            if (play.ComputeRect() != seen[^1]) seen.Add(play.ComputeRect());
        }
        Assert.True(g.Host.Log.Contains("HandleFailedToReceiveAd event received with message: No fill"));
        Assert.False(BannerUp(g));
        Assert.Equal(0f, g.Runtime.UI.BannerTop);
        Assert.Equal(2, seen.Count); // kept, then given back, and nothing in between

        // The failed banner is not asked again, so a later wish for it keeps no empty strip either.
        MobAdsNetwork.instance!.showBanner();
        g.Settle();
        Assert.Equal(0f, g.Runtime.UI.BannerTop);
        Assert.Single(g.Runtime.Ads.Loads, l => l.Kind == AdKind.Banner);
    }

    [Fact]
    public void TheStripWaitsForAHeldButtonToBeLetGo()
    {
        using var g = MenuTestKit.With(("Policy", 1));
        var ui = g.Runtime.UI;
        g.Load(GameScenes.MainMenu);
        g.Runtime.Ads.Options.Instant();
        g.Settle().Run(1f); // the banner is up and the screen's fade is over
        Assert.True(BannerUp(g));

        var setting = g.Get("BtnSetting").GetComponent<UIRect>()!;
        var play = g.Get("BtnPlay").GetComponent<UIRect>()!; // hangs from the middle: it moves with the strip
        var held = setting.ComputeRect();
        var playAt = play.ComputeRect();
        var centre = ui.CanvasToScreen(new Vector2(held.X + held.Z / 2, held.Y + held.W / 2));
        g.Runtime.Input.SetPointer(centre, true);
        g.Step();
        Assert.True(ui.PressInProgress);

        // A new banner that gets no fill, while the finger is still on the button.
        g.Runtime.Ads.Options.Fill = AdFill.Never;
        MobAdsNetwork.instance!.loadBanner();
        g.Settle().Run(0.5f);
        Assert.True(g.Host.Log.Contains("HandleFailedToReceiveAd event received with message: No fill"));
        Assert.False(BannerUp(g));
        Assert.Equal(held, setting.ComputeRect());
        Assert.Equal(playAt, play.ComputeRect());

        // Let go over the button: the click lands where it was pressed, and only then does the layout move.
        g.Runtime.Input.SetPointer(centre, false);
        g.Step();
        Assert.True(g.Shown("Setting"));
        Assert.Equal(0f, ui.BannerTop);
        Assert.NotEqual(playAt, play.ComputeRect());
    }

    [Fact]
    public void ABannerHiddenWhileItLoadsKeepsNoStrip()
    {
        using var g = AdsFixture.Create();
        AdsFixture.Facade.InitializeAds();
        Assert.Equal(Strip, g.Runtime.UI.BannerTop);
        AdsFixture.Facade.HideBanner();
        Assert.Equal(0f, g.Runtime.UI.BannerTop);
        g.Settle();
        Assert.False(BannerUp(g));
        Assert.Equal(0f, g.Runtime.UI.BannerTop);
    }

    [Theory]
    [InlineData(AdFill.Always)]
    [InlineData(AdFill.Never)] // no advert to cover the wait: the banner shows over the loading screen
    public void TheLoadingScreenOnTheWayToTheMenuStaysPutWhenTheBannerIsShown(AdFill interstitials)
    {
        using var g = MenuTestKit.With(("Policy", 1), ("Level", 1), ("levelConditions", 1), ("gameplay", 1));
        g.Load(GameScenes.MainMenu);
        g.Runtime.Ads.Options.Instant();
        g.Settle();
        g.Load(GameScenes.GamePlay).SkipToPlay();
        Assert.Equal(0f, g.Runtime.UI.BannerTop);
        if (interstitials == AdFill.Never) MobAdsNetwork.interstitial!.Destroy();

        g.Click("BtnPause").Click("BtnMenu");
        var text = g.Get("LoadingAdText").GetComponent<UIRect>()!;
        Assert.True(g.Runtime.UI.IsVisible(text.GameObject));
        var before = text.ComputeRect();
        g.Run(2f).Settle(); // the banner is asked for at 1.5 s
        Assert.True(MobAdsNetwork.bannerView!.IsVisible);
        Assert.Equal(Strip, g.Runtime.UI.BannerTop);
        Assert.Equal(interstitials == AdFill.Never, BannerUp(g));
        Assert.Equal(before, text.ComputeRect());
    }
}
