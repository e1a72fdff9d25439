/*
 * Runs the promotion fetch and the icon slots against a local server, so a test decides which list
 * and images the game receives. The constructor installs settings that point at that server, so it
 * has to run before any scene loads. Start then builds and loads the menu; StartFetched first puts
 * a list on the server and afterwards pumps frames until the fetcher reports it handled. Entry,
 * Body and Png prepare the replies, and Slot and SlotShows read the outcome off the scene.
 */
using Cellbreak.Platform.Tests.Services;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Services;

/// <summary>A main-menu-like scene with the service objects and the more-games panel, against a loopback promotion server.</summary>
internal sealed class PromoFixture : IDisposable
{
    public const string Menu = "Menu";
    public const string Other = "Other";
    public const string Store = "https://store.example/store/apps/details?id=";
    public readonly LoopbackServer Server = new();
    public readonly ServiceSettings Settings;
    private GameHost? game;

    public PromoFixture()
    {
        Settings = new ServiceSettings
        {
            PromotionFetchUrl = Server.Url("games.json"),
            StoreWebBase = Store,
            LatencyMinMs = 0,
            LatencyMaxMs = 0,
        };
        GameSettings.Use(Settings);
    }

    public GameHost Game => game ?? throw new InvalidOperationException("Start the game first.");
    public ServerIconAD Fetcher => ServerIconAD.Live ?? throw new InvalidOperationException("No live fetcher.");

    public static void BuildMenu(Runtime rt)
    {
        new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        ServiceObjects.CreatePersistent();
        var canvas = UiKit.MakeCanvas("MainCanvas");
        ServiceObjects.BuildMoreGames(canvas.Transform);
    }

    public GameHost Start(Action<GameHost>? beforeLoad = null, string firstSceneName = Menu)
    {
        game = new GameHost(buildList: new[]
        {
            new SceneDefinition(firstSceneName, BuildMenu),
            new SceneDefinition(Other, _ => { }),
        });
        game.Runtime.Ads.Options.Instant();
        // The runtime exists here but no scene object does, so a test can still change what the
        // services will meet when they wake.
        beforeLoad?.Invoke(game);
        game.Load(firstSceneName);
        return game;
    }

    /// <summary>Serves the list and runs until the fetch has been handled (or the frames run out).</summary>
    public GameHost StartFetched(string body)
    {
        Server.Set("games.json", LoopbackServer.Reply.Text(body));
        var g = Start();
        Assert.True(g.PumpUntil(() => Fetcher.adsFetched), "the fetch did not finish");
        return g;
    }

    /// <summary>
    /// Strings go in unescaped, so they must not hold quotes or backslashes. Entry(3, "a.b", true)
    /// gives image_url "url3" and an empty image_link; a picture made with Png is passed as image.
    /// </summary>
    public static string Entry(int id, string bundle, bool active, string image = "") =>
        $"{{\"id\":{id},\"bundle_id\":\"{bundle}\",\"image_url\":\"url{id}\",\"active\":{(active ? "true" : "false")},\"image_link\":\"{image}\",\"hit_link\":\"https://hit.example/{id}\"}}";

    public static string Body(params string[] entries) => "[" + string.Join(",", entries) + "]";

    public string Png(string name)
    {
        Server.Set(name, LoopbackServer.Reply.Bytes(TestPng.Solid(2, 2, 200, 40, 40)));
        return Server.Url(name);
    }

    public IconAdSlot Slot(int i) => Game.Get("IconPlacement" + i).GetComponent<IconAdSlot>()!;
    public bool SlotShows(int i) => Slot(i).showingAd && Game.Get("IconPlacement" + i).GetComponent<Image>() is { Enabled: true, Sprite: not null };

    public void Dispose()
    {
        game?.Dispose();
        Server.Dispose();
        // The settings are static, so without this the next test would inherit the loopback URL.
        GameSettings.Reload();
    }
}
