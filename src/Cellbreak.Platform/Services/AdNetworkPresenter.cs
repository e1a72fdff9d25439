using System.Numerics;

namespace Cellbreak.Platform;

/// <summary>Draws the network's adverts on a top canvas that survives scene loads. Main loop only.</summary>
internal sealed class AdPresenter
{
    public const int CanvasSortOrder = 32000;
    /// <summary>Height of the banner strip in canvas pixels.</summary>
    public const float BannerHeight = 96f;
    private readonly AdNetwork net;
    /// <summary>
    /// Kept in the order of first tracking. Searches run from the end, so the newest suitable
    /// banner wins.
    /// </summary>
    private readonly List<BannerView> banners = new();
    private GameObject? root;
    private GameObject? bannerStrip, bannerSlot;
    private Text? bannerTitle, bannerTagline;
    private Image? bannerArt;
    /// <summary>
    /// The banner the strip is filled for. Taps go to it, and Tick compares it with its current
    /// choice to know when to draw another game.
    /// </summary>
    private BannerView? shownBanner;
    /// <summary>
    /// Shared by banners and full-screen adverts, so either kind moves the other on to the next
    /// game.
    /// </summary>
    private int gameCounter;

    /// <summary>
    /// Non-null while a full-screen advert is up. The fields below belong to that advert and are
    /// reset either by BeginFullScreen or by CloseFullScreen, so a new one needs a reset in one of
    /// them too.
    /// </summary>
    private AdBase? fullScreen;
    private GameObject? fullRoot;
    private float elapsed;
    /// <summary>
    /// The number last written to the countdown label; -1 equals no real second, so the first call
    /// after a reset gets through.
    /// </summary>
    private int shownSecond = -1;
    private bool rewardGiven;
    private Text? countdown;
    private Image? progress;
    private GameObject? closeButton, skipButton, countdownBadge;
    private UIRect? hero;

    public AdPresenter(AdNetwork net) { this.net = net; }

    public bool FullScreenBusy => fullScreen != null;
    /// <summary>The full-screen ad on screen, if any (for tests and the window).</summary>
    public AdBase? FullScreen => fullScreen;

    private Runtime Rt => net.Runtime;

    public void Track(BannerView b)
    {
        // Tracking a banner again keeps its first place in the order; it does not rise above newer
        // ones.
        if (!banners.Contains(b)) banners.Add(b);
        EnsureRoot();
        RefreshStrip();
    }

    public void Forget(BannerView b)
    {
        banners.Remove(b);
        // Taps must not reach a forgotten banner, and the null also makes Tick fill the strip
        // afresh for the next one. The reserved space is worked out again by the next Tick.
        if (shownBanner == b) shownBanner = null;
    }

    /// <summary>
    /// Takes the advert down without calling ClosedByPlayer. An advert that is not the one on
    /// screen is ignored, so a late call cannot close its successor.
    /// </summary>
    public void Dismiss(AdBase ad)
    {
        if (fullScreen == ad) CloseFullScreen(report: false);
    }

    // ---------------------------------------------------------------- frame

