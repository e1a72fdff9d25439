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

    /// <summary>A 12 x 10 level with one barred cell, its prisoner and a two-stop patrol, handed back for settings.</summary>
    public static LevelDocument OneCellAndPatrol(string name, out EditEntity patrol)
    {
        var doc = LevelDocument.New(name, 12, 10);
        doc.Paint(2, 1, LevelFile.Bars);
        doc.Paint(2, 2, LevelFile.Wall);
        doc.Paint(1, 2, LevelFile.Door);
        doc.Place("prisoner", 1, 1);
        patrol = doc.NewPatrol(7, 3)!;
        doc.AddWaypoint(patrol, 10, 3);
        return doc;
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
