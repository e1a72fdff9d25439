using System.Numerics;
using Cellbreak.Desktop;
using Cellbreak.Game.Tests.Menus;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Desktop;

/// <summary>
/// The window's input feed over scripted devices: what a frame polls is the held state after the
/// last events plus the queue of presses since the last poll, as the window library reports them.
/// </summary>
public class InputFeedTests
{
    private sealed class FakeDevices : IInputDevices
    {
        public readonly HashSet<int> Down = new();
        public readonly Queue<int> Presses = new();
        public bool Mouse;
        public int Clicks;
        public Vector2 MousePosition { get; set; }

        /// <summary>A key pressed and let go again between two polls.</summary>
        public void Tap(int key) => Presses.Enqueue(key);
        public void Press(int key) { Presses.Enqueue(key); Down.Add(key); }
        public void Release(int key) => Down.Remove(key);

        public bool IsKeyDown(int key) => Down.Contains(key);
        public int NextKeyPress() => Presses.Count > 0 ? Presses.Dequeue() : 0;
        public bool IsMouseDown() => Mouse;
        public int MousePresses() { int n = Clicks; Clicks = 0; return n; }
        public PadState Pad() => default;
        public readonly Queue<int> Chars = new();
        public float Wheel;
        public bool AltMouse;
        public int NextChar() => Chars.Count > 0 ? Chars.Dequeue() : 0;
        public float WheelMove() { var w = Wheel; Wheel = 0; return w; }
        public bool IsAltMouseDown() => AltMouse;
    }

    [Fact]
    public void TypedLettersTheWheelAndTheOtherButtonsReachTheRuntimeForOneFrame()
    {
        var (g, dev, feed) = Menu();
        using var _ = g;
        foreach (var cp in "Zoë-1".EnumerateRunes()) dev.Chars.Enqueue(cp.Value);
        dev.Chars.Enqueue(0x1F600);
        dev.Wheel = 2f;
        dev.AltMouse = true;
        feed.Feed();
        g.Step();
        Assert.Equal("Zoë-1\U0001F600", g.Runtime.Input.Typed);
        Assert.Equal(2f, g.Runtime.Input.Wheel);
        Assert.True(g.Runtime.Input.AltPointerDown);
        Frames(g, feed, 1);
        Assert.Equal("", g.Runtime.Input.Typed);
        Assert.Equal(0f, g.Runtime.Input.Wheel);
        Assert.True(g.Runtime.Input.AltPointerHeld);
        Assert.False(g.Runtime.Input.AltPointerDown);
    }

    private static (GameHost g, FakeDevices dev, InputFeed feed) Menu()
    {
        var g = MenuTestKit.With(("Policy", 1)).Load(GameScenes.MainMenu).Run(2f); // the buttons have slid in
        var dev = new FakeDevices();
        return (g, dev, new InputFeed(g.Runtime, dev));
    }

    private static void Frames(GameHost g, InputFeed feed, int n)
    {
        for (int i = 0; i < n; i++)
        {
            feed.Feed();
            g.Step();
        }
    }

    private static Vector2 CentreOf(GameHost g, string button)
    {
        var r = g.Get(button).GetComponent<UIRect>()!.ComputeRect();
        return g.Runtime.UI.CanvasToScreen(new Vector2(r.X + r.Z / 2f, r.Y + r.W / 2f));
    }

    [Theory]
    [InlineData(false)] // down and up again before the frame polled: the button was never down at a poll
    [InlineData(true)]  // held over a few frames, then let go
    public void AClickPressesTheButtonOnce(bool held)
    {
        var (g, dev, feed) = Menu();
        using var _ = g;
        var button = g.Get("BtnSetting").GetComponent<Button>()!;
        int before = button.ClickCount;
        dev.MousePosition = CentreOf(g, "BtnSetting");
        dev.Clicks = 1;
        dev.Mouse = held;
        Frames(g, feed, 4);
        dev.Mouse = false;
        Frames(g, feed, 3);
        Assert.Equal(1, button.ClickCount - before);
        Assert.True(g.Shown("Setting"));
    }