    public void Tick(float realDelta)
    {
        BannerView? top = null;
        // Runs backwards so that RemoveAt does not shift entries still to be visited. The first
        // visible banner met is the newest; after that the loop goes on only to drop destroyed
        // ones.
        for (int i = banners.Count - 1; i >= 0; i--)
        {
            if (banners[i].IsDestroyed) { banners.RemoveAt(i); continue; }
            if (top == null && banners[i].IsVisible) top = banners[i];
        }
        // A game is picked only when the banner changes; without this test the strip would switch
        // adverts every frame. A change to null leaves the old texts in place, as the strip is
        // hidden below.
        if (top != shownBanner)
        {
            shownBanner = top;
            if (top != null) FillBanner(NextGame());
        }
        // Comes before the sizes are read, so a new banner can get its space and appear within the
        // same frame, unless a press holds the change back.
        RefreshStrip();
        // Drawn only once the screens have made room for it: nothing of theirs ever lies under it.
        var ui = Rt.UI;
        // Only space at the banner's own edge counts: a bottom banner stays hidden while just
        // BannerTop is set, for instance when a press delays the move from one edge to the other.
        bool atBottom = top != null && IsBottom(top.Position);
        bool room = atBottom ? ui.BannerBottom > 0f : ui.BannerTop > 0f;
        bannerStrip?.SetActive(top != null && room && fullScreen == null);
        // A strip kept for a banner still on its way shows a quiet plate rather than a hole in the screen.
        bool keptBottom = ui.BannerBottom > 0f;
        // Requires that no banner is visible, so the plate and the strip are never switched on
        // together.
        bannerSlot?.SetActive(top == null && (ui.BannerTop > 0f || keptBottom) && fullScreen == null);
        if (bannerStrip != null)
        {
            var r = bannerStrip.GetComponent<UIRect>()!;
            // Anchor and pivot move together: at y 1 the strip's lower edge lies on the canvas's
            // lower edge, at y 0 its upper edge lies on the upper one.
            r.Anchor = r.Pivot = new Vector2(0.5f, atBottom ? 1f : 0f);
        }
        if (bannerSlot != null)
        {
            var r = bannerSlot.GetComponent<UIRect>()!;
            r.Anchor = r.Pivot = new Vector2(0.5f, keptBottom ? 1f : 0f);
        }

        if (fullScreen == null) return;
        elapsed += realDelta;
        // Frame times add up with float error; a thousandth of a second keeps whole seconds whole.
        const float slack = 0.001f;
        if (fullScreen is InterstitialAd)
        {
            // With a delay of 5 s and 2 s elapsed, left is 2.999 and the label shows 3. Had the
            // frames added up to 1.9999, left without the slack would be 3.0001 and the label
            // would still show 4.
            float left = net.Options.InterstitialCloseDelay - elapsed - slack;
            if (left > 0f) SetCountdown((int)MathF.Ceiling(left), s => s.ToString());
            else if (closeButton != null && !closeButton.ActiveSelf)
            {
                // The ActiveSelf test above lets this swap happen once. A delay of zero arrives
                // here on the first Tick.
                countdownBadge?.SetActive(false);
                closeButton.SetActive(true);
            }
        }
        else if (fullScreen is RewardedAd rewarded)
        {
            // A duration of zero or less becomes 0.01, so the fill below never divides by zero and
            // the reward comes almost at once.
            float duration = Math.Max(0.01f, net.Options.RewardedDuration);
            // One run from x -220 to 220 takes 1.6 s and then starts over, so at 0.8 s x is 0. The
            // hop rises up to 120 above the resting y of -60. It stands outside the rewardGiven
            // test, so the hero keeps moving after the reward.
            if (hero != null) hero.AnchoredPosition = new Vector2(-220f + 440f * (elapsed % 1.6f) / 1.6f, -60f - 120f * MathF.Abs(MathF.Sin(elapsed * 4f)));
            if (!rewardGiven)
            {
                if (progress != null) progress.FillAmount = Math.Clamp(elapsed / duration, 0f, 1f);
                float left = duration - elapsed - slack;
                if (left > 0f) SetCountdown((int)MathF.Ceiling(left), s => $"Reward in {s} s");
                else
                {
                    // The flag is set and the X revealed before RewardEarned, which comes last.
                    // Whatever that call sets off, Dismiss included, meets a finished state, and
                    // no later frame can report the reward a second time.
                    rewardGiven = true;
                    if (progress != null) progress.FillAmount = 1f;
                    if (countdown != null) countdown.Value = "Reward earned!";
                    skipButton?.SetActive(false);
                    closeButton?.SetActive(true);
                    rewarded.RewardEarned();
                }
            }
        }
        // Escape or the pad's B does what the X does, once the X is there: never earlier, never a skip.
        if (Rt.Input.BackDown && closeButton != null && closeButton.ActiveSelf && fullScreen != null) CloseFullScreen(report: true);
    }

    /// <summary>
    /// Tick calls this each frame, but the text is formatted and written only when the whole second
    /// changes. Both callers' formats share shownSecond, which BeginFullScreen resets between
    /// adverts.
    /// </summary>
    private void SetCountdown(int seconds, Func<int, string> format)
    {
        if (seconds == shownSecond || countdown == null) return;
        shownSecond = seconds;
        countdown.Value = format(seconds);
    }

