using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests;

/// <summary>The workshop opened headless on a level, and the pointer and keys the editor tests drive it with.</summary>
internal static class EditorHarness
{
    public static GameHost OpenEditor(LevelDocument? doc = null, string name = "Test Level", string? storeDir = null)
    {
        Workshop.Playing = null;
        Workshop.Open = doc;
        Workshop.OpenName = name;
        Workshop.SavedName = null;
        Workshop.SavedText = null;
        Workshop.LastProof = null;
        var g = storeDir == null ? new GameHost() : new GameHost(o => o.StoreDirectory = storeDir);
        g.Host.Store.SetInt("gameplay", 1);
        g.Load(GameScenes.Editor).Step(2);
        return g;
    }

    public static LevelEditor Editor(GameHost g) => g.Host.FindComponent<LevelEditor>()!;

    public static Vector2 ScreenOf(GameHost g, int col, int row) => g.Runtime.UI.CanvasToScreen(Editor(g).grid.CenterOf(col, row));

    /// <summary>Presses the keys together for a frame, then lets them go.</summary>
    public static void Keys(GameHost g, params string[] keys)
    {
        foreach (var k in keys) g.Host.Input.SetKey(k, true);
        g.Step();
        foreach (var k in keys) g.Host.Input.SetKey(k, false);
        g.Step();
    }
}
