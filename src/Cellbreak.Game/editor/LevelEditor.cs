/*
 * Turns pointer and key input into edits on one LevelDocument and shows the outcome in the
 * editor's panels. Each frame, Update rechecks the document if its version moved, then runs keys,
 * pointer, one slice of a running proof and the info panel, in that order. A pointer gesture goes
 * through Press, Drag and Release, which bracket painting in a document stroke. The document and
 * its name live in the static Workshop, so they outlast the scene: Awake picks them up again after
 * a test play. Code that swaps the document must set Workshop.Open and Doc together and reset
 * checkedVersion, as Use and BtnNew do.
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
    /// These arrays are matched by index: toolButtons[i] shows EditorScene.Tools[i] and
    /// themeButtons[i] shows LevelDocument.Themes[i]. They must keep the same order as those tables
    /// and be no longer, or the highlight loops read past the table's end.
    /// </summary>
    public Image[] toolButtons = Array.Empty<Image>(), themeButtons = Array.Empty<Image>();
    public Button[] problemButtons = Array.Empty<Button>();
    public Text[] problemTexts = Array.Empty<Text>();
    public Button btnUndo = null!, btnRedo = null!, btnProve = null!, btnCancel = null!, btnWatch = null!, btnRename = null!, btnStop = null!;
    public GameObject selectionTools = null!, proofPanel = null!, openPanel = null!, toastPlate = null!;
    public Transform openList = null!;
    public Image proofBar = null!;

    public LevelDocument Doc { get; private set; } = null!;
    /// <summary>
    /// Must be a name listed in EditorScene.Tools, since TileOf looks it up with First, which
    /// throws when nothing matches.
    /// </summary>
    public string Tool { get; private set; } = "wall";
    public (int col, int row)? Hover { get; private set; }
    public (int col, int row)? Focus { get; private set; }
    /// <summary>
    /// Refers to an entity object of the current Doc. RefreshInfo clears it once Doc.Entities no
    /// longer contains that object, so an edit that removes the piece need not clear it itself.
    /// </summary>
    public EditEntity? Selected { get; private set; }
    public List<LevelProblem> Problems { get; private set; } = new();
    /// <summary>
    /// This class raises the flag and does not lower it; whoever redraws the overlay has to.
    /// </summary>
    public bool OverlayDirty;
    public LevelProof? Proof { get; private set; }
    public ProofResult? LastProof { get; private set; }

    /// <summary>
    /// The Doc.Version that Problems was computed for. Setting it to -1 forces a fresh check, which
    /// is needed after swapping documents because two documents can carry the same version number.
    /// </summary>
    private int checkedVersion = -1;
    /// <summary>
    /// True while a brush stroke, an erase stroke or a marker drag is under way. The other tools
    /// act once in Press and leave it false, so holding the pointer does not repeat them.
    /// </summary>
    private bool painting;
    /// <summary>
    /// dragFrom is the tile a marker was picked up from, null when nothing is dragged. lastPainted
    /// is the tile the gesture last handled, so a pointer held still does not paint the same tile
    /// again each frame.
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
    /// <summary>
    /// The pointer's tile on the previous frame. Comparing against it tells a moving mouse from one
    /// resting on the map, which would otherwise take Hover back from the arrow keys at once.
    /// </summary>
    private (int col, int row)? lastPointerTile;

    protected override void Awake()
    {
        // A returning test play finds its level as it left it, undo history and all.
        Workshop.Playing = null;
        if (Workshop.Open == null) NewLevel();
        Doc = Workshop.Open!;
        // The proof of the level as it still is stays on show after a test play.
        if (Workshop.LastProof is { } last && last.doc == Doc && last.version == Doc.Version) LastProof = last.result;
        // The stick's former setting is kept so OnDestroy can put it back; the input state belongs
        // to the runtime and is not the editor's own.
        var input = GameObject.Runtime.Input;
        stickWas = input.StickEnabled;
        input.StickEnabled = false;
    }

    protected override void Start()
    {
        // The workshop needs the whole window; the menus' advert banner stays away.
        MobAdsNetwork.instance?.HideBanner();
        SelectTool(Tool);
        RefreshTheme();
    }

    /// <summary>
    /// Undoes what Awake changed and drops a running proof without FinishProof, so an interrupted
    /// proof leaves Workshop.LastProof untouched.
    /// </summary>
    protected override void OnDestroy()
    {
        GameObject.Runtime.Input.StickEnabled = stickWas;
        Proof?.Dispose();
        Proof = null;
    }

    /// <summary>
    /// Takes the lowest free number, ignoring case: with "My Level 1" and "my level 2" saved, the
    /// new one is "My Level 3". It changes Workshop but not Doc, so the caller must copy
    /// Workshop.Open into Doc afterwards.
    /// </summary>
    private void NewLevel()
    {
        var names = Workshop.List(GameObject.Runtime).ToHashSet(StringComparer.OrdinalIgnoreCase);
        int n = 1;
        while (names.Contains($"My Level {n}")) n++;
        Workshop.OpenName = $"My Level {n}";
        Workshop.Open = LevelDocument.New(Workshop.OpenName);
    }

    private void Play() { if (click != null) click.Play(); }

    /// <summary>
    /// Shows a note for three seconds of real time, after which Update hides it. A new note
    /// replaces the old one and restarts the time; an empty text hides the plate.
    /// </summary>
    private void Say(string text)
    {
        toast.Value = text.Length > 0 ? char.ToUpperInvariant(text[0]) + text[1..] : text;
        toastPlate.SetActive(text.Length > 0);
        toastUntil = Time.RealTime + 3f;
    }

    /// <summary>The last note the editor showed (for tests and the developer log).</summary>
    public string Note => toastPlate.ActiveSelf ? toast.Value : "";

    // ------------------------------------------------------------------ frame

    protected override void Update()
    {
        // The check runs once per document version, not once per frame. It comes before the input
        // handlers, so an edit made further down is checked on the next frame.
        if (Doc.Version != checkedVersion)
        {
            Problems = Doc.Problems();
            checkedVersion = Doc.Version;
            OverlayDirty = true;
            RefreshProblems();
            RefreshTheme();
        }
        HandleKeys();
        HandlePointer();
        StepProof();
        RefreshInfo();
        if (toastUntil > 0 && Time.RealTime > toastUntil) { toastPlate.SetActive(false); toastUntil = 0; }
    }

    /// <summary>
    /// Key names as GetKeyDown expects them: "A" to "Z", then "0" to "9".
    /// </summary>
    private static readonly string[] Letters = Enumerable.Range(0, 26).Select(i => ((char)('A' + i)).ToString())
        .Concat(Enumerable.Range(0, 10).Select(i => ((char)('0' + i)).ToString())).ToArray();

    /// <summary>
    /// Builds the name by polling keys. Enter or Back ends the frame's handling at once, so a
    /// letter pressed on that same frame is not added.
    /// </summary>
    private void HandleTyping()
    {
        var input = GameObject.Runtime.Input;
        if (Input.BackDown) { Typing = null; Say("The name stays " + Workshop.OpenName + "."); return; }
        if (input.GetKeyDown("Enter")) { FinishRename(); return; }
        if (input.GetKeyDown("Backspace") && Typing!.Length > 0) Typing = Typing[..^1];
        bool shift = input.GetKey("LeftShift") || input.GetKey("RightShift");
        foreach (var k in Letters)
        {
            // The length is tested for each key, so several letters pressed on one frame cannot
            // run past the maximum. Typing m, y, space, l gives "My L": the first letter and the
            // one after the space are raised, the y is lowered.
            if (!input.GetKeyDown(k) || Typing!.Length >= Workshop.MaxNameLength) continue;
            // Words start with a capital unless Shift asks for the other case.
            bool capital = (Typing.Length == 0 || Typing[^1] == ' ') != shift;
            Typing += capital ? k : k.ToLowerInvariant();
        }
        // A space needs a character other than a space before it, so the typed name cannot start
        // with one or hold two in a row.
        if (input.GetKeyDown("Space") && Typing!.Length > 0 && Typing[^1] != ' ') Typing += " ";
    }

    /// <summary>
    /// One button does both jobs: it starts typing, and while Typing is not null it accepts the
    /// name. An empty string therefore means that typing has begun with nothing entered yet, which
    /// is different from null.
    /// </summary>
    public void BtnRename()
    {
        Play();
        if (Typing != null) { FinishRename(); return; }
        Typing = "";
        Say("Type a name for the level, then press Enter.");
    }

    /// <summary>
    /// SafeName returns null for a name it cannot use, and then the old name stays. Typing is
    /// cleared before that test, so a rejected name also ends typing.
    /// </summary>
    private void FinishRename()
    {
        var name = Workshop.SafeName(Typing ?? "");
        Typing = null;
        if (name == null) { Say("A name needs letters or digits; it stays " + Workshop.OpenName + "."); return; }
        Workshop.OpenName = name;
        Doc.SetHeader("name", name);
        Say($"Renamed: it saves as {Workshop.FolderName}/{name}.txt");
    }

    /// <summary>Arrow keys walk a cursor over the map, Space uses the tool on it.</summary>
    private void HandleCursor(InputState input)
    {
        (int dc, int dr) step = input.GetKeyDown("Left") ? (-1, 0) : input.GetKeyDown("Right") ? (1, 0)
            : input.GetKeyDown("Up") ? (0, -1) : input.GetKeyDown("Down") ? (0, 1) : (0, 0);
        if (step != (0, 0))
        {
            // The first arrow press just shows the cursor where it was last; later presses move
            // it, held inside the map by the clamp.
            if (keyboardCursor) cursor = (Math.Clamp(cursor.col + step.dc, 0, Doc.Width - 1), Math.Clamp(cursor.row + step.dr, 0, Doc.Height - 1));
            keyboardCursor = true;
        }
        // Press and Release on one tile in one frame make a complete one-tile gesture. With the
        // move tool the start and end tiles are equal, so Space selects a piece without moving it.
        if (keyboardCursor && input.GetKeyDown("Space"))
        {
            Press(cursor);
            Release(cursor);
        }
    }

    private void HandleKeys()
    {
        var input = GameObject.Runtime.Input;
        // Typing takes the keyboard whole. Otherwise digits in a name would also switch tools, and
        // Backspace would delete the selected piece.
        if (Typing != null) { HandleTyping(); return; }
        HandleCursor(input);
        if (Input.BackDown)
        {
            // Back closes the open panel first; it leaves the editor when that panel is already
            // hidden.
            if (openPanel.ActiveSelf) openPanel.SetActive(false);
            else BtnBack();
            return;
        }
        bool ctrl = input.GetKey("LeftControl");
        if (ctrl && input.GetKeyDown("Z")) BtnUndo();
        else if (ctrl && input.GetKeyDown("Y")) BtnRedo();
        else if (ctrl && input.GetKeyDown("S")) BtnSave();
        else if (!ctrl)
        {
            for (int i = 0; i < 9 && i < EditorScene.Tools.Length; i++)
                if (input.GetKeyDown(((char)('1' + i)).ToString())) SelectTool(EditorScene.Tools[i].tool);
            if (input.GetKeyDown("Backspace") && Selected != null) DeleteSelection();
        }
    }

    private void HandlePointer()
    {
        var ui = GameObject.Runtime.UI;
        var p = ui.ScreenToCanvas(Input.PointerPosition);
        var overUi = ui.HitTest(Input.PointerPosition) != null;
        // With the open panel up or a UI element under the pointer there is no tile, so a click on
        // a button cannot also paint the map behind it.
        var tile = openPanel.ActiveSelf || overUi ? null : grid.TileAt(p);
        // The pointer takes over from the keyboard cursor as soon as it moves onto the map.
        if (tile != null && (Input.PointerDown || tile != lastPointerTile)) keyboardCursor = false;
        lastPointerTile = tile;
        Hover = keyboardCursor ? cursor : tile;
        if (Input.PointerDown && tile != null) Press(tile.Value);
        else if (Input.PointerHeld && painting && tile != null && tile != lastPainted) Drag(tile.Value);
        // The second half ends a gesture whose PointerUp was not seen. Release also runs for
        // clicks that opened no stroke, so Doc.EndStroke has to accept being called without a
        // BeginStroke.
        if (Input.PointerUp || !Input.PointerHeld && painting) Release(tile);
    }

    /// <summary>
    /// Returns '\0' for tools that do not paint a tile, such as move or patrol; Press and Drag use
    /// that to tell brushes from the rest.
    /// </summary>
    private static char TileOf(string tool) => EditorScene.Tools.First(t => t.tool == tool).tile;

    private void Press((int col, int row) at)
    {
        var (c, r) = at;
        char tile = TileOf(Tool);
        if (tile != '\0')
        {
            // The stroke opened here stays open across the Drag calls until Release closes it.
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
                // One press does one thing: if Remove takes something away the tile stays as it
                // is, and the tile turns to floor when Remove returns false.
                if (!Doc.Remove(c, r)) Doc.Paint(c, r, LevelFile.Floor);
                break;
            case "move":
                {
                    var here = Doc.At(c, r);
                    // A lamp can share a tile with another piece, so that other piece is
                    // preferred; the lamp is picked when it is alone.
                    Selected = here.FirstOrDefault(e => e.Kind != "lamp") ?? here.FirstOrDefault();
                    pickedMarker = Doc[c, r];
                    // A drag starts when the tile's character is a marker. Any other tile just
                    // updates the selection.
                    dragFrom = LevelFile.IsMarker(Doc[c, r]) ? at : null;
                    painting = dragFrom != null;
                    OverlayDirty = true;
                    break;
                }
            case "patrol":
                // The first click creates the patrol and selects it; later clicks add waypoints to
                // that selection. The Contains test matters because the selected patrol may have
                // left the document since, and then the click starts a new one.
                if (Selected?.Kind == "patrol" && Doc.Entities.Contains(Selected))
                {
                    if (!Doc.AddWaypoint(Selected, c, r)) Say("A waypoint goes on an empty floor tile.");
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
                break;
            default:
                {
                    var made = Doc.Place(Tool, c, r);
                    // A refused placement leaves the earlier selection in place.
                    if (made == null) Say(Tool == "lamp" ? "A lamp hangs over floor or another piece." : "Place it on an empty floor tile.");
                    else Selected = made;
                    break;
                }
        }
    }

    /// <summary>
    /// Runs while a gesture is under way and the pointer has reached another tile. With the move
    /// tool it just records the tile, as the piece is moved once, in Release.
    /// </summary>
    private void Drag((int col, int row) at)
    {
        char tile = TileOf(Tool);
        lastPainted = at;
        if (tile != '\0') Doc.Paint(at.col, at.row, tile);
        else if (Tool == "erase") { if (!Doc.Remove(at.col, at.row)) Doc.Paint(at.col, at.row, LevelFile.Floor); }
    }

    private void Release((int col, int row)? at)
    {
        // A null tile means the pointer was let go off the map or over a panel, and the drag is
        // then dropped without moving anything.
        if (Tool == "move" && dragFrom != null && at != null && at != dragFrom)
        {
            if (!Doc.Move(dragFrom.Value.col, dragFrom.Value.row, at.Value.col, at.Value.row)) Say("Pieces move onto empty floor tiles.");
        }
        dragFrom = null;
        painting = false;
        lastPainted = null;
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
            // Columns and rows count from 0 in the data and from 1 on screen, so tile (0, 4) reads
            // [1,5]. A problem without a place falls back to its file line, if it has one.
            string where = p.HasPlace ? $"  [{p.Col + 1},{p.Row + 1}]" : p.Line > 0 ? $"  [line {p.Line}]" : "";
            // When the problems do not fit, the last button becomes a summary that counts its own
            // problem too: with 8 buttons and 10 problems, i is 7 and it reads "and 3 more".
            problemTexts[i].Value = i == problemButtons.Length - 1 && Problems.Count > problemButtons.Length
                ? $"... and {Problems.Count - i} more: mend these first"
                : char.ToUpperInvariant(p.Message[0]) + p.Message[1..] + where;
        }
        // Focus goes once no problem sits on that tile. This runs after a version check, so a tile
        // focused by a failed proof stays marked at least until the next check.
        if (Focus != null && !Problems.Any(p => p.HasPlace && (p.Col, p.Row) == Focus)) Focus = null;
    }

    public void JumpToProblem(int i)
    {
        Play();
        if (i >= Problems.Count) return;
        var p = Problems[i];
        if (p.HasPlace) Focus = (p.Col, p.Row);
        Say(p.ToString());
    }

    private void RefreshTheme()
    {
        // A level without a theme header counts as "block".
        string theme = Doc.Header("theme") ?? "block";
        for (int i = 0; i < themeButtons.Length; i++)
        {
            bool on = LevelDocument.Themes[i] == theme;
            themeButtons[i].OutlineColor = on ? UiKit.Yellow : UiKit.Ink;
            themeButtons[i].OutlineWidth = on ? 7f : 4f;
        }
    }

    private void RefreshInfo()
    {
        title.Value = Typing != null ? Typing + (Time.RealTime % 1f < 0.5f ? "|" : " ") : Workshop.OpenName;
        title.Color = Typing != null ? UiKit.Yellow : Color.White;
        btnRename.GetComponentInChildren<Text>(true)!.Value = Typing != null ? "OK" : "Name";
        btnStop.GetComponentInChildren<Text>(true)!.Value = Selected?.Kind == "camera" ? "Arc" : "Stop";
        btnStop.GameObject.SetActive(Selected?.Kind is "patrol" or "camera");
        int prisoners = Doc.Entities.Count(e => e.Kind == "prisoner");
        // The clock is whole seconds: 125 gives 125 / 60 = 2 and 125 % 60 = 5, shown as 2:05.
        info.Value = $"{Doc.Width} x {Doc.Height} tiles  ·  {prisoners} {(prisoners == 1 ? "prisoner" : "prisoners")}  ·  clock {Doc.TimeLimit / 60}:{Doc.TimeLimit % 60:00}";
        btnUndo.Interactable = Doc.CanUndo;
        btnRedo.Interactable = Doc.CanRedo;
        if (Selected != null && !Doc.Entities.Contains(Selected)) { Selected = null; OverlayDirty = true; }
        selectionTools.SetActive(Selected != null);
        selection.Value = Selected == null
            ? (Hover is { } h ? $"Tile {h.col + 1},{h.row + 1}: {Describe(Doc[h.col, h.row])}" : "Pick a tool, then click or drag on the map.")
            : Selected.Kind + " " + string.Join(" ", Selected.Args) + "  " + string.Join("  ", Selected.Settings.Select(kv => kv.Key + "=" + kv.Value));
        btnProve.Interactable = Proof == null;
        btnCancel.GameObject.SetActive(Proof != null);
        btnWatch.GameObject.SetActive(Proof == null && LastProof?.Won == true && LastProof.Replay != null);
        // The bar has two meanings: the progress of the current try while proving, and after a win
        // the share of the clock the winning run used. It is empty otherwise.
        proofBar.FillAmount = Proof?.Progress ?? (LastProof?.Won == true ? LastProof.ClockUsed : 0f);
        if (Proof != null)
            proofText.Value = (Proof.Attempt > 1 ? $"Proving, try {Proof.Attempt} of {LevelProof.Attempts}: " : "Proving: ")
                              + $"the route player has used {Proof.Progress * 100f:0}% of the clock.";
        else if (LastProof != null) proofText.Value = LastProof.Message;
        else proofText.Value = "Prove: the route player tries to win your level.";
        proofText.Color = LastProof == null || Proof != null ? Color.White : LastProof.Won ? Color.Hex(0x8ff0a8) : Color.Hex(0xffb0a8);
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
        // Leaving the patrol tool ends the round being drawn. Switching to move keeps the patrol
        // selected, so that one of its waypoints can be picked for CycleStop.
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

    public void SetTheme(string theme) { Play(); Doc.SetTheme(theme); }

    public void Grow(int dw, int dh)
    {
        Play();
        if (!Doc.Resize(Doc.Width + dw, Doc.Height + dh))
            Say($"Maps are {LevelDocument.MinSide} to {LevelDocument.MaxWidth} tiles wide and {LevelDocument.MinSide} to {LevelDocument.MaxHeight} tall.");
    }

    public void MoreTime(int seconds)
    {
        Play();
        // The step may be negative; the result stays between 30 seconds and an hour. Taking 30
        // from a limit of 40 gives 30, not 10.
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
                // Both ends of the sweep turn by the same angle, so its width is kept, and the two
                // changes share one stroke.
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
            // Just the first heading turns; turns[1] keeps its value.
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
            // Gives the signed short way from the first heading to the second, so a sweep across
            // north works: 350 to 20 is -330, which becomes 30, while 20 to 350 is 330, which the
            // next line makes -30.
            float span = ((sweep[1] - sweep[0]) % 360f + 360f) % 360f;
            if (span > 180f) span -= 360f;
            float sign = span < 0 ? -1f : 1f;
            // Widens by 30 degrees a press and starts over at 30 once the sweep is 150 or more:
            // 120, 150, 30, 60.
            float wider = MathF.Abs(span) >= 150f ? 30f : MathF.Abs(span) + 30f;
            // The first heading stays put and the second moves away from it in the sweep's own
            // direction. For 350 to 20, widening to 60 gives 350 + 60 = 410, stored as 50.
            Doc.SetSetting(Selected, "sweep", string.Join(",", new[] { sweep[0], ((sweep[0] + sign * wider) % 360f + 360f) % 360f }
                .Select(v => v.ToString("0.##", CultureInfo.InvariantCulture))));
            Say($"The camera sweeps {wider:0} degrees.");
            return;
        }
        if (Selected?.Kind != "patrol") return;
        var list = Selected.List();
        // pickedMarker may come from another piece or a plain tile, so it counts only if this
        // patrol's list holds it; otherwise the last waypoint is used.
        var last = list.Contains(pickedMarker.ToString()) ? pickedMarker.ToString() : list.LastOrDefault();
        if (last == null) return;
        // The stops setting is a comma-separated list of marker:stop pairs. A waypoint without an
        // entry gives null, which stands for walking on, so the cycle is null, Zero, One, Two and
        // back to null.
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
        // The position must be taken before the step runs, because the entity objects are replaced
        // by it. The piece is found again by its index and kind, and the selection is dropped if
        // either no longer fits.
        var before = Doc.Entities.ToList();
        int index = Selected == null ? -1 : before.IndexOf(Selected);
        string? kind = Selected?.Kind;
        if (!step()) { Say(nothing); return; }
        var after = Doc.Entities.ToList();
        Selected = index >= 0 && index < after.Count && after[index].Kind == kind ? after[index] : null;
        OverlayDirty = true;
    }

    /// <summary>
    /// Leaves without writing a file; the document stays in Workshop.Open, where Awake finds it
    /// when the editor is opened again.
    /// </summary>
    public void BtnBack()
    {
        Play();
        Scenes.LoadScene(GameScenes.MainMenu);
    }

    public void BtnNew()
    {
        Play();
        NewLevel();
        Doc = Workshop.Open!;
        Selected = null;
        LastProof = null;
        checkedVersion = -1;
        Say("A new level: " + Workshop.OpenName);
    }

    public void BtnSave()
    {
        Play();
        var error = Workshop.Save(GameObject.Runtime, Workshop.OpenName, Doc.Save());
        Say(error == null ? $"Saved as {Workshop.FolderName}/{Workshop.SafeName(Workshop.OpenName)}.txt" : "Not saved: " + error);
    }

    public void BtnPlay()
    {
        Play();
        if (Problems.Count > 0) { Say("Mend the problems first: " + Problems[0]); return; }
        // Playing has to be set before the scene is loaded, as it carries the level into the game
        // scene; Awake clears it on the way back.
        Workshop.Playing = Workshop.ToPlay(Doc, Workshop.OpenName, GameScenes.Editor);
        Scenes.LoadScene(GameScenes.GamePlay);
    }

    public void BtnProve()
    {
        Play();
        if (Proof != null) return;
        // A level with problems is proved all the same: the proof shows where they stop a player.
        if (Problems.Count > 0) Say($"Proving with {Problems.Count} problem(s) left: expect the route player to get stuck.");
        // A copy, because the proof keeps these values for its later tries while the editor runs
        // on; each try then starts from the same saved values.
        var keys = new Dictionary<string, int>(GameObject.Runtime.Store.All);
        // 1001 is the seed of the first try. LevelProof adds 97 for each retry, so the second uses
        // 1098 and the eighth 1680.
        Proof = new LevelProof(Workshop.ToPlay(Doc, Workshop.OpenName, GameScenes.Editor), 1001, keys);
        LastProof = null;
    }

    public void BtnCancelProof()
    {
        Play();
        if (Proof == null) return;
        // Cancel sets a result if there is none yet, which FinishProof then reads like any other
        // ending.
        Proof.Cancel();
        FinishProof();
    }

    private void StepProof()
    {
        if (Proof == null) return;
        // A slice a frame keeps the window at its frame rate while the proof runs.
        if (Proof.Step(8.0)) FinishProof();
    }

    /// <summary>
    /// Needs a Proof that has its Result. The result is read before the proof is disposed, and
    /// clearing Proof is what lets BtnProve start another.
    /// </summary>
    private void FinishProof()
    {
        LastProof = Proof!.Result;
        Workshop.LastProof = (Doc, Doc.Version, LastProof);
        Proof.Dispose();
        Proof = null;
        // Cancelled proofs and levels that could not be built have no Place, so Focus stays where
        // it was.
        if (LastProof?.Place is { } at && !LastProof.Won) Focus = at;
    }

    public void BtnWatch()
    {
        Play();
        if (LastProof?.Replay == null) return;
        Workshop.WatchRequest = (LastProof.Replay, Workshop.ToPlay(Doc, Workshop.OpenName, GameScenes.Editor));
    }

    public void BtnOpen()
    {
        Play();
        // Rebuilds the lists on each opening. Items are known by their name prefix, which leaves
        // the panel's other children alone; the ToList copy keeps the loop independent of changes
        // to the child list.
        foreach (var child in openList.Children.ToList())
            if (child.GameObject.Name.StartsWith("OpenItem", StringComparison.Ordinal)) GameObject.Destroy(child.GameObject);
        var names = Workshop.List(GameObject.Runtime);
        UiKit.Label(openList, "OpenItemMine", names.Count == 0 ? "No saved levels yet" : "Your levels", new Vector2(-50, -290), new Vector2(1100, 50), 34f, UiKit.Yellow, null, TextAlign.Left);
        for (int i = 0; i < Math.Min(names.Count, 12); i++)
        {
            var name = names[i];
            // Three to a row: i = 4 is column 1 of row 1, at x = -380 + 380 = 0 and y = -220 + 84
            // = -136.
            var pos = new Vector2(-380 + (i % 3) * 380, -220 + (i / 3) * 84);
            UiKit.MakeButton(openList, "OpenItem_" + name, name, pos, new Vector2(360, 72), UiKit.Orange, () => OpenSaved(name), null, null, 30f);
        }
        UiKit.Label(openList, "OpenItemShipped", "Start from a prison of the game", new Vector2(-50, 130), new Vector2(1100, 50), 34f, UiKit.Yellow, null, TextAlign.Left);
        for (int n = 1; n <= 27; n++)
        {
            // The handler needs its own copy, since a for loop has one n for all its rounds:
            // capturing n itself would make each button ask for level 28.
            int level = n;
            var pos = new Vector2(-560 + ((n - 1) % 14) * 86, 200 + ((n - 1) / 14) * 86);
            UiKit.MakeButton(openList, "OpenItemLevel" + n, n.ToString(CultureInfo.InvariantCulture), pos, new Vector2(76, 72), UiKit.Blue, () => OpenShipped(level), null, null, 30f);
        }
        openPanel.SetActive(true);
    }

    private void OpenSaved(string name)
    {
        Play();
        var (text, error) = Workshop.Read(GameObject.Runtime, name);
        openPanel.SetActive(false);
        // A failed read returns before Use, so the level being edited stays open.
        if (text == null) { Say($"'{name}' could not be read: {error}"); return; }
        Use(LevelDocument.Load(name + ".txt", text), name);
        if (Doc.ReadErrors.Count > 0) Say($"'{name}' has {Doc.ReadErrors.Count} error(s) in its file: see the problems.");
    }

    private void OpenShipped(int level)
    {
        Play();
        openPanel.SetActive(false);
        try
        {
            var text = File.ReadAllText(LevelContent.PathOf(level));
            var names = Workshop.List(GameObject.Runtime).ToHashSet(StringComparer.OrdinalIgnoreCase);
            string name = $"Level {level} remix";
            // The first copy has no number and later ones count from 2: "Level 3 remix", then
            // "Level 3 remix 2".
            for (int k = 2; names.Contains(name); k++) name = $"Level {level} remix {k}";
            var doc = LevelDocument.Load(name + ".txt", text);
            // The copy keeps the clock the level has in the game.
            doc.SetHeader("time", TimeHandler.LevelTable[level - 1].time.ToString(CultureInfo.InvariantCulture));
            // Comes after the clock is set, so that setting it is not left as an edit to undo in
            // the fresh copy.
            doc.ForgetHistory();
            Use(doc, name);
            Say($"A copy of level {level}; it saves as {name}, the game's own level stays as it is.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say($"Level {level} could not be read: {e.Message}");
        }
    }

    /// <summary>
    /// Selection, focus and proof result all belong to the previous document, so they are dropped
    /// together with it.
    /// </summary>
    private void Use(LevelDocument doc, string name)
    {
        Workshop.Open = doc;
        Workshop.OpenName = name;
        Doc = doc;
        Selected = null;
        Focus = null;
        LastProof = null;
        checkedVersion = -1;
    }
}
