using Cellbreak.Platform.Tests.Services;
using System.Numerics;
using Cellbreak.Platform;
using static Cellbreak.Game.Tests.Services.PromoFixture;

namespace Cellbreak.Game.Tests.Services;

public class CrossPromotionTests : IDisposable
{
    private readonly PromoFixture f = new();
    public void Dispose() => f.Dispose();

    private bool Shown(string name) => f.Game.Get(name).ActiveInHierarchy;

    [Fact]
    public void AnEmptyListHidesThePanelAndTheButtonOnlyHidesItAgain()
    {
        var g = f.StartFetched("[]");
        Assert.Empty(f.Fetcher.fetchedAds);
        Assert.False(Shown("MoreGamesPanel"));
        g.Host.Click("BtnMoreGames");
        Assert.False(Shown("MoreGamesPanel"));
        Assert.True(g.Host.CanClick("BtnMoreGames"));
        Assert.True(g.Host.Log.Contains("Status Code: 200"));
        Assert.True(g.Host.Log.Contains("0"));
    }

    // "name+" is an active entry, "name-" an inactive one; "self" is this game's own package.
    [Theory]
    [InlineData("a+ b-", "a")]
    [InlineData("self+ a+", "a")]
    [InlineData("a+ b- self+ c+", "a c")]
    [InlineData("b- c- a+", "a")]
    [InlineData("a+ b+ c+ d+ e+ f+ g+ h+", "a b c d e f g h")]
    [InlineData("self- x-", "")]
    public void InactiveEntriesAndThisGameAreDroppedAndOnePlacementShowsPerEntry(string entries, string expected)
    {
        var list = entries.Split(' ').Select((e, i) =>
        {
            var name = e[..^1];
            var bundle = name == "self" ? "com.cellbreak.game" : "com.studio." + name;
            return Entry(i, bundle, e.EndsWith('+'));
        }).ToArray();
        f.StartFetched(Body(list));

        var want = expected.Length == 0 ? Array.Empty<string>() : expected.Split(' ').Select(n => "com.studio." + n).ToArray();
        Assert.Equal(want, f.Fetcher.fetchedAds.Select(a => a.bundle_id));
        int shown = Math.Min(want.Length, ServiceObjects.PlacementCount);
        for (int i = 0; i < ServiceObjects.PlacementCount; i++)
            Assert.Equal(i < shown, f.Game.Get("IconPlacement" + i).ActiveSelf);
        Assert.True(f.Game.Host.Log.Contains((list.Length).ToString()));
        for (int i = 0; i < want.Length; i++) Assert.True(f.Game.Host.Log.Contains("fetched " + i));
    }

    [Fact]
    public void IconsShowOnTheirSlotsAndATapOpensTheEscapedStorePage()
    {
        var body = Body(Entry(1, "com.studio.vault&x=1 y", true, f.Png("a.png")), Entry(2, "com.studio.lava", true, f.Png("b.png")));
        var g = f.StartFetched(body);
        // Slots start waiting when the panel first opens.
        g.Host.Click("BtnMoreGames");
        Assert.True(Shown("MoreGamesPanel"));
        Assert.False(Shown("BtnMoreGames"));
        Assert.True(g.PumpUntil(() => f.SlotShows(0) && f.SlotShows(1), 600));
        Assert.Equal((2, 2), (f.Fetcher.fetchedAds[0].myTexture!.Width, f.Fetcher.fetchedAds[0].myTexture!.Height));
        Assert.Equal(new Vector2(0.5f, 0.5f), f.Fetcher.fetchedAds[0].spriteRunTime!.Pivot);
        Assert.Equal(100f, f.Fetcher.fetchedAds[0].spriteRunTime!.PixelsPerUnit);
        Assert.Equal(2, f.Fetcher.attachedObjects.Count);

        g.Host.Click("IconPlacement0");
        Assert.Equal(new[] { Store + "com.studio.vault%26x%3D1%20y" }, g.Host.OpenedLinks);

        g.Host.Click("BtnCloseMoreGames");
        Assert.False(Shown("MoreGamesPanel"));
        Assert.True(Shown("BtnMoreGames"));
    }

    [Fact]
    public void ASlotPastTheEntriesStaysBlank()
    {
        var g = f.StartFetched(Body(Entry(1, "com.studio.a", true, f.Png("a.png")), Entry(2, "com.studio.b", true, f.Png("b.png"))));
        g.Host.Click("BtnMoreGames");
        g.Get("IconPlacement3").SetActive(true);
        Assert.True(g.PumpUntil(() => f.SlotShows(0) && f.SlotShows(1), 600));
        g.Run(5f);
        Assert.False(f.SlotShows(3));
        Assert.False(g.Get("IconPlacement3").GetComponent<Button>()!.Interactable);
    }

