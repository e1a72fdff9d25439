/*
 * Checks keyboard and gamepad focus in the UI, sliders driven by keys or pointer, and the notice
 * shown when a link cannot be opened. The focus tests place buttons on a canvas, run a frame, send
 * input through Rt.Input and read the result from Rt.UI.Focus. Focused is the button that holds
 * the focus, while Shown is null when the focus is hidden, so the two can differ. Input takes
 * effect when the rig steps, so a key or pointer change is followed by a frame before anything is
 * checked.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.Core;

public class UIFocusTests
{
    private static readonly Vector2 Cell = new(200, 150);

    /// <summary>A 3 x 3 grid of buttons "B0".."B8" in reading order, 300 apart, plus a wide "Wide" below it.</summary>
    private static (UIRig ui, Dictionary<string, Button> b) Grid()
    {
        // Positions are button centres: i = 5 is column 2, row 1, so B5 sits at (1100, 450). Rows
        // are 250 apart, and the caller disposes the rig.
        var ui = new UIRig();
        var b = new Dictionary<string, Button>();
        for (int i = 0; i < 9; i++)
            b["B" + i] = ui.Button("B" + i, new Vector2(500 + (i % 3) * 300, 200 + (i / 3) * 250), Cell);
        b["Wide"] = ui.Button("Wide", new Vector2(1100, 950), new Vector2(900, 120));
        ui.Rig.Step();
        return (ui, b);
    }

    /// <summary>
    /// The key is down for one frame and up for the next, so a following tap counts as a new press
    /// and not as a held key.
    /// </summary>
    private static void Tap(UIRig ui, string key)
    {
        ui.Rt.Input.SetKey(key, true);
        ui.Rig.Step();
        ui.Rt.Input.SetKey(key, false);
        ui.Rig.Step();
    }

    /// <summary>
    /// Wide runs from x 650 to 1550 and B6 ends at 600, so going down from B6 finds it without any
    /// overlap.
    /// </summary>
    [Theory]
    [InlineData("B4", NavKeys.Right, "B5")]
    [InlineData("B4", NavKeys.Left, "B3")]
    [InlineData("B4", NavKeys.Up, "B1")]
    [InlineData("B4", NavKeys.Down, "B7")]
    [InlineData("B5", NavKeys.Right, "B5")] // nothing further right: the focus stays
    [InlineData("B0", NavKeys.Up, "B0")]
    [InlineData("B6", NavKeys.Down, "Wide")] // the wide button spans below the whole row
    [InlineData("B8", NavKeys.Down, "Wide")]
    [InlineData("Wide", NavKeys.Up, "B8")] // the one most nearly above its centre
    [InlineData("B4", NavKeys.PadRight, "B5")]
    [InlineData("B4", NavKeys.PadUp, "B1")]
    public void ArrowsAndTheDpadMoveToTheNearestButtonThatWay(string from, string key, string expected)
    {
        var (ui, b) = Grid();
        using var _ = ui;
        ui.Rt.UI.Focus.Focus(b[from]);
        Tap(ui, NavKeys.Tab); // shows the focus
        // Tab can also move the focus, so the start is set again. With the focus already showing,
        // the key under test moves it.
        ui.Rt.UI.Focus.Focus(b[from]);
        Tap(ui, key);
        Assert.Equal(expected, ui.Rt.UI.Focus.Focused!.GameObject.Name);
    }

    [Fact]
    public void AButtonFarOffToTheSideIsNoStepThatWay()
    {
        var ui = new UIRig();
        using var _ = ui;
        var last = ui.Button("LastInRow", new Vector2(1700, 900), Cell);
        var corner = ui.Button("Corner", new Vector2(1780, 100), Cell);
        ui.Rig.Step();
        ui.Rt.UI.Focus.Focus(last);
        Tap(ui, NavKeys.Tab);
        ui.Rt.UI.Focus.Focus(last);
        // Corner is 80 to the right but 800 above, too steep to count as right. The same offset
        // does count as up.
        Tap(ui, NavKeys.Right);
        Assert.Same(last, ui.Rt.UI.Focus.Focused);
        Tap(ui, NavKeys.Up);
        Assert.Same(corner, ui.Rt.UI.Focus.Focused);
    }

    [Fact]
    public void TheFirstKeyShowsTheFocusOnTheDefaultButtonWithoutMovingIt()
    {
        var (ui, b) = Grid();
        using var _ = ui;
        b["B7"].DefaultFocus = true;
        Assert.False(ui.Rt.UI.Focus.Visible);
        // The first arrow is spent on showing the focus; the second one moves it, from B7 to B8.
        Tap(ui, NavKeys.Right);
        Assert.True(ui.Rt.UI.Focus.Visible);
        Assert.Same(b["B7"], ui.Rt.UI.Focus.Shown);
        Tap(ui, NavKeys.Right);
        Assert.Same(b["B8"], ui.Rt.UI.Focus.Shown);
    }

    [Theory]
    [InlineData(NavKeys.Submit)]
    [InlineData(NavKeys.PadSubmit)]
    public void EnterOrAPressTheFocusedButtonOnce(string key)
    {
        var (ui, b) = Grid();
        using var _ = ui;
        ui.Rt.UI.Focus.Focus(b["B2"]);
        // No key came before this one, yet it presses at once: submit is not spent on showing the
        // focus.
        ui.Rt.Input.SetKey(key, true);
        ui.Rig.Step(5); // held: one press
        ui.Rt.Input.SetKey(key, false);
        ui.Rig.Step();
        Assert.Equal(1, b["B2"].ClickCount);
        Assert.Equal(0, b["B0"].ClickCount);
    }

    [Fact]
    public void AnOpenDialogKeepsTheFocusInsideItAndTheFocusReturnsWhenItCloses()
    {
        var (ui, b) = Grid();
        using var _ = ui;
        ui.Rt.UI.Focus.Focus(b["B4"]);
        Tap(ui, NavKeys.Tab);
        var dialog = ui.Cover("Dim");
        var yes = ui.Button("Yes", new Vector2(800, 600), Cell, dialog.GameObject);
        var no = ui.Button("No", new Vector2(1100, 600), Cell, dialog.GameObject);
        no.DefaultFocus = true;
        ui.Rig.Step();

        // While the cover is up, its own buttons are the only candidates. No gets the focus
        // through DefaultFocus, although Yes comes first in order.
        Assert.Equal(new[] { yes, no }, ui.Rt.UI.Focus.Candidates());
        Assert.Same(no, ui.Rt.UI.Focus.Focused);
        Tap(ui, NavKeys.Up); // nothing of the dialog above: the buttons behind it stay out of reach
        Assert.Same(no, ui.Rt.UI.Focus.Focused);
        Tap(ui, NavKeys.Left);
        Assert.Same(yes, ui.Rt.UI.Focus.Focused);

        dialog.GameObject.SetActive(false);
        ui.Rig.Step();
        // The focus held before the dialog opened is remembered, even though it moved about inside
        // the dialog.
        Assert.Same(b["B4"], ui.Rt.UI.Focus.Focused);
    }

    [Fact]
    public void HiddenOffAndUnnavigableButtonsNeverTakeTheFocus()
    {
        var (ui, b) = Grid();
        using var _ = ui;
        b["B1"].GameObject.SetActive(false);
        b["B3"].Interactable = false;
        b["B5"].Navigable = false;
        ui.Rig.Step();
        var names = ui.Rt.UI.Focus.Candidates().Select(c => c.GameObject.Name).ToArray();
        Assert.Equal(new[] { "B0", "B2", "B4", "B6", "B7", "B8", "Wide" }, names);

        ui.Rt.UI.Focus.Focus(b["B4"]);
        Tap(ui, NavKeys.Tab);
        ui.Rt.UI.Focus.Focus(b["B4"]);
        Tap(ui, NavKeys.Right); // the unnavigable B5 is passed over for a diagonal neighbour
        // B2 and B8 are equally far from B4, 300 across and 250 up or down, so either is accepted.
        // The same holds for the ties below.
        Assert.Contains(ui.Rt.UI.Focus.Focused!.GameObject.Name, new[] { "B2", "B8" });
        ui.Rt.UI.Focus.Focus(b["B4"]);
        Tap(ui, NavKeys.Up); // B1 is hidden: B0 or B2 is the nearest above
        Assert.Contains(ui.Rt.UI.Focus.Focused!.GameObject.Name, new[] { "B0", "B2" });
        ui.Rt.UI.Focus.Focus(b["B4"]);
        Tap(ui, NavKeys.Left); // B3 is off: B0 or B6
        Assert.Contains(ui.Rt.UI.Focus.Focused!.GameObject.Name, new[] { "B0", "B6" });
    }

    [Fact]
    public void AHeldDirectionRepeatsAfterADelayInRealTime()
    {
        var ui = new UIRig();
        using var _ = ui;
        var row = Enumerable.Range(0, 8).Select(i => ui.Button("R" + i, new Vector2(150 + i * 220, 500), Cell)).ToArray();
        ui.Rig.Step();
        ui.Rt.UI.Focus.Focus(row[0]);
        Tap(ui, NavKeys.Tab);
        ui.Rt.UI.Focus.Focus(row[0]);
        // Game time stands still in a paused menu; the repeat must not.
        ui.Rt.Time.TimeScale = 0f;
        ui.Rt.Input.SetKey(NavKeys.Right, true);
        ui.Rig.Step();
        Assert.Same(row[1], ui.Rt.UI.Focus.Focused);
        ui.Host.Run(UIFocus.RepeatDelay - 0.05f);
        Assert.Same(row[1], ui.Rt.UI.Focus.Focused);
        // Moves fall at the delay and one and two intervals after it, so three more steps lead
        // from R1 to R4. The extra half interval keeps the check clear of the next repeat.
        ui.Host.Run(0.05f + UIFocus.RepeatInterval * 2.5f);
        Assert.Same(row[4], ui.Rt.UI.Focus.Focused);
        ui.Rt.Input.SetKey(NavKeys.Right, false);
        ui.Host.Run(1f);
        Assert.Same(row[4], ui.Rt.UI.Focus.Focused);
    }

    [Fact]
    public void APointerPressHidesTheFocusAndTabWalksInReadingOrder()
    {
        var (ui, b) = Grid();
        using var _ = ui;
        Tap(ui, NavKeys.Tab);
        Assert.Same(b["B0"], ui.Rt.UI.Focus.Shown);
        Tap(ui, NavKeys.Tab);
        Tap(ui, NavKeys.Tab);
        Tap(ui, NavKeys.Tab);
        // The first Tab just shows B0; the other three walk on, passing from the end of the first
        // row to the start of the second.
        Assert.Same(b["B3"], ui.Rt.UI.Focus.Shown);

        // This point lies outside every button, so the press clicks nothing. It hides the focus
        // but does not forget it.
        ui.Rt.Input.SetPointer(ui.Screen(new Vector2(1900, 1060)), true);
        ui.Rig.Step();
        Assert.Null(ui.Rt.UI.Focus.Shown);
        Assert.Same(b["B3"], ui.Rt.UI.Focus.Focused);
    }

    [Fact]
    public void AFocusedSliderTakesLeftAndRightInWholeSteps()
    {
        var ui = new UIRig();
        using var _ = ui;
        var button = ui.Button("Volume", new Vector2(960, 400), new Vector2(500, 80));
        var slider = button.GameObject.AddComponent<Slider>();
        var other = ui.Button("Other", new Vector2(1600, 400), Cell);
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;
        ui.Rig.Step();
        ui.Rt.UI.Focus.Focus(button);
        Tap(ui, NavKeys.Tab);
        ui.Rt.UI.Focus.Focus(button);

        Tap(ui, NavKeys.Left);
        Tap(ui, NavKeys.Left);
        // Two steps down from a full slider: it starts at step 10, value 1, and a step is worth
        // 0.1.
        Assert.Equal(8, slider.Step);
        Tap(ui, NavKeys.Right);
        Assert.Equal(9, slider.Step);
        Assert.Same(button, ui.Rt.UI.Focus.Focused);
        for (int i = 0; i < 5; i++) Tap(ui, NavKeys.Right);
        Assert.Equal(1f, slider.Value);
        // Five presses to the right raise just one event, since the slider is full after the first
        // and ValueChanged fires on real changes.
        Assert.Equal(new[] { 0.9f, 0.8f, 0.9f, 1f }, seen.Select(v => MathF.Round(v, 3)));
        Tap(ui, NavKeys.Down); // up and down still leave the slider
        Assert.Same(button, ui.Rt.UI.Focus.Focused);
        Assert.NotNull(other);
    }

    /// <summary>
    /// The slider spans 500 around 960, from 710 to 1210, so 1160 gives 450 / 500 = 0.9. Past the
    /// end the value is clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(710f, 0f)]    // the left end
    [InlineData(960f, 0.5f)]  // the middle
    [InlineData(1160f, 0.9f)] // 0.9 of the way
    [InlineData(1500f, 1f)]   // dragged past the right end
    public void DraggingASliderSetsItFromThePointer(float canvasX, float expected)
    {
        var ui = new UIRig();
        using var _ = ui;
        var button = ui.Button("Volume", new Vector2(960, 400), new Vector2(500, 80));
        var slider = button.GameObject.AddComponent<Slider>();
        ui.Rig.Step();
        ui.Rt.Input.SetPointer(ui.Screen(new Vector2(960, 400)), true);
        ui.Rig.Step();
        // The drag begins with a press on the slider in the frame before; after that the pointer
        // may leave it and still set the value.
        ui.Rt.Input.SetPointer(ui.Screen(new Vector2(canvasX, 420)), true);
        ui.Rig.Step();
        Assert.Equal(expected, slider.Value, 3);
        ui.Rt.Input.SetPointer(ui.Screen(new Vector2(canvasX, 420)), false);
        ui.Rig.Step();
        Assert.Equal(expected, slider.Value, 3);
    }
}

public class LinkNoticeTests
{
    /// <summary>
    /// A refusal is known at once, so OpenURL returns false and the notice is up without a frame
    /// being run.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")] // refused before any browser is asked
    [InlineData("")]
    public void ALinkThatIsRefusedTellsThePlayer(string url)
    {
        using var rig = new CoreRig();
        Assert.False(rig.Rt.Device.OpenURL(url));
        Assert.True(rig.Rt.UI.NoticeShown);
        Assert.Equal(DeviceServices.LinkFailedNotice, rig.Rt.UI.Notice);
    }

    [Fact]
    public void ALinkNoBrowserTookIsLoggedAndShownForAFewSecondsEvenWhilePaused()
    {
        using var rig = new CoreRig();
        // True means just that the request went out. A failure can come later through LinkFailed,
        // which writes the log and shows the notice.
        Assert.True(rig.Rt.Device.OpenURL("https://example.com/game"));
        Assert.False(rig.Rt.UI.NoticeShown);
        rig.Rt.Device.LinkFailed("https://example.com/game", "xdg-open ended with code 3.");
        Assert.True(rig.Rt.Log.Contains("xdg-open ended with code 3"));
        rig.Rt.Time.TimeScale = 0f;
        // Time scale is 0, so the notice must count real time: still up after 3 s, gone by 4.5 s.
        rig.Host.Run(3f);
        Assert.True(rig.Rt.UI.NoticeShown);
        rig.Host.Run(1.5f);
        Assert.False(rig.Rt.UI.NoticeShown);
    }
}
