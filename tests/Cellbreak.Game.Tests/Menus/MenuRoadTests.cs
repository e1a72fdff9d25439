namespace Cellbreak.Game.Tests.Menus;

public class MenuRoadTests
{
    [Fact]
    public void FromTheMainMenuToLevelOneByButtonNames()
    {
        using var g = new GameHost().Load(GameScenes.MainMenu).Step(2);
        g.Click("BtnAccept").Click("BtnPlay");
        Assert.True(g.WaitForScene(GameScenes.ModeSelection));
        g.Click("BtnMode2").Click("BtnSelect");
        Assert.True(g.WaitForScene(GameScenes.LevelSelection));
        g.Click("BtnLevel1");
        Assert.True(g.WaitForScene(GameScenes.GamePlay, 5f));
        Assert.Equal(1, g.Saved("levelConditions"));
    }

    [Fact]
    public void BackFromEitherSelectionScreenLeadsHome()
    {
        using var g = new GameHost().Load(GameScenes.MainMenu).Step(2);
        g.Click("BtnAccept").Click("BtnPlay");
        Assert.True(g.WaitForScene(GameScenes.ModeSelection));
        g.Click("BtnBack");
        Assert.Equal(GameScenes.MainMenu, g.Host.ActiveScene);
        g.Click("BtnPlay");
        Assert.True(g.WaitForScene(GameScenes.ModeSelection));
        g.Click("BtnSelect");
        Assert.True(g.WaitForScene(GameScenes.LevelSelection));
        g.Host.PressBack();
        Assert.Equal(GameScenes.MainMenu, g.Host.ActiveScene);
        Assert.False(g.Shown("Policy"));
    }
}