    [Theory]
    [InlineData("status")]
    [InlineData("oversized")]
    public void AFailedFetchIsTriedAgainAtOnce(string failure)
    {
        int calls = 0;
        f.Server.Set("games.json", () => Interlocked.Increment(ref calls) == 1
            ? (failure == "status" ? LoopbackServer.Reply.Text("down", 500) : LoopbackServer.Reply.Text(new string(' ', 2 << 20)))
            : LoopbackServer.Reply.Text("[]"));
        var g = f.Start();
        var web = g.Runtime.Web;
        Assert.True(g.PumpUntil(() => g.Host.Log.Contains("webRequest.isNetworkError")));
        // The next attempt started in the same frame as the failure was handled.
        Assert.Equal(2, web.RequestsStarted);
        Assert.True(g.PumpUntil(() => f.Fetcher.adsFetched));
        Assert.Equal(2, f.Server.Hits("games.json"));
        Assert.True(g.Host.Log.Contains(failure == "status" ? "Status Code: 500" : "larger than"));
    }

    [Fact]
    public void APictureThatFailsLeavesItsSlotWaitingAndIsNotFetchedAgain()
    {
        f.Server.Set("junk.png", LoopbackServer.Reply.Bytes("<html>no picture</html>"u8.ToArray()));
        var body = Body(
            Entry(1, "com.studio.a", true, f.Server.Url("missing.png")),
            Entry(2, "com.studio.b", true, f.Server.Url("junk.png")),
            Entry(3, "com.studio.c", true, "file:///etc/passwd"));
        var g = f.StartFetched(body);
        g.Host.Click("BtnMoreGames");
        g.Settle();
        g.Run(6f);
        for (int i = 0; i < 3; i++)
        {
            Assert.False(f.Fetcher.fetchedAds[i].ready);
            Assert.False(f.SlotShows(i));
            Assert.True(Shown("IconPlacement" + i));
        }
        Assert.Equal(1, f.Server.Hits("missing.png"));
        Assert.Equal(1, f.Server.Hits("junk.png"));
        Assert.Equal(3, g.Host.LogLines.Count(l => l.StartsWith("webRequest.isNetworkError: ") && l.Contains("webRequest.isHttpError: ")));
        Assert.Contains(g.Host.LogLines, l => l.StartsWith("webRequest.isNetworkError: True") && l.Contains("http"));
    }

    [Theory]
    [InlineData("[{\"id\":1,\"bundle_id\":\"com.studio.a\",\"active\":true},{\"id\":oops}]")]
    [InlineData("[{\"id\":1,\"active\":true}{\"id\":2,\"active\":true}]")]
    [InlineData(" [{\"id\":1,\"active\":true}]")]
    [InlineData("[{\"id\":1,\"active\":true,\"more\":{\"x\":1}}]")]
    [InlineData("[{\"id\":\"one\",\"active\":true}]")]
    public void ARecordThatIsNotJsonEndsTheHandlingOfTheReply(string body)
    {
        f.Server.Set("games.json", LoopbackServer.Reply.Text(body));
        var g = f.Start();
        Assert.True(g.PumpUntil(() => g.Host.Log.Entries.Any(e => e.level == LogLevel.Error && e.text.Contains("not a JSON object"))));
        g.Run(5f);
        Assert.False(f.Fetcher.adsFetched);
        Assert.Empty(f.Fetcher.fetchedAds);
        Assert.Equal(1, f.Server.Hits("games.json"));
        for (int i = 0; i < ServiceObjects.PlacementCount; i++) Assert.False(g.Get("IconPlacement" + i).ActiveSelf);
        g.Host.Click("BtnMoreGames");
        Assert.False(Shown("MoreGamesPanel"));
    }

    [Theory]
    [InlineData(0.5, 1)]
    [InlineData(2, 3)]
    [InlineData(5, 6)]
    [InlineData(9, 10)]
    [InlineData(14, 15)]
    [InlineData(20, 21)]
    [InlineData(27, 28)]
    [InlineData(35, 36)]
    [InlineData(44, 45)]
    [InlineData(54, 55)]
    [InlineData(60, 65)]
    [InlineData(70, 75)]
    public void OfflineAttemptsWaitOneTwoUpToTenSecondsOfGameTime(double onlineAt, double expectedAttempt)
    {
        f.Server.Set("games.json", LoopbackServer.Reply.Text("[]"));
        var g = f.Start(h =>
        {
            h.Host.FrameTime = 1f / 8f; // whole frames land on the attempt times exactly
            h.Host.Device.NetworkReachable = false;
        });
        var web = g.Runtime.Web;
        while (g.Host.GameTime < onlineAt) g.Step();
        Assert.Equal(0, web.RequestsStarted);
        g.Host.Device.NetworkReachable = true;
        while (web.RequestsStarted == 0 && g.Host.GameTime < 100) g.Step();
        Assert.Equal(expectedAttempt, g.Host.GameTime, 6);
        // The wait grows by one after each offline attempt and stops at ten.
        var waits = new Dictionary<double, int> { [1] = 2, [3] = 3, [6] = 4, [10] = 5, [15] = 6, [21] = 7, [28] = 8, [36] = 9, [45] = 10, [55] = 10, [65] = 10, [75] = 10 };
        Assert.Equal(waits[expectedAttempt], f.Fetcher.waitTime);
        Assert.True(g.PumpUntil(() => f.Fetcher.adsFetched));
    }

