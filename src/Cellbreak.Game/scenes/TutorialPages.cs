/*
 * Builds the tutorial overlay in code and leaves it showing its first page. Build adds a backdrop
 * and a host object with a Toturial component, then has Page lay out the same frame three times
 * and hand the picture area to one of the Draw methods. The buttons call methods on the Toturial
 * component, which gets the pages in reading order at the end. Positions are offsets from the
 * parent's centre, with y growing downwards.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The three drawn tutorial pages: moving, freeing prisoners, staying out of sight.</summary>
public static class TutorialPages
{
    public static void Build(Transform canvas)
    {
        UiKit.Overlay(canvas, "ToturialBackdrop", Color.Hex(0x121726, 0.96f));
        var host = new GameObject("Toturial", canvas);
        host.AddComponent<UIRect>().Stretch = true;
        var tut = host.AddComponent<Toturial>();
        var pages = new GameObject[3];
        pages[0] = Page(host.Transform, 0, "HOW TO MOVE",
            "Press and drag anywhere on the screen, or use\nWASD / the arrow keys. The prisoner runs\nwhichever way you push.", DrawMove);
        pages[1] = Page(host.Transform, 1, "FREE YOUR FRIENDS",
            "Walk up to a cell door to open it. Freed prisoners\nfollow you. Bring every one of them to the van,\nthen climb aboard yourself.", DrawCell);
        pages[2] = Page(host.Transform, 2, "STAY OUT OF SIGHT",
            "Inside the walls, guards and cameras see in a cone.\nIf they spot you, they chase you. One touch from\na guard and you are caught!", DrawGuard);
        // The first page has no Back button; on the others Back sits at -300 and mirrors Next at
        // 300. With a height of 120 the buttons cover y 320 to 440, just below the dots, which end
        // at 313.
        UiKit.MakeButton(pages[0].Transform, "BtnFirstNext", "Next", new Vector2(300, 380), new Vector2(320, 120), UiKit.Green, tut.FirstNext, icon: "next");
        UiKit.MakeButton(pages[1].Transform, "BtnSecondBack", "Back", new Vector2(-300, 380), new Vector2(320, 120), UiKit.Grey, tut.SecondBack, icon: "arrow-left");
        UiKit.MakeButton(pages[1].Transform, "BtnSecondNext", "Next", new Vector2(300, 380), new Vector2(320, 120), UiKit.Green, tut.SecondNext, icon: "next");
        UiKit.MakeButton(pages[2].Transform, "BtnThirdBack", "Back", new Vector2(-300, 380), new Vector2(320, 120), UiKit.Grey, tut.ThirdBack, icon: "arrow-left");
        UiKit.MakeButton(pages[2].Transform, "BtnThirdNext", "Let's go!", new Vector2(300, 380), new Vector2(360, 120), UiKit.Orange, tut.ThirdNext, icon: "play");
        // Only the first page stays active, because the pages share the same spot and would show
        // on top of each other.
        pages[1].SetActive(false);
        pages[2].SetActive(false);
        // Handed over last: the buttons above only hold references to methods of this component,
        // so the array must be set before a click can reach them.
        tut.toturial = pages;
    }

    /// <summary>
    /// The vertical bands only just fit: title bar -465 to -335, stage -280 to 100, body 102 to
    /// 282, dots 287 to 313. Making one taller means shifting those below it.
    /// </summary>
    private static GameObject Page(Transform parent, int index, string title, string body, Action<Transform> art)
    {
        var page = new GameObject("ToturialPage" + (index + 1), parent);
        var pageRect = UiKit.Rect(page, Vector2.Zero, new Vector2(1300, 960));
        pageRect.FitParent = true;
        pageRect.FitMargin = new Vector4(20, 20, 20, 20);
        var card = UiKit.Panel(page.Transform, "Card", Vector2.Zero, new Vector2(1300, 940), UiKit.PanelColor);
        card.GradientTop = UiKit.PanelTop;
        card.OutlineColor = UiKit.Ink;
        card.OutlineWidth = 6f;
        card.GameObject.Name = "ToturialCard" + (index + 1);
        var bar = UiKit.Panel(page.Transform, "TitleBar", new Vector2(0, -400), new Vector2(900, 130), UiKit.Orange, null, 34f);
        bar.OutlineColor = UiKit.Ink;
        bar.OutlineWidth = 5f;
        UiKit.Label(bar.Transform, "Title", title, Vector2.Zero, new Vector2(880, 120), 70f);
        var stage = UiKit.Panel(page.Transform, "Stage", new Vector2(0, -90), new Vector2(1000, 380), Color.Hex(0x1b2234), null, 30f);
        art(stage.Transform);
        UiKit.Label(page.Transform, "Body", body, new Vector2(0, 192), new Vector2(1200, 180), 44f);
        for (int i = 0; i < 3; i++)
        {
            // Centres fall at x -50, 0 and 50; the dot whose number matches this page is orange,
            // the other two grey.
            var dot = UiKit.Panel(page.Transform, "Dot" + i, new Vector2((i - 1) * 50, 300), new Vector2(26, 26), i == index ? UiKit.Orange : UiKit.Grey, null, 13f);
            dot.Shape = ImageShape.Circle;
        }
        return page;
    }

    private static void DrawMove(Transform stage)
    {
        var pad = UiKit.Panel(stage, "StickBase", new Vector2(-220, 0), new Vector2(240, 240), Color.White.WithAlpha(0.18f));
        pad.Shape = ImageShape.Circle;
        var knob = UiKit.Panel(pad.Transform, "StickKnob", new Vector2(60, -40), new Vector2(110, 110), Color.White.WithAlpha(0.85f));
        knob.Shape = ImageShape.Circle;
        UiKit.IconImage(pad.Transform, "Hand", "hand", new Vector2(90, 20), new Vector2(110, 110), UiKit.Yellow);
        UiKit.IconImage(stage, "Arrow", "arrow-right", new Vector2(40, 0), new Vector2(140, 140), UiKit.Orange);
        UiKit.IconImage(stage, "Runner", "prisoner", new Vector2(260, 0), new Vector2(220, 220), UiKit.Orange);
    }

    private static void DrawCell(Transform stage)
    {
        var cell = UiKit.Panel(stage, "Cell", new Vector2(-230, 0), new Vector2(300, 300), Color.Hex(0x3a4358), null, 12f);
        UiKit.IconImage(cell.Transform, "Caged", "prisoner", Vector2.Zero, new Vector2(200, 200), Color.Hex(0x9aa0aa));
        // Six bars centred at -125, -75, -25, 25, 75 and 125; with a width of 14 the outer edges
        // reach 132, inside the cell's half-width of 150.
        for (int i = 0; i < 6; i++)
            UiKit.Panel(cell.Transform, "Bar" + i, new Vector2(-125 + i * 50, 0), new Vector2(14, 300), Color.Hex(0x1a1f2b), null, 6f);
        UiKit.IconImage(stage, "Arrow", "arrow-right", new Vector2(30, 0), new Vector2(130, 130), UiKit.Green);
        UiKit.IconImage(stage, "Freed", "prisoner", new Vector2(220, 0), new Vector2(200, 200), Color.Hex(0x1fc7b0));
        UiKit.IconImage(stage, "Player", "prisoner", new Vector2(360, 20), new Vector2(160, 160), UiKit.Orange);
    }

    private static void DrawGuard(Transform stage)
    {
        // The wedge opens clockwise from straight up; turned to look right, at the wall the prisoner hides
        // behind, it stays inside the stage's frame.
        var cone = UiKit.Panel(stage, "Cone", new Vector2(-120, 0), new Vector2(520, 520), UiKit.Yellow.WithAlpha(0.35f));
        cone.Shape = ImageShape.Circle;
        cone.Fill = FillMethod.Radial;
        // 0.14 of a full turn opens the wedge to 50.4 degrees.
        cone.FillAmount = 0.14f;
        // Turned 78 degrees clockwise, the wedge runs from 78 to 128.4 degrees from straight up,
        // so its middle points a little below right, towards the wall centred 60 lower than the
        // guard. With a radius of 260 its lowest corner is about 161 below the guard, inside the
        // stage's half-height of 190.
        cone.Transform.LocalRotation = MathUtil.Euler(0, 0, -78f);
        UiKit.IconImage(stage, "Guard", "eye", new Vector2(-120, 0), new Vector2(130, 130), UiKit.Red);
        UiKit.IconImage(stage, "Hiding", "prisoner", new Vector2(250, 60), new Vector2(150, 150), UiKit.Orange);
        var wall = UiKit.Panel(stage, "Wall", new Vector2(110, 60), new Vector2(40, 200), Color.Hex(0xe9e4da), null, 6f);
        _ = wall;
    }
}
