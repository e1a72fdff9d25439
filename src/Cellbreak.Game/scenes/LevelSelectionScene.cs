/*
 * Builds the level selection scene as a tree of objects, wiring each button to a handler on one
 * LevelSelection component. Build makes that component first, then fills arrays of pages, locks
 * and outlines and hands them over once complete. For each level StarRow fills that level's places
 * in the arrays of a shared LevelStarRows, and ArrowSlot makes the fixed parents the page arrows
 * sit in. Names and handlers count levels from 1, while the arrays count from 0, so level n is
 * found at n - 1.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>"2_LevelSelection": three pages of nine levels, page arrows, Back and the loading panels.</summary>
public static class LevelSelectionScene
{
    /// <summary>
    /// Keep this a multiple of PerPage. The page count is a whole-number division, 27 / 9 = 3, so
    /// with 28 the last level would get no page and its array entries would stay null.
    /// </summary>
    public const int Levels = 27;
    public const int PerPage = 9;

    /// <summary>Three small stars along the bottom of a level button, lit by the saved stars of that level.</summary>
    private static void StarRow(Transform button, int level, LevelStarRows starRows)
    {
        var row = new GameObject("Stars" + level, button);
        UiKit.Rect(row, new Vector2(0, 56), new Vector2(190, 62));
        for (int k = 0; k < 3; k++)
        {
            // Offsets of -60, 0 and 60 set the stars side by side. Y grows downwards, so -5
            // against 2 lifts the middle star 7 units above its neighbours.
            var star = UiKit.IconImage(row.Transform, $"Star{level}_{k + 1}", "star", new Vector2((k - 1) * 60, k == 1 ? -5 : 2), new Vector2(60, 60), WinReward.StarOff);
            star.OutlineColor = UiKit.Ink;
            star.OutlineWidth = 5f;
            // Three places per level in one flat array: level 5 fills 12, 13 and 14.
            starRows.stars[(level - 1) * 3 + k] = star;
        }
        row.SetActive(false);
        starRows.rows[level - 1] = row;
        // Finds the number by its object name, so this must match the name the button is made with
        // in Build. A missing child gives null, which is why the array allows it.
        starRows.numbers[level - 1] = button.Find("BtnLevel" + level + "Text")?.GameObject.GetComponent<UIRect>();
    }

    public static void Build(Runtime rt)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().Background = MenuArt.SkyBottom;

        var canvas = UiKit.MakeCanvas("LevelCanvas");
        var root = canvas.Transform;
        var go = new GameObject("LevelSelection");
        // Made before the buttons, because their handlers are bound to this instance.
        var screen = go.AddComponent<LevelSelection>();
        screen.click = UiKit.Sound(go, "click");
        FocusSound.Add(go);

        MenuArt.Backdrop(root);
        MenuArt.Header(root, "SELECT LEVEL");
        MenuArt.RoundButton(root, "BtnBack", "arrow-left", new Vector2(40, 40), 130, UiKit.Blue, screen.BtnBack, UiKit.TopLeft);

        // The pages and their arrows form one board in what the header leaves free; in a tall window the
        // arrows go under the pages.
        var board = new GameObject("LevelBoard", root);
        var boardRect = UiKit.Rect(board, new Vector2(0, 0), new Vector2(1420, 780));
        boardRect.FitParent = true;
        boardRect.FitMargin = new Vector4(10, 190, 10, 20);
        boardRect.Portrait = new UIPlacement(UiKit.Center, UiKit.Center, Vector2.Zero, new Vector2(920, 1000));
        var pageArea = new GameObject("LevelPages", board.Transform);
        UiKit.Rect(pageArea, Vector2.Zero, new Vector2(900, 760)).Portrait =
            new UIPlacement(UiKit.TopCenter, UiKit.TopCenter, new Vector2(0, 10), new Vector2(900, 760));
        var pages = new GameObject[Levels / PerPage];
        var locks = new GameObject[Levels];
        var outlines = new GameObject[Levels];
        var starRows = go.AddComponent<LevelStarRows>();
        // The arrays must exist before the loop, since StarRow writes into them for each button.
        starRows.rows = new GameObject[Levels];
        starRows.stars = new Image[Levels * 3];
        starRows.numbers = new UIRect?[Levels];
        for (int p = 0; p < pages.Length; p++)
        {
            var page = new GameObject("Page" + (p + 1), pageArea.Transform);
            UiKit.Rect(page, Vector2.Zero, new Vector2(900, 760));
            var slide = page.AddComponent<UISlideIn>();
            slide.slideType = SlideType.FromRight;
            slide.smooth = 0.2f;
            var plate = UiKit.Panel(page.Transform, $"Page{p + 1}Plate", Vector2.Zero, new Vector2(900, 760), Color.Hex(0x141b2b, 0.8f), UiKit.Center, 48f);
            plate.OutlineColor = MenuArt.Outline;
            plate.OutlineWidth = 6f;
            plate.RaycastTarget = false;
            for (int k = 0; k < PerPage; k++)
            {
                // On the second page (p = 1) the fifth button (k = 4) is level 14.
                int level = p * PerPage + k + 1;
                // Column is k % 3 and row is k / 3, both shifted by one to centre the grid: k = 0
                // lands at (-270, -230), top left, and k = 4 at (0, 0).
                var pos = new Vector2((k % 3 - 1) * 270, (k / 3 - 1) * 230);
                // The frame is 34 units larger than the button both ways, so 17 units show on each
                // side.
                outlines[level - 1] = MenuArt.Frame(page.Transform, "Outline" + level, pos, new Vector2(254, 234), 54f, MenuArt.Gold);
                // The handler captures level, which is declared inside the loop body and so is
                // separate for each button. Capturing k instead would leave every handler with its
                // final value.
                var b = UiKit.MakeButton(page.Transform, "BtnLevel" + level, level.ToString(), pos, new Vector2(220, 200), UiKit.Orange, () => screen.BtnLevel(level), null, null, 96f);
                var img = b.GetComponent<Image>()!;
                img.CornerRadius = 40f;
                img.OutlineWidth = 7f;
                img.GradientTop = Color.Hex(0xffbf5e);
                StarRow(b.Transform, level, starRows);
                // Opaque: a locked level shows its lock, not a ghost of its number.
                locks[level - 1] = MenuArt.Padlock(b.Transform, "Lock" + level, new Vector2(220, 200), 40f, 1f);
            }
            // Every page is left inactive, so none shows until one is activated through the pages
            // array.
            page.SetActive(false);
            pages[p] = page;
        }
        screen.levels = pages;
        screen.locks = locks;
        screen.outlines = outlines;

        screen.left = MenuArt.RoundButton(ArrowSlot(board.Transform, "LeftSlot", -1), "BtnLeft", "arrow-left", Vector2.Zero, 160, UiKit.Blue, screen.BtnLeft);
        screen.left.GameObject.AddComponent<LeftArrowEffect>().distance = -16f;
        screen.right = MenuArt.RoundButton(ArrowSlot(board.Transform, "RightSlot", 1), "BtnRight", "arrow-right", Vector2.Zero, 160, UiKit.Blue, screen.BtnRight);
        // Both arrows use the same effect; the sign of the distance mirrors it, -16 on the left
        // and 16 on the right.
        screen.right.GameObject.AddComponent<LeftArrowEffect>().distance = 16f;
        screen.right.GameObject.AddComponent<ArrowEffect>();
        screen.left.GameObject.AddComponent<ArrowEffect>();

        WorkshopPage.Build(rt, root);
        DailyPage.Build(root);

        // Once a level is chosen, taps no longer reach the buttons underneath.
        screen.raycaster = UiKit.Overlay(root, "Raycaster", Color.Clear);
        // Starts inactive, otherwise it would cover the buttons from the start.
        screen.raycaster.SetActive(false);

        // This panel's fill image is kept so that the screen can show progress; the advert panel's
        // is discarded.
        screen.loadingMenu = MenuArt.LoadingPanel(root, "LoadingMenu", "LOADING...", "prisoner", out var fill);
        screen.Filling = fill;
        screen.loadingAd = MenuArt.LoadingPanel(root, "LoadingAd", "LOADING... AN ADVERT MAY SHOW", "video", out _);

        MenuArt.FadeLayer();
        go.AddComponent<FadeOnStart>();
    }

    /// <summary>Where a page arrow rests (its nudge moves it about this spot): beside the pages, or under them in a tall window.</summary>
    private static Transform ArrowSlot(Transform board, string name, int side)
    {
        var slot = new GameObject(name, board);
        // Side is -1 or 1. Beside the pages a slot spans 540 to 700 from the centre, clear of the
        // page edge at 450 and inside the board's 710. In a tall window it sits 820 to 980 down
        // the board, below the pages, which end at 770.
        UiKit.Rect(slot, new Vector2(side * 620, 0), new Vector2(160, 160)).Portrait =
            new UIPlacement(UiKit.BottomCenter, UiKit.BottomCenter, new Vector2(side * 200, -20), new Vector2(160, 160));
        return slot.Transform;
    }
}
