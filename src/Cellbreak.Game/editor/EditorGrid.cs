/*
 * Draws the level document as a zoomable map seen from above and turns canvas points back into
 * tiles. ZoomAt, PanBy, Fit and Reveal change only Zoom and Pan; LateUpdate then clamps them,
 * derives the tile size and origin, and rebuilds what no longer matches. There BuildTiles makes
 * the swatches in view, Paint colours them and BuildOverlay draws problems and entities above
 * them, in that order. Drawing and hit tests share TileSize and Origin, which hold the last layout
 * until the next LateUpdate. TileSize is 0 before the first layout, so TileAt finds no tile and
 * Reveal does not pan.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The map seen from above: one swatch per tile, the entities on their markers, the tile under the pointer and the problems marked.</summary>
public sealed class EditorGrid : Behaviour
{
    /// <summary>
    /// Must be set before the first LateUpdate, which reads its document. Awake does not touch it,
    /// so it can be assigned after the component is added.
    /// </summary>
    public LevelEditor editor = null!;
    /// <summary>
    /// Indexed [column, row]. An entry stays null until its tile first comes into view, so readers
    /// must check for null.
    /// </summary>
    private Image[,] tiles = new Image[0, 0];
    /// <summary>
    /// Parent of every drawn piece and problem mark, so destroying this one object clears them all
    /// before a rebuild.
    /// </summary>
    private GameObject? overlay;
    private GameObject tileLayer = null!, overlayLayer = null!, frameLayer = null!;
    private Image hover = null!, focus = null!, shape = null!;
    /// <summary>1 shows the whole map; more zooms in. The pan moves the map in canvas units from where it sits centred.</summary>
    public float Zoom { get; private set; } = 1f;
    public Vector2 Pan { get; private set; }
    /// <summary>
    /// Canvas units a tile takes at Zoom 1, where the whole map fits its area. Kept between frames
    /// because MaxZoom and ZoomAt need it.
    /// </summary>
    private float fitSize = 1f;
    /// <summary>
    /// The grid's rectangle in canvas units: X and Y are its top left corner, Z its width and W its
    /// height.
    /// </summary>
    private Vector4 area;
    /// <summary>The largest tile on screen, in canvas units.</summary>
    public const float MaxTile = 120f;
    /// <summary>
    /// What the last build was made from. BuildTiles records the size, LateUpdate the version and
    /// theme once painting is done; -1 matches no real map, so the first frame builds everything.
    /// </summary>
    private int builtVersion = -1, builtW = -1, builtH = -1;
    private string builtTheme = "";
    public float TileSize { get; private set; }
    /// <summary>
    /// Canvas units in one screen pixel, the width of the gap that shows as a grid line.
    /// </summary>
    private float onePixel = 1f;
    /// <summary>
    /// Canvas point of the map's top left corner, pan included and rounded to a whole screen pixel.
    /// </summary>
    public Vector2 Origin { get; private set; }

    /// <summary>
    /// The theme changes walls, crates and whatever falls to the last case, which is the floor. The
    /// editor's palette swatches and theme chips take their colours from here too, so they match
    /// the map.
    /// </summary>
    public static Color TileColor(char ch, string theme) => ch switch
    {
        LevelFile.Wall => Color.Lerp(Palette.WallFor(theme).Color, Color.Hex(0x1e2434), 0.72f),
        LevelFile.Window => Color.Hex(0x7fb8e6),
        LevelFile.Bars => Color.Hex(0x9aa6b8),
        LevelFile.Door => Color.Hex(0xe0a040),
        LevelFile.Gate => Color.Hex(0x54d07a),
        LevelFile.Crate => theme == "laundry" ? Color.Hex(0xe8eef5) : Color.Hex(0xa8713a),
        LevelFile.Table => Color.Hex(0x8c96a8),
        LevelFile.Empty => Color.Hex(0x0e121c),
        _ => Palette.Floor(theme).Color,
    };

    /// <summary>
    /// The layers are made from back to front: tiles, pieces, then frames. The hover frame needs no
    /// hiding here, since Place switches it on or off each frame.
    /// </summary>
    protected override void Awake()
    {
        tileLayer = UiKit.Layer(Transform, "Tiles");
        overlayLayer = UiKit.Layer(Transform, "Pieces");
        frameLayer = UiKit.Layer(Transform, "Frames");
        hover = MakeFrame("Hover", Color.White, 4f);
        focus = MakeFrame("Focus", UiKit.Yellow, 6f);
        focus.GameObject.SetActive(false);
        shape = MakeFrame("ShapeOutline", UiKit.Orange, 4f);
        shape.GameObject.SetActive(false);
    }

    /// <summary>
    /// Only the outline shows, as the fill is clear. Raycasts are off so that the frame does not
    /// catch the pointer meant for what lies beneath it.
    /// </summary>
    private Image MakeFrame(string name, Color c, float width)
    {
        var go = new GameObject(name, frameLayer);
        go.AddComponent<UIRect>().Anchor = UiKit.TopLeft;
        go.GetComponent<UIRect>()!.Pivot = UiKit.TopLeft;
        var img = go.AddComponent<Image>();
        img.Color = Color.Clear;
        img.Shape = ImageShape.Rounded;
        img.CornerRadius = 4f;
        img.OutlineColor = c;
        img.OutlineWidth = width;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>The tile under a canvas point, or null off the map.</summary>
    public (int col, int row)? TileAt(Vector2 canvasPoint)
    {
        var doc = editor.Doc;
        if (TileSize <= 0) return null;
        // Measures the point in tiles from the map's corner. With Origin (100, 50) and tiles of
        // 40, the point (185, 95) gives (2.125, 1.125), so column 2, row 1.
        var p = (canvasPoint - Origin) / TileSize;
        // Floor, not a plain cast: a point just left of the map gives -0.3, which must become -1
        // and fall off the map, while a cast would make it column 0.
        int c = (int)MathF.Floor(p.X), r = (int)MathF.Floor(p.Y);
        return doc.InMap(c, r) ? (c, r) : null;
    }

    public Vector2 CenterOf(int col, int row) => Origin + new Vector2((col + 0.5f) * TileSize, (row + 0.5f) * TileSize);

    /// <summary>True for a canvas point inside the map's area (zoomed in, the map reaches past it).</summary>
    public bool Contains(Vector2 p) => p.X >= area.X && p.Y >= area.Y && p.X < area.X + area.Z && p.Y < area.Y + area.W;

    public Vector2 Middle => new(area.X + area.Z / 2f, area.Y + area.W / 2f);

    /// <summary>
    /// With a fit size of 30 the limit is 120 / 30 = 4. A small map whose tiles already fit at 150
    /// gets 1, which also keeps the upper bound of the zoom clamps from dropping below their lower
    /// bound.
    /// </summary>
    private float MaxZoom => MathF.Max(1f, MaxTile / MathF.Max(1e-3f, fitSize));

    /// <summary>Zooms by a factor, keeping the map point under a canvas point where it is.</summary>
    public void ZoomAt(Vector2 p, float factor)
    {
        var doc = editor.Doc;
        float z = Math.Clamp(Zoom * factor, 1f, MaxZoom);
        // At either limit the zoom does not change, so the pan is left alone too.
        if (z == Zoom) return;
        // The point in tiles, taken from the layout on screen. It has to be read before the new
        // size is worked out, as it is the thing to hold still.
        var mapPoint = (p - Origin) / MathF.Max(1e-3f, TileSize);
        Zoom = z;
        float size = fitSize * z;
        var centred = CentredOrigin(size, doc);
        // Solves p = centred + pan + mapPoint * size for the pan. With p (500, 300), map point
        // (10, 5), size 40 and centred origin (50, 60), the pan is (50, 40). The clamp can still
        // shift the point when the map's edge would come inside the area.
        Pan = ClampPan(p - mapPoint * size - centred, size, doc);
    }

    public void PanBy(Vector2 delta)
    {
        Pan = ClampPan(Pan + delta, TileSize, editor.Doc);
    }

    public void Fit()
    {
        // Only resets the numbers; the next LateUpdate lays the map out again.
        Zoom = 1f;
        Pan = Vector2.Zero;
    }

    /// <summary>Pans so a tile is inside the map's area (the keyboard cursor walking off the edge).</summary>
    public void Reveal(int col, int row)
    {
        if (TileSize <= 0) return;
        var a = Origin + new Vector2(col * TileSize, row * TileSize);
        var b = a + new Vector2(TileSize, TileSize);
        var d = Vector2.Zero;
        // Pans just far enough to bring the tile in. With the area starting at 260 and the tile at
        // 220, d.X is 40 and the map moves right. The near edge is tested first, so a tile larger
        // than the area is lined up by its left edge.
        if (a.X < area.X) d.X = area.X - a.X; else if (b.X > area.X + area.Z) d.X = area.X + area.Z - b.X;
        if (a.Y < area.Y) d.Y = area.Y - a.Y; else if (b.Y > area.Y + area.W) d.Y = area.Y + area.W - b.Y;
        if (d != Vector2.Zero) PanBy(d);
    }

    /// <summary>
    /// A map larger than its area gets a corner outside it: 30 columns of 40 in a width of 800
    /// start 200 to the left of the area.
    /// </summary>
    private Vector2 CentredOrigin(float size, LevelDocument doc) =>
        new(area.X + (area.Z - size * doc.Width) / 2f, area.Y + (area.W - size * doc.Height) / 2f);

    // A map bigger than its area pans until its edge meets the area's edge; a smaller one stays centred.
    private Vector2 ClampPan(Vector2 pan, float size, LevelDocument doc)
    {
        // Half of the overhang is the furthest pan each way. A map 1200 wide in 800 may move 200,
        // which brings its edge exactly to the area's edge; a map that fits has 0 to spare and
        // stays centred.
        float spareX = MathF.Max(0f, (size * doc.Width - area.Z) / 2f), spareY = MathF.Max(0f, (size * doc.Height - area.W) / 2f);
        return new Vector2(Math.Clamp(pan.X, -spareX, spareX), Math.Clamp(pan.Y, -spareY, spareY));
    }

    /// <summary>
    /// Runs every frame but rebuilds only on a change. The layout must be settled before tiles,
    /// pieces and frames are placed, because they all read TileSize and Origin.
    /// </summary>
    protected override void LateUpdate()
    {
        var doc = editor.Doc;
        var rect = GetComponent<UIRect>()!.ComputeRect();
        area = rect;
        // Whole screen pixels a tile, from a whole pixel: every grid line is as thin as the next.
        float scale = Math.Max(1e-3f, GameObject.Runtime.UI.Scale);
        // The tighter direction decides, so the whole map fits. The lower bound of 1 avoids
        // dividing by zero on a map without columns or rows.
        fitSize = MathF.Min(rect.Z / Math.Max(1, doc.Width), rect.W / Math.Max(1, doc.Height));
        // Clamped again here because a resized window or map changes fitSize, and with it MaxZoom.
        Zoom = Math.Clamp(Zoom, 1f, MaxZoom);
        // A fit size of 33.7 at zoom 1 and scale 1.5 is 50.55 pixels, cut to 50, or 33.33 canvas
        // units. Rounding down keeps a fitted map within its area; the floor of 4 pixels keeps
        // tiles of a huge map visible.
        float sizePx = MathF.Max(4f, MathF.Floor(fitSize * Zoom * scale));
        float size = sizePx / scale;
        Pan = ClampPan(Pan, size, doc);
        var centred = CentredOrigin(size, doc) + Pan;
        var origin = new Vector2(MathF.Round(centred.X * scale), MathF.Round(centred.Y * scale)) / scale;
        onePixel = 1f / scale;
        string theme = doc.Header("theme") ?? "block";
        // Exact comparison is enough: unchanged inputs give the same floats, so a still map is not
        // laid out again. A pan moves the origin and so counts as a change.
        bool relayout = size != TileSize || origin != Origin || doc.Width != builtW || doc.Height != builtH;
        // Stored before BuildTiles, which reads both through Visible and LocalOf.
        TileSize = size;
        Origin = origin;
        if (relayout) BuildTiles(doc);
        // A new layout needs painting as well, since tiles just made have no colour yet and the
        // pieces are placed by tile size.
        if (relayout || doc.Version != builtVersion || theme != builtTheme || editor.OverlayDirty)
        {
            Paint(doc, theme);
            BuildOverlay(doc);
            builtVersion = doc.Version;
            builtTheme = theme;
            editor.OverlayDirty = false;
        }
        Place(hover, editor.Hover);
        Place(focus, editor.Focus);
        PlaceShape();
        // The jumped-to problem pulses so it is found at a glance.
        focus.OutlineWidth = 5f + 2.5f * MathF.Sin(Time.RealTime * 8f);
    }

    /// <summary>The outline of the line or rectangle being drawn.</summary>
    private void PlaceShape()
    {
        var (a, b) = (editor.ShapeFrom, editor.ShapeTo);
        // The picked region shows in the same outline, while no line or rectangle is being drawn.
        if (a == null) (a, b) = (editor.SelectFrom, editor.SelectTo);
        shape.GameObject.SetActive(a != null && b != null && TileSize > 0);
        if (a == null || b == null) return;
        // Sorts the corners, so a drag in any direction gives the same box. From (5, 2) to (3, 4)
        // with tiles of 40, it covers three columns and three rows and measures 124 by 124, 2
        // units of margin on each side included.
        int c0 = Math.Min(a.Value.col, b.Value.col), r0 = Math.Min(a.Value.row, b.Value.row);
        int c1 = Math.Max(a.Value.col, b.Value.col), r1 = Math.Max(a.Value.row, b.Value.row);
        var r = shape.GetComponent<UIRect>()!;
        r.AnchoredPosition = LocalOf(c0, r0) - new Vector2(2, 2);
        r.Size = new Vector2((c1 - c0 + 1) * TileSize + 4, (r1 - r0 + 1) * TileSize + 4);
    }

    /// <summary>True for a tile that shows at least in part inside the map's area.</summary>
    private bool Visible(int col, int row)
    {
        // Compares in canvas units, as area is. A tile that merely touches the area's edge does
        // not count as visible.
        var a = Origin + new Vector2(col * TileSize, row * TileSize);
        return a.X + TileSize > area.X && a.Y + TileSize > area.Y && a.X < area.X + area.Z && a.Y < area.Y + area.W;
    }

    private void Place(Image frame, (int col, int row)? at)
    {
        frame.GameObject.SetActive(at != null && TileSize > 0);
        if (at == null) return;
        var r = frame.GetComponent<UIRect>()!;
        var local = LocalOf(at.Value.col, at.Value.row);
        r.AnchoredPosition = local - new Vector2(2, 2);
        r.Size = new Vector2(TileSize + 4, TileSize + 4);
    }

    /// <summary>
    /// Canvas coordinates to coordinates inside the grid's own rectangle, where the tiles, frames
    /// and pieces are placed from the top left.
    /// </summary>
    private Vector2 LocalOf(int col, int row)
    {
        var rect = GetComponent<UIRect>()!.ComputeRect();
        return Origin - new Vector2(rect.X, rect.Y) + new Vector2(col * TileSize, row * TileSize);
    }

    private void BuildTiles(LevelDocument doc)
    {
        if (tiles.GetLength(0) != doc.Width || tiles.GetLength(1) != doc.Height)
        {
            // A map of another size gets a fresh array, so the old swatches must be destroyed
            // first or they would stay on screen with nothing pointing at them.
            foreach (var t in tiles) if (t != null) GameObject.Destroy(t.GameObject);
            tiles = new Image[doc.Width, doc.Height];
        }
        // Zoomed in, only the tiles in view are made and shown; panning reuses them.
        for (int r = 0; r < doc.Height; r++)
            for (int c = 0; c < doc.Width; c++)
            {
                bool shown = Visible(c, r);
                var img = tiles[c, r];
                // Tiles out of view are hidden and kept for the next pan; those never seen are not
                // made at all.
                if (!shown) { if (img != null && img.GameObject.ActiveSelf) img.GameObject.SetActive(false); continue; }
                if (img == null)
                {
                    var go = new GameObject($"Tile_{c}_{r}", tileLayer);
                    var made = go.AddComponent<UIRect>();
                    made.Anchor = UiKit.TopLeft;
                    made.Pivot = UiKit.TopLeft;
                    img = go.AddComponent<Image>();
                    img.Shape = ImageShape.Rect;
                    img.RaycastTarget = false;
                    tiles[c, r] = img;
                }
                if (!img.GameObject.ActiveSelf) img.GameObject.SetActive(true);
                var ui = img.GetComponent<UIRect>()!;
                // Leaves one screen pixel free at the left and top of each tile, and the
                // background showing through draws the grid lines.
                ui.AnchoredPosition = LocalOf(c, r) + new Vector2(onePixel, onePixel);
                ui.Size = new Vector2(TileSize - onePixel, TileSize - onePixel);
            }
        builtW = doc.Width;
        builtH = doc.Height;
    }

    private void Paint(LevelDocument doc, string theme)
    {
        for (int r = 0; r < doc.Height; r++)
            for (int c = 0; c < doc.Width; c++)
            {
                char ch = doc[c, r];
                // A tile without a swatch has not been in view. The pan that reveals it changes
                // the layout, so it is painted then.
                if (tiles[c, r] == null) continue;
                // A marker character stands on floor and is painted so; the entity that uses it is
                // drawn by BuildOverlay.
                tiles[c, r].Color = TileColor(LevelFile.IsMarker(ch) ? LevelFile.Floor : ch, theme);
                tiles[c, r].Shape = ch is LevelFile.Crate or LevelFile.Table ? ImageShape.Rounded : ImageShape.Rect;
                tiles[c, r].CornerRadius = TileSize * 0.2f;
            }
    }

    /// <summary>
    /// Rebuilds the pieces from nothing. The order of creation is the order of drawing: problems,
    /// camera sweeps, then the entities as the document lists them.
    /// </summary>
    private void BuildOverlay(LevelDocument doc)
    {
        if (overlay != null) GameObject.Destroy(overlay);
        overlay = new GameObject("Overlay", overlayLayer);
        var ov = overlay.AddComponent<UIRect>();
        ov.Stretch = true;
        float s = TileSize;

        // Problems first, under the pieces: a red frame on each tile that has one.
        foreach (var p in editor.Problems)
            if (p.HasPlace && doc.InMap(p.Col, p.Row))
                Frame($"ProblemMark_{p.Col}_{p.Row}", LocalOf(p.Col, p.Row), s, Color.Hex(0xff4a3d), 3f);

        // Camera sweeps lie under every piece, so waypoints and icons stay readable inside them.
        foreach (var e in doc.Entities)
        {
            if (e.Kind != "camera" || Marker(doc, e) is not { } at) continue;
            var sweep = LevelDocument.Headings(e, "sweep");
            // A missing or unreadable range counts as 7. The invariant culture keeps "7.5"
            // readable where the system writes decimals with a comma.
            float range = float.TryParse(e.Get("range"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var rg) ? rg : 7f;
            // Without two headings there is no sweep to draw. Arc wants its reach in tiles, hence
            // the division.
            if (sweep.Count >= 2) Arc(at, s, sweep[0], sweep[1], range / LevelBuilder.Tile, ReferenceEquals(e, editor.Selected));
        }

        foreach (var e in doc.Entities)
        {
            bool selected = ReferenceEquals(e, editor.Selected);
            switch (e.Kind)
            {
                case "patrol":
                    {
                        // Markers that are not on the map stay in the list as null, so each point
                        // keeps its number and its place beside e.List().
                        var pts = e.List().Select(m => m.Length == 1 ? doc.Find(m[0]) : null).ToList();
                        var color = selected ? UiKit.Yellow : Color.Hex(0x5aa9ff);
                        bool loop = e.Get("loop") != "pingpong";
                        // Four points in a loop make four legs, the last one back to the first;
                        // "pingpong" makes three. Any other loop value, or none, counts as a loop.
                        int legs = pts.Count < 2 ? 0 : loop ? pts.Count : pts.Count - 1;
                        for (int i = 0; i < legs; i++)
                        {
                            var a = pts[i];
                            var b = pts[(i + 1) % pts.Count];
                            if (a == null || b == null) continue;
                            Line(LocalOf(a.Value.col, a.Value.row) + new Vector2(s / 2, s / 2), LocalOf(b.Value.col, b.Value.row) + new Vector2(s / 2, s / 2), MathF.Max(3f, s * 0.12f), color.WithAlpha(0.8f));
                        }
                        // Keeps only the marker before each colon: "a:2,b:3" gives a and b, whose
                        // dots are then orange.
                        var stops = (e.Get("stops") ?? "").Split(',').Select(x => x.Split(':')[0]).ToHashSet();
                        var list = e.List();
                        for (int i = 0; i < pts.Count; i++)
                        {
                            if (pts[i] == null) continue;
                            var at = LocalOf(pts[i]!.Value.col, pts[i]!.Value.row);
                            var dot = Dot(at, s * 0.78f, stops.Contains(list[i]) ? UiKit.Orange : color);
                            UiKit.Label(dot.Transform, "Num", (i + 1).ToString(), Vector2.Zero, new Vector2(s, s), s * 0.5f, UiKit.Ink).Shadow = false;
                        }
                        // The pointer at the first point shows the first of its turns, or north
                        // when none are given.
                        if (pts.Count > 0 && pts[0] != null)
                            Heading(LocalOf(pts[0]!.Value.col, pts[0]!.Value.row), s, LevelDocument.Headings(e, "turns").DefaultIfEmpty(0).First(), color);
                        break;
                    }
                case "camera":
                    {
                        if (Marker(doc, e) is { } at)
                            Icon(at, s, "camera", selected ? UiKit.Yellow : Color.Hex(0xe9edf2), Color.Hex(0x394764));
                        break;
                    }
                case "prisoner":
                    if (Marker(doc, e) is { } pa) Icon(pa, s, "prisoner", selected ? UiKit.Yellow : UiKit.Orange, Color.Hex(0x3b2a1a));
                    break;
                case "post":
                    if (Marker(doc, e) is { } po)
                    {
                        Icon(po, s, "shield", selected ? UiKit.Yellow : Color.Hex(0x5aa9ff), Color.Hex(0x1d2a48));
                        // The four headings it looks round, the first one brightest.
                        var turns = LevelDocument.Headings(e, "turns");
                        // Counts down so that the first heading is drawn last and lies over the
                        // fainter ones.
                        for (int i = turns.Count - 1; i >= 0; i--)
                            Heading(LocalOf(po.col, po.row), s, turns[i], Color.Hex(0x5aa9ff).WithAlpha(i == 0 ? 1f : 0.45f));
                    }
                    break;
                case "powerups":
                    foreach (var m in e.List())
                        if (m.Length == 1 && doc.Find(m[0]) is { } pu) Icon(pu, s, "star", selected ? UiKit.Yellow : Color.Hex(0x6fe3ff), Color.Hex(0x173a48));
                    break;
                case "lamp":
                    if (Marker(doc, e) is { } la)
                    {
                        // Dot centres itself in the tile before this offset counts. With tiles of
                        // 40 the dot is 20 wide and spans 32 to 52 from the tile's left, so it
                        // hangs over the right edge and leaves most of the tile clear.
                        var l = Dot(LocalOf(la.col, la.row) + new Vector2(s * 0.55f, -s * 0.05f), s * 0.5f, selected ? UiKit.Yellow : Color.Hex(0xffe2a8));
                        UiKit.IconImage(l.Transform, "LampIcon", "lamp", Vector2.Zero, new Vector2(s * 0.4f, s * 0.4f), UiKit.Ink);
                    }
                    break;
            }
        }
    }

    /// <summary>
    /// Gives null when the first argument is absent or is not a single character, or when the map
    /// has no such marker; callers then draw nothing.
    /// </summary>
    private static (int col, int row)? Marker(LevelDocument doc, EditEntity e) =>
        e.Args.Count > 0 && e.Args[0].Length == 1 ? doc.Find(e.Args[0][0]) : null;

    /// <summary>
    /// Needs the overlay object, so it may be called only after BuildOverlay has made a new one.
    /// </summary>
    private GameObject Node(string name, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, overlay!);
        var r = go.AddComponent<UIRect>();
        r.Anchor = UiKit.TopLeft;
        r.Pivot = UiKit.TopLeft;
        r.AnchoredPosition = pos;
        r.Size = size;
        return go;
    }

    private void Frame(string name, Vector2 at, float s, Color c, float width)
    {
        var img = Node(name, at, new Vector2(s, s)).AddComponent<Image>();
        img.Color = c.WithAlpha(0.28f);
        img.Shape = ImageShape.Rect;
        img.OutlineColor = c;
        img.OutlineWidth = width;
        img.RaycastTarget = false;
    }

    /// <summary>
    /// Takes the tile's top left corner and centres the disc in the tile: with tiles of 40, a disc
    /// of 30 moves in by 5. The object is returned so a number or icon can be hung on it.
    /// </summary>
    private GameObject Dot(Vector2 tileAt, float d, Color c)
    {
        float s = TileSize;
        var go = Node("Dot", tileAt + new Vector2((s - d) / 2f, (s - d) / 2f), new Vector2(d, d));
        var img = go.AddComponent<Image>();
        img.Shape = ImageShape.Circle;
        img.Color = c;
        img.OutlineColor = UiKit.Ink;
        img.OutlineWidth = 2f;
        img.RaycastTarget = false;
        return go;
    }

    private void Icon((int col, int row) at, float s, string icon, Color c, Color back)
    {
        var dot = Dot(LocalOf(at.col, at.row), s * 0.92f, back);
        // The ring takes the icon's colour in place of Dot's dark one, so a selected piece is
        // yellow in both.
        dot.GetComponent<Image>()!.OutlineColor = c;
        UiKit.IconImage(dot.Transform, "Icon", icon, Vector2.Zero, new Vector2(s * 0.7f, s * 0.7f), c);
    }

    /// <summary>A straight stroke between two points of the overlay, as a thin turned bar.</summary>
    private void Line(Vector2 a, Vector2 b, float width, Color c)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1f) return;
        // Lays the bar flat with its middle on the stroke's middle. From (0, 0) to (30, 40) it is
        // 50 long around (15, 20), and is then turned by the slope of the stroke.
        var go = Node("Leg", (a + b) / 2f - new Vector2(len / 2f, width / 2f), new Vector2(len, width));
        var img = go.AddComponent<Image>();
        img.Shape = ImageShape.Rect;
        img.Color = c;
        img.RaycastTarget = false;
        // Interface rotations turn counter-clockwise on screen; y grows downwards.
        go.Transform.LocalEulerAngles = new Vector3(0, 0, -MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg);
    }

    /// <summary>A short pointer from a tile's centre along a heading (0 = north, up the map).</summary>
    private void Heading(Vector2 tileAt, float s, float yaw, Color c)
    {
        var center = tileAt + new Vector2(s / 2, s / 2);
        // Heading 0 gives (0, -1), up the screen, and 90 gives (1, 0), to the right. The cosine is
        // negated because y grows downwards.
        var dir = new Vector2(MathF.Sin(yaw * MathUtil.Deg2Rad), -MathF.Cos(yaw * MathUtil.Deg2Rad));
        // Starts near the rim of the tile's dot and ends in the next tile: 18 to 44 units from the
        // centre with tiles of 40.
        Line(center + dir * s * 0.45f, center + dir * s * 1.1f, MathF.Max(3f, s * 0.14f), c);
    }

    /// <summary>The camera's sweep: a translucent wedge from the first heading round to the second.</summary>
    private void Arc((int col, int row) at, float s, float from, float to, float rangeTiles, bool selected)
    {
        // Brings the clockwise turn into 0 to 360, as % keeps the sign in C#. From 315 to 45 is
        // -270, which becomes 90.
        float span = ((to - from) % 360f + 360f) % 360f;
        // Cameras sweep the short way between their two headings.
        float start = from;
        // From 45 to 315 is 270 clockwise, so the wedge starts at 315 instead and spans 90.
        if (span > 180f) { start = to; span = 360f - span; }
        // Its eyes fan out either side of where it points: the wedge is what it can see over a sweep.
        float fan = LevelBuilder.FanAngles[^1];
        start -= fan;
        span += 2f * fan;
        // The extra half tile counts the reach from the edge of the camera's tile, not its centre:
        // 3 tiles of 40 give a radius of 140.
        float radius = (rangeTiles + 0.5f) * s;
        var center = LocalOf(at.col, at.row) + new Vector2(s / 2, s / 2);
        var go = Node("Sweep", center - new Vector2(radius, radius), new Vector2(radius * 2, radius * 2));
        var img = go.AddComponent<Image>();
        img.Shape = ImageShape.Circle;
        img.Fill = FillMethod.Radial;
        // The share of a full circle, 0.25 for a span of 90, with a minimum so that the wedge does
        // not vanish.
        img.FillAmount = Math.Max(0.01f, span / 360f);
        img.Color = (selected ? UiKit.Yellow : Color.Hex(0xff6b5a)).WithAlpha(0.3f);
        img.RaycastTarget = false;
        // The pie starts at the top and runs clockwise, as headings do: turn it to the first heading.
        go.Transform.LocalEulerAngles = new Vector3(0, 0, -start);
    }
}
