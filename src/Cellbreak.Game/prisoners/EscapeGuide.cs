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
    public float switchMargin = 2f;

    public const string LineToVan = "Lead them to the van";
    public const string LineBoard = "Now get in the van!";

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
    public IReadOnlyList<Vector3> Route => route;

    private readonly List<Vector3> cagedCells = new();
    private readonly List<Vector3> route = new(64);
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

        var player = registry.player;
        var from = player != null ? player.Transform.Position : Vector3.Zero;
        cagedCells.Clear();
        cagedDoors.Clear();
        cagedPrisoners.Clear();
        int following = 0, current = -1;
        for (int i = 0; i < prisoners.Length; i++)
        {
            var p = prisoners[i];
            if (p == null || p.GameObject.IsDestroyed || !p.GameObject.ActiveSelf) continue; // aboard the van
            if (p.Enabled && !p.isCaught) { following++; continue; }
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
        else if (pick >= 0) { Goal = GuideGoal.Prisoner; GoalPosition = cagedDoors[pick]; }
        else if (registry.van != null) { Goal = GuideGoal.Van; GoalPosition = Flat(registry.van.Transform.Position); }
        else Goal = GuideGoal.None;

        SetLine(prisoners.Length == 0 ? null : LineFor(ToFree, following));
        PlanRoute(from);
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
        return best + margin < Vector3.Distance(from, doors[current]) ? nearest : current;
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
        goalPrisoner = null;
        route.Clear();
        // Fields fill only once they are the goal; their arrays are made now.
        for (int i = 0; i < doorFields.Length; i++)
        {
            doorFields[i] ??= Runtime.Navigation.CreateField();
            doorOf[i] = i < prisoners.Length ? i : -1;
            if (i < prisoners.Length) doorFields[i]!.Aim(Flat(DoorOf(prisoners[i])));
        }
        vanField ??= Runtime.Navigation.CreateField();
        if (registry.van != null) vanField.Aim(Flat(registry.van.Transform.Position));
    }

    private void PlanRoute(Vector3 from)
    {
        if (!Showing || Goal == GuideGoal.None) { route.Clear(); return; }
        var nav = Runtime.Navigation;
        var start = Flat(from);
        var field = FieldFor(Goal == GuideGoal.Van ? -1 : Array.IndexOf(prisoners, goalPrisoner));
        if (field.Goal != GoalPosition) field.Aim(GoalPosition);
        bool stale = routeGoal != GoalPosition || route.Count < 2;
        if (!stale && Time.GameTime < nextPlan) return;
        // While the next turn stays in plain sight the walk is the same one from here: move its start along
        // and drop turns the player has already cut.
        if (!stale && nav.Raycast(start, route[1]))
        {
            nextPlan = Time.GameTime + routeInterval;
            route[0] = start;
            while (route.Count > 2 && nav.Raycast(start, route[2])) route.RemoveAt(1);
            return;
        }
        // A fresh walk is read off a distance field towards the goal, filled nearest-first a slice a frame until
        // it reaches the player: no frame carries a long search, and what is filled serves every later walk.
        if (!field.Reaches(start) && !field.Fill(FieldCellsPerFrame, start))
        {
            if (routeGoal != GoalPosition) route.Clear();
            return;
        }
        nextPlan = Time.GameTime + routeInterval;
        routeGoal = GoalPosition;
        if (!field.Route(start, route)) route.Clear();
    }

    private const int FieldCellsPerFrame = 250;
    // Two fields for doors (the arrow may swing between two cells and back) and one for the van, made when the
    // level is found so play allocates none. A door that swings or a van that moves keeps its field; it is only
    // filled again when the goal changes cell.
    private readonly NavigationWorld.WalkField?[] doorFields = new NavigationWorld.WalkField?[2];
    private readonly int[] doorOf = { -1, -1 };
    private readonly long[] doorUsed = new long[2];
    private NavigationWorld.WalkField? vanField;

    private NavigationWorld.WalkField FieldFor(int prisoner)
    {
        if (prisoner < 0) return vanField ??= Runtime.Navigation.CreateField();
        int slot = doorOf[0] == prisoner ? 0 : doorOf[1] == prisoner ? 1 : doorUsed[0] <= doorUsed[1] ? 0 : 1;
        doorOf[slot] = prisoner;
        doorUsed[slot] = Time.FrameCount;
        return doorFields[slot] ??= Runtime.Navigation.CreateField();
    }

    private Vector3 routeGoal = new(float.NaN);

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
