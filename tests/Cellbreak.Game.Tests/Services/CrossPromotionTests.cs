/*
 * Runs the cross-promotion feature against a loopback server, from the games.json reply through
 * filtering and icon download to the slots in the menu panel and the store link a tap opens.
 * Replies and settings are put in place first, then f.Start or f.StartFetched brings up the game,
 * and the test steps frames until a condition holds. Waits are measured in game time, so minutes
 * of retrying pass quickly. The last three tests need no server: they build a bare GameHost and
 * call IconAd or ScaleIcons directly.
 */
using Cellbreak.Platform.Tests.Services;
using System.Numerics;
using Cellbreak.Platform;
using static Cellbreak.Game.Tests.Services.PromoFixture;

namespace Cellbreak.Game.Tests.Services;

public class CrossPromotionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so server hits,
    /// settings and the fetcher start afresh every time.
    /// </summary>
    private readonly PromoFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Looks at the whole parent chain, so an object inside a closed panel counts as not shown even
    /// when its own flag is on. Placement checks made with the panel closed use ActiveSelf instead.
    /// </summary>
    private bool Shown(string name) => f.Game.Get(name).ActiveInHierarchy;

    [Fact]
    public void AnEmptyListHidesThePanelAndTheButtonOnlyHidesItAgain()
    {
        var g = f.StartFetched("[]");
        Assert.Empty(f.Fetcher.fetchedAds);
        Assert.False(Shown("MoreGamesPanel"));
        // With no entries the click must not open the panel, and the button has to stay clickable
        // rather than vanish as it does when the panel opens.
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
            // Cuts the sign off the end: "b-" in second place becomes id 1, bundle com.studio.b,
            // inactive.
            var name = e[..^1];
            var bundle = name == "self" ? "com.cellbreak.game" : "com.studio." + name;
            return Entry(i, bundle, e.EndsWith('+'));
        }).ToArray();
        f.StartFetched(Body(list));

        // Splitting an empty string yields one empty item, which would become the bundle
        // "com.studio.", so the case with nothing expected needs its own branch.
        var want = expected.Length == 0 ? Array.Empty<string>() : expected.Split(' ').Select(n => "com.studio." + n).ToArray();
        Assert.Equal(want, f.Fetcher.fetchedAds.Select(a => a.bundle_id));
        int shown = Math.Min(want.Length, ServiceObjects.PlacementCount);
        // Placements fill from index 0 without gaps, whatever was dropped in between. The panel is
        // still closed here, so only the placement's own flag can tell.
        for (int i = 0; i < ServiceObjects.PlacementCount; i++)
            Assert.Equal(i < shown, f.Game.Get("IconPlacement" + i).ActiveSelf);
        // The logged number counts the records received, before filtering: "a+ b-" gives 2
        // although one entry is kept.
        Assert.True(f.Game.Host.Log.Contains((list.Length).ToString()));
        // Icons are fetched for the entries a placement can show, no more.
        for (int i = 0; i < want.Length; i++) Assert.Equal(i < shown, f.Game.Host.Log.Contains("fetched " + i));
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
        // A picture this small keeps its own size; only larger ones are shrunk.
        Assert.Equal((2, 2), (f.Fetcher.fetchedAds[0].myTexture!.Width, f.Fetcher.fetchedAds[0].myTexture!.Height));
        Assert.Equal(new Vector2(0.5f, 0.5f), f.Fetcher.fetchedAds[0].spriteRunTime!.Pivot);
        Assert.Equal(100f, f.Fetcher.fetchedAds[0].spriteRunTime!.PixelsPerUnit);
        Assert.Equal(2, f.Fetcher.attachedObjects.Count);

        g.Host.Click("IconPlacement0");
        // The characters &, = and space in the bundle id must arrive as %26, %3D and %20; left
        // raw, an & could end the id and begin another query parameter.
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
        // The fetcher leaves this placement off because there are only two entries. Turning it on
        // by hand makes its slot wait for an entry that does not exist.
        g.Get("IconPlacement3").SetActive(true);
        Assert.True(g.PumpUntil(() => f.SlotShows(0) && f.SlotShows(1), 600));
        g.Run(5f);
        Assert.False(f.SlotShows(3));
        // A blank slot must also refuse taps, since it has no entry whose store page could be
        // opened.
        Assert.False(g.Get("IconPlacement3").GetComponent<Button>()!.Interactable);
    }

    [Theory]
    [InlineData("status")]
    [InlineData("redirect loop")]
    [InlineData("oversized")]
    public void AFailingServerIsAskedAgainAfterFiveSecondsDoublingAndLoggedOnce(string failure)
    {
        // The reply function reads this on each request, so setting it later heals the running
        // server without registering a new reply.
        bool healthy = false;
        // The two addresses redirect to each other, so following them never reaches a body.
        f.Server.Set("loop.json", LoopbackServer.Reply.Redirect("/games.json"));
        f.Server.Set("games.json", () => healthy ? LoopbackServer.Reply.Text("[]") : failure switch
        {
            "status" => LoopbackServer.Reply.Text("down", 500),
            "redirect loop" => LoopbackServer.Reply.Redirect("/loop.json"),
            _ => LoopbackServer.Reply.Text(new string(' ', 2 << 20)),
        });
        var g = f.Start();
        var attemptsAt = new List<double>();
        int seen = 0;
        // Forty seconds take in the attempts at 0, 5, 15 and 35 s and end well before the next one
        // at 75 s.
        while (g.Host.GameTime < 40)
        {
            // Lets the real network catch up before each frame; otherwise game time would run
            // ahead of the replies and stretch the measured gaps.
            g.Runtime.Web.WaitUntilPosted(TimeSpan.FromSeconds(10));
            g.Step();
            int n = f.Server.Hits("games.json");
            // One attempt in the redirect case can hit games.json several times, so a rise of any
            // size within a frame counts as one attempt.
            if (n > seen) { seen = n; attemptsAt.Add(g.Host.GameTime); }
        }
        // Attempts at about 0, 5, 15 and 35 s: a wait of 5 s that doubles, not one a frame.
        Assert.Equal(4, attemptsAt.Count);
        Assert.InRange(attemptsAt[1] - attemptsAt[0], 4.9, 5.5);
        Assert.InRange(attemptsAt[2] - attemptsAt[1], 9.9, 10.5);
        Assert.InRange(attemptsAt[3] - attemptsAt[2], 19.9, 20.5);
        // The fourth failure, at about 35 s, doubled the wait from 20 to 40 s, and that wait is
        // now running.
        Assert.Equal(40f, f.Fetcher.retryDelay);
        // Four attempts failed in the same way, yet only the first leaves a line.
        Assert.Single(g.Host.LogLines, l => l.Contains("webRequest.isNetworkError"));
        Assert.True(g.Host.Log.Contains(failure switch { "status" => "Status Code: 500", "oversized" => "larger than", _ => "Status Code: 302" }));

        // The server comes back: the next attempt succeeds and the wait starts over.
        healthy = true;
        // The next attempt is due near 75 s, about 35 s from here; the limit allows 45 s at 60
        // frames a second.
        Assert.True(g.PumpUntil(() => f.Fetcher.adsFetched, 60 * 45));
        Assert.Equal(0f, f.Fetcher.retryDelay);
    }

    [Fact]
    public void DifferentFailuresAreLoggedOnceEachAndTheWaitStopsAtFiveMinutes()
    {
        int calls = 0;
        // Odd requests get 503 and even ones 500, so each failure keeps returning after the other.
        // Remembering only the latest failure would log a line every time.
        f.Server.Set("games.json", () => LoopbackServer.Reply.Text("down", Interlocked.Increment(ref calls) % 2 == 0 ? 500 : 503));
        var g = f.Start();
        while (g.Host.GameTime < 1000)
        {
            g.Runtime.Web.WaitUntilPosted(TimeSpan.FromSeconds(10));
            g.Step(30);
        }
        // 0, 5, 15, 35, 75, 155, 315, 615, 915: at most ten requests in over sixteen minutes.
        Assert.InRange(f.Server.Hits("games.json"), 8, 10);
        // After 160 s doubling would give 320 s, which is cut to 300.
        Assert.Equal(300f, f.Fetcher.retryDelay);
        Assert.Equal(2, g.Host.LogLines.Count(l => l.Contains("webRequest.isNetworkError")));
    }

    [Fact]
    public void AReplyOfManyInactiveRecordsIsFilteredAndLoggedBriefly()
    {
        // About a megabyte: 340,000 empty (so inactive) records with two active games at the ends.
        var body = "[" + Entry(1, "com.studio.first", true) + "," + string.Concat(Enumerable.Repeat("{},", 340_000))
            + Entry(2, "com.studio.last", true) + "]";
        f.Server.Set("games.json", LoopbackServer.Reply.Text(body));
        var g = f.Start();
        Assert.True(g.PumpUntil(() => g.Host.Log.Contains("340002")), "the reply never arrived");
        // No single frame reads the whole reply: a slice of records per frame.
        int frames = 1;
        // The count starts at 1 for the frame in which the total was logged. The cap of 1000 keeps
        // a reading that never finishes from hanging the test.
        while (!f.Fetcher.adsFetched && frames < 1000) { g.Step(); frames++; }
        Assert.True(f.Fetcher.adsFetched);
        // The lower bound shows that no frame took more than its share of records; the 3 spare
        // frames leave room for a part-filled last slice and the finish.
        Assert.InRange(frames, 340_002 / ServerIconAD.RecordsPerFrame, 340_002 / ServerIconAD.RecordsPerFrame + 3);
        Assert.Equal(new[] { "com.studio.first", "com.studio.last" }, f.Fetcher.fetchedAds.Select(a => a.bundle_id));
        Assert.True(g.Host.Log.Contains("340002"));
        Assert.True(g.Host.Log.Contains("more records"));
        // The log must stay short for a reply of a megabyte, so records cannot each get a line.
        Assert.InRange(g.Host.Log.Lines.Count, 1, 200);
        Assert.True(g.Host.Log.Chars < 64 * 1024, $"{g.Host.Log.Chars} characters of log");
    }

    [Fact]
    public void OnlyShowableIconsAreFetchedShrunkToTheirDrawnSize()
    {
        f.Server.Set("big.png", LoopbackServer.Reply.Bytes(TestPng.Solid(2048, 1024, 30, 140, 220)));
        // The first six entries share one large picture. The last three have addresses of their
        // own, so a needless fetch would show up in the hit counts.
        var entries = Enumerable.Range(0, 9).Select(i => Entry(i, "com.studio.g" + i, true, f.Server.Url(i < 6 ? "big.png" : $"extra{i}.png"))).ToArray();
        var g = f.StartFetched(Body(entries));
        g.Host.Click("BtnMoreGames");
        Assert.True(g.PumpUntil(() => Enumerable.Range(0, 6).All(f.SlotShows), 900));

        Assert.Equal(6, f.Server.Hits("big.png"));
        for (int i = 6; i < 9; i++) Assert.Equal(0, f.Server.Hits($"extra{i}.png"));
        foreach (var ad in f.Fetcher.fetchedAds.Take(6))
        {
            // 2048 x 1024 is divided by 8 on both sides, which keeps the 2:1 shape.
            Assert.Equal((256, 128), (ad.myTexture!.Width, ad.myTexture.Height));
            Assert.Equal(30, ad.myTexture.Pixels[0]);
        }
        // Each icon takes 256 * 128 * 4 = 131,072 bytes, doubled for its display copy; six come to
        // 1,572,864.
        Assert.Equal(6L * 256 * 128 * 4 * 2, f.Fetcher.iconBytes);
    }

    [Fact]
    public void IconsBeyondThePictureBudgetAreNotKept()
    {
        f.Server.Set("icon.png", LoopbackServer.Reply.Bytes(TestPng.Solid(256, 256, 200, 40, 40)));
        var entries = Enumerable.Range(0, 6).Select(i => Entry(i, "com.studio.g" + i, true, f.Server.Url("icon.png"))).ToArray();
        f.Server.Set("games.json", LoopbackServer.Reply.Text(Body(entries)));
        // Room for two icons (each kept twice: the picture and its display copy).
        var g = f.Start();
        // One icon costs 256 * 256 * 4 * 2 = 524,288 bytes, so two leave just 100 bytes free and a
        // third cannot fit. The budget has to be set before the first icon arrives.
        f.Fetcher.iconBudgetBytes = 2L * 256 * 256 * 4 * 2 + 100;
        Assert.True(g.PumpUntil(() => f.Fetcher.adsFetched));
        // All six are still requested; an icon over the budget is turned away only once it has
        // arrived. Waiting for an idle network makes sure the last reply is in before counting.
        Assert.True(g.PumpUntil(() => f.Server.Hits("icon.png") == 6 && g.Runtime.Web.Idle, 900));
        g.Step(2);
        Assert.Equal(2, f.Fetcher.fetchedAds.Count(a => a.ready));
        Assert.True(f.Fetcher.iconBytes <= f.Fetcher.iconBudgetBytes);
        // Four icons are turned away, but the log says so once.
        Assert.Single(g.Host.LogLines, l => l.Contains("picture memory"));
    }

    [Fact]
    public void TappingAnIconWithAHugeNameKeepsMemoryBounded()
    {
        var huge = "com.studio." + new string('x', 250_000);
        var body = Body(Entry(1, huge, true, f.Png("a.png")));
        var g = f.StartFetched(body);
        g.Host.Click("BtnMoreGames");
        Assert.True(g.PumpUntil(() => f.SlotShows(0), 600));
        for (int i = 0; i < 40; i++) g.Host.Click("IconPlacement0");

        // Forty taps would add up to ten million characters. The limit covers the sum of the kept
        // links, and the newest must still be among them.
        Assert.True(g.Host.OpenedLinks.Sum(l => l.Length) <= DeviceServices.MaxLinkChars);
        Assert.StartsWith(Store + "com.studio.xxx", g.Host.OpenedLinks[^1]);
        Assert.True(g.Host.Log.Chars <= g.Host.Log.MaxChars);
        Assert.All(g.Host.LogLines, l => Assert.True(l.Length < 5000));
    }

    [Fact]
    public void APictureThatFailsLeavesItsSlotWaitingAndIsNotFetchedAgain()
    {
        f.Server.Set("junk.png", LoopbackServer.Reply.Bytes("<html>no picture</html>"u8.ToArray()));
        // Three ways to fail: an address with no reply set up, a reply that is not a picture, and
        // an address that is not a web one.
        var body = Body(
            Entry(1, "com.studio.a", true, f.Server.Url("missing.png")),
            Entry(2, "com.studio.b", true, f.Server.Url("junk.png")),
            Entry(3, "com.studio.c", true, "file:///etc/passwd"));
        var g = f.StartFetched(body);
        g.Host.Click("BtnMoreGames");
        g.Settle();
        // Six seconds is longer than the first retry wait of the game list, so a picture retried
        // on that schedule would show a second hit.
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

    /// <summary>
    /// The reader wants the bracket as the first character, flat records and a numeric id. A
    /// leading space, a nested object or a quoted id therefore ends the handling just as a broken
    /// word or a missing comma does.
    /// </summary>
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
        // Good records ahead of the bad one are not kept either, as the first case shows.
        Assert.Empty(f.Fetcher.fetchedAds);
        // Unlike a failing server, a reply that cannot be read is not asked for again.
        Assert.Equal(1, f.Server.Hits("games.json"));
        for (int i = 0; i < ServiceObjects.PlacementCount; i++) Assert.False(g.Get("IconPlacement" + i).ActiveSelf);
        g.Host.Click("BtnMoreGames");
        Assert.False(Shown("MoreGamesPanel"));
    }

    /// <summary>
    /// Offline checks fall at the running sums of the waits: 0, 1, 3, 6, 10, 15, 21, 28, 36, 45,
    /// 55, then every 10 s. Going online at 5 s is thus noticed at 6 s, and at 60 s only at 65 s.
    /// </summary>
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
            // An eighth has an exact binary form, so eight frames add up to 1 s with no rounding
            // drift.
            h.Host.FrameTime = 1f / 8f; // whole frames land on the attempt times exactly
            // Set before the first frame, so the attempt at 0 s already finds no network.
            h.Host.Device.NetworkReachable = false;
        });
        var web = g.Runtime.Web;
        while (g.Host.GameTime < onlineAt) g.Step();
        // Being offline is noticed before a request is made, so none has been started.
        Assert.Equal(0, web.RequestsStarted);
        g.Host.Device.NetworkReachable = true;
        while (web.RequestsStarted == 0 && g.Host.GameTime < 100) g.Step();
        Assert.Equal(expectedAttempt, g.Host.GameTime, 6);
        // The wait grows by one after each offline attempt and stops at ten.
        var waits = new Dictionary<double, int> { [1] = 2, [3] = 3, [6] = 4, [10] = 5, [15] = 6, [21] = 7, [28] = 8, [36] = 9, [45] = 10, [55] = 10, [65] = 10, [75] = 10 };
        // The field already holds the wait to come: by the attempt at 6 s the waits 1, 2 and 3
        // have passed and it reads 4.
        Assert.Equal(waits[expectedAttempt], f.Fetcher.waitTime);
        Assert.True(g.PumpUntil(() => f.Fetcher.adsFetched));
    }

    [Fact]
    public void BackSwitchesBetweenTheFirstTwoScenesAtMostOncePerSecond()
    {
        f.Server.Set("games.json", LoopbackServer.Reply.Text("[]"));
        var g = f.Start();
        // Gets past the first second, in which a press would be ignored.
        g.Run(1.5f);
        g.Host.PressBack();
        Assert.Equal(Other, g.Host.ActiveScene);
        g.Run(0.5f);
        g.Host.PressBack();
        Assert.Equal(Other, g.Host.ActiveScene);
        // Now 1.1 s after the switch but only 0.6 s after the ignored press, so an ignored press
        // does not restart the second.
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
        // Past the one-second limit, so if the press does nothing, the scene is the reason and not
        // the limit.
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

        // Leaving the menu destroys its panel but not the fetcher, which must then fill the new
        // panel from the list it already holds.
        g.Runtime.Scenes.LoadImmediately(Other);
        g.Step();
        g.Load(Menu).Step();
        Assert.Same(fetcher, f.Fetcher);
        // Building the menu again must not leave a second live fetcher, which would send its own
        // request.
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
        // Counts requests begun, so this also rules out one that was tried and failed.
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
        // The bundle id is appended to this base, and the trailing // would make it a script
        // comment, so the whole stays a well-formed script address. Only the check of the scheme
        // keeps it from being opened.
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
        // Six fields in a fixed order joined by "--", with the flag written the .NET way as
        // "True".
        Assert.Contains("3--com.studio.c--url3--True--https://img.example/c.png--https://hit.example/3", g.Host.LogLines);
    }

    [Fact]
    public void ScaleIconsFitsTheOrthographicViewAndPinsToTheLeftEdge()
    {
        // Both are assigned inside the scene's builder, so they can be used only after g.Load has
        // run it.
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
                // The camera is off centre, so the left edge cannot be mistaken for one worked out
                // around x = 0.
                camGo.Transform.Position = new Vector3(2, 0, -10);
                var go = new GameObject("Icon");
                go.Transform.Position = new Vector3(9, 1.5f, 3);
                icon = go.AddComponent<ScaleIcons>();
            }),
        });
        g.Load("S").Step();
        Assert.Equal(new Vector3(720, 720, 1), icon.Transform.LocalScale);
        // Screen x = 0 is the left border of the view, and only the X of this point is compared.
        var edge = cam.ScreenToWorldPoint(Vector3.Zero);
        Assert.Equal(edge.X, icon.Transform.Position.X, 4);
        // Pinning moves the icon along x alone; its height and depth stay as the scene placed
        // them.
        Assert.Equal((1.5f, 3f), (icon.Transform.Position.Y, icon.Transform.Position.Z));
    }
}
