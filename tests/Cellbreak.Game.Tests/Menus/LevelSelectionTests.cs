/*
 * Checks the level selection screen: which page, outline and locks it shows for given saved
 * values, and what choosing a level or leaving does. Tests save "Level" (the highest unlocked) and
 * "levelConditions" (the current level) before the scene loads, then act through clicks, keys or
 * the screen's own methods. Starting a level is a timed sequence, so those tests sample the clock
 * on both sides of each stage.
 */
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Menus;

public class LevelSelectionTests
{
    /// <summary>
    /// The saved values and the network state are set before the load, so the screen already finds
    /// them when it opens. The caller disposes the host.
    /// </summary>
    private static GameHost Open(int unlocked, int current, bool network = true)
    {
        var g = MenuTestKit.With(("Level", unlocked), ("levelConditions", current));
        g.Host.Device.NetworkReachable = network;
        return g.Load(GameScenes.LevelSelection).Step();
    }

    /// <summary>
    /// A page holds nine levels, so its index is (current - 1) / 9 in whole numbers: 18 gives 17 /
    /// 9 = 1 and 19 gives 18 / 9 = 2. An arrow is off where there is no further page.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false, true)]
    [InlineData(10, 1, true, true)]
    [InlineData(18, 1, true, true)]
    [InlineData(19, 2, true, false)]
    [InlineData(27, 2, true, false)]
    public void OpensThePageOfTheCurrentLevel(int current, int page, bool leftOn, bool rightOn)
    {
        using var g = Open(27, current);
        var screen = g.Component<LevelSelection>();
        Assert.Equal(page, screen.Counter);
        for (int p = 0; p < 3; p++) Assert.Equal(p == page, g.Shown("Page" + (p + 1)));
        Assert.Equal(leftOn, g.Host.CanClick("BtnLeft"));
        Assert.Equal(rightOn, g.Host.CanClick("BtnRight"));
        Assert.True(g.Shown("Outline" + current));
        Assert.Equal(current, screen.levelNum);
    }

    [Fact]
    public void FreshInstallShowsOnlyLevelOneUnlocked()
    {
        using var g = new GameHost().Load(GameScenes.LevelSelection).Step();
        Assert.Equal(1, g.Saved("Level"));
        Assert.Equal(1, g.Saved("levelConditions"));
        Assert.False(g.Shown("Lock1"));
        for (int i = 2; i <= 9; i++) Assert.True(g.Shown("Lock" + i));
        Assert.True(g.Shown("Outline1"));
    }

    [Fact]
    public void PagingStopsAtBothEnds()
    {
        using var g = Open(27, 1);
        var screen = g.Component<LevelSelection>();
        // Called directly and not clicked, as the arrow is off at the end of the range; the
        // counter must hold its limit even when the button does not guard it.
        screen.BtnLeft();
        Assert.Equal(0, screen.Counter);
        g.Click("BtnRight").Click("BtnRight");
        Assert.Equal(2, screen.Counter);
        Assert.True(g.Shown("Page3"));
        Assert.False(g.Host.CanClick("BtnRight"));
        screen.BtnRight();
        Assert.Equal(2, screen.Counter);
        g.Click("BtnLeft");
        Assert.Equal(1, screen.Counter);
        Assert.True(g.Host.CanClick("BtnLeft"));
        Assert.True(g.Host.CanClick("BtnRight"));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(40, 27)] // more unlocked than there are overlays: every existing one goes
    public void LocksHideUpToTheHighestUnlockedLevel(int unlocked, int open)
    {
        using var g = Open(unlocked, 1);
        var locks = g.Component<LevelSelection>().locks;
        // Index i belongs to level i + 1, so with 5 unlocked the overlays at 0 to 4 are hidden and
        // the one of level 6 is the first left on.
        for (int i = 0; i < locks.Length; i++) Assert.Equal(i >= open, locks[i].ActiveSelf);
    }

    [Fact]
    public void ALockedLevelOnlyMovesTheOutline()
    {
        using var g = Open(3, 2);
        // Counted beforehand, because the check is for one additional click sound and not for a
        // total.
        int clicks = g.Host.Played.Count(c => c == "click");
        g.Click("BtnLevel7");
        // Five seconds outlast the 4.5 s start sequence, so still being on this screen proves that
        // no start was scheduled.
        g.Run(5f);
        Assert.True(g.Shown("Outline7"));
        Assert.False(g.Shown("Outline2"));
        Assert.Equal(2, g.Saved("levelConditions"));
        Assert.Equal(clicks + 1, g.Host.Played.Count(c => c == "click"));
        Assert.Equal(GameScenes.LevelSelection, g.Host.ActiveScene);
        Assert.False(g.Shown("Raycaster"));
    }

