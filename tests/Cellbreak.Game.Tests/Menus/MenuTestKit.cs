using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Menus;

/// <summary>Small helpers shared by the menu tests.</summary>
internal static class MenuTestKit
{
    /// <summary>A game with saved keys already written, as a returning player's device would have them.</summary>
    public static GameHost With(params (string key, int value)[] saved)
    {
        var game = new GameHost();
        foreach (var (k, v) in saved) game.Host.Store.SetInt(k, v);
        return game;
    }

    public static int Saved(this GameHost g, string key) => g.Host.Store.GetInt(key);

    public static bool Shown(this GameHost g, string name) => g.Get(name).ActiveInHierarchy;

    public static T Component<T>(this GameHost g) where T : class =>
        g.Host.FindComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} in the scene.");

    public static GameHost Click(this GameHost g, string button) { g.Host.Click(button); return g; }

    /// <summary>Holds or releases a key for the next frames.</summary>
    public static GameHost Key(this GameHost g, string key, bool held) { g.Runtime.Input.SetKey(key, held); return g; }

    public static GameHost Tap(this GameHost g, string key) => g.Key(key, true).Step().Key(key, false).Step();

    /// <summary>Runs until the scene is active and its start steps have run.</summary>
    public static bool WaitForScene(this GameHost g, string scene, float seconds = 2f)
    {
        bool arrived = g.Host.RunUntil(() => g.Host.ActiveScene == scene, seconds);
        if (arrived) g.Step();
        return arrived;
    }

    public static string IconOf(this GameHost g, string button) =>
        g.Get(button).GetComponentsInChildren<Image>(true).First(i => i.Shape == ImageShape.Icon).Icon!;

    /// <summary>A one-scene build list whose builder the test writes.</summary>
    public static GameHost Scene(Action<Runtime> build) =>
        new(buildList: new[] { new SceneDefinition("Test", build) });
}
