/*
 * Tests the mode selection scene: the lights that fill for the chosen mode, the outlines, the
 * locked fourth mode, the loading bar, the back key, keyboard focus and the opening fade. Each
 * test gets its own game from Open, drives it by clicks or keys, and then reads the state of the
 * ModeSelection component or of named objects. Timed checks add up, since each Run continues from
 * where the last one stopped.
 */
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Menus;

public class ModeSelectionTests
{
    private static GameHost Open() => new GameHost().Load(GameScenes.ModeSelection).Step();

    /// <summary>
    /// Copies the fill amounts into a new array, so a result kept from before a Run does not change
    /// with the lights.
    /// </summary>
    private static float[] Lights(GameHost g) => g.Component<ModeSelection>().lights.Select(l => l.FillAmount).ToArray();

    [Fact]
    public void ArrivalFillsTheFirstLightInOneAndAQuarterSeconds()
    {
        using var g = Open();
        var screen = g.Component<ModeSelection>();
        Assert.Equal(1, screen.levelNum);
        g.Run(0.6f);
        // After 0.6 of 1.25 seconds the light should be at 0.48; the range leaves room for frame
        // steps. By 1.3 seconds it is exactly full.
        Assert.InRange(Lights(g)[0], 0.44f, 0.52f);
        g.Run(0.7f);
        Assert.Equal(new[] { 1f, 0f, 0f }, Lights(g));
        Assert.True(g.Shown("Outline1"));
    }

    [Fact]
    public void ModeTwoThenModeFourEmptiesAllLightsAndRefillsLightTwo()
    {
        using var g = Open();
        g.Run(1.5f);
        g.Click("BtnMode2");
        g.Run(1.5f);
        Assert.Equal(new[] { 0f, 1f, 0f }, Lights(g));

        // Modes two and four share light two, so it has to drop to empty and fill again rather
        // than stay full.
        g.Click("BtnMode4");
        var justAfter = Lights(g);
        Assert.Equal(0f, justAfter[0]);
        Assert.Equal(0f, justAfter[2]);
        Assert.True(justAfter[1] < 0.05f);
        g.Run(1.5f);
        Assert.Equal(new[] { 0f, 1f, 0f }, Lights(g));
        Assert.Equal(4, g.Component<ModeSelection>().levelNum);
        Assert.True(g.Shown("Outline4"));
        Assert.False(g.Shown("Outline2"));
        Assert.False(g.Shown("Outline1"));
    }

    [Fact]
    public void SelectOnTheLockedModeDoesNothing()
    {
        using var g = Open();
        g.Click("BtnMode4");
        // Counted after the click on the card, so only a sound caused by BtnSelect could change
        // the number.
        int clicks = g.Host.Played.Count(c => c == "click");
        g.Click("BtnSelect");
        g.Run(1f);
        Assert.Equal(clicks, g.Host.Played.Count(c => c == "click"));
        Assert.False(g.Shown("LoadingMenu"));
        Assert.Equal(GameScenes.ModeSelection, g.Host.ActiveScene);
    }

    [Theory]
    [InlineData("BtnMode1")]
    [InlineData("BtnMode3")]
    public void SelectOnAPlayableModeLoadsTheLevelsWithProgress(string mode)
    {
        using var g = Open();
        g.Click(mode);
        // Spreads the load over six frames so that the bar can be read part full; it has to be set
        // before BtnSelect starts the load.
        g.Host.Runtime.Scenes.BackgroundLoadFrames = 6;
        g.Click("BtnSelect");
        Assert.True(g.Shown("LoadingMenu"));
        var bar = g.Component<ModeSelection>().Filling;
        Assert.InRange(bar.FillAmount, 0.1f, 0.99f);
        Assert.True(g.WaitForScene(GameScenes.LevelSelection));
        Assert.False(g.Host.Store.HasKey("Mode"));
    }

    [Fact]
    public void HeldBackReturnsToTheMainMenuOnce()
    {
        using var g = Open();
        int loads = g.Runtime.Scenes.LoadCount;
        // The key is not released during the six frames, so a screen that acted on it in each
        // frame would load more than once.
        g.Runtime.Input.SetBack(true);
        g.Step(6);
        Assert.Equal(GameScenes.MainMenu, g.Host.ActiveScene);
        Assert.Equal(loads + 1, g.Runtime.Scenes.LoadCount);
        // The held key does not go on to open the main menu's exit dialog.
        Assert.False(g.Shown("Dailog"));
    }

    /// <summary>Left along the row of cards until the first one has the focus.</summary>
    private static void ToFirstCard(GameHost g)
    {
        // Three steps are enough to reach the first of four cards from the last; the assert below
        // catches a focus that got stuck.
        for (int i = 0; i < 3 && g.Runtime.UI.Focus.Shown!.GameObject.Name != "BtnMode1"; i++) g.Tap(NavKeys.Left);
        Assert.Equal("BtnMode1", g.Runtime.UI.Focus.Shown!.GameObject.Name);
    }

    [Fact]
    public void ArrowsReachTheModeCardsAndEnterOnSelectGoesOn()
    {
        using var g = Open();
        g.Run(1f);
        g.Tap(NavKeys.Up); // the focus starts on Select
        Assert.Equal("BtnSelect", g.Runtime.UI.Focus.Shown!.GameObject.Name);
        g.Tap(NavKeys.Up);
        ToFirstCard(g);
        g.Tap(NavKeys.Right).Tap(NavKeys.Right).Tap(NavKeys.Submit);
        Assert.Equal(3, g.Component<ModeSelection>().levelNum);
        g.Tap(NavKeys.Right).Tap(NavKeys.Submit); // the locked mode: Select then does nothing
        Assert.Equal(4, g.Component<ModeSelection>().levelNum);
        g.Tap(NavKeys.Down).Tap(NavKeys.Submit);
        // Ten frames give a wrongly started load time to show itself.
        g.Step(10);
        Assert.Equal(GameScenes.ModeSelection, g.Host.ActiveScene);
        g.Tap(NavKeys.Up);
        ToFirstCard(g);
        g.Tap(NavKeys.Submit);
        Assert.Equal(1, g.Component<ModeSelection>().levelNum);
        g.Tap(NavKeys.Down).Tap(NavKeys.Submit);
        Assert.True(g.WaitForScene(GameScenes.LevelSelection));
    }

    [Fact]
    public void TheFadeOpensTheScreenAfterThreeTenthsOfASecond()
    {
        using var g = Open();
        var group = g.Get("Fade").GetComponent<CanvasGroup>()!;
        // 0.25 seconds is still inside the delay, so alpha has not moved; at 0.85 seconds in all
        // the fade is over.
        g.Run(0.25f);
        Assert.Equal(1f, group.Alpha);
        g.Run(0.6f);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksRaycasts);
    }
}
