/*
 * Lays out the screens at several window sizes and checks the computed rectangles instead of
 * pixels. The large test walks from the main menu through the panels, level pages, HUD, popups and
 * adverts, calling Check at each stop. Check takes its elements from Shown, measures them with
 * Inside, Overlap and DrawnSpan, and adds a line to a shared fault list, so a single run reports
 * the problems of a whole window size. Rectangles are Vector4 values in canvas units, with X and Y
 * as the corner, Z as the width and W as the height. Smaller tests cover the tutorial, icon
 * spacing, level locks and a real tap on Play.
 */
using System.Numerics;
using Cellbreak.Game.Tests.Services;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Menus;

/// <summary>
/// Every screen at every window size the game is played at, with the banner up: what a player can see lies
/// in the window and clear of the banner's strip, no two buttons overlap, and a tap at a button's centre reaches it.
/// </summary>
public class MenuLayoutTests
{
    /// <summary>
    /// KeyboardPlayTests uses this list too, so a size added here also runs its navigation tests.
    /// It mixes 4:3, wide, ultra-wide and one portrait window.
    /// </summary>
    public static TheoryData<int, int> Sizes => new()
    {
        { 800, 600 }, { 1024, 768 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 }, { 480, 700 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryScreenFitsTheWindowAndKeepsClearOfTheBanner(int width, int height)
    {
        // levelConditions 13 makes the level selection open on its second page. The page checks
        // below rely on that: one BtnLeft gives page 1, and two BtnRight from there give page 3.
        using var g = MenuTestKit.With(("Policy", 1), ("Level", 27), ("levelConditions", 13), ("gameplay", 1));
        g.Runtime.Screen.Width = width;
        g.Runtime.Screen.Height = height;
        g.Runtime.Ads.Options.Instant();
        var faults = new List<string>();

        g.Load(GameScenes.MainMenu).Settle();
        g.Run(2f);
        // Without this check the banner tests could pass emptily, since Check skips them when no
        // banner is up.
        Assert.True(g.Get("AdBanner").ActiveInHierarchy, "the banner is not up on the main menu");
        Check(g, "main menu", null, faults);
        // Each row names the button that opens a panel, the panel's object and the button that
        // closes it again, so that the next row starts from the plain main menu.
        foreach (var (opener, panel, closer) in new[] { ("BtnSetting", "Setting", "BtnCross"), ("BtnPrivacyPolicy", "Policy", "BtnDecline"), ("BtnExit", "Dailog", "BtnNo") })
        {
            g.Click(opener).Run(1.5f);
            Check(g, panel, g.Get(panel).Transform, faults);
            // The screen behind an open panel takes no taps.
            var play = g.Get("BtnPlay").GetComponent<UIRect>()!.ComputeRect();
            // ComputeRect works in canvas units but HitTest takes a screen point, so the centre of
            // Play is converted first.
            var behind = g.Runtime.UI.CanvasToScreen(new Vector2(play.X + play.Z / 2, play.Y + play.W / 2));
            // Hitting no button is fine, and so is hitting one of the panel's own buttons that
            // happens to cover Play. Only a button outside the panel counts as a fault.
            if (UISystem.ButtonOf(g.Runtime.UI.HitTest(behind)) is { } reached && !reached.Transform.IsChildOf(g.Get(panel).Transform)) faults.Add($"{panel}: a tap on Play behind it reaches {reached.Name}");
            g.Click(closer).Step();
        }

        g.Load(GameScenes.ModeSelection).Run(2f);
        Check(g, "mode selection", null, faults);

        g.Load(GameScenes.LevelSelection).Run(2f);
        Check(g, "level page 2", null, faults);
        g.Click("BtnLeft").Run(1.5f);
        Check(g, "level page 1", null, faults);
        g.Click("BtnRight").Click("BtnRight").Run(1.5f);
        Check(g, "level page 3", null, faults);

        g.Load(GameScenes.GamePlay).Step();
        MobAdsNetwork.instance!.showBanner(); // the strip is honoured in play as well, should a banner show
        g.Step();
        Check(g, "intro", null, faults);
        g.SkipToPlay().Step();
        Check(g, "HUD", null, faults);
        var screen = GamePlayScript.Static;
        // These labels match popups by index. A popup added to the game needs a label here at the
        // same position, or the lookup in the loop runs past the end.
        string[] panels = { "pause", "time over", "caught", "complete", "last level complete", "message" };
        for (int i = 0; i < screen.popups.Length; i++)
        {
            // A real win fills the complete panel in (stars, times); the others only need showing.
            if (i == 3)
            {
                screen.LevelWin();
                // Winning may bring up a full-screen advert. The wait ends when there is none or
                // when its close button can be clicked, and the advert is then closed so that it
                // does not cover the panel being checked.
                g.Host.RunUntil(() => g.Runtime.Ads.FullScreenAd == null || g.Host.CanClick("AdClose"), 4f);
                if (g.Runtime.Ads.FullScreenAd != null) g.Click("AdClose");
                g.Run(1.5f);
            }
            else { screen.popups[i].SetActive(true); g.Step(); }
            Check(g, panels[i], screen.popups[i].Transform, faults);
            // Each popup is hidden again before the next, otherwise two would be visible together.
            screen.popups[i].SetActive(false);
        }

        // The adverts themselves cover the whole window, banner strip included.
        g.Settle();
        MobAdsNetwork.instance!.ShowInterstitial();
        g.Step();
        // With advert true, Shown picks elements from full-window canvases instead of the ordinary
        // ones, and Check drops the banner rule.
        Check(g, "interstitial", g.Get("AdInterstitial").Transform, faults, advert: true);
        // The advert is checked when it appears and again 3.5 seconds later, because its visible
        // elements can change before it is closed.
        g.Run(3.5f);
        Check(g, "interstitial", g.Get("AdInterstitial").Transform, faults, advert: true);
        g.Click("AdClose").Settle();
        MobAdsNetwork.instance!.ShowRewardedAd(() => { }, () => { });
        g.Step();
        Check(g, "rewarded video", g.Get("AdRewarded").Transform, faults, advert: true);

        Assert.True(faults.Count == 0, $"{width}x{height}:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void TheFirstTutorialPageFitsAPortraitWindow()
    {
        // With both keys at 1 the first level starts with its tutorial canvas enabled, which the
        // assertion below confirms before the layout is checked.
        using var g = MenuTestKit.With(("Level", 1), ("levelConditions", 1));
        g.Runtime.Screen.Width = 480;
        g.Runtime.Screen.Height = 700;
        g.Load(GameScenes.GamePlay).Run(1f);
        Assert.True(GamePlayScript.Static.toturialCanvas.Enabled);
        var faults = new List<string>();
        Check(g, "tutorial", GamePlayScript.Static.toturialCanvas.Transform, faults);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Left and right edge of a text's widest line as drawn: wrapped at spaces, shrunk when too tall, placed by its alignment.</summary>
    internal static (float left, float right) DrawnSpan(Text text, UIRect rect)
    {
        // fit is the scale the rectangle was given, so the type size has to be multiplied by it
        // before the text is measured.
        var r = rect.ComputeRect(out float fit);
        float size = text.FontSize * fit;
        var lines = TextMetrics.Wrap(text.Value, size, r.Z);
        float total = lines.Count * size * 1.12f;
        // Text more than 15% taller than its box is shrunk, but to no less than about 0.4 of its
        // size, and then wrapped again. Three lines at size 20 are 67.2 high; in a box 40 high the
        // limit is 46, so the size becomes floor(20 * 44 / 67.2) = 13.
        if (r.W > 0 && total > r.W * 1.15f && size > 8f)
        {
            size = MathF.Floor(size * MathF.Max(0.4f, r.W * 1.1f / total));
            lines = TextMetrics.Wrap(text.Value, size, r.Z);
        }
        float widest = lines.Max(l => TextMetrics.Width(l, size));
        // The span may be wider than the box, which is how overflow shows up. Centred text 240
        // wide in a box from 100 to 300 gives 80 to 320.
        float left = text.Align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Z - widest,
            _ => r.X + (r.Z - widest) / 2f,
        };
        return (left, left + widest);
    }

    /// <summary>
    /// Rectangles must share more than half a unit on both axes to overlap, so touching edges and
    /// rounding do not count. With a from 0 to 100, b starting at 99.5 is clear and b starting at
    /// 99 overlaps if their heights also meet.
    /// </summary>
    private static bool Overlap(Vector4 a, Vector4 b) =>
        a.X < b.X + b.Z - 0.5f && b.X < a.X + a.Z - 0.5f && a.Y < b.Y + b.W - 0.5f && b.Y < a.Y + a.W - 0.5f;

    /// <summary>
    /// Allows half a unit past each edge: in an area from 0 to 800, a right edge at 800.5 is inside
    /// and one at 801 is not.
    /// </summary>
    private static bool Inside(Vector4 r, Vector4 area) =>
        r.X >= area.X - 0.5f && r.Y >= area.Y - 0.5f && r.X + r.Z <= area.X + area.Z + 0.5f && r.Y + r.W <= area.Y + area.W + 0.5f;

    /// <summary>The screen's own elements a player reads or taps: buttons, texts and panels that take taps.</summary>
    private static IEnumerable<(GameObject go, string kind)> Shown(GameHost g, Transform? root, bool advert)
    {
        var ui = g.Runtime.UI;
        foreach (var go in g.Runtime.Objects.ToList())
        {
            if (go.IsDestroyed || !ui.IsVisible(go)) continue;
            var canvas = UISystem.CanvasOf(go);
            // Keeps advert and ordinary canvases apart, so a screen is not compared with an advert
            // lying over it. World-space canvases are left out because their positions are not
            // window positions.
            if (canvas == null || canvas.FullWindow != advert || canvas.WorldSpace) continue;
            if (root != null && !go.Transform.IsChildOf(root)) continue;
            var rect = go.GetComponent<UIRect>();
            // Stretched rectangles are skipped, so full-size backdrops do not count as overlapping
            // what lies on them.
            if (rect == null || rect.Stretch) continue;
            // An object gets one kind, with button tried first. A button that cannot be clicked
            // falls through and may still count as text or as a panel.
            if (go.GetComponent<Button>() is { } b && b.IsClickable) yield return (go, "button");
            else if (go.GetComponent<Text>() is { } t && t.Enabled && t.Value.Length > 0) yield return (go, "text");
            else if (go.GetComponent<Image>() is { } i && i.Enabled && i.RaycastTarget && i.Color.A > 0.01f) yield return (go, "panel");
        }
    }

    private static void Check(GameHost g, string screen, Transform? root, List<string> faults, bool advert = false)
    {
        var ui = g.Runtime.UI;
        var window = new Vector4(0, 0, ui.CanvasWidth, ui.CanvasHeight);
        var banner = g.Host.Find("AdBanner");
        // Null when the banner is missing or hidden, which switches the banner rule off for this
        // check.
        Vector4? strip = banner != null && banner.ActiveInHierarchy ? banner.GetComponent<UIRect>()!.ComputeRect() : null;
        var shown = Shown(g, root, advert).ToList();
        foreach (var (go, kind) in shown)
        {
            var r = go.GetComponent<UIRect>()!.ComputeRect();
            // An element outside the window is reported for that alone, not for the banner as
            // well.
            if (!Inside(r, window)) faults.Add($"{screen}: {kind} {go.Name} at {r} leaves the {window.Z:0}x{window.W:0} window");
            else if (!advert && strip is { } s && Overlap(r, s)) faults.Add($"{screen}: {kind} {go.Name} at {r} lies under the banner");
        }
        // No two buttons overlap; anything else may lie wholly on a plate or card, but never half over another thing.
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                // A label on its own button, or a button on its own panel, overlaps by design, so
                // ancestor and descendant pairs are passed over.
                Transform a = shown[i].go.Transform, b = shown[j].go.Transform;
                if (a.IsChildOf(b) || b.IsChildOf(a)) continue;
                Vector4 ra = a.GameObject.GetComponent<UIRect>()!.ComputeRect(), rb = b.GameObject.GetComponent<UIRect>()!.ComputeRect();
                if (!Overlap(ra, rb)) continue;
                bool twoButtons = shown[i].kind == "button" && shown[j].kind == "button";
                // For other pairs full containment is allowed, as with text on a card that is not
                // its parent. Two buttons get no such allowance, since one would take the other's
                // taps.
                if (twoButtons || (!Inside(ra, rb) && !Inside(rb, ra)))
                    faults.Add($"{screen}: {shown[i].kind} {a.GameObject.Name} overlaps {shown[j].kind} {b.GameObject.Name}");
            }
        // Every label fits its own box and stays inside its button, as the window lays it out in the bundled font.
        foreach (var (go, kind) in shown)
        {
            if (kind != "text") continue;
            var (left, right) = DrawnSpan(go.GetComponent<Text>()!, go.GetComponent<UIRect>()!);
            var box = go.GetComponent<UIRect>()!.ComputeRect();
            // Only the direct parent is looked at. A label nested deeper in a button is measured
            // against its own box instead.
            var owner = go.Transform.Parent?.GameObject.GetComponent<Button>();
            var bounds = owner != null ? owner.GetComponent<UIRect>()!.ComputeRect() : box;
            if (left < bounds.X - 1f || right > bounds.X + bounds.Z + 1f)
                faults.Add($"{screen}: text {go.Name} (\"{go.GetComponent<Text>()!.Value}\") spans {left:0}..{right:0}, past its {(owner != null ? "button " + owner.Name : "box")} at {bounds.X:0}..{bounds.X + bounds.Z:0}");
        }
        var buttons = shown.Where(s => s.kind == "button").Select(s => s.go).ToList();
        foreach (var b in buttons)
        {
            var r = b.GetComponent<UIRect>()!.ComputeRect();
            var centre = ui.CanvasToScreen(new Vector2(r.X + r.Z / 2, r.Y + r.W / 2));
            // HitTest finds what lies at the centre and ButtonOf turns it into a button, so a
            // label or icon on the button still counts. Anything else on top makes the result
            // another button or null.
            var hit = UISystem.ButtonOf(ui.HitTest(centre));
            if (hit?.GameObject != b) faults.Add($"{screen}: a tap on {b.Name} reaches {hit?.Name ?? "nothing"}");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(480, 700)]
    public void PanelButtonsKeepTheirIconClearOfTheLabelAndOneTypeSizePerRow(int width, int height)
    {
        using var g = GameplayFixture.StartLevel(1);
        g.Runtime.Screen.Width = width;
        g.Runtime.Screen.Height = height;
        // The level was started at the default size; a step lets the layout take up the new one
        // before rectangles are read.
        g.Step();
        foreach (var panel in GamePlayScript.Static.popups)
        {
            panel.SetActive(true);
            // Rows are keyed by the exact Y of the button, so buttons share a row only when their
            // tops are equal. Each row collects the type sizes of its labels.
            var rows = new Dictionary<float, List<float>>();
            foreach (var b in panel.GetComponentsInChildren<Button>())
            {
                var text = b.GetComponentsInChildren<Text>().FirstOrDefault(t => t.Value.Length > 0);
                if (text == null) continue;
                var r = b.GetComponent<UIRect>()!.ComputeRect();
                (rows.TryGetValue(r.Y, out var sizes) ? sizes : rows[r.Y] = new List<float>()).Add(text.FontSize);
                var icon = b.GetComponentsInChildren<Image>().FirstOrDefault(i => i.Shape == ImageShape.Icon);
                // The type size has already been recorded, so buttons without an icon still count
                // in their row; they only skip the spacing check.
                if (icon == null) continue;
                var ir = icon.GetComponent<UIRect>()!.ComputeRect();
                var tr = text.GetComponent<UIRect>()!.ComputeRect();
                // The label's box must begin at least 16 units after the icon's right edge: an
                // icon ending at 60 needs a label box starting at 76 or later.
                Assert.True(ir.X + ir.Z + 16f <= tr.X, $"{panel.Name}: the icon of {b.Name} touches its label");
            }
            foreach (var (y, sizes) in rows)
                Assert.True(sizes.Distinct().Count() == 1, $"{panel.Name}: the row at {y} mixes type sizes {string.Join(", ", sizes)}");
            panel.SetActive(false);
        }
    }

    [Fact]
    public void ALockedLevelShowsItsLockAndNotItsNumber()
    {
        // With this progress levels 19 to 27 are locked, and levelConditions 19 opens the page
        // that shows them.
        using var g = MenuTestKit.With(("Level", 18), ("levelConditions", 19));
        g.Load(GameScenes.LevelSelection).Run(1.5f);
        for (int level = 19; level <= 27; level++)
        {
            var veil = g.Get("Lock" + level).GetComponent<Image>()!;
            Assert.True(g.Runtime.UI.IsVisible(veil.GameObject));
            // Even slight transparency would let the number show through, so the lock's alpha must
            // be exactly 1.
            Assert.Equal(1f, veil.Color.A);
            var number = g.Get("BtnLevel" + level + "Text").GetComponent<UIRect>()!.ComputeRect();
            var cover = veil.GetComponent<UIRect>()!.ComputeRect();
            // Ten units are trimmed from the top and bottom of the number's box before the test,
            // so a box 60 high needs only its middle 40 covered.
            Assert.True(Inside(new Vector4(number.X, number.Y + 10, number.Z, number.W - 20), cover), $"the number of level {level} shows past its lock");
        }
    }

    [Fact]
    public void ATapOnPlayReachesTheModeSelection()
    {
        using var g = MenuTestKit.With(("Policy", 1));
        g.Load(GameScenes.MainMenu).Run(1f);
        var r = g.Get("BtnPlay").GetComponent<UIRect>()!.ComputeRect();
        // Taps the screen point at the button's centre rather than clicking by name, so the hit
        // test and the coordinate conversion are exercised as well.
        g.Host.Tap(g.Runtime.UI.CanvasToScreen(new Vector2(r.X + r.Z / 2, r.Y + r.W / 2)));
        Assert.True(g.WaitForScene(GameScenes.ModeSelection));
    }
}
