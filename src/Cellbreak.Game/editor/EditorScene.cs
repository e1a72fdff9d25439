/*
 * Builds the level editor's scene in code: camera, canvas, map, tool palette, side panel, dialogs
 * and the strip for notes. The LevelEditor component is made early, because the controls made
 * after it store themselves in its fields and call its methods when clicked. Objects are created
 * from back to front, so moving a block changes what covers what. Build only lays things out;
 * labels left empty here get their text through the editor's fields. Positions are canvas units
 * from the anchor passed along, so a negative x at a right-hand anchor moves left.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>"3_Workshop": the level editor — palette on the left, the map in the middle, level, problems and proof on the right.</summary>
public static class EditorScene
{
    /// <summary>
    /// Space kept free round the map, in canvas units. The grid's margins and the panels are both
    /// worked out from these, so a change moves them together.
    /// </summary>
    public const float TopBar = 120f, PaletteWidth = 250f, SideWidth = 500f, ToastStrip = 76f;

    /// <summary>
    /// The order sets each button's place and its key, since LevelEditor.ToolKeys is read by the
    /// same index and must be as long. A null icon means the button shows a swatch in the tile's
    /// colour; entries with an icon have no tile. The sixteen tools fill the eight rows that the
    /// palette's height is worked out for.
    /// </summary>
    public static readonly (string tool, string label, string? icon, char tile)[] Tools =
    {
        ("wall", "Wall", null, LevelFile.Wall), ("window", "Window", null, LevelFile.Window),
        ("bars", "Bars", null, LevelFile.Bars), ("door", "Door", null, LevelFile.Door),
        ("floor", "Floor", null, LevelFile.Floor), ("gate", "Gate", null, LevelFile.Gate),
        ("crate", "Crate", null, LevelFile.Crate), ("table", "Table", null, LevelFile.Table),
        ("prisoner", "Prisoner", "prisoner", '\0'), ("patrol", "Patrol", "path", '\0'),
        ("post", "Post", "shield", '\0'), ("camera", "Camera", "camera", '\0'),
        ("powerup", "Power-up", "star", '\0'), ("lamp", "Lamp", "lamp", '\0'),
        ("move", "Move", "hand", '\0'), ("erase", "Erase", "close", '\0'),
    };

    /// <summary>
    /// Expects to run once for a scene: each call makes a full set of objects.
    /// </summary>
    public static void Build(Runtime rt)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().Background = Color.Hex(0x151b29);
        var canvas = UiKit.MakeCanvas("EditorCanvas");
        var root = canvas.Transform;
        var go = new GameObject("LevelEditor");
        var ed = go.AddComponent<LevelEditor>();
        ed.click = UiKit.Sound(go, "click");
        FocusSound.Add(go);

        UiKit.Overlay(root, "EditorBack", Color.Hex(0x182033), raycast: false);
        // The map comes first, so the panels lie over a map zoomed in past its area. The strip under it holds the notes.
        var gridGo = new GameObject("EditorGrid", root);
        var gridRect = gridGo.AddComponent<UIRect>();
        gridRect.Stretch = true;
        // Left, top, right, bottom: 260, 136, 520 and 92. The palette ends at 242 and the side
        // panel takes 500 from the right, so a gap stays on both sides.
        gridRect.Margins = new Vector4(PaletteWidth + 10, TopBar + 16, SideWidth + 20, ToastStrip + 16);
        ed.grid = gridGo.AddComponent<EditorGrid>();
        // Editor and grid point at each other, and the grid reads the editor's document in its
        // first LateUpdate, so this link belongs here in the build.
        ed.grid.editor = ed;
        // Round the map's area, made right after it, so the bars and panels lie over them: a map zoomed in (or a camera's sweep, a patrol's leg) ends at its area.
        ed.mapCovers = new UIRect[4];
        for (int i = 0; i < 4; i++)
        {
            // In the backdrop's colour, so a cover looks like empty background. It starts at one
            // unit in size and is handed over through mapCovers to be laid out.
            var cover = UiKit.Panel(root, "EditorMapCover" + i, Vector2.Zero, Vector2.One, Color.Hex(0x182033), UiKit.TopLeft, 0f);
            cover.GetComponent<UIRect>()!.Pivot = UiKit.TopLeft;
            cover.RaycastTarget = false;
            ed.mapCovers[i] = cover.GetComponent<UIRect>()!;
        }

        // Far wider than the canvas and centred, so the bar reaches both sides of a wide window.
        var bar = UiKit.Panel(root, "EditorTopBar", new Vector2(0, 0), new Vector2(4000, TopBar), Color.Hex(0x24304a), UiKit.TopCenter, 0f);
        bar.RaycastTarget = false;
        // Hangs on the canvas root and not on the top row, so it keeps its size when the row
        // shrinks.
        MenuArt.RoundButton(root, "BtnBack", "arrow-left", new Vector2(20, 12), 96, UiKit.Blue, ed.BtnBack, UiKit.TopLeft);

        // The top row shrinks as a whole where the window is too narrow for it, keeping clear of Back.
        var topRow = new GameObject("EditorTopRow", root);
        // The seven buttons take 1066, the six gaps 72 and the right margin 20, 1158 together, so
        // a wider or an extra button needs a wider row.
        var topRect = UiKit.Rect(topRow, Vector2.Zero, new Vector2(1170, TopBar), UiKit.TopRight);
        topRect.FitParent = true;
        // Back ends at 20 + 96 = 116, so 130 on the left keeps the shrunken row off it.
        topRect.FitMargin = new Vector4(130, 0, 0, 0);
        float x = -20f;
        // Places buttons from right to left, moving x on after each one: Prove at -20, Play at
        // -222, Save at -414. The order of the calls is therefore the reverse of the order on
        // screen.
        Button Top(string name, string label, string icon, Color color, Action a, float w = 200f)
        {
            var b = UiKit.MakeButton(topRow.Transform, name, label, new Vector2(x, 14), new Vector2(w, 92), color, a, UiKit.TopRight, icon, 40f);
            x -= w + 12f;
            return b;
        }
        // Prove, Redo and Undo are the buttons the editor keeps a reference to; the others need
        // only their click handler.
        ed.btnProve = Top("BtnProve", "Prove", "check", UiKit.Yellow, ed.BtnProve, 190f);
        Top("BtnPlay", "Play", "play", UiKit.Green, ed.BtnPlay, 180f);
        Top("BtnSave", "Save", "next", UiKit.Blue, ed.BtnSave, 180f);
        Top("BtnOpen", "Open", "home", UiKit.Grey, ed.BtnOpen, 180f);
        Top("BtnNew", "New", "star", UiKit.Grey, ed.BtnNew, 160f);
        ed.btnRedo = Top("BtnRedo", "", "arrow-right", UiKit.PanelTop, ed.BtnRedo, 88f);
        ed.btnUndo = Top("BtnUndo", "", "arrow-left", UiKit.PanelTop, ed.BtnUndo, 88f);

        // Palette: two columns of tools, a swatch or an icon each, its key in the corner; then how strokes
        // are drawn, and the zoom.
        const float row = 86f;
        // The height is the eight tool rows of 86 plus 228 for the stroke shapes and zoom buttons
        // below them.
        var palette = UiKit.Panel(root, "Palette", new Vector2(16, TopBar + 16), new Vector2(PaletteWidth - 24, 8 * row + 228), Color.Hex(0x222c42), UiKit.TopLeft, 24f);
        palette.RaycastTarget = false;
        ed.toolButtons = new Image[Tools.Length];
        for (int i = 0; i < Tools.Length; i++)
        {
            // Declared inside the loop, so each button's click handler holds its own tool and not
            // the last one.
            var (tool, label, icon, tile) = Tools[i];
            // The remainder picks the column and the half picks the row: tool 5 sits at (119,
            // 184), right column, third row.
            var pos = new Vector2(12 + (i % 2) * 107, 12 + (i / 2) * row);
            var b = UiKit.MakeButton(palette.Transform, "Tool_" + tool, "", pos, new Vector2(100, row - 6), UiKit.PanelTop, () => ed.SelectTool(tool), UiKit.TopLeft, icon);
            ed.toolButtons[i] = b.GetComponent<Image>()!;
            if (icon == null)
            {
                var sw = UiKit.Panel(b.Transform, "Swatch_" + tool, new Vector2(0, -12), new Vector2(46, 46), EditorGrid.TileColor(tile, "block"), UiKit.Center, 6f);
                sw.RaycastTarget = false;
                sw.OutlineColor = UiKit.Ink;
                sw.OutlineWidth = 3f;
            }
            else
            {
                // Relies on MakeButton naming its icon child after the button with "Icon" added;
                // under another name the lookup would fail while the scene is built. The icon
                // moves up to leave room for the label.
                var ic = b.Transform.Find("Tool_" + tool + "Icon")!.GameObject.GetComponent<UIRect>()!;
                ic.AnchoredPosition = new Vector2(0, -12);
                ic.Size = new Vector2(44, 44);
            }
            UiKit.Label(b.Transform, "ToolLabel_" + tool, label, new Vector2(0, 26), new Vector2(100, 28), 22f);
            UiKit.Label(b.Transform, "ToolKey_" + tool, LevelEditor.ToolKeys[i], new Vector2(6, 2), new Vector2(26, 24), 20f, UiKit.Yellow, UiKit.TopLeft);
        }
        // The first free line under the tools, 704, which the shapes and then the zoom row count
        // on from.
        float y = 12 + 8 * row + 4;
        ed.shapeButtons = new Image[LevelEditor.Shapes.Length];
        for (int i = 0; i < LevelEditor.Shapes.Length; i++)
        {
            var (shape, label, key) = LevelEditor.Shapes[i];
            var b = UiKit.MakeButton(palette.Transform, "Shape_" + shape, "", new Vector2(12 + (i % 2) * 107, y + (i / 2) * 52), new Vector2(100, 46), UiKit.PanelTop, () => ed.SelectShape(shape), UiKit.TopLeft);
            UiKit.Label(b.Transform, "ShapeLabel_" + shape, $"{label} {key}", Vector2.Zero, new Vector2(96, 40), 24f);
            ed.shapeButtons[i] = b.GetComponent<Image>()!;
        }
        // Adding one before halving rounds up to whole rows: five shapes take three rows, so y
        // moves on by 160.
        y += (LevelEditor.Shapes.Length + 1) / 2 * 52 + 4;
        (string name, string label, int step)[] zooms = { ("BtnZoomOut", "-", -1), ("BtnZoomFit", "Fit", 0), ("BtnZoomIn", "+", 1) };
        for (int i = 0; i < zooms.Length; i++)
        {
            // Copied out because the handler runs later and a for loop has a single i for all its
            // turns; by then it would be 3, past the end of zooms.
            int step = zooms[i].step;
            var b = UiKit.MakeButton(palette.Transform, zooms[i].name, "", new Vector2(12 + i * 71, y), new Vector2(65, 46), UiKit.Blue, () => ed.BtnZoom(step), UiKit.TopLeft);
            UiKit.Label(b.Transform, zooms[i].name + "Text", zooms[i].label, Vector2.Zero, new Vector2(60, 40), step == 0 ? 24f : 34f);
        }

        // Right side: level, selection, problems, proof.
        var side = UiKit.Panel(root, "SidePanel", new Vector2(-16, TopBar + 16), new Vector2(SideWidth - 16, 1080 - TopBar - 36), Color.Hex(0x222c42), UiKit.TopRight, 24f);
        side.RaycastTarget = false;
        var s = side.Transform;
        ed.title = UiKit.Label(s, "EditorTitle", "", new Vector2(20, 8), new Vector2(SideWidth - 150, 50), 36f, Color.White, UiKit.TopLeft, TextAlign.Left);
        // Rename: type the new name on the keyboard, Enter keeps it, Escape drops it.
        ed.btnRename = UiKit.MakeButton(s, "BtnRename", "Name", new Vector2(-14, 10), new Vector2(110, 48), UiKit.PanelTop, ed.BtnRename, UiKit.TopRight, null, 24f);
        UiKit.Label(s, "ThemeCaption", "Theme", new Vector2(20, 60), new Vector2(200, 44), 28f, UiKit.Yellow, UiKit.TopLeft, TextAlign.Left);
        // Share: the level as a code on the clipboard (Ctrl+C), and a code from the clipboard as a new level (Ctrl+V).
        UiKit.MakeButton(s, "BtnCopyCode", "Code", new Vector2(-134, 62), new Vector2(110, 40), UiKit.Blue, ed.BtnCopyCode, UiKit.TopRight, null, 22f);
        UiKit.MakeButton(s, "BtnImportCode", "Import", new Vector2(-14, 62), new Vector2(110, 40), UiKit.Blue, ed.BtnImportCode, UiKit.TopRight, null, 22f);
        ed.themeButtons = new Image[LevelDocument.Themes.Length];
        for (int i = 0; i < LevelDocument.Themes.Length; i++)
        {
            // A local of the loop body, so each chip sets its own theme. The chip's background is
            // that theme's floor colour as the map paints it.
            var theme = LevelDocument.Themes[i];
            var b = UiKit.MakeButton(s, "Theme_" + theme, "", new Vector2(14 + i * 92, 104), new Vector2(88, 56), EditorGrid.TileColor(LevelFile.Floor, theme), () => ed.SetTheme(theme), UiKit.TopLeft);
            ed.themeButtons[i] = b.GetComponent<Image>()!;
            // The name spans the whole chip, dark on the pale floors, so it reads at a glance.
            var chip = UiKit.Label(b.Transform, "Theme_" + theme + "Text", theme, Vector2.Zero, new Vector2(86, 50), 24f, UiKit.Ink);
            chip.Shadow = false;
        }
        // Size and clock: a column or row more or less inside the outer wall, 30 s more or less.
        (string name, string label, Action click)[] sizes =
        {
            ("BtnNarrower", "W-", () => ed.Grow(-1, 0)), ("BtnWider", "W+", () => ed.Grow(1, 0)),
            ("BtnShorter", "H-", () => ed.Grow(0, -1)), ("BtnTaller", "H+", () => ed.Grow(0, 1)),
            ("BtnLessTime", "T-", () => ed.MoreTime(-30)), ("BtnMoreTime", "T+", () => ed.MoreTime(30)),
        };
        // The (i / 2) * 6 adds a little space between pairs: the buttons start at 14, 90, 172,
        // 248, 330 and 406, and the last ends at 476 in a panel 484 wide.
        for (int i = 0; i < sizes.Length; i++)
            UiKit.MakeButton(s, sizes[i].name, sizes[i].label, new Vector2(14 + i * 76 + (i / 2) * 6, 170), new Vector2(70, 46), UiKit.PanelTop, sizes[i].click, UiKit.TopLeft, null, 22f)
                .GetComponentInChildren<Text>(true)!.FontSize = 24f;
        ed.info = UiKit.Label(s, "LevelInfo", "", new Vector2(20, 222), new Vector2(SideWidth - 56, 36), 24f, Color.White, UiKit.TopLeft, TextAlign.Left);
        ed.selection = UiKit.Label(s, "SelectionInfo", "", new Vector2(20, 258), new Vector2(SideWidth - 56, 60), 22f, Color.Hex(0xc8d3ea), UiKit.TopLeft, TextAlign.Left);
        // One parent for the four buttons below, so they can be shown or hidden together through a
        // single field.
        ed.selectionTools = new GameObject("SelectionTools", s);
        UiKit.Rect(ed.selectionTools, new Vector2(14, 320), new Vector2(SideWidth - 44, 60), UiKit.TopLeft);
        var st = ed.selectionTools.Transform;
        UiKit.MakeButton(st, "BtnTurnLeft", "-45", new Vector2(0, 0), new Vector2(100, 56), UiKit.Blue, () => ed.Turn(-45f), UiKit.TopLeft, null, 28f);
        UiKit.MakeButton(st, "BtnTurnRight", "+45", new Vector2(108, 0), new Vector2(100, 56), UiKit.Blue, () => ed.Turn(45f), UiKit.TopLeft, null, 28f);
        // Kept in a field, unlike its three neighbours, so the editor can reach this button on its
        // own.
        ed.btnStop = UiKit.MakeButton(st, "BtnStop", "Stop", new Vector2(216, 0), new Vector2(110, 56), UiKit.Orange, ed.CycleStop, UiKit.TopLeft, null, 28f);
        UiKit.MakeButton(st, "BtnDelete", "Delete", new Vector2(334, 0), new Vector2(116, 56), UiKit.Red, ed.DeleteSelection, UiKit.TopLeft, null, 28f);

        ed.problemsTitle = UiKit.Label(s, "ProblemsTitle", "Problems", new Vector2(20, 386), new Vector2(SideWidth - 56, 40), 27f, UiKit.Yellow, UiKit.TopLeft, TextAlign.Left);
        // Five rows is what fits: the last ends at 710 and the proof panel starts at 720. Another
        // row would run into it.
        ed.problemButtons = new Button[5];
        ed.problemTexts = new Text[5];
        for (int i = 0; i < ed.problemButtons.Length; i++)
        {
            // A copy for the click handler, which would otherwise see the loop's final i. It is
            // the row's number, so JumpToProblem is told which row was pressed.
            int k = i;
            var b = UiKit.MakeButton(s, "Problem" + i, "", new Vector2(14, 430 + i * 57), new Vector2(SideWidth - 44, 52), Color.Hex(0x3a2530), () => ed.JumpToProblem(k), UiKit.TopLeft);
            var img = b.GetComponent<Image>()!;
            img.CornerRadius = 14f;
            img.OutlineWidth = 3f;
            ed.problemTexts[i] = UiKit.Label(b.Transform, "ProblemText" + i, "", new Vector2(8, 0), new Vector2(SideWidth - 70, 50), 19f, Color.Hex(0xffd9d6), null, TextAlign.Left);
            ed.problemButtons[i] = b;
        }

        ed.proofPanel = new GameObject("ProofPanel", s);
        // Anchored to the bottom of the side panel, so its place depends on that panel's height
        // and not on the rows above.
        UiKit.Rect(ed.proofPanel, new Vector2(14, -14), new Vector2(SideWidth - 44, 190), UiKit.BottomLeft);
        var pp = ed.proofPanel.Transform;
        var ppBack = UiKit.Panel(pp, "ProofBack", Vector2.Zero, new Vector2(SideWidth - 44, 190), Color.Hex(0x1a2234), UiKit.Center, 18f);
        ppBack.RaycastTarget = false;
        ed.proofText = UiKit.Label(pp, "ProofText", "", new Vector2(12, 4), new Vector2(SideWidth - 68, 104), 21f, Color.White, UiKit.TopLeft, TextAlign.Left);
        ed.proofBar = UiKit.FillBar(pp, "ProofBar", new Vector2(12, 110), new Vector2(SideWidth - 68, 14), UiKit.Yellow, UiKit.TopLeft);
        // Cancel and Watch sit at opposite ends, 200 wide each in a panel of 456, so both fit side
        // by side.
        ed.btnCancel = UiKit.MakeButton(pp, "BtnCancelProof", "Cancel", new Vector2(12, -8), new Vector2(200, 48), UiKit.Red, ed.BtnCancelProof, UiKit.BottomLeft, null, 28f);
        ed.btnWatch = UiKit.MakeButton(pp, "BtnWatch", "Watch", new Vector2(-12, -8), new Vector2(200, 48), UiKit.Green, ed.BtnWatch, UiKit.BottomRight, "video", 28f);

        // Open: the player's saved levels and the shipped ones to start from.
        ed.openPanel = UiKit.Dialog(root, "OpenPanel", "OPEN A LEVEL", new Vector2(1300, 860), UiKit.Blue);
        // The dialog's first child is its card, and both dialogs here count on that. Hanging the
        // content on the card makes it shrink along with the card in a small window.
        ed.openList = ed.openPanel.Transform.GetChild(0);
        var openCard = ed.openList.GameObject.GetComponent<UIRect>()!;
        openCard.FitParent = true;
        openCard.FitMargin = new Vector4(20, 20, 20, 20);
        // The handler looks up openPanel when clicked and only hides it, so the panel can be
        // opened again.
        MenuArt.RoundButton(ed.openList, "BtnCloseOpen", "close", new Vector2(24, -24), 100, UiKit.Red, () => ed.openPanel.SetActive(false), UiKit.TopRight);
        ed.openPanel.SetActive(false);

        // A question that needs an answer before the editor goes on (unsaved work, replacing a level).
        ed.confirmPanel = UiKit.Dialog(root, "ConfirmPanel", "ARE YOU SURE?", new Vector2(1000, 520), UiKit.Yellow);
        var cc = ed.confirmPanel.Transform.GetChild(0);
        ed.confirmText = UiKit.Label(cc, "ConfirmText", "", new Vector2(0, -20), new Vector2(900, 200), 36f);
        var yes = UiKit.MakeButton(cc, "BtnConfirmYes", "Yes", new Vector2(-300, 170), new Vector2(260, 96), UiKit.Red, ed.BtnConfirmYes, null, null, 40f);
        // The label is kept beside the button so that the answer can be worded to suit the
        // question.
        ed.confirmYesText = yes.GetComponentInChildren<Text>(true)!;
        ed.btnConfirmSave = UiKit.MakeButton(cc, "BtnConfirmSave", "Save", new Vector2(0, 170), new Vector2(260, 96), UiKit.Green, ed.BtnConfirmSave, null, null, 40f);
        var no = UiKit.MakeButton(cc, "BtnConfirmNo", "Cancel", new Vector2(300, 170), new Vector2(260, 96), UiKit.Blue, ed.BtnConfirmNo, null, null, 40f);
        // Staying is what a stray Enter does.
        no.DefaultFocus = true;
        // Hidden until there is a question to ask, like the open panel above.
        ed.confirmPanel.SetActive(false);

        // Notes from the editor in the strip under the map, so they never cover a tile.
        // (The editor lays the plate under the map's area every frame, as wide as the map's area is.)
        var plate = UiKit.Panel(root, "EditorToastPlate", Vector2.Zero, new Vector2(1000, ToastStrip - 12), Color.Hex(0x0d1220, 0.94f), UiKit.TopLeft, 20f);
        plate.GetComponent<UIRect>()!.Pivot = UiKit.TopLeft;
        plate.OutlineColor = UiKit.Yellow;
        plate.OutlineWidth = 3f;
        plate.RaycastTarget = false;
        // The plate and its text are kept separately: switching the plate hides both, as the label
        // is its child.
        ed.toastPlate = plate.GameObject;
        ed.toast = UiKit.Label(plate.Transform, "EditorToast", "", Vector2.Zero, new Vector2(1000, ToastStrip - 16), 24f, UiKit.Yellow);
        plate.GameObject.SetActive(false);
    }
}
