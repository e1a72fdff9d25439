using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Menus;

/// <summary>Every button a player can see lies on screen, overlaps no other, and takes a real tap at its centre.</summary>
public class MenuLayoutTests
{
    public static TheoryData<string, string?, int, int> Screens => new()
    {
        { GameScenes.MainMenu, null, 1280, 720 },
        { GameScenes.MainMenu, "Setting", 1280, 720 },
        { GameScenes.MainMenu, "Policy", 1280, 720 },
        { GameScenes.MainMenu, "Dailog", 1280, 720 },
        { GameScenes.ModeSelection, null, 1280, 720 },
        { GameScenes.LevelSelection, null, 1280, 720 },
        { GameScenes.MainMenu, null, 1024, 768 },
        { GameScenes.LevelSelection, null, 1024, 768 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void VisibleButtonsAreOnScreenApartAndTappable(string scene, string? panel, int width, int height)
    {
        using var g = MenuTestKit.With(("Policy", 1), ("Level", 27), ("levelConditions", 13));
        g.Runtime.Screen.Width = width;
        g.Runtime.Screen.Height = height;
        g.Load(scene).Step();
        var opener = new Dictionary<string, string> { ["Setting"] = "BtnSetting", ["Policy"] = "BtnPrivacyPolicy", ["Dailog"] = "BtnExit" };
        if (panel != null) g.Click(opener[panel]);
        g.Run(2f); // past the fade and the slide-ins

        var ui = g.Runtime.UI;
        // With a panel open only its own buttons count; the screen behind must not take taps.
        var root = panel == null ? null : g.Get(panel).Transform;
        var buttons = g.Host.FindComponents<Button>()
            .Where(b => b.IsClickable && (root == null || b.Transform.IsChildOf(root))).ToList();
        if (root != null)
        {
            var play = g.Get("BtnPlay").GetComponent<UIRect>()!.ComputeRect();
            var behind = ui.CanvasToScreen(new Vector2(play.X + play.Z / 2, play.Y + play.W / 2));
            Assert.Null(UISystem.ButtonOf(ui.HitTest(behind)));
        }
        Assert.NotEmpty(buttons);
        var rects = buttons.ToDictionary(b => b, b => b.GameObject.GetComponent<UIRect>()!.ComputeRect());
        foreach (var (b, r) in rects)
        {
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Z <= ui.CanvasWidth + 0.5f && r.Y + r.W <= ui.CanvasHeight + 0.5f,
                $"{b.Name} at {r} leaves the {ui.CanvasWidth}x{ui.CanvasHeight} screen");
        }
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
            {
                Vector4 a = rects[buttons[i]], c = rects[buttons[j]];
                bool overlap = a.X < c.X + c.Z && c.X < a.X + a.Z && a.Y < c.Y + c.W && c.Y < a.Y + a.W;
                Assert.False(overlap, $"{buttons[i].Name} overlaps {buttons[j].Name}");
            }
        foreach (var (b, r) in rects)
        {
            var centre = ui.CanvasToScreen(new Vector2(r.X + r.Z / 2, r.Y + r.W / 2));
            Assert.Same(b, UISystem.ButtonOf(ui.HitTest(centre)));
        }
    }

    [Fact]
    public void ATapOnPlayReachesTheModeSelection()
    {
        using var g = MenuTestKit.With(("Policy", 1));
        g.Load(GameScenes.MainMenu).Run(1f);
        var r = g.Get("BtnPlay").GetComponent<UIRect>()!.ComputeRect();
        g.Host.Tap(g.Runtime.UI.CanvasToScreen(new Vector2(r.X + r.Z / 2, r.Y + r.W / 2)));
        Assert.True(g.WaitForScene(GameScenes.ModeSelection));
    }
}
