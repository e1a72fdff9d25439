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

    public UIRig(int width = 1280, int height = 720)
    {
        Rt.Screen.Width = width;
        Rt.Screen.Height = height;
        Canvas = MakeCanvas("Canvas", 0);
    }

    public GameObject MakeCanvas(string name, int sortOrder)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    public Button Button(string name, Vector2 centre, Vector2 size, GameObject? parent = null)
    {
        var go = new GameObject(name, parent ?? Canvas);
        var rect = go.AddComponent<UIRect>();
        rect.Anchor = Vector2.Zero;
        rect.AnchoredPosition = centre;
        rect.Size = size;
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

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
        rect.Anchor = new Vector2(1, 1);
        rect.Pivot = new Vector2(1, 1);
        rect.AnchoredPosition = new Vector2(-20, -20);
        rect.Size = new Vector2(200, 100);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();

        float s = h / 1080f;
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
        ui.Host.Tap(new Vector2(770, 360));
        Assert.Equal(2, handled);
    }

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
        var under = ui.MakeCanvas("Under", 0);
        var b = ui.Button("Play", Centre, Size, under);
        ui.Host.Tap(ui.Screen(Centre));
        Assert.Equal(0, b.ClickCount);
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
        var start = new Vector2(300, 500);

        input.SetPointer(start, true);
        ui.Rig.Step();
        Assert.True(input.StickActive);
        Assert.False(input.PointerOverUI);
        Assert.Equal(0f, input.GetAxis("Horizontal"));

        input.SetPointer(start + new Vector2(input.StickRadius * 2, 0), true);
        ui.Rig.Step();
        Assert.Equal(1f, input.GetAxis("Horizontal"), 4);
        Assert.Equal(0f, input.GetAxis("Vertical"), 4);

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
        ui.Host.SetAxes(0.7f, -2f);
        Assert.Equal(-1f, input.GetAxis("Vertical"));
        input.SetPointer(new Vector2(300, 300), true);
        ui.Rig.Step();
        input.SetPointer(new Vector2(300 + input.StickRadius, 300), true);
        ui.Rig.Step();
        Assert.Equal(1f, input.GetAxis("Horizontal"));
    }
}
