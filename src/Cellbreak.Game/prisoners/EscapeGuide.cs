using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

public enum GuideGoal { None, Prisoner, Van }

/// <summary>
/// Shows the way: which cells still hold a prisoner, where to go next (the nearest caged prisoner,
/// then the van), a walkable route there, and the short line on the HUD. The window draws the
/// markers, the arrow and the route from what this keeps; it changes nothing in play.
/// </summary>
public sealed class EscapeGuide : Behaviour
{
    public static EscapeGuide? Static;

    public Text label = null!;
    public Image? icon;
    /// <summary>The plate behind the line; it pops when the line changes.</summary>
    public Transform? plate;
    /// <summary>Seconds of game time between two route plans.</summary>
    public float routeInterval = 0.25f;
    /// <summary>A new nearest prisoner must be this much nearer before the arrow swings to it.</summary>
    public float switchMargin = 6f;

    public const string LineToVan = "Lead them to the van";
    public const string LineBoard = "Now get in the van!";
    public const string LineWait = "Wait for the guard";
    public const string LineRun = "Run for the yard!";

    /// <summary>Where to stand beside the van to board it.</summary>
    public static readonly Vector3 VanSpot = new(GamePlayScene.VanParking.X - 1.5f, 0, GamePlayScene.VanParking.Z + 1.75f);
    /// <summary>Out in the yard, off the prison's ground, where a chase is given up.</summary>
    public static readonly Vector3 YardSpot = new(0, 0, -3f);

    /// <summary>Where to stand to open a prisoner's cell: in front of its door, outside the cell.</summary>
    public static Vector3 DoorFront(PrisonerAI p)
    {
        var gate = p.escapeCollider?.gate?.Transform;
        if (gate == null || p.startTarget == null) return Flat(DoorOf(p));
        // A prisoner taken while following walks back to his cell with his door's trigger on him: until he is
        // in, he is freed where he is, so the way leads to him.
        if (Vector3.Distance(Flat(p.Transform.Position), Flat(p.startTarget.Transform.Position)) > LevelBuilder.Tile) return Flat(DoorOf(p));
        var leafCenter = gate.Position + MathUtil.YawDirection(p.escapeCollider!.gateCloseRot + 90f) * (LevelBuilder.Tile / 2f);
        var outward = Flat(leafCenter - p.startTarget.Transform.Position);
        outward = outward.LengthSquared() > 1e-4f ? Vector3.Normalize(outward) : Vector3.UnitZ;
        return Flat(leafCenter) + outward * 1.3f;
    }

    private Officer[] officers = Array.Empty<Officer>();

    private bool Chased()
    {
        for (int i = 0; i < officers.Length; i++)
        {
            var o = officers[i];
            if (o != null && !o.IsDestroyed && o.Enabled && o.Chasing) return true;
        }
        return false;
    }

    /// <summary>Where the next step lies, while play runs.</summary>
    public GuideGoal Goal { get; private set; }
    public Vector3 GoalPosition { get; private set; }
    /// <summary>True while the player is in play: controls on, level not over.</summary>
    public bool Showing { get; private set; }
    /// <summary>Prisoners still to free: caged, or marched back to their cells.</summary>
    public int ToFree { get; private set; }
    /// <summary>Cells whose prisoner is still caged (the floor point of each cell).</summary>
    public IReadOnlyList<Vector3> CagedCells => cagedCells;
    /// <summary>The walk from the player to the goal: the player's position, then every turn.</summary>
    public IReadOnlyList<Vector3> Route => way.Route;

    private readonly List<Vector3> cagedCells = new();
    private readonly List<Vector3> cagedDoors = new();
    private readonly List<PrisonerAI> cagedPrisoners = new();
    private PrisonerAI[] prisoners = Array.Empty<PrisonerAI>();
    private GameObject? level;
    private PrisonerAI? goalPrisoner;
    private float nextPlan;
    private string[] freeLines = Array.Empty<string>();
    private string? shownLine;

