/*
 * Runs the level editor scene, turning keys, pointer and buttons into edits of one LevelDocument
 * and showing the result in the panels around the map. Update drives it: a changed document is
 * checked first, then come keys, pointer, a slice of the running proof, the info texts, the draft
 * and the note. Doc.Version ties these together, since the problem list, the unsaved mark, the
 * draft and the proof all remember the version they were made on. The static Workshop holds the
 * open level, its names and its saved text across scene loads, and Awake picks them up. Actions
 * that would drop unsaved work pass through UnlessUnsaved and Ask, which park them in onYes until
 * a button answers.
 */
using System.Globalization;
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The workshop's editor: tools, pointer and keys on the map, checking every edit, saving, test play and proof.</summary>
public sealed class LevelEditor : Behaviour
{
    public AudioSource click = null!;
    public EditorGrid grid = null!;
    public Text title = null!, info = null!, selection = null!, problemsTitle = null!, proofText = null!, toast = null!;
    /// <summary>
    /// Button i of toolButtons stands for EditorScene.Tools[i], and button i of themeButtons for
    /// LevelDocument.Themes[i]. The refresh code indexes those tables by button number, so an array
    /// longer than its table would throw.
    /// </summary>
    public Image[] toolButtons = Array.Empty<Image>(), themeButtons = Array.Empty<Image>();
    public Button[] problemButtons = Array.Empty<Button>();
    public Text[] problemTexts = Array.Empty<Text>();
    public Button btnUndo = null!, btnRedo = null!, btnProve = null!, btnCancel = null!, btnWatch = null!, btnRename = null!, btnStop = null!;
    public GameObject selectionTools = null!, proofPanel = null!, openPanel = null!, toastPlate = null!, confirmPanel = null!;
    public Text confirmText = null!, confirmYesText = null!;
    public Button btnConfirmSave = null!;
    public Image[] shapeButtons = Array.Empty<Image>();
    /// <summary>
    /// PlaceToast lays these around the map area and has four rectangles to give out, so this array
    /// may hold four entries at most.
    /// </summary>
    public UIRect[] mapCovers = Array.Empty<UIRect>();
    public Transform openList = null!;
    public Image proofBar = null!;

    /// <summary>
    /// The same object as Workshop.Open. Awake and Use are the two places that set it; code that
    /// swaps the level goes through Use so the remembered versions are reset too.
    /// </summary>
    public LevelDocument Doc { get; private set; } = null!;
    public string Tool { get; private set; } = "wall";
    /// <summary>
    /// The zero-based tile under the pointer, or the keyboard cursor while that leads; null when
    /// the pointer is off the map or over a panel. PasteCopied and BtnPlayHere take their target
    /// from here.
    /// </summary>
    public (int col, int row)? Hover { get; private set; }
    /// <summary>
    /// The tile of a problem or of the place where a proof got stuck. It is cleared at the next
    /// check if no listed problem lies on that tile.
    /// </summary>
    public (int col, int row)? Focus { get; private set; }
    /// <summary>
    /// A reference into Doc.Entities, not a copy. Undo, redo and erasing can take the object out of
    /// that list, so RefreshInfo drops it once the list no longer contains it.
    /// </summary>
    public EditEntity? Selected { get; private set; }
    /// <summary>
    /// The findings for checkedVersion. An edit made by this frame's keys or pointer shows up here
    /// in the next Update, because the check runs before them.
    /// </summary>
    public List<LevelProblem> Problems { get; private set; } = new();
    /// <summary>
    /// Raised here when the selection, the tool or the level changes; nothing in this class lowers
    /// it, which is left to whoever draws the overlay.
    /// </summary>
    public bool OverlayDirty;
    /// <summary>
    /// Not null exactly while a run is in progress. FinishProof moves its result to LastProof,
    /// disposes it and sets it back to null.
    /// </summary>
    public LevelProof? Proof { get; private set; }
    public ProofResult? LastProof { get; private set; }

    /// <summary>
    /// Here, as in the other version fields, -1 means that no version has been dealt with yet,
    /// which forces the work to be done at the next look.
    /// </summary>
    private int checkedVersion = -1;
    /// <summary>The version of the level the shown proof was made on: any edit makes it stale.</summary>
    private int proofVersion = -1;
    /// <summary>
    /// The version for which the cached answer in dirty holds. Code that changes the saved state
    /// without editing the level must set this to -1, or Dirty goes on giving the old answer.
    /// </summary>
    private int dirtyVersion = -1;
    private bool dirty;
    /// <summary>
    /// The action waiting for the confirm panel's answer. There is room for one, so a second Ask
    /// replaces the first.
    /// </summary>
    private Action? onYes;
    /// <summary>How strokes of a tile tool are drawn: "brush", "line", "rect" or "fill".</summary>
    public string Shape { get; private set; } = "brush";
    /// <summary>The two corners of a line or rectangle being drawn, for its outline on the map.</summary>
    public (int col, int row)? ShapeFrom { get; private set; }
    public (int col, int row)? ShapeTo { get; private set; }
    /// <summary>
    /// Canvas position of the pointer at the last panning step, or null when no pan is under way.
    /// </summary>
    private Vector2? panFrom;
    /// <summary>
    /// Real time at which the draft is to be written; 0 means no write is pending.
    /// </summary>
    private float draftDue;
    /// <summary>
    /// The version the draft code has finished with: written out, found to have nothing unsaved, or
    /// deliberately thrown away.
    /// </summary>
    private int draftVersion = -1;
    public const float DraftSeconds = 3f;
    /// <summary>
    /// True from a press that started something until its release. It covers brush strokes, but
    /// also shapes, region picks and dragged pieces.
    /// </summary>
    private bool painting;
    /// <summary>
    /// dragFrom is the marker tile picked up with the move tool. lastPainted is the tile the
    /// pointer was on at the last step, from which Drag draws its connecting line.
    /// </summary>
    private (int col, int row)? dragFrom, lastPainted;
    private float toastUntil;
    /// <summary>The marker last picked with the move tool: the waypoint a patrol's Stop applies to.</summary>
    private char pickedMarker;
    /// <summary>The name being typed, or null when not renaming.</summary>
    public string? Typing { get; private set; }
    private (int col, int row) cursor = (1, 1);
    private bool keyboardCursor;
    private bool stickWas;
    private (int col, int row)? lastPointerTile;

    /// <summary>
    /// Decides which level to edit: one still open in Workshop wins, then a draft on disk, then a
    /// new level. Doc is not null afterwards, which Update and the buttons rely on.
    /// </summary>
    protected override void Awake()
    {
        // A returning test play finds its level as it left it, undo history and all.
        Workshop.Playing = null;
        bool restored = false;
        if (Workshop.Open == null) restored = RestoreDraft();
        if (Workshop.Open == null) NewLevel();
        Doc = Workshop.Open!;
        if (restored) draftNote = $"Your unsaved work on {Workshop.OpenName} was brought back.";
        fromDraft = restored;
        // The proof of the level stays on show after a test play (marked stale if the level changed since).
        if (Workshop.LastProof is { } last && last.doc == Doc) { LastProof = last.result; proofVersion = last.version; }
        var input = GameObject.Runtime.Input;
        // The stick setting belongs to the runtime, not to this scene, so its old value is kept
        // here and put back in OnDestroy.
        stickWas = input.StickEnabled;
        input.StickEnabled = false;
    }

    protected override void Start()
    {
        // The workshop needs the whole window; the menus' advert banner stays away.
        MobAdsNetwork.instance?.HideBanner();
        // Selecting the current tool and shape again changes no choice; it is done to give the
        // buttons their colours.
        SelectTool(Tool);
        SelectShape(Shape);
        RefreshTheme();
        if (draftNote != null) Say(draftNote);
    }

    private string? draftNote;
    /// <summary>The level came back from a draft: unsaved, though nothing was edited since.</summary>
    private bool fromDraft;

    protected override void OnDestroy()
    {
        // A window closed mid-edit keeps the work in the draft.
        WriteDraft();
        // These input flags outlive the scene. Left as they are, TextEntry could stay on and the
        // stick stay off in the next scene.
        GameObject.Runtime.Input.TextEntry = false;
        GameObject.Runtime.Input.StickEnabled = stickWas;
        Proof?.Dispose();
        Proof = null;
    }

    /// <summary>
    /// Fills in the Workshop fields but not Doc, so the caller must take the new level over, as
    /// Awake does itself and BtnNew does through Use.
    /// </summary>
    private void NewLevel()
    {
        var names = Workshop.List(GameObject.Runtime).ToHashSet(StringComparer.OrdinalIgnoreCase);
        // Takes the lowest free number: with My Level 1 and My Level 3 saved, the new one is My
        // Level 2. Names are compared without regard to case.
        int n = 1;
        while (names.Contains($"My Level {n}")) n++;
        Workshop.OpenName = $"My Level {n}";
        Workshop.Open = LevelDocument.New(Workshop.OpenName);
        Workshop.SavedName = null;
        Workshop.SavedText = null;
    }

