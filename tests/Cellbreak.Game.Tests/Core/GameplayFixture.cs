using Cellbreak.Platform;

namespace Cellbreak.Game.Tests;

/// <summary>Starts the gameplay scene on a level, as a returning player would (tutorial already seen).</summary>
public static class GameplayFixture
{
    public static GameHost StartLevel(int level, bool seenTutorial = true, int unlocked = 0, int? seed = null)
    {
        var host = seed is int s ? new GameHost(o => o.Seed = s) : new GameHost();
        var store = host.Host.Store;
        store.SetInt("levelConditions", level);
        store.SetInt("Level", unlocked > 0 ? unlocked : level);
        if (seenTutorial) store.SetInt("gameplay", 1);
        host.Load(GameScenes.GamePlay);
        return host;
    }

    /// <summary>Skips the intro and waits for the start sequence to hand over.</summary>
    public static GameHost SkipToPlay(this GameHost host)
    {
        host.Step();
        host.Host.Click("BtnSkip");
        host.Host.RunUntil(() => !TimeHandler.Static.startTime, 5f);
        return host;
    }
}