    protected override void Awake()
    {
        Static = this;
        // Every line the HUD can show, made once, so a change of count builds no string.
        freeLines = new string[17];
        for (int i = 1; i < freeLines.Length; i++) freeLines[i] = "Free " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " more";
    }

    protected override void OnDestroy()
    {
        if (Static == this) Static = null;
    }

    /// <summary>The HUD line for these counts.</summary>
    public string LineFor(int toFree, int following)
    {
        if (toFree > 0) return toFree < freeLines.Length ? freeLines[toFree] : "Free " + toFree + " more";
        return following > 0 || GameManager.Instance.escapedPrisons < GameManager.Instance.totalPrisons ? LineToVan : LineBoard;
    }

    protected override void Update()
    {
        var registry = Game_Controller.Static;
        if (registry == null) return;
        FindLevel(registry);
        // The walking map is made in the frame the level is found, with its load, not in the first frame of play.
        if (!mapReady && prisoners.Length > 0) EnsureMap(registry);

        var player = registry.player;
        var from = player != null ? player.Transform.Position : Vector3.Zero;
        cagedCells.Clear();
        cagedDoors.Clear();
        cagedPrisoners.Clear();
        int following = 0, current = -1;
        followerLag = 0f;
        for (int i = 0; i < prisoners.Length; i++)
        {
            var p = prisoners[i];
            if (p == null || p.GameObject.IsDestroyed || !p.GameObject.ActiveSelf) continue; // aboard the van
            if (p.Enabled && !p.isCaught)
            {
                following++;
                followerLag = MathF.Max(followerLag, Vector3.Distance(Flat(p.Transform.Position), Flat(from)));
                continue;
            }
            if (p == goalPrisoner) current = cagedPrisoners.Count;
            cagedCells.Add(p.startTarget != null ? p.startTarget.Transform.Position : p.Transform.Position);
            cagedDoors.Add(Flat(DoorOf(p)));
            cagedPrisoners.Add(p);
        }
        ToFree = cagedCells.Count;
        int pick = PickGoal(cagedDoors, Flat(from), current, switchMargin);
        goalPrisoner = pick >= 0 ? cagedPrisoners[pick] : null;

        var g = GameManager.Instance;
        var screen = GamePlayScript.Static;
        Showing = screen != null && screen.canvas != null && screen.canvas.Enabled && player != null && player.ActiveInHierarchy
            && !g.gameover && !g.win && !g.timeover && prisoners.Length > 0;

        if (prisoners.Length == 0) Goal = GuideGoal.None;
        else if (pick >= 0) { Goal = GuideGoal.Prisoner; GoalPosition = cagedDoors[pick]; RouteTarget = DoorFront(goalPrisoner!); }
        else if (registry.van != null) { Goal = GuideGoal.Van; GoalPosition = Flat(registry.van.Transform.Position); RouteTarget = VanSpot; }
        else Goal = GuideGoal.None;

        // Seen and chased: the only way to shake them off is out of the prison.
        Fleeing = Showing && Chased();
        if (Fleeing) RouteTarget = YardSpot;

        // The guards' rounds are watched from the level's first frame, intro included, so their beat is known at play.
        if (EnsureMap(registry))
        {
            forecast.Observe(Time.GameTime);
            // The walking distances to the goals are worked out over the level's first frames, the intro's too.
            if (map.FieldsPending)
            {
                int cells = FieldCellsPerFrame;
                map.FillFields(ref cells);
            }
        }
        PlanRoute(from, following);
        SetLine(prisoners.Length == 0 ? null : Fleeing ? LineRun : Waiting || Hiding ? LineWait : LineFor(ToFree, following));
    }