    [Theory]
    [InlineData(true, "LoadingAd")]
    [InlineData(false, "LoadingMenu")]
    public void AnUnlockedLevelStartsTheTimedSequence(bool network, string panel)
    {
        using var g = Open(5, 5, network);
        var screen = g.Component<LevelSelection>();
        g.Click("BtnLevel3");
        Assert.Equal(3, g.Saved("levelConditions"));
        Assert.True(g.Shown("Raycaster"));

        // The panel is due at 1.5 s, so it is absent at 1.4 s and present at 1.6 s. The network
        // state decides only which of the two panels appears.
        g.Run(1.4f);
        Assert.False(g.Shown("LoadingAd") || g.Shown("LoadingMenu"));
        g.Run(0.2f);
        Assert.True(g.Shown(panel));

        // The interstitial is asked for at 3 s, the gameplay scene loads at 4.5 s.
        g.Run(1.3f);
        Assert.True(screen.IsInvoking(nameof(LevelSelection.AdCall)));
        g.Run(0.2f);
        Assert.False(screen.IsInvoking(nameof(LevelSelection.AdCall)));
        g.Run(1.3f);
        Assert.Equal(GameScenes.LevelSelection, g.Host.ActiveScene);
        Assert.True(g.WaitForScene(GameScenes.GamePlay, 0.3f));
        Assert.Equal(3, g.Saved("levelConditions"));
    }

    [Fact]
    public void ADamagedCurrentLevelFallsBackToLevelOne()
    {
        using var g = Open(5, 99);
        // 99 lies outside the 27 levels, so the first page and outline are used and the bad value
        // is written to the log.
        Assert.Equal(0, g.Component<LevelSelection>().Counter);
        Assert.True(g.Shown("Outline1"));
        Assert.Contains(g.Host.LogLines, l => l.Contains("99"));
    }

    [Fact]
    public void BackReturnsToTheMainMenuEvenDuringTheStartSequence()
    {
        using var g = Open(5, 1);
        g.Click("BtnLevel1");
        // Two seconds is in the middle of the sequence, with the gameplay load still to come.
        g.Run(2f);
        g.Host.PressBack();
        g.Step();
        Assert.Equal(GameScenes.MainMenu, g.Host.ActiveScene);
        // This goes past the 4.5 s mark: a load left pending after Back would now pull the player
        // out of the menu.
        g.Run(4f);
        Assert.Equal(GameScenes.MainMenu, g.Host.ActiveScene);
    }

    [Fact]
    public void EnterStartsTheOutlinedLevelAndArrowsWalkTheGridAndThePageArrows()
    {
        using var g = Open(12, 11);
        g.Run(1f);
        var focus = g.Runtime.UI.Focus;
        g.Tap(NavKeys.Left); // shows the focus where it starts: the outlined level
        Assert.Equal("BtnLevel11", focus.Shown!.GameObject.Name);
        // From 11 the first tap reaches level 10 at the edge of the grid, and the second leaves
        // the grid for the page arrow.
        g.Tap(NavKeys.Left).Tap(NavKeys.Left);
        Assert.Equal("BtnLeft", focus.Shown!.GameObject.Name);
        g.Tap(NavKeys.Submit);
        Assert.Equal(0, g.Component<LevelSelection>().Counter);
        g.Run(0.5f); // the page slides in
        // The arrow is off on the first page: the focus moves to the level nearest to it.
        Assert.Equal("BtnLevel4", focus.Shown!.GameObject.Name);
        // Rows are three wide: right of 4 is 5, and below 5 is 8.
        g.Tap(NavKeys.Right).Tap(NavKeys.Down);
        Assert.Equal("BtnLevel8", focus.Shown!.GameObject.Name);
        g.Tap(NavKeys.Submit);
        Assert.True(g.Shown("Raycaster"));
        Assert.True(g.WaitForScene(GameScenes.GamePlay, 5f));
        Assert.Equal(8, g.Saved("levelConditions"));
    }
}