    private void Play() { if (click != null) click.Play(); }

    /// <summary>
    /// Shows a note for three seconds of real time; a later note replaces it and restarts the time.
    /// An empty text hides the plate, and the length tests keep it from being indexed.
    /// </summary>
    private void Say(string text)
    {
        toast.Value = text.Length > 0 ? char.ToUpperInvariant(text[0]) + text[1..] : text;
        toastPlate.SetActive(text.Length > 0);
        toastUntil = Time.RealTime + 3f;
    }

    private void PlaceToast()
    {
        // In this rectangle X and Y are the corner, Z the width and W the height. With (100, 50,
        // 800, 600) the covers end at x 100, start at x 900, end at y 50 and start at y 650,
        // framing the map, and the note's plate sits at y 658. It is worked out again each frame,
        // so it follows a changed layout.
        var area = grid.GetComponent<UIRect>()!.ComputeRect();
        const float far = 8000f;
        (Vector2 pos, Vector2 size)[] round =
        {
            (new(-far, -far), new(far + area.X, 2 * far)), (new(area.X + area.Z, -far), new(far, 2 * far)),
            (new(area.X, -far), new(area.Z, far + area.Y)), (new(area.X, area.Y + area.W), new(area.Z, far)),
        };
        for (int i = 0; i < mapCovers.Length; i++) { mapCovers[i].AnchoredPosition = round[i].pos; mapCovers[i].Size = round[i].size; }
        var plate = toastPlate.GetComponent<UIRect>()!;
        plate.AnchoredPosition = new Vector2(area.X, area.Y + area.W + 8f);
        plate.Size = new Vector2(area.Z, EditorScene.ToastStrip - 14f);
        toast.GetComponent<UIRect>()!.Size = new Vector2(area.Z - 24f, EditorScene.ToastStrip - 18f);
    }

    /// <summary>The last note the editor showed (for tests and the developer log).</summary>
    public string Note => toastPlate.ActiveSelf ? toast.Value : "";

    // ------------------------------------------------------------------ frame

    protected override void Update()
    {
        // The check and the two refreshes run once per version, not once per frame. Use sets
        // checkedVersion to -1 so that a newly opened level is checked even if its version number
        // happens to match.
        if (Doc.Version != checkedVersion)
        {
            Problems = Doc.Problems();
            checkedVersion = Doc.Version;
            OverlayDirty = true;
            RefreshProblems();
            RefreshTheme();
        }
        // Set from Typing each frame before the keys are read, so the flag cannot drift away from
        // the editor's own state.
        GameObject.Runtime.Input.TextEntry = Typing != null;
        HandleKeys();
        HandlePointer();
        StepProof();
        RefreshInfo();
        KeepDraft();
        PlaceToast();
        if (toastUntil > 0 && Time.RealTime > toastUntil) { toastPlate.SetActive(false); toastUntil = 0; }
    }

    /// <summary>
    /// Runs only while Typing is not null, as HandleKeys sees to. Escape is looked at first and
    /// returns, so letters typed in that frame are dropped with the name.
    /// </summary>
    private void HandleTyping()
    {
        var input = GameObject.Runtime.Input;
        // The field owns Enter and Escape while it is open: neither reaches the buttons or the editor.
        if (Input.BackDown) { StopTyping(); Say("The name stays " + Workshop.OpenName + "."); return; }
        // Letters typed in the frame of the Enter that ends the name belong to it.
        foreach (char ch in input.Typed)
            if (Typing!.Length < Workshop.MaxNameLength * 2) Typing += ch;
        // A character outside the basic plane, such as an emoji, takes two chars. When the last
        // char is a low surrogate both halves go, so "a" plus an emoji shrinks from 3 chars to 1
        // and no broken half is left behind.
        if (input.GetKeyDown("Backspace") && Typing!.Length > 0)
            Typing = Typing.Length > 1 && char.IsLowSurrogate(Typing[^1]) ? Typing[..^2] : Typing[..^1];
        if (input.GetKeyDown("Enter")) FinishRename();
    }

    private void StopTyping()
    {
        Typing = null;
        GameObject.Runtime.Input.TextEntry = false;
    }

    /// <summary>
    /// Works as a toggle: the first press starts with an empty name, and a press while typing
    /// accepts it, just as Enter does.
    /// </summary>
    public void BtnRename()
    {
        Play();
        if (Typing != null) { FinishRename(); return; }
        Typing = "";
        GameObject.Runtime.Input.TextEntry = true;
        Say("Type a name for the level, then press Enter (Escape keeps the old one).");
    }

    /// <summary>
    /// Ends the typing and gives the level its new name, which normally changes the header and
    /// leaves the file for the next save. After a rename from the level list it saves at once
    /// instead. A name SafeName turns down leaves level and title as they were.
    /// </summary>
    private void FinishRename()
    {
        var name = Workshop.SafeName(Typing ?? "");
        StopTyping();
        if (name == null) { Say("A name needs letters or digits; it stays " + Workshop.OpenName + "."); return; }
        // Must be read before SetHeader below, since that edit would itself make the level count
        // as unsaved and rule out the save at once.
        bool wasDirty = Dirty;
        var oldName = Workshop.OpenName;
        Workshop.OpenName = name;
        Doc.SetHeader("name", name);
        if (renameOnDisk && !wasDirty && Workshop.SavedName != null)
        {
            // Renamed from the level list: the saved file takes the new name at once.
            renameOnDisk = false;
            // Saving straight away is allowed when the new name belongs to the file already saved,
            // or when no file has it. In SaveThen neither case finds a stranger's file to ask
            // about.
            if (Workshop.SameName(Workshop.SavedName, name) || Workshop.Existing(GameObject.Runtime, name) == null) { SaveThen(null); return; }
            // The name is taken by another level, so both halves of the rename are taken back: the
            // open name here and the header edit through one undo.
            Workshop.OpenName = oldName;
            Doc.Undo();
            Say($"A level named {name} is saved already: the name stays {oldName}.");
            return;
        }
        renameOnDisk = false;
        // Only the wording depends on this. Nothing is written yet, and SaveThen looks for the
        // other level again when the user saves.
        var other = Workshop.Existing(GameObject.Runtime, name);
        if (other != null && !(Workshop.SavedName != null && Workshop.SameName(Workshop.SavedName, name)))
            Say($"Renamed. A level named {other} is saved already: Save asks before replacing it.");
        else Say($"Renamed: it saves as {Workshop.FolderName}/{name}.txt");
    }

    /// <summary>Arrow keys walk a cursor over the map, Space uses the tool on it.</summary>
    private void HandleCursor(InputState input)
    {
        (int dc, int dr) step = input.GetKeyDown("Left") ? (-1, 0) : input.GetKeyDown("Right") ? (1, 0)
            : input.GetKeyDown("Up") ? (0, -1) : input.GetKeyDown("Down") ? (0, 1) : (0, 0);
        // The first arrow press only brings the cursor up where it was: from (1, 1), Right shows
        // (1, 1) and a second Right moves to (2, 1). Clamping keeps it on the map. With Shift the
        // map is pushed three tiles against the arrow, so the view travels with the arrow, and the
        // cursor stays put.
        if (step != (0, 0))
        {
            bool shift = input.GetKey("LeftShift") || input.GetKey("RightShift");
            if (shift) { grid.PanBy(new Vector2(-step.dc, -step.dr) * grid.TileSize * 3f); return; }
            if (keyboardCursor) cursor = (Math.Clamp(cursor.col + step.dc, 0, Doc.Width - 1), Math.Clamp(cursor.row + step.dr, 0, Doc.Height - 1));
            keyboardCursor = true;
            grid.Reveal(cursor.col, cursor.row);
        }
        // A press and release on the same tile. A brush, line or rectangle therefore marks one
        // tile, and the move tool picks a piece without shifting it.
        if (keyboardCursor && input.GetKeyDown("Space"))
        {
            Press(cursor);
            Release(cursor);
        }
    }

    /// <summary>Keys of the tools, in the order of <see cref="EditorScene.Tools"/>.</summary>
    public static readonly string[] ToolKeys = { "1", "2", "3", "4", "5", "6", "7", "8", "9", "0", "P", "C", "U", "M", "V", "E" };
    /// <summary>
    /// shapeButtons follows this order, as SelectShape indexes it by button number. The keys must
    /// stay clear of ToolKeys and of the plain X and G, because HandleKeys tests them all in the
    /// same frame.
    /// </summary>
    public static readonly (string shape, string label, string key)[] Shapes = { ("brush", "Brush", "B"), ("line", "Line", "L"), ("rect", "Rect", "R"), ("fill", "Fill", "F"), ("select", "Select", "S") };
    /// <summary>The region picked with Select (its two corners), and what was copied from one.</summary>
    public (int col, int row)? SelectFrom { get; private set; }
    /// <summary>
    /// Set and cleared together with SelectFrom, which is why the key code may read its value after
    /// testing SelectFrom alone. The corners can lie in either order, so users take the minimum and
    /// maximum.
    /// </summary>
    public (int col, int row)? SelectTo { get; private set; }
    /// <summary>
    /// Use leaves this alone, so a piece copied in one level can be pasted into another opened in
    /// the same editor.
    /// </summary>
    public LevelDocument.MapPiece? Copied { get; private set; }
    /// <summary>
    /// The tile at which a drag of the picked region began; null while a press is picking a region
    /// rather than moving it.
    /// </summary>
    private (int col, int row)? moveFrom;

