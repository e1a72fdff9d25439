/*
 * Checks canvas layout, hit testing, button clicks and the on-screen stick on a headless runtime.
 * Each test builds a UIRig, whose screen size fixes the canvas scale, and places elements in
 * canvas pixels. Input then goes in as a whole tap, as a click by name, or as pointer states with
 * a frame stepped after each one so that press and release can be told apart. Taps and pointer
 * positions are in screen pixels, so canvas points pass through UIRig.Screen first. The layout
 * tests mostly skip input and compare computed rectangles with sums done by hand.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.Core;

/// <summary>A canvas with buttons laid out in reference pixels on a 1280 x 720 screen (UI scale 2/3).</summary>
public sealed class UIRig : IDisposable
{
    public CoreRig Rig { get; } = new();
    public GameObject Canvas { get; }
    public Runtime Rt => Rig.Rt;
    public HeadlessHost Host => Rig.Host;

    /// <summary>
    /// The screen's shorter side sets the scale, so these arguments decide how canvas and screen
    /// pixels relate: 720 / 1080 gives 2/3 by default, and canvas point (960, 540) lands on screen
    /// point (640, 360).
    /// </summary>
    public UIRig(int width = 1280, int height = 720)
    {
        Rt.Screen.Width = width;
        Rt.Screen.Height = height;
        Canvas = MakeCanvas("Canvas", 0);
    }

    /// <summary>
    /// The higher sort order wins both drawing and taps, whatever the creation order; the overlay
    /// tests rely on this.
    /// </summary>
    public GameObject MakeCanvas(string name, int sortOrder)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>
    /// The anchor at zero makes the position count from the parent's top left corner. The pivot is
    /// left at its default, the middle, which is why the position is the button's centre; tests
    /// that change the pivot move the button relative to that point.
    /// </summary>
    public Button Button(string name, Vector2 centre, Vector2 size, GameObject? parent = null)
    {
        var go = new GameObject(name, parent ?? Canvas);
        var rect = go.AddComponent<UIRect>();
        rect.Anchor = Vector2.Zero;
        rect.AnchoredPosition = centre;
        rect.Size = size;
        // The image is what a tap lands on; the button on the same object then receives the click.
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    /// <summary>
    /// The image stretches over its whole parent and sits above siblings created before it, so call
    /// this after making whatever should be covered.
    /// </summary>
    public Image Cover(string name, GameObject? parent = null)
    {
        var go = new GameObject(name, parent ?? Canvas);
        go.AddComponent<UIRect>().Stretch = true;
        return go.AddComponent<Image>();
    }

    /// <summary>Screen point of a canvas point.</summary>
    public Vector2 Screen(Vector2 canvas) => Rt.UI.CanvasToScreen(canvas);

    public void Dispose() => Rig.Dispose();
}

public class UITests
{
    private static readonly Vector2 Centre = new(960, 540);
    private static readonly Vector2 Size = new(400, 200);

    /// <summary>
    /// The sizes cover wide, narrow and reference shapes. In all of them the height is the shorter
    /// side, so the expected scale is simply h / 1080.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(800, 600)]
    public void LayoutScalesWithTheScreenHeightAndCornerAnchorsFollowTheWidth(int w, int h)
    {
        using var ui = new UIRig(w, h);
        Assert.Equal(h / 1080f, ui.Rt.UI.Scale, 5);
        var go = new GameObject("Corner", ui.Canvas);
        var rect = go.AddComponent<UIRect>();
        // Anchor and pivot are both the bottom right corner, so the offset of -20 leaves a 20
        // pixel margin. The button then spans 20 to 220 canvas pixels from the right edge and 20
        // to 120 from the bottom.
        rect.Anchor = new Vector2(1, 1);
        rect.Pivot = new Vector2(1, 1);
        rect.AnchoredPosition = new Vector2(-20, -20);
        rect.Size = new Vector2(200, 100);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();

        float s = h / 1080f;
        // This is the button's centre: 20 + 200 / 2 = 120 from the right and 20 + 100 / 2 = 70
        // from the bottom, turned into screen pixels by s.
        var inside = new Vector2(w - 120 * s, h - 70 * s);
        ui.Host.Tap(inside);
        Assert.Equal(1, button.ClickCount);
        // Just past the right edge margin: nothing.
        ui.Host.Tap(new Vector2(w - 10 * s, h - 70 * s));
        Assert.Equal(1, button.ClickCount);
    }

    [Fact]
    public void ATapInsideTheScaledButtonClicksItAndOneJustOutsideDoesNot()
    {
        using var ui = new UIRig();
        var b = ui.Button("Play", Centre, Size);
        int handled = 0;
        b.AddListener(() => handled++);
        ui.Host.Tap(new Vector2(640, 360));
        Assert.Equal(1, handled);
        // 150 screen px right of centre is 225 canvas px: outside a 400-wide button at scale 2/3.
        ui.Host.Tap(new Vector2(790, 360));
        Assert.Equal(1, handled);
        // 130 screen pixels are 195 canvas pixels, just within the half width of 200. With the
        // miss above, this pins the edge between 195 and 225.
        ui.Host.Tap(new Vector2(770, 360));
        Assert.Equal(2, handled);
    }

    /// <summary>
    /// Each name selects one case in the switch of the test below. A name without a case would
    /// leave the button clickable and fail the test, so add both together.
    /// </summary>
    public static TheoryData<string> Refusals => new()
    {
        "inactive", "parent inactive", "not interactable", "button disabled", "canvas disabled",
        "group blocks no raycasts", "group not interactable", "group transparent",
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void HiddenDisabledOrBlockedButtonsRefuseTapsAndClicks(string how)
    {
        using var ui = new UIRig();
        // The button sits in a panel so that the parent and group cases can act on an ancestor and
        // leave the button itself untouched.
        var panel = new GameObject("Panel", ui.Canvas);
        var b = ui.Button("Play", Centre, Size, panel);
        int handled = 0;
        b.AddListener(() => handled++);
        switch (how)
        {
            case "inactive": b.GameObject.SetActive(false); break;
            case "parent inactive": panel.SetActive(false); break;
            case "not interactable": b.Interactable = false; break;
            case "button disabled": b.Enabled = false; break;
            case "canvas disabled": ui.Canvas.GetComponent<Canvas>()!.Enabled = false; break;
            case "group blocks no raycasts": panel.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "group not interactable": panel.AddComponent<CanvasGroup>().Interactable = false; break;
            case "group transparent": panel.AddComponent<CanvasGroup>().Alpha = 0f; break;
        }
        // The two input routes refuse differently: a tap is silently ignored, while a click by
        // name throws. The handler count is read again after the throw to show that no handler ran
        // before it.
        ui.Host.Tap(ui.Screen(Centre));
        Assert.Equal(0, handled);
        Assert.False(ui.Host.CanClick("Play"));
        Assert.Throws<InvalidOperationException>(() => ui.Host.Click("Play"));
        Assert.Equal(0, handled);
    }

    [Fact]
    public void HeadlessClickRunsTheHandlersOfAVisibleButtonAndRefusesUnknownNames()
    {
        using var ui = new UIRig();
        var b = ui.Button("Play", Centre, Size);
        var clicked = new List<Button>();
        ui.Rt.UI.ButtonClicked += clicked.Add;
        int handled = 0;
        b.AddListener(() => handled++);
        // Click advances the runtime by exactly one frame, so code that counts frames must allow
        // for it.
        long frame = ui.Rt.Time.FrameCount;
        ui.Host.Click("Play");
        Assert.Equal(1, handled);
        Assert.Equal(new[] { b }, clicked);
        Assert.Equal(frame + 1, ui.Rt.Time.FrameCount);
        Assert.Throws<InvalidOperationException>(() => ui.Host.Click("Nope"));
    }

    [Fact]
    public void ClickPrefersTheClickableOneOfTwoSameNamedButtons()
    {
        using var ui = new UIRig();
        // The hidden button is created first, so a lookup that simply took the first matching name
        // would pick it and fail.
        var hidden = ui.Button("Ok", Centre, Size);
        hidden.GameObject.SetActive(false);
        var shown = ui.Button("Ok", Centre, Size);
        ui.Host.Click("Ok");
        Assert.Equal(0, hidden.ClickCount);
        Assert.Equal(1, shown.ClickCount);
    }

    [Fact]
    public void TheTopmostButtonUnderATapGetsTheClick()
    {
        using var ui = new UIRig();
        var below = ui.Button("Below", Centre, Size);
        // Below spans x 760 to 1160 and Above spans 860 to 1260. The first tap at 1010 lies in
        // both, and the later sibling wins; the second at 810 lies only in Below.
        var above = ui.Button("Above", Centre + new Vector2(100, 0), Size);
        ui.Host.Tap(ui.Screen(Centre + new Vector2(50, 0)));
        Assert.Equal(0, below.ClickCount);
        Assert.Equal(1, above.ClickCount);
        // Outside the upper one, the lower one is hit.
        ui.Host.Tap(ui.Screen(Centre - new Vector2(150, 0)));
        Assert.Equal(1, below.ClickCount);
    }

    [Fact]
    public void ANonInteractableButtonOnTopStillCoversTheOneBelow()
    {
        using var ui = new UIRig();
        var below = ui.Button("Below", Centre, Size);
        var above = ui.Button("Above", Centre, Size);
        // Turning off Interactable stops the clicks but not the raycasts, so the upper button
        // still swallows the tap instead of passing it down.
        above.Interactable = false;
        ui.Host.Tap(ui.Screen(Centre));
        Assert.Equal(0, below.ClickCount);
        Assert.Equal(0, above.ClickCount);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void AFullScreenImageAboveAButtonBlocksItUnlessItTakesNoRaycasts(bool raycastTarget, int expected)
    {
        using var ui = new UIRig();
        var b = ui.Button("Play", Centre, Size);
        // The cover is created after the button and so lies on top. Only its RaycastTarget flag
        // decides whether the tap goes through.
        ui.Cover("Fade").RaycastTarget = raycastTarget;
        ui.Host.Tap(ui.Screen(Centre));
        Assert.Equal(expected, b.ClickCount);
    }

    [Fact]
    public void AHigherSortedCanvasCoversALaterCreatedOne()
    {
        using var ui = new UIRig();
        var overlay = ui.MakeCanvas("Overlay", 10);
        var cover = ui.Cover("Dim", overlay);
        var popupButton = ui.Button("Close", new Vector2(200, 200), new Vector2(100, 100), overlay);
        // This canvas is newer than the overlay but has the lower sort order, so its button must
        // stay covered.
        var under = ui.MakeCanvas("Under", 0);
        var b = ui.Button("Play", Centre, Size, under);
        ui.Host.Tap(ui.Screen(Centre));
        Assert.Equal(0, b.ClickCount);
        // Close was made after Dim on the same canvas, so it lies above the cover that blocks
        // everything underneath.
        ui.Host.Tap(ui.Screen(new Vector2(200, 200)));
        Assert.Equal(1, popupButton.ClickCount);

        // The cover going away lets the tap through.
        cover.GameObject.SetActive(false);
        ui.Host.Tap(ui.Screen(Centre));
        Assert.Equal(1, b.ClickCount);
    }

    [Fact]
    public void AClickNeedsPressAndReleaseOnTheSameStillClickableButton()
    {
        using var ui = new UIRig();
        var a = ui.Button("A", new Vector2(400, 540), Size);
        var b = ui.Button("B", new Vector2(1400, 540), Size);
        var input = ui.Rt.Input;

        // Pointer states are set by hand, with a step after each, because Tap would press and
        // release at one point and leave no room to move or change the button in between.
        input.SetPointer(ui.Screen(new Vector2(400, 540)), true);
        ui.Rig.Step();
        Assert.True(a.Pressed);
        input.SetPointer(ui.Screen(new Vector2(1400, 540)), false);
        ui.Rig.Step();
        Assert.Equal(0, a.ClickCount);
        Assert.Equal(0, b.ClickCount);
        Assert.False(a.Pressed);

        input.SetPointer(ui.Screen(new Vector2(400, 540)), true);
        ui.Rig.Step();
        // The button is switched off while held down. The release lands on the same button, yet
        // gives no click, because it is checked again at that moment.
        a.Interactable = false;
        input.SetPointer(ui.Screen(new Vector2(400, 540)), false);
        ui.Rig.Step();
        Assert.Equal(0, a.ClickCount);
    }

    [Fact]
    public void TheOnScreenStickGivesAxesWhenAPressLandsOutsideButtons()
    {
        using var ui = new UIRig();
        ui.Button("Pause", new Vector2(1800, 100), new Vector2(150, 150));
        var input = ui.Rt.Input;
        input.StickEnabled = true;
        // This is a screen point, far from the Pause button. The stick centres itself where the
        // press lands, so the axes start at zero.
        var start = new Vector2(300, 500);

        input.SetPointer(start, true);
        ui.Rig.Step();
        Assert.True(input.StickActive);
        Assert.False(input.PointerOverUI);
        Assert.Equal(0f, input.GetAxis("Horizontal"));

        // A drag of twice the radius is cut to a full 1, not 2.
        input.SetPointer(start + new Vector2(input.StickRadius * 2, 0), true);
        ui.Rig.Step();
        Assert.Equal(1f, input.GetAxis("Horizontal"), 4);
        Assert.Equal(0f, input.GetAxis("Vertical"), 4);

        // Screen y grows downwards, so moving up by half the radius gives a positive vertical axis
        // of 0.5.
        input.SetPointer(start + new Vector2(0, -input.StickRadius / 2), true);
        ui.Rig.Step();
        Assert.Equal(0f, input.GetAxis("Horizontal"), 4);
        Assert.Equal(0.5f, input.GetAxis("Vertical"), 3);

        input.SetPointer(start, false);
        ui.Rig.Step();
        Assert.False(input.StickActive);
        Assert.Equal(0f, input.GetAxis("Vertical"));

        // A press on a button is the button's, not the stick's.
        var onButton = ui.Screen(new Vector2(1800, 100));
        input.SetPointer(onButton, true);
        ui.Rig.Step();
        // 80 screen pixels are 120 canvas pixels, beyond the button's half height of 75. The
        // finger has left the button, but the press began there, so the stick stays off for the
        // whole drag.
        input.SetPointer(onButton + new Vector2(0, 80), true);
        ui.Rig.Step();
        Assert.True(input.PointerOverUI);
        Assert.False(input.StickActive);
        Assert.Equal(0f, input.GetAxis("Vertical"));
    }

    [Fact]
    public void StickAndKeyboardAxesAddUpWithinOne()
    {
        using var ui = new UIRig();
        var input = ui.Rt.Input;
        input.StickEnabled = true;
        // The vertical value of -2 is cut to -1. Horizontally the keys give 0.7 and the stick a
        // further 1, and the sum of 1.7 is cut to 1.
        ui.Host.SetAxes(0.7f, -2f);
        Assert.Equal(-1f, input.GetAxis("Vertical"));
        input.SetPointer(new Vector2(300, 300), true);
        ui.Rig.Step();
        input.SetPointer(new Vector2(300 + input.StickRadius, 300), true);
        ui.Rig.Step();
        Assert.Equal(1f, input.GetAxis("Horizontal"));
    }
}

/// <summary>The canvas follows the window's shorter side, keeps clear of a banner strip, and shrinks what does not fit.</summary>
public class UILayoutTests
{
    /// <summary>
    /// At 480 x 700 the width is the shorter side: the scale is 480 / 1080, so the canvas is 1080
    /// wide and 700 x 1080 / 480 = 1575 high. The last argument of the assertions, 1f, is a
    /// tolerance of one pixel, not a number of decimals.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920f, 1080f)]
    [InlineData(800, 600, 1440f, 1080f)]
    [InlineData(2560, 1080, 2560f, 1080f)]
    [InlineData(480, 700, 1080f, 1575f)]
    public void TheShorterSideIs1080CanvasPixels(int width, int height, float canvasWidth, float canvasHeight)
    {
        using var ui = new UIRig(width, height);
        Assert.Equal(canvasWidth, ui.Rt.UI.CanvasWidth, 1f);
        Assert.Equal(canvasHeight, ui.Rt.UI.CanvasHeight, 1f);
    }

    [Fact]
    public void ABannerStripPushesScreensDownButNotFullWindowLayers()
    {
        using var ui = new UIRig();
        var top = ui.Button("Top", new Vector2(100, 0), new Vector2(100, 100));
        var rect = top.GetComponent<UIRect>()!;
        // With the pivot at the top left, the button covers y 0 to 100 before the banner and 96 to
        // 196 after it.
        rect.Pivot = Vector2.Zero;
        var advert = ui.MakeCanvas("Advert", 10);
        advert.GetComponent<Canvas>()!.FullWindow = true;
        var cover = ui.Cover("AdvertBack", advert);

        ui.Rt.UI.BannerTop = 96f;
        Assert.Equal(96f, rect.ComputeRect().Y);
        Assert.Equal(0f, cover.GetComponent<UIRect>()!.ComputeRect().Y);
        // A tap on the strip no longer reaches the button that used to sit there.
        cover.RaycastTarget = false;
        Assert.Null(UISystem.ButtonOf(ui.Rt.UI.HitTest(ui.Screen(new Vector2(150, 40)))));
        Assert.Same(top, UISystem.ButtonOf(ui.Rt.UI.HitTest(ui.Screen(new Vector2(150, 140)))));
    }

    [Fact]
    public void AFittingGroupShrinksWithItsChildrenAndNeverGrows()
    {
        using var ui = new UIRig(800, 600); // canvas 1440 wide
        var group = new GameObject("Group", ui.Canvas);
        var g = group.AddComponent<UIRect>();
        g.Size = new Vector2(1800, 400);
        g.FitParent = true;
        // X and Z are the side margins. They leave 1440 - 120 = 1320 of the 1800 wanted, so the
        // factor is about 0.733.
        g.FitMargin = new Vector4(60, 0, 60, 0);
        var child = ui.Button("Child", new Vector2(1800, 0), new Vector2(200, 100), group);
        var cr = child.GetComponent<UIRect>()!;
        // The pivot on the right edge at x = 1800 makes the child end exactly where the group
        // ends. It must do so after shrinking too, at 60 + 1320 = 1380.
        cr.Pivot = new Vector2(1, 0);

        var r = g.ComputeRect(out float k);
        Assert.Equal((1440f - 120f) / 1800f, k, 3);
        Assert.Equal(1320f, r.Z, 1);
        Assert.Equal(60f, r.X, 1);
        var c = cr.ComputeRect(out float ck);
        Assert.Equal(k, ck, 5);
        Assert.Equal(r.X + r.Z, c.X + c.Z, 1); // the child keeps to the group's right edge
        Assert.Equal(200f * k, c.Z, 1);

        // The canvas is now 2560 wide, leaving 2440 for a group of 1800. The factor stops at 1
        // instead of growing to 1.36, and the new size counts without a frame being stepped.
        ui.Rt.Screen.Width = 2560; ui.Rt.Screen.Height = 1080;
        g.ComputeRect(out k);
        Assert.Equal(1f, k);
    }

    [Fact]
    public void APortraitPlacementTakesOverInATallWindow()
    {
        using var ui = new UIRig(1280, 720);
        var b = ui.Button("B", new Vector2(100, 100), new Vector2(100, 100));
        var r = b.GetComponent<UIRect>()!;
        // The last two vectors are position and size; the equal first two put the placement at the
        // bottom middle. It is used only while the window is taller than wide, so the first check
        // still gives 100 - 50 = 50 from the normal placement.
        r.Portrait = new UIPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(300, 120));
        Assert.Equal(50f, r.ComputeRect().X);
        ui.Rt.Screen.Width = 480; ui.Rt.Screen.Height = 700;
        var p = r.ComputeRect();
        // The canvas is 1080 x 1575 here. The bottom edge lies 50 above 1575, and the height of
        // 120 puts the top at 1405; x is 540 less half of 300.
        Assert.Equal(new Vector4(540 - 150, 1575 - 50 - 120, 300, 120), p);
    }
}