    [Fact]
    public void EscapeTappedWithinOneFrameOpensTheExitDialogOnce()
    {
        var (g, dev, feed) = Menu();
        using var _ = g;
        dev.Tap(KeyCode.Escape);
        Frames(g, feed, 3);
        Assert.True(g.Shown("Dailog"));
        // The next tap is a second press: it closes the dialog.
        dev.Tap(KeyCode.Escape);
        Frames(g, feed, 3);
        Assert.False(g.Shown("Dailog"));
        Assert.False(g.Host.Device.QuitRequested);
    }

    [Theory]
    [InlineData(1, false, 1)] // tapped within a frame
    [InlineData(2, false, 2)] // tapped twice within one frame: two presses, a frame apart
    [InlineData(1, true, 1)]  // pressed and held for many frames: one press, not one from the queue and one from the state
    public void EveryPressOfAKeyCountsOnce(int presses, bool held, int expected)
    {
        var (g, dev, feed) = Menu();
        using var _ = g;
        for (int i = 0; i < presses; i++)
        {
            if (held) dev.Press(KeyCode.F11);
            else dev.Tap(KeyCode.F11);
        }
        int toggles = 0, downFrames = 0;
        for (int i = 0; i < 10; i++)
        {
            feed.Feed();
            if (feed.FullscreenToggleRequested) toggles++;
            if (g.Runtime.Input.GetKeyDown("F11")) downFrames++;
            g.Step();
        }
        Assert.Equal(expected, toggles);
        Assert.Equal(expected, downFrames);
    }

    [Fact]
    public void ArrowsTappedWithinAFrameMoveTheFocusOnePlacePerTap()
    {
        var (g, dev, feed) = Menu();
        using var _ = g;
        dev.Tap(KeyCode.Down); // the first key only shows the focus
        Frames(g, feed, 3);
        var shown = g.Runtime.UI.Focus.Focused;
        Assert.NotNull(shown);
        dev.Tap(KeyCode.Right);
        Frames(g, feed, 3);
        var once = g.Runtime.UI.Focus.Focused;
        Assert.NotSame(shown, once);
    }

    [Fact]
    public void AltEnterTappedWithinAFrameTogglesTheWindowAndPressesNothing()
    {
        var (g, dev, feed) = Menu();
        using var _ = g;
        dev.Tap(KeyCode.Down);
        Frames(g, feed, 2);
        var focused = g.Runtime.UI.Focus.Focused;
        dev.Down.Add(KeyCode.LeftAlt);
        dev.Tap(KeyCode.Enter);
        feed.Feed();
        Assert.True(feed.FullscreenToggleRequested);
        Assert.False(g.Runtime.Input.GetKey(NavKeys.Submit));
        g.Step();
        Frames(g, feed, 3);
        Assert.Same(focused, g.Runtime.UI.Focus.Focused);
        Assert.False(g.Shown("Setting") || g.Shown("Dailog"));
    }

    /// <summary>Frames of (the library's press edge, raw presses) and the presses counted in each.</summary>
    [Theory]
    [InlineData("E1 R1", "1")]              // both see it in the same frame
    [InlineData("E0 R1, E1 R0", "1 0")]     // the raw press comes a frame before the library's
    [InlineData("E0 R1, E0 R0, E0 R0", "1 0 0")] // a click let go before the poll: only the raw press
    [InlineData("E1 R0", "1")]              // no raw presses arrive at all: the library's count
    [InlineData("E1 R2", "2")]              // a double click inside one frame
    [InlineData("E0 R1, E0 R0, E0 R0, E0 R0, E0 R0, E1 R0", "1 0 0 0 0 1")] // a later press of the library's own is not swallowed
    public void EveryClickIsCountedOnceFromBothReports(string frames, string counted)
    {
        var tally = new ClickTally();
        var got = frames.Split(", ").Select(f =>
        {
            var parts = f.Split(' ');
            return tally.Take(parts[0] == "E1", int.Parse(parts[1][1..]));
        });
        Assert.Equal(counted, string.Join(" ", got));
    }
}