    /// <summary>
    /// Goes from the most to the least exclusive state: the name field, the confirm panel, the open
    /// panel, then the map's shortcuts. The early returns keep a letter of a typed name from also
    /// choosing a tool.
    /// </summary>
    private void HandleKeys()
    {
        var input = GameObject.Runtime.Input;
        if (Typing != null) { HandleTyping(); return; }
        if (confirmPanel.ActiveSelf)
        {
            if (Input.BackDown) BtnConfirmNo();
            return;
        }
        HandleCursor(input);
        if (Input.BackDown)
        {
            if (openPanel.ActiveSelf) openPanel.SetActive(false);
            else BtnBack();
            return;
        }
        if (openPanel.ActiveSelf) return;
        bool ctrl = input.GetKey("LeftControl") || input.GetKey("RightControl");
        // Two shortcuts have two meanings. Ctrl+C copies the picked region if there is one, else
        // the level's share code. Ctrl+V pastes the copied piece if there is one and Select is the
        // shape, else it imports a share code.
        if (ctrl && input.GetKeyDown("Z")) BtnUndo();
        else if (ctrl && input.GetKeyDown("Y")) BtnRedo();
        else if (ctrl && input.GetKeyDown("S")) BtnSave();
        else if (ctrl && input.GetKeyDown("C")) { if (SelectFrom != null) CopySelection(false); else BtnCopyCode(); }
        else if (ctrl && input.GetKeyDown("X") && SelectFrom != null) CopySelection(true);
        else if (ctrl && input.GetKeyDown("V")) { if (Copied != null && Shape == "select") PasteCopied(); else BtnImportCode(); }
        else if (!ctrl)
        {
            for (int i = 0; i < ToolKeys.Length && i < EditorScene.Tools.Length; i++)
                if (input.GetKeyDown(ToolKeys[i])) SelectTool(EditorScene.Tools[i].tool);
            foreach (var (shape, _, key) in Shapes) if (input.GetKeyDown(key)) SelectShape(shape);
            // A selected piece goes before a picked region, so one key press deletes one or the
            // other and not both.
            if ((input.GetKeyDown("Backspace") || input.GetKeyDown("Delete")) && Selected != null) DeleteSelection();
            else if ((input.GetKeyDown("Backspace") || input.GetKeyDown("Delete")) && SelectFrom != null) Doc.ClearRegion(SelectFrom.Value, SelectTo!.Value);
            if (input.GetKeyDown("X") && SelectFrom != null)
                Doc.MirrorRegion(SelectFrom.Value, SelectTo!.Value, input.GetKey("LeftShift") || input.GetKey("RightShift"));
            if (input.GetKeyDown("Equal") || input.GetKeyDown("KpAdd")) BtnZoom(1);
            if (input.GetKeyDown("Minus") || input.GetKeyDown("KpSubtract")) BtnZoom(-1);
            if (input.GetKeyDown("Home")) BtnZoom(0);
            if (input.GetKeyDown("G")) BtnPlayHere();
        }
    }

    private void HandlePointer()
    {
        var ui = GameObject.Runtime.UI;
        var input = GameObject.Runtime.Input;
        // The map works in canvas coordinates, so the pointer is converted once here, while the
        // hit test takes the raw screen position.
        var p = ui.ScreenToCanvas(Input.PointerPosition);
        var overUi = ui.HitTest(Input.PointerPosition) != null;
        bool blocked = openPanel.ActiveSelf || confirmPanel.ActiveSelf;
        bool overMap = !blocked && !overUi && grid.Contains(p);
        var tile = overMap ? grid.TileAt(p) : null;
        // The wheel zooms about the pointer; a drag with the middle or right button pans.
        if (overMap && input.Wheel != 0f) grid.ZoomAt(p, MathF.Pow(1.25f, input.Wheel));
        // A pan has to begin on the map, but goes on for as long as the button is held, even when
        // the pointer slides over a panel.
        if (input.AltPointerDown && overMap) panFrom = p;
        if (panFrom != null && input.AltPointerHeld) { grid.PanBy(p - panFrom.Value); panFrom = p; }
        else panFrom = null;
        // The pointer takes over from the keyboard cursor as soon as it moves onto the map.
        if (tile != null && (Input.PointerDown || tile != lastPointerTile)) keyboardCursor = false;
        // Kept so that a pointer at rest on the map does not take the lead back from the arrow
        // keys; it needs a click or a new tile to do so.
        lastPointerTile = tile;
        Hover = keyboardCursor ? cursor : tile;
        if (Input.PointerDown && tile != null) Press(tile.Value);
        else if (Input.PointerHeld && painting && tile != null && tile != lastPainted) Drag(tile.Value);
        // The second half ends a stroke whose release was missed, seen as a button no longer held
        // while painting is still set. The tile is null when the pointer has left the map, and
        // Release copes with that.
        if (Input.PointerUp || !Input.PointerHeld && painting) Release(tile);
    }

    /// <summary>
    /// Gives '\0' for tools that lay no tile, which callers use to tell tile tools from piece
    /// tools. First throws if the name is not in EditorScene.Tools, so Tool must be one of those.
    /// </summary>
    private static char TileOf(string tool) => EditorScene.Tools.First(t => t.tool == tool).tile;

    /// <summary>
    /// Starts whatever the tool and shape call for, tested in this order: region picking, then
    /// lines, rectangles and fills, then the brush, then the tools that place or move pieces. The
    /// early returns matter, since a later branch would act on the same press again.
    /// </summary>
    private void Press((int col, int row) at)
    {
        var (c, r) = at;
        char tile = TileOf(Tool);
        if (Shape == "select")
        {
            painting = true;
            lastPainted = at;
            // A press inside the picked region drags what is on it; elsewhere it starts a new region.
            if (SelectFrom is { } sa && SelectTo is { } sb && Inside(at, sa, sb)) { moveFrom = at; return; }
            SelectFrom = SelectTo = at;
            return;
        }
        if ((tile != '\0' || Tool == "erase") && Shape != "brush")
        {
            // The eraser has no tile of its own, so with a shape it lays floor.
            char paint = tile != '\0' ? tile : LevelFile.Floor;
            // A fill is finished on the press. It sets neither painting nor ShapeFrom, so the
            // release has nothing left to draw.
            if (Shape == "fill") { Doc.PaintAll(Doc.Region(c, r), paint); return; }
            painting = true;
            lastPainted = at;
            ShapeFrom = ShapeTo = at;
            return;
        }
        if (tile != '\0')
        {
            // Opened before the first tile is painted and closed in Release, so the whole drag is
            // undone in one step.
            Doc.BeginStroke();
            painting = true;
            lastPainted = at;
            Doc.Paint(c, r, tile);
            return;
        }
        switch (Tool)
        {
            case "erase":
                Doc.BeginStroke();
                painting = true;
                lastPainted = at;
                // A piece on the tile goes first and the ground under it stays; a tile with no
                // piece to remove, such as a wall, turns to floor.
                if (!Doc.Remove(c, r)) Doc.Paint(c, r, LevelFile.Floor);
                break;
            case "move":
                {
                    var here = Doc.At(c, r);
                    // A lamp can share its tile with another piece, so the other piece is
                    // preferred and the lamp is picked when it is alone there.
                    Selected = here.FirstOrDefault(e => e.Kind != "lamp") ?? here.FirstOrDefault();
                    pickedMarker = Doc[c, r];
                    // Only a tile with a marker can be dragged. On any other tile painting stays
                    // false, so the press is a plain pick.
                    dragFrom = LevelFile.IsMarker(Doc[c, r]) ? at : null;
                    painting = dragFrom != null;
                    OverlayDirty = true;
                    break;
                }
            case "patrol":
                // With a patrol selected, a press adds to its round; otherwise it starts a new
                // patrol. The second test guards against a patrol that has left the level but has
                // not yet been dropped from Selected.
                if (Selected?.Kind == "patrol" && Doc.Entities.Contains(Selected))
                {
                    if (Doc.AddWaypoint(Selected, c, r)) { }
                    else if (LevelFile.IsMarker(Doc[c, r]) && Selected.List().Contains(Doc[c, r].ToString()))
                        // Clicking the first waypoint again is how many close a round: it closes by itself.
                        Say($"Patrol {Selected.Get("name")} walks {(Selected.Get("loop") == "pingpong" ? "its waypoints back the way it came" : "from its last waypoint back to the first")} by itself; pick another tool when its round is done.");
                    else Say("A waypoint goes on an empty floor tile.");
                }
                else
                {
                    Selected = Doc.NewPatrol(c, r);
                    if (Selected == null) Say("A patrol starts on an empty floor tile.");
                    else Say("Click out the patrol's round, waypoint by waypoint; pick another tool when done.");
                }
                break;
            case "powerup":
                if (!Doc.AddPowerUpSpot(c, r)) Say("A power-up spot goes on an empty floor tile.");
                // A spot has nothing to turn; the piece picked before keeps no Delete button that would take it away instead.
                else { Selected = null; OverlayDirty = true; }
                break;
            default:
                {
                    // A refused place gives null, and the piece selected before stays selected.
                    var made = Doc.Place(Tool, c, r);
                    if (made == null) Say(Tool == "lamp" ? "A lamp hangs over floor or another piece." : "Place it on an empty floor tile.");
                    else Selected = made;
                    break;
                }
        }
    }