    [Fact]
    public void BackSwitchesBetweenTheFirstTwoScenesAtMostOncePerSecond()
    {
        f.Server.Set("games.json", LoopbackServer.Reply.Text("[]"));
        var g = f.Start();
        g.Run(1.5f);
        g.Host.PressBack();
        Assert.Equal(Other, g.Host.ActiveScene);
        g.Run(0.5f);
        g.Host.PressBack();
        Assert.Equal(Other, g.Host.ActiveScene);
        g.Run(0.6f);
        g.Host.PressBack();
        Assert.Equal(Menu, g.Host.ActiveScene);
    }

    [Theory]
    [InlineData(GameScenes.MainMenu)]
    [InlineData(GameScenes.GamePlay)]
    public void BackIsLeftToScreensThatHandleItThemselves(string scene)
    {
        f.Server.Set("games.json", LoopbackServer.Reply.Text("[]"));
        var g = f.Start(firstSceneName: scene);
        g.Run(1.5f);
        g.Host.PressBack();
        g.Step();
        Assert.Equal(scene, g.Host.ActiveScene);
    }

    [Fact]
    public void TheFetcherFetchesOnceAndServesEachNewMenuPanel()
    {
        var g = f.StartFetched(Body(Entry(1, "com.studio.a", true, f.Png("a.png"))));
        g.Host.Click("BtnMoreGames");
        Assert.True(g.PumpUntil(() => f.SlotShows(0), 600));
        var fetcher = f.Fetcher;

        g.Runtime.Scenes.LoadImmediately(Other);
        g.Step();
        g.Load(Menu).Step();
        Assert.Same(fetcher, f.Fetcher);
        Assert.Single(g.Host.FindComponents<ServerIconAD>(), s => !s.IsDestroyed);
        Assert.True(g.Get("IconPlacement0").ActiveSelf);
        Assert.False(g.Get("IconPlacement1").ActiveSelf);
        g.Host.Click("BtnMoreGames");
        Assert.True(Shown("MoreGamesPanel"));
        Assert.True(g.PumpUntil(() => f.SlotShows(0), 600));
        Assert.Equal(1, f.Server.Hits("games.json"));
    }

    [Fact]
    public void WithoutAServerAddressNothingIsFetchedAndTheGameGoesOn()
    {
        f.Settings.PromotionFetchUrl = "";
        var g = f.Start();
        g.Run(3f);
        Assert.Equal(0, g.Runtime.Web.RequestsStarted);
        Assert.False(f.Fetcher.adsFetched);
        // Nothing can ever be shown, so there is no button that would do nothing.
        Assert.False(Shown("BtnMoreGames"));
        Assert.False(Shown("MoreGamesPanel"));
        Assert.True(g.Host.Log.Contains("Promotion server address"));
    }

    [Fact]
    public void AStoreAddressThatIsNotWebIsNeverOpened()
    {
        using var g = new GameHost(buildList: new[] { new SceneDefinition("S", _ => { }) });
        g.Load("S");
        f.Settings.StoreWebBase = "javascript:alert(1)//";
        new IconAd { bundle_id = "x" }.CallIcon();
        Assert.Empty(g.Host.OpenedLinks);
    }

    [Fact]
    public void DisplayLogsTheServerFieldsJoined()
    {
        using var g = new GameHost(buildList: new[] { new SceneDefinition("S", _ => { }) });
        g.Load("S");
        var ad = IconAd.CreateIconFromJSON(Entry(3, "com.studio.c", true, "https://img.example/c.png"));
        ad.Display();
        Assert.Contains("3--com.studio.c--url3--True--https://img.example/c.png--https://hit.example/3", g.Host.LogLines);
    }

    [Fact]
    public void ScaleIconsFitsTheOrthographicViewAndPinsToTheLeftEdge()
    {
        ScaleIcons icon = null!;
        Camera cam = null!;
        using var g = new GameHost(buildList: new[]
        {
            new SceneDefinition("S", _ =>
            {
                var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
                cam = camGo.AddComponent<Camera>();
                cam.Orthographic = true;
                cam.OrthographicSize = 4f;
                camGo.Transform.Position = new Vector3(2, 0, -10);
                var go = new GameObject("Icon");
                go.Transform.Position = new Vector3(9, 1.5f, 3);
                icon = go.AddComponent<ScaleIcons>();
            }),
        });
        g.Load("S").Step();
        Assert.Equal(new Vector3(720, 720, 1), icon.Transform.LocalScale);
        var edge = cam.ScreenToWorldPoint(Vector3.Zero);
        Assert.Equal(edge.X, icon.Transform.Position.X, 4);
        Assert.Equal((1.5f, 3f), (icon.Transform.Position.Y, icon.Transform.Position.Z));
    }
}