    // ---------------------------------------------------------------- full-screen adverts

    public void ShowInterstitial(InterstitialAd ad)
    {
        var game = NextGame();
        var layer = BeginFullScreen(ad, "AdInterstitial", game, "ADVERTISEMENT");
        // The badge and the X have the same place and size, and Tick swaps one for the other when
        // the delay is over.
        countdownBadge = Panel(layer, "AdCountdownBadge", new Vector2(-110, 110), new Vector2(130, 130), new Vector2(1, 0), Color.Hex(0x000000, 0.45f), ImageShape.Circle);
        countdown = Label(countdownBadge.Transform, "AdCountdown", "", Vector2.Zero, new Vector2(130, 130), 64f);
        closeButton = MakeButton(layer, "AdClose", "X", new Vector2(-110, 110), new Vector2(130, 130), new Vector2(1, 0), Color.Hex(0x11151f, 0.85f), ImageShape.Circle, () =>
        {
            // The handler belongs to the advert it was made for. Should another have taken the
            // screen, the test keeps this button from closing it; the other handlers here are
            // guarded alike.
            if (fullScreen == ad) { CloseFullScreen(report: true); }
        });
        // Must start hidden, because Tick takes an active X as leave for the back key to close the
        // advert.
        closeButton.SetActive(false);
        // The handler only passes the tap on to the advert; the presenter itself does not close
        // anything here.
        var install = MakeButton(FindChild(layer, "AdContent"), "AdInstall", "PLAY FREE", new Vector2(420, 200), new Vector2(560, 150), new Vector2(0.5f, 0.5f), game.Accent, ImageShape.Rounded, () =>
        {
            if (fullScreen == ad) ad.FollowedByPlayer();
        });
        Tall(install, new Vector2(0, 300));
        // Adverts are tapped on purpose or not at all: the keyboard and gamepad focus never lands on one.
        install.GetComponent<Button>()!.Navigable = false;
        // Fills the label before the first Tick. The floor of 0.01 rounds up to 1, so a zero delay
        // does not flash a 0.
        SetCountdown((int)MathF.Ceiling(Math.Max(0.01f, net.Options.InterstitialCloseDelay)), s => s.ToString());
    }