    private void Drag((int col, int row) at)
    {
        char tile = TileOf(Tool);
        var from = lastPainted ?? at;
        lastPainted = at;
        // Shapes move just their far corner here. The tiles are painted in Release, so a line can
        // be swung about without leaving a trail.
        if (ShapeFrom != null) { ShapeTo = at; return; }
        // While the region itself is being dragged nothing changes until the release; otherwise
        // the far corner follows the pointer.
        if (Shape == "select") { if (moveFrom == null) SelectTo = at; return; }
        // Every tile between two frames' pointer positions, so a fast drag leaves no gaps.
        foreach (var (c, r) in LevelDocument.LineTiles(from, at))
        {
            if (tile != '\0') Doc.Paint(c, r, tile);
            else if (Tool == "erase") { if (!Doc.Remove(c, r)) Doc.Paint(c, r, LevelFile.Floor); }
        }
    }

    /// <summary>
    /// Both corners count as inside and may come in either order: with corners (5, 2) and (3, 4),
    /// tile (4, 3) is inside and (6, 3) is not.
    /// </summary>
    private static bool Inside((int col, int row) p, (int col, int row) a, (int col, int row) b) =>
        p.col >= Math.Min(a.col, b.col) && p.col <= Math.Max(a.col, b.col) && p.row >= Math.Min(a.row, b.row) && p.row <= Math.Max(a.row, b.row);

    /// <summary>
    /// Finishes a region move, a shape or a dragged piece, then clears the drag state. A null tile
    /// means the button came up off the map: a shape then ends at its last known corner, while
    /// region and piece stay where they were.
    /// </summary>
    private void Release((int col, int row)? at)
    {
        if (moveFrom is { } mf)
        {
            moveFrom = null;
            if (at is { } to && to != mf && SelectFrom is { } s0 && SelectTo is { } s1)
            {
                // Moving is a cut and a paste, one undo step.
                int dc = to.col - mf.col, dr = to.row - mf.row;
                // Copied before the clearing below, as there would be nothing left to paste
                // otherwise.
                var piece = Doc.CopyRegion(s0, s1);
                Doc.BeginStroke();
                Doc.ClearRegion(s0, s1);
                // The new top left corner is the old one plus the distance dragged. A region from
                // (2, 2) to (4, 3) grabbed at (3, 2) and dropped at (6, 5) moves by (3, 3), so it
                // lands on (5, 5) and, being 3 by 2, reaches to (7, 6).
                var tl = (Math.Min(s0.col, s1.col) + dc, Math.Min(s0.row, s1.row) + dr);
                Doc.PastePiece(piece, tl.Item1, tl.Item2);
                Doc.EndStroke();
                SelectFrom = tl;
                SelectTo = (tl.Item1 + piece.W - 1, tl.Item2 + piece.H - 1);
            }
        }
        if (ShapeFrom is { } a)
        {
            var b = at ?? ShapeTo ?? a;
            char tile = TileOf(Tool);
            Doc.PaintAll(Shape == "line" ? LevelDocument.LineTiles(a, b) : LevelDocument.RectTiles(a, b), tile != '\0' ? tile : LevelFile.Floor);
            ShapeFrom = ShapeTo = null;
        }
        if (Tool == "move" && dragFrom != null && at != null && at != dragFrom)
        {
            if (!Doc.Move(dragFrom.Value.col, dragFrom.Value.row, at.Value.col, at.Value.row)) Say("Pieces move onto empty floor tiles.");
        }
        dragFrom = null;
        painting = false;
        lastPainted = null;
        // Reached on every release, including those whose press opened no stroke and those where
        // the region move has closed its own.
        Doc.EndStroke();
    }

    // ------------------------------------------------------------------ panels

    private void RefreshProblems()
    {
        problemsTitle.Value = Problems.Count == 0 ? "No problems: ready to prove" : $"Problems ({Problems.Count})";
        problemsTitle.Color = Problems.Count == 0 ? UiKit.Green : UiKit.Yellow;
        for (int i = 0; i < problemButtons.Length; i++)
        {
            bool shown = i < Problems.Count;
            problemButtons[i].GameObject.SetActive(shown);
            if (!shown) continue;
            var p = Problems[i];
            // Places are counted from 1 for the reader, so tile (0, 0) shows as [1,1]. A problem
            // without a place names its line in the file, if it has one.
            string where = p.HasPlace ? $"  [{p.Col + 1},{p.Row + 1}]" : p.Line > 0 ? $"  [line {p.Line}]" : "";
            // When the list is too long, the last button sums up the rest. With 8 buttons and 11
            // problems, seven are shown and the eighth says 4 more; with exactly 8 problems it
            // shows the eighth itself.
            problemTexts[i].Value = i == problemButtons.Length - 1 && Problems.Count > problemButtons.Length
                ? $"... and {Problems.Count - i} more: mend these first"
                : char.ToUpperInvariant(p.Message[0]) + p.Message[1..] + where;
        }
        if (Focus != null && !Problems.Any(p => p.HasPlace && (p.Col, p.Row) == Focus)) Focus = null;
    }

    public void JumpToProblem(int i)
    {
        Play();
        // Guards against a button whose problem has gone from the list since it was drawn.
        if (i >= Problems.Count) return;
        var p = Problems[i];
        if (p.HasPlace) Focus = (p.Col, p.Row);
        Say(p.ToString());
    }

    private void RefreshTheme()
    {
        string theme = Doc.Header("theme") ?? "block";
        for (int i = 0; i < themeButtons.Length; i++)
        {
            bool on = LevelDocument.Themes[i] == theme;
            themeButtons[i].OutlineColor = on ? UiKit.Yellow : UiKit.Ink;
            themeButtons[i].OutlineWidth = on ? 7f : 4f;
        }
    }

    /// <summary>
    /// Rebuilds titles, buttons and proof texts from the current state each frame, so code that
    /// changes that state has no need to tell the panel.
    /// </summary>
    private void RefreshInfo()
    {
        title.Value = Typing != null ? Typing + (Time.RealTime % 1f < 0.5f ? "|" : " ") : Workshop.OpenName + (Dirty ? " *" : "");
        title.Color = Typing != null ? UiKit.Yellow : Color.White;
        btnRename.GetComponentInChildren<Text>(true)!.Value = Typing != null ? "OK" : "Name";
        btnStop.GetComponentInChildren<Text>(true)!.Value = Selected?.Kind == "camera" ? "Arc" : "Stop";
        btnStop.GameObject.SetActive(Selected?.Kind is "patrol" or "camera");
        int prisoners = Doc.Entities.Count(e => e.Kind == "prisoner");
        info.Value = $"{Doc.Width} x {Doc.Height} tiles  ·  {prisoners} {(prisoners == 1 ? "prisoner" : "prisoners")}  ·  clock {Doc.TimeLimit / 60}:{Doc.TimeLimit % 60:00}";
        btnUndo.Interactable = Doc.CanUndo;
        btnRedo.Interactable = Doc.CanRedo;
        if (Selected != null && !Doc.Entities.Contains(Selected)) { Selected = null; OverlayDirty = true; }
        selectionTools.SetActive(Selected != null);
        selection.Value = Selected == null
            ? (Hover is { } h ? $"Tile {h.col + 1},{h.row + 1}: {DescribeTile(h.col, h.row)}" : "Pick a tool, then click or drag on the map.")
            : Selected.Kind + " " + string.Join(" ", Selected.Args) + "  " + string.Join("  ", Selected.Settings.Select(kv => kv.Key + "=" + kv.Value));
        btnProve.Interactable = Proof == null;
        btnCancel.GameObject.SetActive(Proof != null);
        // The proof speaks for one version of the level. Once that differs from the current one,
        // the replay button, the bar and the message stop using the result.
        bool stale = LastProof != null && proofVersion != Doc.Version;
        btnWatch.GameObject.SetActive(Proof == null && !stale && LastProof?.Replay != null);
        // Shows the progress of a running proof, else the share of the clock used by a win that
        // still holds, else nothing.
        proofBar.FillAmount = Proof?.Progress ?? (LastProof?.Won == true && !stale ? LastProof.ClockUsed : 0f);
        if (Proof != null)
            proofText.Value = (Proof.Attempt > 1 ? $"Proving, try {Proof.Attempt} of {LevelProof.Attempts}: " : "Proving: ")
                              + $"the route player has used {Proof.Progress * 100f:0}% of the clock.";
        else if (stale) proofText.Value = "The level changed since the last proof: prove it again.";
        else if (LastProof != null) proofText.Value = LastProof.Message;
        else proofText.Value = "Prove: the route player tries to win your level.";
        proofText.Color = LastProof == null || Proof != null || stale ? Color.White : LastProof.Won ? Color.Hex(0x8ff0a8) : Color.Hex(0xffb0a8);
    }

