/*
 * Drives the menus and a level through the UI focus with key presses, then checks which button
 * holds the focus and which scene or panel results. Each test builds its own GameHost with saved
 * keys, loads a scene, runs it long enough to settle, and only then taps. Focused turns the shown
 * focus into an object name for the assertions, while MainMenuAt and FocusOn put the menu at a
 * given window size and button. A few steps use Click or PressBack where the way in is not what is
 * being tested. The window sizes come from MenuLayoutTests.Sizes.
 */
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Menus;

/// <summary>The whole game played from the keyboard or a gamepad: no pointer anywhere.</summary>
public class KeyboardPlayTests
{
    /// <summary>The keys of one device: up, down, left, right, confirm.</summary>
    public static TheoryData<string, string, string, string, string> Devices => new()
    {
        { NavKeys.Up, NavKeys.Down, NavKeys.Left, NavKeys.Right, NavKeys.Submit },
        { NavKeys.PadUp, NavKeys.PadDown, NavKeys.PadLeft, NavKeys.PadRight, NavKeys.PadSubmit },
    };

    /// <summary>
    /// Returns a name rather than null, so a failed Assert.Equal prints "(none)" when no focus is
    /// shown.
    /// </summary>
    private static string Focused(GameHost g) => g.Runtime.UI.Focus.Shown?.GameObject.Name ?? "(none)";

    [Theory]
    [MemberData(nameof(Devices))]
    public void MenuModeLevelPlayPauseAndBackToTheMenu(string up, string down, string left, string right, string ok)
    {
        // levelConditions starts at 2, so the level page opens with the focus on BtnLevel2. One
        // step right and a confirm must then save 3, which proves that the arrow chose the level.
        using var g = MenuTestKit.With(("Policy", 1), ("Level", 3), ("levelConditions", 2), ("gameplay", 1));
        g.Load(GameScenes.MainMenu).Run(1f);
        g.Runtime.Ads.Options.Fill = AdFill.Never; // no advert between the steps

        g.Tap(down);
        Assert.Equal("BtnPlay", Focused(g));
        g.Tap(ok);
        Assert.True(g.WaitForScene(GameScenes.ModeSelection));
        g.Run(1f);
        Assert.Equal("BtnSelect", Focused(g));
        g.Tap(ok);
        Assert.True(g.WaitForScene(GameScenes.LevelSelection));
        g.Run(1f);
        Assert.Equal("BtnLevel2", Focused(g));
        g.Tap(right).Tap(ok);
        Assert.True(g.WaitForScene(GameScenes.GamePlay, 8f));
        Assert.Equal(3, g.Saved("levelConditions"));

        // The intro's Skip takes the focus; in play nothing does, so the arrows only steer.
        g.Tap(ok);
        // The steering keys wait until startTime is false; before that the intro still runs and
        // its Skip button could hold the focus.
        Assert.True(g.Host.RunUntil(() => !TimeHandler.Static.startTime, 5f));
        g.Tap(up).Tap(left);
        Assert.Null(g.Runtime.UI.Focus.Focused);

        g.Host.PressBack();
        g.Step();
        Assert.True(GamePlayScript.Static.popups[0].ActiveSelf);
        // The popup is active after the first step, but its focus is asserted only after a second
        // one.
        g.Step();
        Assert.Equal("BtnResume", Focused(g));
        g.Tap(right).Tap(right);
        Assert.Equal("BtnMenu", Focused(g));
        g.Tap(ok);
        Assert.True(g.WaitForScene(GameScenes.MainMenu, 8f));
    }