    /// <summary>
    /// The door to head for: the nearest, except that the current one is kept until another is nearer
    /// by more than the margin, so the arrow does not flicker between two cells at the same distance.
    /// </summary>
    public static int PickGoal(IReadOnlyList<Vector3> doors, Vector3 from, int current, float margin)
    {
        int nearest = -1;
        float best = float.MaxValue;
        for (int i = 0; i < doors.Count; i++)
        {
            float d = Vector3.Distance(from, doors[i]);
            if (d < best) { best = d; nearest = i; }
        }
        if (current < 0 || current >= doors.Count || nearest < 0) return nearest;
        // Far from both, a swing sends the player back over ground already crossed: it needs a bigger lead then.
        float toCurrent = Vector3.Distance(from, doors[current]);
        return best + MathF.Max(margin, toCurrent * 0.4f) < toCurrent ? nearest : current;
    }

    private void FindLevel(Game_Controller registry)
    {
        GameObject? shown = null;
        foreach (var l in registry.lPlay)
        {
            if (l != null && l.ActiveSelf) { shown = l; break; }
        }
        if (shown == level) return;
        level = shown;
        prisoners = shown != null ? shown.GetComponentsInChildren<PrisonerAI>(true).ToArray() : Array.Empty<PrisonerAI>();
        officers = shown != null ? shown.GetComponentsInChildren<Officer>(true).ToArray() : Array.Empty<Officer>();
        goalPrisoner = null;
        way.Clear();
        mapReady = false;
    }

    // ------------------------------------------------------------------ the way

    /// <summary>
    /// Work the guide does in a frame at most, so no frame carries a whole plan: a cell of sight marked is one, a
    /// cell a search closes <see cref="CellWork"/>.
    /// </summary>
    public int workPerFrame = 2400;
    private const int CellWork = 16;
    private const int FieldCellsPerFrame = 300;

    private readonly GuideMap map = new();
    private readonly GuardForecast forecast = new();
    private readonly GuideWay way = new();
    private bool mapReady, squeezed, forecasting;
    private int nextWatcher;
    /// <summary>The most 60ths of a second of planning one slow frame takes on.</summary>
    private const float MaxFramesOfWork = 8f;
    private int mapFor = -1;
    private float playerRadius = 0.4f;
    private Vector3 planFrom;
    private GameObject[] gates = Array.Empty<GameObject>();

    /// <summary>The guide's map of the floor, for tests and tools.</summary>
    public GuideMap Map => map;
    /// <summary>The guards' rounds as the guide knows them, for tests and tools.</summary>
    public GuardForecast Forecast => forecast;
    /// <summary>The planner of the way shown, for tests and tools.</summary>
    public GuideWay Way => way;
    /// <summary>True while every way on is watched: the line says to wait and the chevrons stand still.</summary>
    public bool Waiting => Showing && !Fleeing && way.Shown == GuideWay.Kind.Wait;
    /// <summary>True while the player's spot is about to be watched and the way leads aside to one that stays clear.</summary>
    public bool Hiding => Showing && !Fleeing && way.Shown == GuideWay.Kind.Hide;
    /// <summary>True while the guards are chasing: the way leads out to the yard.</summary>
    public bool Fleeing { get; private set; }
    /// <summary>Where the route ends: in front of the cell door, beside the van, or out in the yard.</summary>
    public Vector3 RouteTarget { get; private set; }