    /// <summary>True when the level differs from the file it was read from or saved as (or, never saved, has been edited).</summary>
    public bool Dirty
    {
        get
        {
            // Comparing means writing the whole level out as text, so the answer is kept until the
            // version changes.
            if (dirtyVersion != Doc.Version)
            {
                // With saved text the two texts are compared, so an edit that is reversed by hand
                // leaves the level clean again. Without it, having something to undo counts as
                // unsaved. A restored draft starts with no undo history, so fromDraft speaks up
                // for it.
                dirty = fromDraft && Workshop.SavedText == null || (Workshop.SavedText == null ? Doc.CanUndo : Doc.Save() != Workshop.SavedText);
                dirtyVersion = Doc.Version;
            }
            return dirty;
        }
    }

    /// <summary>A tile in words: what stands on a marker, not its letter.</summary>
    private string DescribeTile(int col, int row)
    {
        char ch = Doc[col, row];
        if (!LevelFile.IsMarker(ch)) return Describe(ch);
        // The arms are tried in order, so the one for a starting place must stay first. It catches
        // a piece whose from setting names this marker while its own list does not; the arms by
        // kind would describe such a tile as a waypoint or post.
        var words = Doc.At(col, row).Select(e => e.Kind switch
        {
            _ when e.Get("from") == ch.ToString() && (e.Args.Count == 0 || !e.List().Contains(ch.ToString())) => $"where {e.Get("name")} starts",
            "patrol" => $"waypoint {e.List().IndexOf(ch.ToString()) + 1} of patrol {e.Get("name")}",
            "post" => $"post of {e.Get("name")}",
            "powerups" => "power-up spot",
            "prisoner" => $"prisoner {ch}",
            _ => $"{e.Kind} {ch}",
        }).ToList();
        return words.Count == 0 ? Describe(ch) : string.Join(", ", words);
    }

    private static string Describe(char ch) => ch switch
    {
        LevelFile.Wall => "wall",
        LevelFile.Window => "window",
        LevelFile.Bars => "bars",
        LevelFile.Door => "cell door",
        LevelFile.Floor => "floor",
        LevelFile.Gate => "gate",
        LevelFile.Crate => "crate",
        LevelFile.Table => "table",
        LevelFile.Empty => "nothing",
        _ => $"marker '{ch}'",
    };

    public void SelectTool(string tool)
    {
        Play();
        // Leaving the patrol tool lets go of its patrol, so the next patrol press begins a new
        // one. The move tool keeps it, and a patrol picked there can be extended by going back to
        // the patrol tool.
        if (tool != "patrol" && tool != "move" && Tool == "patrol") Selected = null;
        Tool = tool;
        for (int i = 0; i < toolButtons.Length; i++)
        {
            bool on = EditorScene.Tools[i].tool == tool;
            toolButtons[i].Color = on ? UiKit.Orange : UiKit.PanelTop;
            toolButtons[i].OutlineColor = on ? UiKit.Yellow : UiKit.Ink;
        }
        OverlayDirty = true;
    }

    /// <summary>Copies (or cuts) the picked region for Ctrl+V; a cut leaves floor.</summary>
    public void CopySelection(bool cut)
    {
        // Does nothing unless a region is picked, so the Copied piece from before is kept.
        if (SelectFrom is not { } a || SelectTo is not { } b) return;
        Copied = Doc.CopyRegion(a, b);
        if (cut) Doc.ClearRegion(a, b);
        Say($"{(cut ? "Cut" : "Copied")} {Copied.W} x {Copied.H} tiles with {Copied.Entities.Count} piece(s): point where its top left goes, then Ctrl+V.");
    }

    /// <summary>Puts the copied region down with its top left corner on the tile under the pointer.</summary>
    public void PasteCopied()
    {
        if (Copied == null || Hover is not { } at) { Say("Point at a tile of the map, then press Ctrl+V."); return; }
        Doc.PastePiece(Copied, at.col, at.row);
        SelectFrom = at;
        // The new region is cut off at the map's edge: on a map 20 wide, a piece 5 wide pasted at
        // column 18 would reach 22, so the region ends at 19.
        SelectTo = (Math.Min(Doc.Width - 1, at.col + Copied.W - 1), Math.Min(Doc.Height - 1, at.row + Copied.H - 1));
    }

    public void SelectShape(string shape)
    {
        Play();
        // Dropping the region here also hands Ctrl+C, Delete and plain X back to their meanings
        // without one.
        if (shape != "select") SelectFrom = SelectTo = null;
        Shape = shape;
        for (int i = 0; i < shapeButtons.Length; i++)
        {
            bool on = Shapes[i].shape == shape;
            shapeButtons[i].Color = on ? UiKit.Orange : UiKit.PanelTop;
            shapeButtons[i].OutlineColor = on ? UiKit.Yellow : UiKit.Ink;
        }
    }

    public void SetTheme(string theme) { Play(); Doc.SetTheme(theme); }

    public void Grow(int dw, int dh)
    {
        Play();
        // The deltas may be negative. The limits are tested on the resulting size, and a size out
        // of range is refused whole rather than clamped.
        int w = Doc.Width + dw, h = Doc.Height + dh;
        if (w < LevelDocument.MinSide || h < LevelDocument.MinSide || w > LevelDocument.MaxWidth || h > LevelDocument.MaxHeight)
        {
            Say($"Maps are {LevelDocument.MinSide} to {LevelDocument.MaxWidth} tiles wide and {LevelDocument.MinSide} to {LevelDocument.MaxHeight} tall.");
            return;
        }
        // Nothing goes without a word: a smaller map that takes pieces or the gate asks first.
        var losses = Doc.ResizeLosses(w, h);
        if (losses.Length > 0) Ask($"A smaller map takes away {losses}. Make it smaller?", "Smaller", () => Doc.Resize(w, h));
        else Doc.Resize(w, h);
    }

    public void MoreTime(int seconds)
    {
        Play();
        // Keeps the clock between 30 and 3600 seconds: taking 30 from 45 gives 30, not 15. The
        // number is written in the invariant culture so the file does not depend on the user's
        // region.
        int t = Math.Clamp(Doc.TimeLimit + seconds, 30, 3600);
        Doc.SetHeader("time", t.ToString(CultureInfo.InvariantCulture));
    }

    // ------------------------------------------------------------------ selection

    public void Turn(float degrees)
    {
        Play();
        var e = Selected;
        if (e == null) return;
        switch (e.Kind)
        {
            case "camera":
                // Both ends of the sweep turn by the same angle, so its width is kept, and the
                // stroke makes the two changes one undo step. A post's four headings below are
                // handled the same way.
                Doc.BeginStroke();
                Doc.TurnHeading(e, "sweep", 0, degrees);
                Doc.TurnHeading(e, "sweep", 1, degrees);
                Doc.EndStroke();
                break;
            case "post":
                Doc.BeginStroke();
                for (int i = 0; i < 4; i++) Doc.TurnHeading(e, "turns", i, degrees);
                Doc.EndStroke();
                break;
            case "patrol": Doc.TurnHeading(e, "turns", 0, degrees); break;
        }
    }

