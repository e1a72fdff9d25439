using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Services;

/// <summary>Helpers for games whose services report from other threads.</summary>
internal static class ServiceTestKit
{
    /// <summary>
    /// Lets the ad network's thread and the web layer deliver, then runs a frame, until nothing is
    /// in flight. The only real waiting is for those threads; the game's clock moves by frames.
    /// </summary>
    public static GameHost Settle(this GameHost g, int maxFrames = 60)
    {
        var rt = g.Runtime;
        for (int i = 0; i < maxFrames; i++)
        {
            Assert.True(rt.Ads.WaitUntilDelivered(TimeSpan.FromSeconds(5)), "ad reports were not delivered");
            Assert.True(rt.Web.WaitUntilPosted(TimeSpan.FromSeconds(10)), "web replies were not delivered");
            g.Step();
            if (rt.Ads.PendingReports != 0 || !rt.Web.Idle) continue;
            // Everything has been handed over by now; one more frame runs what arrived after the last one began.
            g.Step();
            if (rt.Ads.PendingReports == 0 && rt.Web.Idle) return g;
        }
        return g;
    }

    /// <summary>Steps frames, letting the web layer deliver before each, until the condition holds.</summary>
    public static bool PumpUntil(this GameHost g, Func<bool> condition, int maxFrames = 1200)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            g.Runtime.Web.WaitUntilPosted(TimeSpan.FromSeconds(10));
            g.Step();
        }
        return condition();
    }

    public static IEnumerable<AdLoadRecord> LoadsOf(this GameHost g, AdKind kind) => g.Runtime.Ads.Loads.Where(l => l.Kind == kind);

    public static AnalyticsAdAction[] AdEvents(this GameHost g) =>
        g.Runtime.Analytics.Events.Where(e => e.Kind == "ad").Select(e => e.Action).ToArray();
}

/// <summary>A scene holding only the advertising facade with three interstitial ids, and a second scene.</summary>
internal static class AdsFixture
{
    public const string Scene = "AdsFixture";
    public const string Elsewhere = "Elsewhere";

    public static GameHost Create(string packageName = "com.test.jail", Action<RuntimeOptions>? configure = null, bool load = true)
    {
        var game = new GameHost(configure, new[]
        {
            new SceneDefinition(Scene, _ =>
            {
                var ads = new GameObject("MobAdsNetwork").AddComponent<MobAdsNetwork>();
                ads.BannerID = "b-0";
                ads.RewardedVideoId = "r-0";
                ads.InterstitialIds = new List<string> { "i-0", "i-1", "i-2" };
                ads.PackageName = packageName;
            }),
            new SceneDefinition(Elsewhere, _ => { }),
        });
        game.Runtime.Ads.Options.Instant();
        if (load) game.Load(Scene);
        return game;
    }

    public static MobAdsNetwork Facade => MobAdsNetwork.instance!;

    /// <summary>Initialises the facade and lets every first load finish.</summary>
    public static GameHost Started(this GameHost g)
    {
        Facade.InitializeAds();
        g.Settle();
        Assert.True(Facade.initialized);
        return g;
    }
}