    private bool EnsureMap(Game_Controller registry)
    {
        var nav = Runtime.Navigation;
        if (!nav.IsBaked) { mapReady = false; return false; }
        int stamp = Runtime.Scenes.LoadCount * 4099 + nav.GridWidth * 31 + nav.GridDepth;
        if (mapReady && mapFor == stamp) return true;
        int w = nav.GridWidth, h = nav.GridDepth;
        map.Reset(w, h, nav.GridOrigin, nav.CellSize);
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++) map.SetWalkable(x, z, nav.IsWalkableCell(x, z));
        var lf = level?.GetComponent<LevelContent>()?.Loaded;
        if (lf != null)
        {
            var b = LevelBuilder.Bounds(lf);
            for (int z = 0; z < h; z++)
                for (int x = 0; x < w; x++)
                {
                    var c = map.CenterOf(z * w + x);
                    if (c.X < b.X || c.X >= b.Z || c.Z < b.Y || c.Z >= b.W) continue;
                    int col = (int)MathF.Floor(c.X / LevelBuilder.Tile + lf.Width / 2f);
                    int row = lf.Height - 1 - (int)MathF.Floor(c.Z / LevelBuilder.Tile);
                    if (row < 0 || row >= lf.Height || col < 0 || col >= lf.Width) continue;
                    char ch = lf.Map[row][col];
                    // What stops a guard's eye at head height; a low table does not, an open door does not.
                    if (ch == LevelFile.Wall || ch == LevelFile.Window || ch == LevelFile.Bars || ch == LevelFile.Crate) map.SetOpaque(x, z, true);
                }
        }
        var body = registry.player != null ? registry.player.GetComponent<CapsuleCollider>() : null;
        playerRadius = body != null ? body.Radius : 0.4f;
        var list = new List<GameObject>();
        for (int i = 0; i < prisoners.Length; i++)
            if (prisoners[i].escapeCollider?.gate is { } gate) list.Add(gate);
        gates = list.ToArray();
        forecast.Take(level, map.Cell);
        // Walking distances to every place the way may lead, worked out over the first frames: the searches lean on them.
        for (int i = 0; i < prisoners.Length; i++) map.AddField(DoorFront(prisoners[i]));
        map.AddField(VanSpot);
        map.AddField(YardSpot);
        mapFor = stamp;
        mapReady = true;
        forecasting = false;
        way.Clear();
        return true;
    }

    /// <summary>Cell gates as they stand now, widened by the player's body: a way round them is one the player can walk.</summary>
    private void BlockGates(float reach)
    {
        map.ClearBlocks();
        for (int i = 0; i < gates.Length; i++)
        {
            var hinge = gates[i].Transform;
            var along = MathUtil.YawDirection(MathUtil.YawOf(hinge.Forward) + 90f);
            var a = Flat(hinge.Position);
            map.BlockSegment(a, a + along * LevelBuilder.Tile, reach);
        }
    }

    private const float GateHalfThickness = 0.11f;
    /// <summary>Seconds the followers walk behind the player: they keep within two or three metres of a running player.</summary>
    private const float FollowerTrail = 0.5f;
    // How far behind the player the last follower is, this frame, and past what distance he is held up.
    private float followerLag;
    private const float StragglerAt = 4f;

    private void PlanRoute(Vector3 from, int following)
    {
        int landed = way.Landed;
        // A way to a cell just opened (or to where the chase was) is not shown while the next goal's is made.
        if (way.Route.Count > 0 && way.ShownTarget != RouteTarget) way.HideShown();
        PlanSome(from, following);
        // The shown way starts where the player stands in every frame, also while the next plan is made over
        // several frames and when one made from where the player was lands; else a runner outruns the chevrons.
        if (way.ShownTarget != RouteTarget || way.Route.Count < 2) return;
        if (way.Landed != landed) way.SkipPassed(map, from);
        way.FollowAlong(Flat(from), map);
    }

    private void PlanSome(Vector3 from, int following)
    {
        if (!Showing || Goal == GuideGoal.None) { way.Clear(); forecasting = false; return; }
        var registry = Game_Controller.Static!;
        if (!EnsureMap(registry)) return;
        var now = Time.GameTime;
        var start = Flat(from);
        // The budgets are for a 60th of a second: a slower frame gets the work of the frames it stands for, so a
        // way is ready as soon in play time on a slow machine as on a fast one.
        float frames = Math.Clamp(Time.DeltaTime * 60f, 1f, MaxFramesOfWork);
        // One budget of work a frame for the whole plan: writing the guards' next seconds, then the searches.
        int work = (int)(workPerFrame * frames);
        if (!way.Busy)
        {
            bool stale = way.ShownTarget != RouteTarget || way.Route.Count < 2;
            if (!stale && now < nextPlan) return;
            if (!forecasting)
            {
                nextPlan = now + routeInterval;
                forecasting = true;
                nextWatcher = 0;
                map.ClearDanger(now - 0.5f);
            }
            // The guards' next seconds are written a few poses at a time, so no frame carries them all.
            if (!forecast.FillSome(map, now, BlindFor(), ref nextWatcher, ref work)) return;
            forecasting = false;
            squeezed = false;
            BlockGates(GateHalfThickness + playerRadius);
            // Prisoners walk a second or so behind: the way must stay clear a little longer for them.
            // A follower held up (a guard stepped between, a doorway) is further back: the way waits for him too.
            map.Trail = following == 0 ? 0f : followerLag > StragglerAt ? followerLag / map.Speed : FollowerTrail;
            map.Now = now;
            planFrom = start;
            if (!way.Begin(map, planFrom, RouteTarget, withCare: !Fleeing)) { NoWay(); return; }
            if (work <= 0) return;
        }
        int budget = Math.Max(1, work / CellWork);
        if (!way.Step(map, ref budget)) return;
        if (way.LastFailed && !squeezed)
        {
            // A door swung open across a narrow way seals it on the grid, though a body may still slip past its end.
            squeezed = true;
            BlockGates(0.3f);
            if (way.Begin(map, planFrom, RouteTarget, withCare: !Fleeing)) way.Step(map, ref budget);
        }
        if (way.LastFailed && !way.Busy) NoWay();
    }

    /// <summary>
    /// Seconds the guards' eyes stay blind to the player (a power-up runs), less the time a plan takes to land:
    /// a way through their sight is only shown for as long as the power-up lasts.
    /// </summary>
    private static float BlindFor()
    {
        if (!GameManager.Instance.isHavePowerup) return 0f;
        var badge = PowerUpBadge.Static;
        float left = badge != null && !badge.GameObject.IsDestroyed ? badge.Remaining : 0f;
        return MathF.Max(0f, left - PowerUpMargin);
    }

    private const float PowerUpMargin = 0.5f;

    private void NoWay()
    {
        if (way.ShownTarget != RouteTarget) way.Clear();
    }

    private void SetLine(string? line)
    {
        if (ReferenceEquals(line, shownLine)) return;
        shownLine = line;
        if (label == null) return;
        label.Value = line ?? "";
        if (icon != null) icon.Icon = ToFree > 0 ? "prisoner" : "next";
        FitPlate(line);
        if (plate != null)
        {
            plate.GameObject.SetActive(line != null);
            if (line != null)
            {
                Tweens.Kill(plate);
                plate.LocalScale = new Vector3(1.18f);
                Tweens.ScaleTo(plate, Vector3.One, 0.35f, Ease.OutBack);
            }
        }
    }

    /// <summary>Sizes the plate round the line, so the icon sits beside the words whatever their length.</summary>
    private void FitPlate(string? line)
    {
        var plateRect = plate?.GameObject.GetComponent<UIRect>();
        var textRect = label.GameObject.GetComponent<UIRect>();
        if (plateRect == null || textRect == null || line == null) return;
        // The font's letters average a little over half its size across.
        float textWidth = line.Length * label.FontSize * 0.56f;
        float iconSize = icon != null ? 54f : 0f, gap = icon != null ? 18f : 0f, pad = 34f;
        float width = pad + iconSize + gap + textWidth + pad;
        plateRect.Size = new Vector2(width, plateRect.Size.Y);
        if (plateRect.Portrait is { } tall) plateRect.Portrait = tall with { Size = new Vector2(width, tall.Size.Y) };
        textRect.Size = new Vector2(textWidth + 20f, textRect.Size.Y);
        textRect.AnchoredPosition = new Vector2(-width / 2f + pad + iconSize + gap + textWidth / 2f, 0f);
        var iconRect = icon?.GameObject.GetComponent<UIRect>();
        if (iconRect != null) iconRect.AnchoredPosition = new Vector2(-width / 2f + pad + iconSize / 2f, 0f);
    }

    /// <summary>The point the player must reach to open a prisoner's cell.</summary>
    private static Vector3 DoorOf(PrisonerAI p) => p.escapeCollider != null ? p.escapeCollider.Transform.Position : p.Transform.Position;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