    /// <summary>
    /// The picked waypoint of the selected patrol (else its last): walk on, stop facing turns[0],
    /// turns[1], or look both ways. On a camera the same button widens its sweep.
    /// </summary>
    public void CycleStop()
    {
        Play();
        if (Selected?.Kind == "camera")
        {
            var sweep = LevelDocument.Headings(Selected, "sweep");
            if (sweep.Count < 2) return;
            // Brings the sweep to a signed angle from -180 to 180, so it is measured the short way
            // round. The added 360 is needed because % keeps the sign in C#: from 350 to 10 gives
            // 20, and from 10 to 350 gives 340, then -20.
            float span = ((sweep[1] - sweep[0]) % 360f + 360f) % 360f;
            if (span > 180f) span -= 360f;
            float sign = span < 0 ? -1f : 1f;
            // Grows by 30 degrees a press and starts over at 30 once it has reached 150. The first
            // edge stays and the second moves on in its own direction: a sweep from 10 to 350 is
            // -20 wide, becomes -50, and ends at 320.
            float wider = MathF.Abs(span) >= 150f ? 30f : MathF.Abs(span) + 30f;
            Doc.SetSetting(Selected, "sweep", string.Join(",", new[] { sweep[0], ((sweep[0] + sign * wider) % 360f + 360f) % 360f }
                .Select(v => v.ToString("0.##", CultureInfo.InvariantCulture))));
            Say($"The camera sweeps {wider:0} degrees.");
            return;
        }
        if (Selected?.Kind != "patrol") return;
        var list = Selected.List();
        // The marker picked with the move tool counts if it is on this patrol's list; otherwise
        // the last waypoint is meant. A patrol with no waypoints gives null and is left alone.
        var last = list.Contains(pickedMarker.ToString()) ? pickedMarker.ToString() : list.LastOrDefault();
        if (last == null) return;
        // The stops setting is a comma-separated list of waypoint:mode. From A:Zero,B:Two and
        // waypoint B this takes Two, which the switch below turns into null, so the patrol walks
        // on there. A waypoint not listed also gives null, and its next mode is Zero.
        var current = (Selected.Get("stops") ?? "").Split(',').Select(s => s.Split(':')).FirstOrDefault(s => s[0] == last)?.ElementAtOrDefault(1);
        string? next = current switch { null => "Zero", "Zero" => "One", "One" => "Two", _ => null };
        Doc.SetStop(Selected, last, next);
        int number = list.IndexOf(last) + 1;
        Say(next switch
        {
            null => $"The patrol walks on at waypoint {number}.",
            "Zero" => $"The patrol stops at waypoint {number} and faces its first heading.",
            "One" => $"The patrol stops at waypoint {number} and faces its second heading.",
            _ => $"The patrol stops at waypoint {number} and looks both ways.",
        });
    }

    public void DeleteSelection()
    {
        Play();
        if (Selected == null) return;
        Doc.RemoveEntity(Selected);
        Selected = null;
    }

    // ------------------------------------------------------------------ buttons

    public void BtnUndo() { Play(); KeepSelection(() => Doc.Undo(), "Nothing to undo."); }
    public void BtnRedo() { Play(); KeepSelection(() => Doc.Redo(), "Nothing to redo."); }

    /// <summary>Undo and redo read the level afresh: the piece picked before is picked again if it is still there.</summary>
    private void KeepSelection(Func<bool> step, string nothing)
    {
        // Must be noted before the step runs, as the step replaces the entity objects and the old
        // reference would be found nowhere afterwards. The piece is then matched by its place in
        // the list and its kind.
        var before = Doc.Entities.ToList();
        int index = Selected == null ? -1 : before.IndexOf(Selected);
        string? kind = Selected?.Kind;
        if (!step()) { Say(nothing); return; }
        var after = Doc.Entities.ToList();
        Selected = index >= 0 && index < after.Count && after[index].Kind == kind ? after[index] : null;
        OverlayDirty = true;
    }

    public void BtnBack()
    {
        Play();
        UnlessUnsaved("Leave the Workshop without them?", () => Scenes.LoadScene(GameScenes.MainMenu));
    }

    public void BtnNew()
    {
        Play();
        UnlessUnsaved("Start a new level without them?", () =>
        {
            // NewLevel sets the Workshop fields and forgets the saved file; Use then makes that
            // level the one being edited and resets the remembered versions.
            NewLevel();
            Use(Workshop.Open!, Workshop.OpenName);
            Say("A new level: " + Workshop.OpenName);
        });
    }

    public void BtnSave() { Play(); SaveThen(null); }

    /// <summary>Saves, asking first when that would replace another level or a file changed by another program.</summary>
    private void SaveThen(Action? after)
    {
        var rt = GameObject.Runtime;
        var name = Workshop.SafeName(Workshop.OpenName);
        if (name == null) { Say("Give the level a name of letters or digits first."); return; }
        var existing = Workshop.Existing(rt, name);
        // True when the file of that name is the one this level was read from or last saved to, in
        // which case replacing it needs no question by itself.
        bool ours = Workshop.SavedName != null && Workshop.SameName(Workshop.SavedName, name);
        if (existing != null && !ours)
        {
            Ask($"A level named {existing} is saved already. Replace it with this one?", "Replace", () => WriteThen(after));
            return;
        }
        // Compares the file on disk with the text last read or saved here. If the file has gone
        // meanwhile, existing is null and the level is simply written.
        if (existing != null && Workshop.SavedText != null)
        {
            var (disk, _) = Workshop.Read(rt, existing);
            if (disk != Workshop.SavedText)
            {
                Ask($"{existing} was changed outside the Workshop since it was opened here. Replace it with this one?", "Replace", () => WriteThen(after));
                return;
            }
        }
        WriteThen(after);
    }

    private void WriteThen(Action? after)
    {
        var rt = GameObject.Runtime;
        // Taken once, so that the text remembered as saved is exactly the text that was written.
        var text = Doc.Save();
        var error = Workshop.Save(rt, Workshop.OpenName, text);
        // Returning before after runs is what keeps the work: if saving fails, the level is not
        // left or replaced by whatever the user wanted next.
        if (error != null) { Say("Not saved: " + error); return; }
        var name = Workshop.SafeName(Workshop.OpenName)!;
        // A renamed level moves: its file under the old name goes.
        bool moved = Workshop.SavedName != null && !Workshop.SameName(Workshop.SavedName, name);
        // Comes after the successful write, so there is no moment at which the level exists under
        // neither name.
        if (moved) Workshop.Delete(rt, Workshop.SavedName!);
        Workshop.SavedName = name;
        Workshop.SavedText = text;
        fromDraft = false;
        // The saved text has changed while the document's version has not, so the cached answer
        // must be thrown away.
        dirtyVersion = -1;
        DeleteDraft();
        Say(moved ? $"Renamed and saved as {Workshop.FolderName}/{name}.txt" : $"Saved as {Workshop.FolderName}/{name}.txt");
        after?.Invoke();
    }

    /// <summary>Goes on at once when nothing is unsaved, else asks: save first, throw the changes away, or stay.</summary>
    private void UnlessUnsaved(string question, Action go)
    {
        if (!Dirty) { go(); return; }
        Ask($"{Workshop.OpenName} has changes that are not saved. {question}", "Discard", () =>
        {
            // The draft goes first, or the discarded changes would be brought back the next time
            // the editor starts with no level open. DeleteDraft also marks the current version as
            // done, so OnDestroy does not write it again.
            DeleteDraft();
            go();
        }, offerSave: true);
    }

    public void Ask(string question, string yes, Action onYes, bool offerSave = false)
    {
        confirmText.Value = question;
        confirmYesText.Value = yes;
        this.onYes = onYes;
        // Set on each question, so a Save button shown for one does not linger on the next.
        btnConfirmSave.GameObject.SetActive(offerSave);
        confirmPanel.SetActive(true);
    }

    /// <summary>The question on show, or null.</summary>
    public string? Question => confirmPanel.ActiveSelf ? confirmText.Value : null;

    public void BtnConfirmYes()
    {
        Play();
        confirmPanel.SetActive(false);
        // Taken out and cleared before it runs, because the action may ask a question of its own.
        // Clearing afterwards would wipe out that new question's action.
        var go = onYes;
        onYes = null;
        go?.Invoke();
    }

    public void BtnConfirmSave()
    {
        Play();
        confirmPanel.SetActive(false);
        var go = onYes;
        onYes = null;
        // The waiting action is handed on as the step after saving. It survives a further question
        // about replacing a file, and is dropped if that is declined or the write fails.
        SaveThen(go == null ? null : () => { DeleteDraft(); go(); });
    }

    public void BtnConfirmNo()
    {
        Play();
        confirmPanel.SetActive(false);
        onYes = null;
    }

    /// <summary>
    /// Zero fits the map to its area. The two zoom factors are inverses, so one step in and one
    /// step out cancel, short of any limit the grid sets.
    /// </summary>
    public void BtnZoom(int step)
    {
        Play();
        if (step == 0) grid.Fit();
        else grid.ZoomAt(grid.Middle, step > 0 ? 1.5f : 1f / 1.5f);
    }

    public void BtnPlay()
    {
        Play();
        if (Problems.Count > 0) { Say("Mend the problems first: " + Problems[0]); return; }
        // The level is handed over through Workshop, so it must be set before the scene changes.
        // Workshop.Open is left in place, which is how Awake finds the level again afterwards.
        Workshop.Playing = Workshop.ToPlay(Doc, Workshop.OpenName, GameScenes.Editor);
        Scenes.LoadScene(GameScenes.GamePlay);
    }

