/*
 * Plays through the menus as a player would, clicking buttons by name and waiting for each scene
 * before the next click. One test goes from the main menu into level one and back out through the
 * pause menu, the other leaves both selection screens by going back. Both start without a saved
 * Policy key, so BtnAccept has to come before BtnPlay.
 */
namespace Cellbreak.Game.Tests.Menus;

public class MenuRoadTests
{
    [Fact]
    public void FromTheMainMenuToLevelOneAndBackByButtonNames()
    {
        // A player who has seen the tutorial once, so the level opens with its intro.
        using var g = MenuTestKit.With(("gameplay", 1)).Load(GameScenes.MainMenu).Step(2);
        g.Click("BtnAccept").Click("BtnPlay");
        Assert.True(g.WaitForScene(GameScenes.ModeSelection));
        g.Click("BtnMode2").Click("BtnSelect");
        Assert.True(g.WaitForScene(GameScenes.LevelSelection));
        g.Click("BtnLevel1");
        Assert.True(g.WaitForScene(GameScenes.GamePlay, 5f));
        Assert.Equal(1, g.Saved("levelConditions"));

        // Either button may come first, so the wait accepts both and the intro is skipped only if
        // it still hides BtnPause.
        Assert.True(g.Host.RunUntil(() => g.Host.CanClick("BtnPause") || g.Host.CanClick("BtnSkip"), 10f));
        if (!g.Host.CanClick("BtnPause")) g.Click("BtnSkip");
        Assert.True(g.Host.RunUntil(() => g.Host.CanClick("BtnPause"), 10f));
        g.Click("BtnPause").Click("BtnMenu");
        Assert.True(g.WaitForScene(GameScenes.MainMenu, 5f));
        // Leaving from the pause menu must not carry its stopped time or silenced audio into the
        // main menu.
        Assert.Equal(1f, g.Runtime.Time.TimeScale);
        Assert.False(g.Host.Audio.Paused);
        Assert.Equal(1f, g.Get("AudioSource").GetComponent<Cellbreak.Platform.AudioSource>()!.Volume);
        Assert.False(g.Shown("Policy"));
        Assert.True(g.Host.CanClick("BtnPlay"));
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
        // No card is clicked here, because the screen arrives with mode one already chosen.
        g.Click("BtnSelect");
        Assert.True(g.WaitForScene(GameScenes.LevelSelection));
        g.Host.PressBack();
        Assert.Equal(GameScenes.MainMenu, g.Host.ActiveScene);
        Assert.False(g.Shown("Policy"));
    }
}