    /// <summary>
    /// Builds two ways out: the skip button, there from the start, and the X, which Tick puts in
    /// its place once the reward is earned. Both end in ClosedByPlayer, which is handed no word of
    /// the reward; RewardEarned has by then been called or not.
    /// </summary>
    public void ShowRewarded(RewardedAd ad)
    {
        var game = NextGame();
        var layer = BeginFullScreen(ad, "AdRewarded", game, "REWARDED VIDEO");
        var heroGo = new GameObject("AdHero", FindChild(layer, "AdArt"));
        hero = Rect(heroGo, new Vector2(-220, -60), new Vector2(110, 110), new Vector2(0.5f, 0.5f));
        var heroImg = heroGo.AddComponent<Image>();
        heroImg.Shape = ImageShape.Circle;
        heroImg.Color = game.Accent;
        heroImg.OutlineColor = Color.Hex(0x11151f);
        heroImg.OutlineWidth = 5f;
        heroImg.RaycastTarget = false;

        var bar = Panel(layer, "RewardedProgressBack", new Vector2(0, -70), new Vector2(1400, 36), new Vector2(0.5f, 1f), Color.Hex(0x000000, 0.4f), ImageShape.Rounded);
        bar.GetComponent<UIRect>()!.FitParent = true;
        bar.GetComponent<UIRect>()!.FitMargin = new Vector4(60, 0, 60, 0);
        var fill = new GameObject("RewardedProgress", bar.Transform);
        fill.AddComponent<UIRect>().Stretch = true;
        progress = fill.AddComponent<Image>();
        progress.Color = game.Accent;
        progress.Shape = ImageShape.Rounded;
        progress.CornerRadius = 18f;
        progress.Fill = FillMethod.Horizontal;
        progress.FillAmount = 0f;
        progress.RaycastTarget = false;
        countdown = Label(layer, "RewardedCountdown", "", new Vector2(0, -140), new Vector2(900, 80), 52f, new Vector2(0.5f, 1f));

        skipButton = MakeButton(layer, "RewardedSkip", "SKIP (NO REWARD)", new Vector2(-310, 100), new Vector2(540, 110), new Vector2(1, 0), Color.Hex(0x11151f, 0.8f), ImageShape.Rounded, () =>
        {
            if (fullScreen == ad) CloseFullScreen(report: true);
        });
        // In a tall window the corner is taken by the picture: skipping goes above the countdown.
        skipButton.GetComponent<UIRect>()!.Portrait = new UIPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(540, 110));
        closeButton = MakeButton(layer, "RewardedClose", "X", new Vector2(-110, 110), new Vector2(130, 130), new Vector2(1, 0), Color.Hex(0x11151f, 0.85f), ImageShape.Circle, () =>
        {
            if (fullScreen == ad) CloseFullScreen(report: true);
        });
        closeButton.SetActive(false);
        SetCountdown((int)MathF.Ceiling(Math.Max(0.01f, net.Options.RewardedDuration)), s => $"Reward in {s} s");
    }

    /// <summary>
    /// Common start of both kinds: replaces an advert already up, resets the per-advert state and
    /// builds backdrop, picture and texts. It returns the advert's root, to which the caller adds
    /// its countdown and buttons.
    /// </summary>
    private Transform BeginFullScreen(AdBase ad, string name, StudioGame game, string tag)
    {
        // Must come before fullScreen and the suspension are set, since CloseFullScreen clears
        // both. The replaced advert is not told that the player closed it.
        if (fullScreen != null) CloseFullScreen(report: false);
        EnsureRoot();
        fullScreen = ad;
        // With the option set, the game is suspended while the advert covers it, as a phone does.
        if (net.PausesAppOnFullScreenAd) Rt.Suspend(Suspension.FullScreenAd, true);
        // CloseFullScreen leaves these five as they were. Without the reset a second advert would
        // start with the first one's time, its reward already given, and references to destroyed
        // pieces.
        elapsed = 0f;
        shownSecond = -1;
        rewardGiven = false;
        hero = null;
        progress = null;

        fullRoot = new GameObject(name, root!.Transform);
        fullRoot.AddComponent<UIRect>().Stretch = true;
        var back = fullRoot.AddComponent<Image>();
        back.Shape = ImageShape.Rect;
        back.Color = game.Back;
        back.GradientTop = game.Top;
        back.RaycastTarget = true; // nothing underneath takes a tap while the advert is up
        var t = fullRoot.Transform;

        // The position is the label's centre, so 40 plus half of 700 puts its left edge 40 from
        // the canvas edge.
        Label(t, "AdTag", tag + "  \u00b7  cellads", new Vector2(40 + 350, 50), new Vector2(700, 60), 34f, new Vector2(0, 0), TextAlign.Left);
        // The picture and the pitch: side by side in a wide window, stacked in a tall one, shrunk to fit either way.
        var contentGo = new GameObject("AdContent", t);
        var content = Rect(contentGo, Vector2.Zero, new Vector2(1920, 1080), new Vector2(0.5f, 0.5f));
        content.FitParent = true;
        // In this box y runs from -750 to 750 and the pieces stack without overlap: picture -700
        // to -60, title -45 to 105, tagline 115 to 205, and the interstitial's install button 225
        // to 375. Moving or resizing one means checking its neighbours.
        content.Portrait = new UIPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 1500));
        var c = contentGo.Transform;
        var art = Panel(c, "AdArt", new Vector2(-430, -30), new Vector2(640, 640), new Vector2(0.5f, 0.5f), Color.Hex(0x000000, 0.22f), ImageShape.Rounded);
        Tall(art, new Vector2(0, -380));
        foreach (var (shape, x, y, w, h, color) in game.Art)
        {
            var piece = Panel(art.Transform, "AdArtPiece", new Vector2(x, y), new Vector2(w, h), new Vector2(0.5f, 0.5f), color, shape);
            piece.GetComponent<Image>()!.RaycastTarget = false;
        }
        Tall(Label(c, "AdTitle", game.Title, new Vector2(420, -180), new Vector2(1000, 150), 110f, new Vector2(0.5f, 0.5f)).GameObject, new Vector2(0, 30));
        Tall(Label(c, "AdTagline", game.Tagline, new Vector2(420, -40), new Vector2(1000, 90), 46f, new Vector2(0.5f, 0.5f)).GameObject, new Vector2(0, 160));
        return t;
    }

    /// <summary>
    /// The X, the skip button and the back key pass true for report, so the advert hears of it
    /// through ClosedByPlayer; Dismiss and a replacement pass false.
    /// </summary>
    private void CloseFullScreen(bool report)
    {
        // The advert is kept in a local so that all state can be cleared before the report.
        // ClosedByPlayer may lead straight to another Show call, and clearing afterwards would
        // wipe out the new advert.
        var ad = fullScreen;
        fullScreen = null;
        // Sent whether or not the advert suspended anything, so switching the option off while it
        // is up cannot leave the game stopped.
        Rt.Suspend(Suspension.FullScreenAd, false);
        if (fullRoot != null) GameObject.Destroy(fullRoot);
        fullRoot = null;
        countdown = null;
        closeButton = skipButton = countdownBadge = null;
        if (!report || ad == null) return;
        if (ad is InterstitialAd i) i.ClosedByPlayer();
        else if (ad is RewardedAd r) r.ClosedByPlayer();
    }

    // ---------------------------------------------------------------- banner

    private static bool IsBottom(AdPosition p) => p is AdPosition.Bottom or AdPosition.BottomLeft or AdPosition.BottomRight;

    /// <summary>
    /// The screens lay out without the strip of a banner that is shown, on its way, or announced by the game,
    /// so they do not move when it arrives. A change waits while the player holds something on the screen down.
    /// </summary>
    internal void RefreshStrip()
    {
        // The newest banner with Expected set decides, and the network's ExpectedBanner counts
        // only when there is none. One edge at most gets space: a bottom position gives top 0 and
        // bottom 96, and nothing wanted gives 0 for both.
        AdPosition? wanted = null;
        for (int i = banners.Count - 1; i >= 0 && wanted == null; i--)
            if (banners[i].Expected) wanted = banners[i].Position;
        wanted ??= net.ExpectedBanner;
        float top = wanted is { } w && !IsBottom(w) ? BannerHeight : 0f;
        float bottom = wanted is { } v && IsBottom(v) ? BannerHeight : 0f;
        var ui = Rt.UI;
        if (top == ui.BannerTop && bottom == ui.BannerBottom) return;
        // A button must not slide out from under the finger that pressed it; the strip follows on release.
        if (ui.PressInProgress) return;
        // A change held back by a press is not stored anywhere; Tick calls this each frame and
        // works it out anew until it goes through.
        ui.BannerTop = top;
        ui.BannerBottom = bottom;
    }

    private void FillBanner(StudioGame game)
    {
        EnsureRoot();
        if (bannerStrip == null) return;
        bannerStrip.GetComponent<Image>()!.Color = game.Back;
        bannerStrip.GetComponent<Image>()!.GradientTop = game.Top;
        if (bannerArt != null) bannerArt.Color = game.Accent;
        if (bannerTitle != null) bannerTitle.Value = game.Title;
        if (bannerTagline != null) bannerTagline.Value = game.Tagline;
    }

    /// <summary>
    /// Takes the games in turn: with four of them, counts 0 to 4 give indexes 0, 1, 2, 3 and 0
    /// again.
    /// </summary>
    private StudioGame NextGame() => StudioGames.All[gameCounter++ % StudioGames.All.Length];

    // ---------------------------------------------------------------- building

    internal void EnsureRoot()
    {
        // Repeated calls end here while the canvas lives; if it was destroyed, the canvas, plate
        // and strip are all built anew.
        if (root != null && !root.IsDestroyed) return;
        root = new GameObject("AdNetworkCanvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = CanvasSortOrder;
        canvas.FullWindow = true;
        // Tick is driven by this component, so before the canvas exists no banner is chosen and no
        // delayed strip change is retried.
        root.AddComponent<AdPresenterDriver>().presenter = this;
        GameObject.DontDestroyOnLoad(root);

        bannerSlot = new GameObject("AdBannerSlot", root.Transform);
        var slotRect = bannerSlot.AddComponent<UIRect>();
        slotRect.Anchor = slotRect.Pivot = new Vector2(0.5f, 0f);
        slotRect.Size = new Vector2(4000, BannerHeight);
        var slotImg = bannerSlot.AddComponent<Image>();
        slotImg.Shape = ImageShape.Rect;
        slotImg.Color = Color.Hex(0x161c2b);
        slotImg.GradientTop = Color.Hex(0x222a3d);
        slotImg.RaycastTarget = false;
        Label(bannerSlot.Transform, "AdBannerSlotText", "ADVERTISEMENT", Vector2.Zero, new Vector2(700, 40), 24f, null, TextAlign.Center, Color.Hex(0xffffff, 0.3f))
            .Shadow = false;
        bannerSlot.SetActive(false);

        bannerStrip = new GameObject("AdBanner", root.Transform);
        var r = bannerStrip.AddComponent<UIRect>();
        r.Anchor = new Vector2(0.5f, 0f);
        r.Pivot = new Vector2(0.5f, 0f);
        r.Size = new Vector2(4000, BannerHeight); // wider than any screen: the smart size spans the width
        var img = bannerStrip.AddComponent<Image>();
        img.Shape = ImageShape.Rect;
        // Adverts are tapped on purpose or not at all: the keyboard and gamepad focus never lands on one.
        var bannerButton = bannerStrip.AddComponent<Button>();
        bannerButton.Navigable = false;
        // Reads the field when the tap comes, so this one listener serves whichever banner is
        // shown, and does nothing when there is none.
        bannerButton.AddListener(() => shownBanner?.Tapped());
        var art = Panel(bannerStrip.Transform, "AdBannerArt", new Vector2(-560, 0), new Vector2(72, 72), new Vector2(0.5f, 0.5f), Color.White, ImageShape.Rounded);
        Tall(art, new Vector2(-470, 0));
        bannerArt = art.GetComponent<Image>();
        bannerArt!.RaycastTarget = false;
        // Title and tagline share a left edge: -230 less half of 520 and -140 less half of 700
        // both give -490. In the tall layout both start at -420, so a change of width needs a new
        // x.
        bannerTitle = Label(bannerStrip.Transform, "AdBannerTitle", "", new Vector2(-230, -16), new Vector2(520, 54), 40f, new Vector2(0.5f, 0.5f), TextAlign.Left);
        bannerTagline = Label(bannerStrip.Transform, "AdBannerTagline", "", new Vector2(-140, 24), new Vector2(700, 36), 26f, new Vector2(0.5f, 0.5f), TextAlign.Left);
        // A tall window is 1080 canvas pixels wide: the pieces close in so none is cut at the edges.
        Tall(bannerTitle.GameObject, new Vector2(-160, -16));
        Tall(bannerTagline.GameObject, new Vector2(-70, 24));
        var chip = Panel(bannerStrip.Transform, "AdBannerPlay", new Vector2(480, 0), new Vector2(180, 64), new Vector2(0.5f, 0.5f), Color.Hex(0xffffff, 0.92f), ImageShape.Rounded);
        // At 420 the chip ends at 510, inside the tall window's half width of 540; at its wide
        // place it would end at 570.
        Tall(chip, new Vector2(420, 0));
        // The chip only looks like a button; it must not take taps meant for the strip's own
        // Button.
        chip.GetComponent<Image>()!.RaycastTarget = false;
        Label(chip.Transform, "AdBannerPlayText", "PLAY", Vector2.Zero, new Vector2(180, 64), 34f, null, TextAlign.Center, Color.Hex(0x1d2433));
        bannerStrip.SetActive(false);
    }

    /// <summary>
    /// Falls back to the parent when the name is not found, so the new piece always has something
    /// to hang from.
    /// </summary>
    private static Transform FindChild(Transform parent, string name) => parent.Find(name) ?? parent;

    /// <summary>Where a piece of the advert's content sits in a tall window: centred, one under another.</summary>
    private static void Tall(GameObject go, Vector2 pos)
    {
        // Copies anchor, pivot and size as they are now, so call it after they are set; later
        // changes to them do not reach the tall layout.
        var r = go.GetComponent<UIRect>()!;
        r.Portrait = new UIPlacement(r.Anchor, r.Pivot, pos, r.Size);
    }

    private static UIRect Rect(GameObject go, Vector2 pos, Vector2 size, Vector2 anchor)
    {
        var r = go.AddComponent<UIRect>();
        r.Anchor = anchor;
        // With the pivot fixed in the middle, pos is the distance from the anchor to the piece's
        // centre.
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = pos;
        r.Size = size;
        return r;
    }

    private static GameObject Panel(Transform parent, string name, Vector2 pos, Vector2 size, Vector2 anchor, Color color, ImageShape shape)
    {
        var go = new GameObject(name, parent);
        Rect(go, pos, size, anchor);
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.Shape = shape;
        // A fifth of the shorter side: a 560 by 150 button gets a radius of 30.
        img.CornerRadius = Math.Min(size.X, size.Y) * 0.2f;
        return go;
    }

    private static Text Label(Transform parent, string name, string text, Vector2 pos, Vector2 size, float fontSize,
        Vector2? anchor = null, TextAlign align = TextAlign.Center, Color? color = null)
    {
        var go = new GameObject(name, parent);
        Rect(go, pos, size, anchor ?? new Vector2(0.5f, 0.5f));
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Align = align;
        t.Color = color ?? Color.White;
        return t;
    }

    private static GameObject MakeButton(Transform parent, string name, string label, Vector2 pos, Vector2 size, Vector2 anchor, Color color, ImageShape shape, Action onClick)
    {
        var go = Panel(parent, name, pos, size, anchor, color, shape);
        var img = go.GetComponent<Image>()!;
        img.OutlineColor = Color.Hex(0x11151f);
        img.OutlineWidth = 5f;
        go.AddComponent<Button>().AddListener(onClick);
        // The text takes 45% of the height, at most 56, and less if the label is long for the
        // width. The 16 characters of the skip label on 540 by 110 give 49.5 by height and 54 by
        // width, so 49.5 is used. The floor of 1 keeps an empty label from dividing by zero.
        Label(go.Transform, name + "Text", label, Vector2.Zero, size, Math.Min(Math.Min(size.Y * 0.45f, 56f), size.X * 1.6f / Math.Max(1, label.Length)));
        return go;
    }
}