    public void BtnProve()
    {
        Play();
        if (Proof != null) return;
        // What the live check already shows cannot be won is said at once, without a run.
        var blocking = Problems.FirstOrDefault(p => p.Rule is LevelCheck.Read or LevelCheck.Gate or LevelCheck.Door or LevelCheck.Count);
        if (blocking != null)
        {
            // Stored in the same form as the result of a real run, with version and Workshop
            // entry, so the info panel and a later Awake treat both alike.
            LastProof = new ProofResult { Message = "Cannot be won: " + blocking, Place = blocking.HasPlace ? (blocking.Col, blocking.Row) : null };
            proofVersion = Doc.Version;
            Workshop.LastProof = (Doc, Doc.Version, LastProof);
            if (LastProof.Place is { } at) Focus = at;
            return;
        }
        // A level with other problems is proved all the same: the proof shows where they stop a player.
        if (Problems.Count > 0) Say($"Proving with {Problems.Count} problem(s) left: expect the route player to get stuck.");
        // A copy of the stored values, so the proof has its own dictionary rather than a view of
        // the live store.
        var keys = new Dictionary<string, int>(GameObject.Runtime.Store.All);
        Proof = new LevelProof(Workshop.ToPlay(Doc, Workshop.OpenName, GameScenes.Editor), 1001, keys);
        // Recorded at the start of the run. The level may be edited while the proof goes on, and
        // its result then counts as stale as soon as it arrives.
        proofVersion = Doc.Version;
        LastProof = null;
    }

    public void BtnCancelProof()
    {
        Play();
        if (Proof == null) return;
        Proof.Cancel();
        FinishProof();
    }

    /// <summary>
    /// Step answers true once the run is over, and that is the moment the result is collected.
    /// </summary>
    private void StepProof()
    {
        if (Proof == null) return;
        // A slice a frame keeps the window at its frame rate while the proof runs.
        if (Proof.Step(8.0)) FinishProof();
    }

    private void FinishProof()
    {
        // Shared by a finished and a cancelled run. The result is read before the proof is
        // disposed.
        LastProof = Proof!.Result;
        Workshop.LastProof = (Doc, proofVersion, LastProof);
        // The mark is made on the level's current text, so it is given only if that text is still
        // the version that was proved.
        if (LastProof?.Won == true && proofVersion == Doc.Version) WorkshopBrowser.MarkProved(GameObject.Runtime, Doc.Save());
        Proof.Dispose();
        Proof = null;
        if (LastProof?.Place is { } at && !LastProof.Won) Focus = at;
    }

    public void BtnWatch()
    {
        Play();
        // A replay fits the exact level it was recorded on, so it is refused after an edit.
        if (LastProof?.Replay == null || proofVersion != Doc.Version) return;
        Workshop.WatchRequest = (LastProof.Replay, Workshop.ToPlay(Doc, Workshop.OpenName, GameScenes.Editor));
    }

    public const int Listed = 9;

