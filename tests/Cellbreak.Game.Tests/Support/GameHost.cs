using Cellbreak.Game;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests;

/// <summary>A headless game with a fresh process state and a temporary save folder.</summary>
public sealed class GameHost : IDisposable
{
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;

    public GameHost(Action<RuntimeOptions>? configure = null, IEnumerable<SceneDefinition>? buildList = null)
    {
        GameManager.ResetForNewProcess();
        // Each host is a new process as far as the game knows: no services left by an earlier one.
        MobAdsNetwork.instance = null;
        ServerIconAD.serverAdInstance = null;
        BgSoundController.instance = null;
        var options = new RuntimeOptions { Seed = 1234 };
        configure?.Invoke(options);
        Host = new HeadlessHost(buildList ?? GameScenes.BuildList(), options);
    }

    public GameHost Load(string scene) { Host.Load(scene); return this; }
    public GameHost Step(int frames = 1) { Host.Step(frames); return this; }
    public GameHost Run(float seconds) { Host.Run(seconds); return this; }
    public GameObject Get(string name) => Host.Get(name);
    public GameManager State => GameManager.Instance;

    public void Dispose() => Host.Dispose();
}