    [Fact]
    public void TheFocusNeverLeavesAnOpenPanelAndComesBackToItsOpenerWhenItCloses()
    {
        using var g = MenuTestKit.With(("Policy", 1));
        g.Load(GameScenes.MainMenu).Run(1f);
        // The first Down only brings the focus up on Play; the second moves it off Play, as the
        // assertion below confirms.
        g.Tap(NavKeys.Down).Tap(NavKeys.Down); // the bottom row
        var opener = Focused(g);
        Assert.NotEqual("BtnPlay", opener);
        g.Click("BtnExit").Run(1f);
        Assert.Equal("BtnNo", Focused(g));
        // Five presses in mixed directions try to push the focus out. Each result must be a
        // descendant of the dialog, whichever button it is.
        foreach (var key in new[] { NavKeys.Up, NavKeys.Left, NavKeys.Down, NavKeys.Right, NavKeys.Up })
        {
            g.Tap(key);
            Assert.True(g.Get(Focused(g)).Transform.IsChildOf(g.Get("Dailog").Transform), Focused(g) + " is outside the dialog");
        }
        g.Host.PressBack();
        g.Step(2);
        Assert.False(g.Shown("Dailog"));
        Assert.Equal(opener, Focused(g));
    }

    /// <summary>
    /// The size is set before the scene loads, so the menu is laid out for it from its first frame.
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static GameHost MainMenuAt(int width, int height)
    {
        var g = MenuTestKit.With(("Policy", 1));
        g.Runtime.Screen.Width = width;
        g.Runtime.Screen.Height = height;
        g.Load(GameScenes.MainMenu).Run(1.5f);
        g.Tap(NavKeys.Down); // shows the focus
        return g;
    }

    private static void FocusOn(GameHost g, string button) => g.Runtime.UI.Focus.Focus(g.Get(button).GetComponent<Button>());

    [Theory]
    [MemberData(nameof(MenuLayoutTests.Sizes), MemberType = typeof(MenuLayoutTests))]
    public void UpFromTheBottomRowNeverLandsOnExitYetEveryButtonCanBeReached(int width, int height)
    {
        using var g = MainMenuAt(width, height);
        foreach (var from in new[] { "BtnRateUs", "BtnPrivacyPolicy" })
        {
            FocusOn(g, from);
            g.Tap(NavKeys.Up);
            Assert.NotEqual("BtnExit", Focused(g));
        }
        // Every button is still reached with the arrows alone, starting from Play.
        var reached = new HashSet<string> { "BtnPlay" };
        // A breadth-first search: each newly reached button is queued once, and all four arrows
        // are tried from it. The focus is put back on that button before each key, because the
        // previous key may have moved it.
        var todo = new Queue<string>(reached);
        while (todo.Count > 0)
        {
            var at = todo.Dequeue();
            foreach (var key in new[] { NavKeys.Up, NavKeys.Down, NavKeys.Left, NavKeys.Right })
            {
                FocusOn(g, at);
                g.Tap(key);
                if (reached.Add(Focused(g))) todo.Enqueue(Focused(g));
            }
        }
        var all = g.Runtime.UI.Focus.Candidates().Select(b => b.GameObject.Name).ToHashSet();
        // Assert.Subset takes the superset first, so this demands that each focus candidate is
        // among the reached names.
        Assert.Subset(reached, all);
    }

    [Theory]
    [MemberData(nameof(MenuLayoutTests.Sizes), MemberType = typeof(MenuLayoutTests))]
    public void EnterRightEnterFromTheMainMenuKeepsPlaying(int width, int height)
    {
        foreach (var start in new[] { "BtnPlay", "BtnExit", "BtnRateUs", "BtnPrivacyPolicy", "BtnSetting", "BtnWorkshop" })
        {
            using var g = MainMenuAt(width, height);
            FocusOn(g, start);
            // The pauses let an opened panel or scene take the focus before the next key. From
            // Exit, Right followed by Enter must therefore not land on a quitting choice.
            g.Tap(NavKeys.Submit).Run(0.5f).Tap(NavKeys.Right).Tap(NavKeys.Submit).Run(0.5f);
            Assert.False(g.Host.Device.QuitRequested, $"Enter, Right, Enter from {start} quit the game");
        }
        // A fresh game checks the double Enter on Exit: the dialog opens with the focus on No, so
        // the second Enter closes it without quitting.
        using var d = MainMenuAt(width, height);
        FocusOn(d, "BtnExit");
        d.Tap(NavKeys.Submit).Run(0.5f);
        Assert.Equal("BtnNo", Focused(d));
        d.Tap(NavKeys.Submit).Step();
        Assert.False(d.Shown("Dailog"));
        Assert.False(d.Host.Device.QuitRequested);
    }
}