    /// <summary>
    /// Builds the level list anew from the disk and shows it. Copying and deleting call it again to
    /// bring the list up to date.
    /// </summary>
    public void BtnOpen()
    {
        Play();
        // Children of openList made here must have names beginning with OpenItem, or they would
        // pile up with each opening. The list is copied first because destroying may change it
        // during the walk.
        foreach (var child in openList.Children.ToList())
            if (child.GameObject.Name.StartsWith("OpenItem", StringComparison.Ordinal)) GameObject.Destroy(child.GameObject);
        var rt = GameObject.Runtime;
        var names = Workshop.List(rt);
        string heading = names.Count == 0 ? "No saved levels yet" : names.Count > Listed ? $"Your levels (the first {Listed} of {names.Count})" : "Your levels";
        UiKit.Label(openList, "OpenItemMine", heading, new Vector2(-50, -300), new Vector2(1100, 50), 34f, UiKit.Yellow, null, TextAlign.Left);
        for (int i = 0; i < Math.Min(names.Count, Listed); i++)
        {
            var name = names[i];
            // Three cards to a row: card 4 falls in column 1 of row 1, at (0, -87).
            var pos = new Vector2(-400 + (i % 3) * 400, -205 + (i / 3) * 118);
            var card = UiKit.Panel(openList, "OpenItemCard_" + name, pos, new Vector2(390, 110), Color.Hex(0x222c42), null, 18f);
            card.RaycastTarget = false;
            var (text, _) = Workshop.Read(rt, name);
            var thumb = new GameObject("Thumb", card.Transform);
            UiKit.Rect(thumb, new Vector2(8, 0), new Vector2(96, 96), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
            var img = thumb.AddComponent<Image>();
            img.RaycastTarget = false;
            img.Sprite = text == null ? null : WorkshopBrowser.Thumbnail(text);
            // The map keeps its shape: a tall prison is drawn tall.
            if (img.Sprite is { } pic)
            {
                // Scales the longer side to 96 and centres the picture across its square: a
                // picture 40 by 80 gets the factor 1.2, becomes 48 by 96 and starts at x 32.
                float k = 96f / Math.Max(pic.Width, pic.Height);
                var tr = thumb.GetComponent<UIRect>()!;
                tr.Size = new Vector2(pic.Width * k, pic.Height * k);
                tr.AnchoredPosition = new Vector2(8 + (96 - pic.Width * k) / 2f, 0);
            }
            img.Color = text == null ? Color.Hex(0x3a2530) : Color.White;
            if (text != null && WorkshopBrowser.IsProved(rt, text))
            {
                var badge = UiKit.Panel(card.Transform, "ProvedBadge", new Vector2(10, -8), new Vector2(92, 26), UiKit.Green, UiKit.BottomLeft, 10f);
                badge.RaycastTarget = false;
                UiKit.Label(badge.Transform, "ProvedText", "proved", Vector2.Zero, new Vector2(92, 26), 20f, UiKit.Ink);
            }
            UiKit.MakeButton(card.Transform, "OpenItem_" + name, name, new Vector2(58, -26), new Vector2(264, 50), UiKit.Orange, () => OpenSaved(name), null, null, 26f);
            SmallButton(card.Transform, "OpenItemRename_" + name, "Name", new Vector2(-28, 28), UiKit.PanelTop, () => RenameSaved(name));
            SmallButton(card.Transform, "OpenItemCopy_" + name, "Copy", new Vector2(62, 28), UiKit.Blue, () => DuplicateSaved(name));
            SmallButton(card.Transform, "OpenItemDelete_" + name, "Delete", new Vector2(152, 28), UiKit.Red, () => DeleteSaved(name));
        }
        UiKit.Label(openList, "OpenItemShipped", "Start from a prison of the game", new Vector2(-50, 160), new Vector2(1100, 50), 34f, UiKit.Yellow, null, TextAlign.Left);
        for (int n = 1; n <= 27; n++)
        {
            // The buttons' lambdas need a variable of their own. They would otherwise share n and
            // all open level 28, its value after the loop.
            int level = n;
            // Fourteen buttons to a row, so level 15 starts the second row at (-560, 305).
            var pos = new Vector2(-560 + ((n - 1) % 14) * 86, 225 + ((n - 1) / 14) * 80);
            UiKit.MakeButton(openList, "OpenItemLevel" + n, n.ToString(CultureInfo.InvariantCulture), pos, new Vector2(76, 70), UiKit.Blue, () => OpenShipped(level), null, null, 30f);
        }
        openPanel.SetActive(true);
    }

    /// <summary>A small button whose word spans the whole of it, so it stays readable.</summary>
    private static void SmallButton(Transform parent, string name, string label, Vector2 pos, Color color, Action click)
    {
        var b = UiKit.MakeButton(parent, name, "", pos, new Vector2(84, 44), color, click);
        UiKit.Label(b.Transform, name + "Text", label, Vector2.Zero, new Vector2(80, 40), 22f);
    }

    private void OpenSaved(string name)
    {
        Play();
        UnlessUnsaved($"Open {name} without them?", () => OpenSavedNow(name));
    }

    /// <summary>
    /// Reads the file before touching the open level, so a failed read leaves the editor with what
    /// it had. The result tells RenameSaved whether there is a level to rename.
    /// </summary>
    private bool OpenSavedNow(string name)
    {
        var (text, error) = Workshop.Read(GameObject.Runtime, name);
        openPanel.SetActive(false);
        if (text == null) { Say($"'{name}' could not be read: {error}"); return false; }
        Use(LevelDocument.Load(name + ".txt", text), name);
        // Use does not touch the saved name and text, so whoever opens a level must set them;
        // Dirty compares against them.
        Workshop.SavedName = name;
        Workshop.SavedText = text;
        if (Doc.ReadErrors.Count > 0) Say($"'{name}' has {Doc.ReadErrors.Count} error(s) in its file: see the problems.");
        return true;
    }

    /// <summary>Opens a saved level and starts typing its new name; Enter moves its file at once.</summary>
    private void RenameSaved(string name)
    {
        Play();
        UnlessUnsaved($"Open {name} without them?", () =>
        {
            if (!OpenSavedNow(name)) return;
            // Set after the level has opened and before typing starts, so that FinishRename knows
            // to move the file at once.
            renameOnDisk = true;
            BtnRename();
        });
    }

    /// <summary>
    /// Raised by RenameSaved and lowered by FinishRename once it is given a usable name.
    /// </summary>
    private bool renameOnDisk;

    private void DuplicateSaved(string name)
    {
        Play();
        var copy = Workshop.Duplicate(GameObject.Runtime, name);
        BtnOpen();
        Say(copy != null ? $"Copied as {copy}." : $"'{name}' could not be copied.");
    }

    private void DeleteSaved(string name)
    {
        Play();
        Ask($"Delete {name}? This cannot be undone.", "Delete", () =>
        {
            var error = Workshop.Delete(GameObject.Runtime, name);
            // Deleting some other level leaves the open one's saved state alone.
            if (error == null && Workshop.SavedName != null && Workshop.SameName(Workshop.SavedName, name))
            {
                // The open level stays, as one not saved yet.
                Workshop.SavedName = null;
                Workshop.SavedText = null;
                dirtyVersion = -1;
            }
            BtnOpen();
            Say(error == null ? $"{name} was deleted." : $"{name} could not be deleted: {error}");
        });
    }

    private void OpenShipped(int level)
    {
        Play();
        UnlessUnsaved($"Open a copy of level {level} without them?", () => OpenShippedNow(level));
    }

    private void OpenShippedNow(int level)
    {
        openPanel.SetActive(false);
        try
        {
            var text = File.ReadAllText(LevelContent.PathOf(level));
            // The text is read before the open level is replaced, so a failed read ends in the
            // catch below with the old level still open.
            string name = Workshop.FreeName(GameObject.Runtime, $"Level {level} remix");
            var doc = LevelDocument.Load(name + ".txt", text);
            // The copy keeps the clock the level has in the game.
            doc.SetHeader("time", TimeHandler.LevelTable[level - 1].time.ToString(CultureInfo.InvariantCulture));
            // Setting the clock above was an edit. Without this it could be undone, and since a
            // level never saved counts as changed when it has something to undo, an untouched copy
            // would ask to be saved.
            doc.ForgetHistory();
            Use(doc, name);
            Workshop.SavedName = null;
            Workshop.SavedText = null;
            Say($"A copy of level {level}; it saves as {name}, the game's own level stays as it is.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say($"Level {level} could not be read: {e.Message}");
        }
    }

    // ------------------------------------------------------------------ sharing

    /// <summary>Copies the level as a share code: the whole level, compressed and checked, on one line.</summary>
    public void BtnCopyCode()
    {
        Play();
        // Encodes the level as it stands in the editor, unsaved edits included.
        var code = ShareCode.Encode(Doc.Save());
        GameObject.Runtime.Device.Clipboard = code;
        Say($"The level's code ({code.Length} letters) is on the clipboard: paste it anywhere to share the level.");
    }

    /// <summary>Reads a share code from the clipboard and saves it as a new level, checked like any file.</summary>
    public void BtnImportCode()
    {
        Play();
        // Decoded before the question about unsaved work, so a clipboard without a valid code
        // gives an error and asks nothing.
        var (text, error) = ShareCode.Decode(GameObject.Runtime.Device.Clipboard);
        if (text == null) { Say("No level imported: " + error); return; }
        UnlessUnsaved("Import the level on the clipboard without them?", () =>
        {
            var rt = GameObject.Runtime;
            var doc = LevelDocument.Load("import.txt", text);
            // Takes the name in the level's header, or Imported level when there is none SafeName
            // accepts, and lets FreeName settle the final one.
            var name = Workshop.FreeName(rt, Workshop.SafeName(doc.Header("name") ?? "") ?? "Imported level");
            var saveError = Workshop.Save(rt, name, text);
            Use(LevelDocument.Load(name + ".txt", text), name);
            // If the file could not be written the level still opens, but as one never saved, so a
            // later save starts from scratch.
            Workshop.SavedName = saveError == null ? name : null;
            Workshop.SavedText = saveError == null ? text : null;
            // Counted here directly, because Problems still belongs to the level before until the
            // next Update.
            int problems = Doc.Problems().Count;
            Say(saveError != null ? "Imported, but not saved: " + saveError
                : problems == 0 ? $"Imported as {name}: no problems found." : $"Imported as {name}, with {problems} problem(s): see the list.");
        });
    }

    /// <summary>Test-plays with the player starting on the floor tile under the pointer or cursor.</summary>
    public void BtnPlayHere()
    {
        Play();
        if (Hover is not { } at || !IsStartTile(Doc[at.col, at.row])) { Say("Point at a floor tile of the map, then press G to play from there."); return; }
        if (Problems.Count > 0) { Say("Mend the problems first: " + Problems[0]); return; }
        var level = Workshop.ToPlay(Doc, Workshop.OpenName, GameScenes.Editor);
        // The start tile is set on the level made for this test and not on Doc, so the edited
        // level does not change.
        level.StartTile = at;
        Workshop.Playing = level;
        Scenes.LoadScene(GameScenes.GamePlay);
    }

    private static bool IsStartTile(char ch) => ch is LevelFile.Floor or LevelFile.Gate;

    // ------------------------------------------------------------------ the draft

    private static string DraftPath(Runtime rt) => Path.Combine(Workshop.Folder(rt), ".draft.txt");

    /// <summary>Writes the draft a few seconds after an edit, so a crash loses at most those seconds.</summary>
    private void KeepDraft()
    {
        if (Doc.Version == draftVersion) return;
        if (!Dirty) { draftVersion = Doc.Version; return; }
        // The time starts with the first unsaved edit and later ones do not push it back. Edits at
        // 10, 11 and 12 seconds are all written at 13, so steady drawing cannot hold the draft
        // off.
        if (draftDue == 0f) draftDue = Time.RealTime + DraftSeconds;
        if (Time.RealTime < draftDue) return;
        WriteDraft();
    }

    private void WriteDraft()
    {
        draftDue = 0f;
        // Also called from OnDestroy, where there may be no document yet or nothing new to keep.
        if (Doc == null || Doc.Version == draftVersion || !Dirty) return;
        // Noted before the write, so a failing disk gives one warning per attempt and the next
        // attempt waits for another edit, rather than trying again every few seconds.
        draftVersion = Doc.Version;
        var rt = GameObject.Runtime;
        // The first line says what the draft is of; the level follows as it stands.
        var head = $"# draft of {Workshop.SafeName(Workshop.OpenName) ?? "My Level"}|{Workshop.SavedName ?? ""}\n";
        try { Workshop.WriteFile(rt, DraftPath(rt), head + Doc.Save()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            rt.Log.Warning($"The Workshop's draft could not be written: {e.Message}");
        }
    }

    private void DeleteDraft()
    {
        var rt = GameObject.Runtime;
        // Marks the present version as dealt with, so neither KeepDraft nor OnDestroy writes the
        // draft back until the level is edited again.
        draftVersion = Doc?.Version ?? -1;
        draftDue = 0f;
        try { File.Delete(DraftPath(rt)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { rt.Log.Warning($"The Workshop's draft could not be deleted: {e.Message}"); }
    }

    /// <summary>Brings back the draft a closed window or a crash left behind; true when there was one.</summary>
    private bool RestoreDraft()
    {
        var rt = GameObject.Runtime;
        if (!File.Exists(DraftPath(rt))) return false;
        var (text, error) = Workshop.ReadFile(DraftPath(rt));
        // The header ends at the first line break. Unreadable text gives -1, and the test below
        // turns down anything without a proper header, leaving the file where it is.
        int nl = text?.IndexOf('\n') ?? -1;
        if (text == null || nl < 0 || !text.StartsWith("# draft of ", StringComparison.Ordinal))
        {
            rt.Log.Warning($"The Workshop's draft could not be read ({error ?? "not a draft"}); it is left aside.");
            return false;
        }
        // From "# draft of Yard 2|Yard" come the open name Yard 2 and the saved name Yard: a level
        // renamed but not yet saved under its new name.
        var names = text["# draft of ".Length..nl].Split('|');
        var name = Workshop.SafeName(names[0]) ?? "My Level";
        var saved = names.Length > 1 ? Workshop.SafeName(names[1]) : null;
        var level = text[(nl + 1)..];
        Workshop.Open = LevelDocument.Load(name + ".txt", level);
        Workshop.OpenName = name;
        Workshop.SavedName = saved;
        // Read from disk again, so Dirty compares the draft with the file as it is now. If that
        // file cannot be read this is null, and fromDraft still keeps the level marked as unsaved.
        Workshop.SavedText = saved != null ? Workshop.Read(rt, saved).text : null;
        return true;
    }

    /// <summary>
    /// Makes a document the one being edited. The saved name and text are the caller's to set.
    /// </summary>
    private void Use(LevelDocument doc, string name)
    {
        fromDraft = false;
        if (doc.Width != Doc?.Width || doc.Height != Doc?.Height) grid.Fit();
        // Version numbers belong to one document, and the new one's could equal a number
        // remembered from the old. Setting them back to -1 keeps the old level's unsaved mark,
        // draft state, proof and problems from being taken for the new one's.
        dirtyVersion = -1;
        draftVersion = -1;
        proofVersion = -1;
        Workshop.Open = doc;
        Workshop.OpenName = name;
        Doc = doc;
        Selected = null;
        Focus = null;
        LastProof = null;
        checkedVersion = -1;
    }
}