/// <summary>Gives the presenter its frame on the main loop, on real time (ads count down while the game is paused).</summary>
internal sealed class AdPresenterDriver : Behaviour, IRunsWhileSuspended
{
    internal AdPresenter? presenter;
    /// <summary>
    /// Unscaled time matters because the countdown must reach the X even when game time stands
    /// still; otherwise an advert that suspends the game could never be closed.
    /// </summary>
    protected internal override void Update() => presenter?.Tick(GameObject.Runtime.Time.UnscaledDeltaTime);
}

public sealed partial class AdNetwork
{
    private AdPresenter? presenter;
    /// <summary>
    /// Created on first use. FullScreenAd reads the field instead, so merely asking does not create
    /// a presenter.
    /// </summary>
    internal AdPresenter Presenter => presenter ??= new AdPresenter(this);

    /// <summary>The full-screen advert on screen, or null.</summary>
    public AdBase? FullScreenAd => presenter?.FullScreen;

    private AdPosition? expectedBanner;

    /// <summary>
    /// Where the game expects a banner it has asked for before any banner object exists (null: none).
    /// Its strip is kept from now on, so the screen does not move when the banner comes.
    /// </summary>
    public AdPosition? ExpectedBanner
    {
        get => expectedBanner;
        set
        {
            if (expectedBanner == value) return;
            expectedBanner = value;
            // The canvas carries the driver, and a strip change held back by a press is retried
            // only from there. Clearing the value needs no canvas: without a presenter no strip
            // was reserved.
            if (value != null) Presenter.EnsureRoot();
            presenter?.RefreshStrip();
        }
    }
}
