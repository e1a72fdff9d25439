using System.Numerics;

namespace Cellbreak.Platform;

/// <summary>Where an element sits when the window is taller than wide; a fit margin given here replaces the element's own.</summary>
public readonly record struct UIPlacement(Vector2 Anchor, Vector2 Pivot, Vector2 Position, Vector2 Size, Vector4? FitMargin = null);

/// <summary>
/// Position and size of an interface element in canvas pixels (1080 along the window's shorter side), y downwards.
/// A parent that shrinks to fit shrinks its whole subtree with it.
/// </summary>
public sealed class UIRect : Behaviour
{
    /// <summary>Point of the parent rectangle the element hangs from, 0..1 each way.</summary>
    public Vector2 Anchor = new(0.5f, 0.5f);
    /// <summary>Point of the element that sits on the anchor, 0..1 each way.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point.</summary>
    public Vector2 AnchoredPosition;
    public Vector2 Size = new(100, 100);
    /// <summary>Fill the parent, less the margins (left, top, right, bottom).</summary>
    public bool Stretch;
    public Vector4 Margins;
    /// <summary>
    /// Lay out in the parent less <see cref="FitMargin"/> (left, top, right, bottom), and shrink (never grow) the
    /// element and everything in it until it fits there.
    /// </summary>
    public bool FitParent;
    public Vector4 FitMargin;
    /// <summary>Anchor, pivot, position and size used instead while the window is taller than wide.</summary>
    public UIPlacement? Portrait;

    /// <summary>Rectangle in canvas pixels: x, y, width, height.</summary>
    public Vector4 ComputeRect() => ComputeRect(out _);

    /// <summary>Rectangle in canvas pixels, and the factor by which fitting parents (and the element itself) shrank it.</summary>
    public Vector4 ComputeRect(out float scale)
    {
        Vector4 parent = ParentRect(out float k);
        if (Stretch)
        {
            scale = k;
            var m = Margins * k;
            return new Vector4(parent.X + m.X, parent.Y + m.Y, parent.Z - m.X - m.Z, parent.W - m.Y - m.W);
        }
        Vector2 anchor = Anchor, pivot = Pivot, pos = AnchoredPosition, size = Size;
        Vector4 margin = FitMargin;
        if (Portrait is { } p && GameObject.Runtime.UI.IsPortrait)
        {
            anchor = p.Anchor; pivot = p.Pivot; pos = p.Position; size = p.Size;
            margin = p.FitMargin ?? margin;
        }
        if (FitParent && size.X > 0 && size.Y > 0)
        {
            var m = margin * k;
            parent = new Vector4(parent.X + m.X, parent.Y + m.Y, MathF.Max(1f, parent.Z - m.X - m.Z), MathF.Max(1f, parent.W - m.Y - m.W));
            float fit = MathF.Min(1f, MathF.Min(parent.Z / (size.X * k), parent.W / (size.Y * k)));
            k *= MathF.Max(0.05f, fit);
        }
        scale = k;
        float ax = parent.X + anchor.X * parent.Z + pos.X * k;
        float ay = parent.Y + anchor.Y * parent.W + pos.Y * k;
        return new Vector4(ax - pivot.X * size.X * k, ay - pivot.Y * size.Y * k, size.X * k, size.Y * k);
    }

    /// <summary>The shrink factor of this element (1 unless a fitting parent or the element itself shrank).</summary>
    public float LayoutScale { get { ComputeRect(out float k); return k; } }

    private Vector4 ParentRect(out float scale)
    {
        var p = Transform.Parent;
        while (p != null)
        {
            var r = p.GameObject.GetComponent<UIRect>();
            if (r != null) return r.ComputeRect(out scale);
            var canvas = p.GameObject.GetComponent<Canvas>();
            if (canvas != null) { scale = 1f; return canvas.Rect; }
            p = p.Parent;
        }
        scale = 1f;
        return GameObject.Runtime.UI.SafeArea;
    }
}

/// <summary>Root of an interface layer; switched on and off as a whole.</summary>
public sealed class Canvas : Behaviour
{
    public int SortOrder;
    /// <summary>Drawn in the world (a billboard bar) instead of over the screen.</summary>
    public bool WorldSpace;
    public Camera? WorldCamera;
    /// <summary>Lays out over the whole window, the banner strip included (adverts, fades); others keep to the safe area.</summary>
    public bool FullWindow;
    public Vector4 Rect
    {
        get
        {
            var ui = GameObject.Runtime.UI;
            return FullWindow ? new Vector4(0, 0, ui.CanvasWidth, ui.CanvasHeight) : ui.SafeArea;
        }
    }
}

public enum HudEdge { Top, Bottom }

/// <summary>
/// Marks an element of an in-play layer as part of a bar along the top or bottom edge: the play area the
/// camera frames and danger is judged visible in lies between the bars (<see cref="UISystem.PlayArea"/>).
/// </summary>
public sealed class HudBar : Behaviour
{
    public HudEdge Edge = HudEdge.Top;
    /// <summary>Counts only while the element shows; otherwise its band is kept free whether it shows or not, so the frame never jumps.</summary>
    public bool WhileShown;
}

/// <summary>Opacity and input blocking for a subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha = 1f;
    public bool BlocksRaycasts = true;
    public bool Interactable = true;
}

public enum ImageShape { Rect, Rounded, Circle, Icon }
public enum FillMethod { None, Horizontal, Vertical, Radial }

public sealed class Image : Behaviour
{
    public Color Color = Color.White;
    public Picture? Sprite;
    /// <summary>Name of a drawn icon (music, vibration, lock...), for ImageShape.Icon.</summary>
    public string? Icon;
    public ImageShape Shape = ImageShape.Rounded;
    public float CornerRadius = 24f;
    public FillMethod Fill = FillMethod.None;
    public float FillAmount = 1f;
    public bool RaycastTarget = true;
    /// <summary>Optional outline drawn round the element.</summary>
    public Color OutlineColor = Color.Clear;
    public float OutlineWidth;
    /// <summary>Top colour of a vertical gradient; Clear for a flat fill.</summary>
    public Color GradientTop = Color.Clear;
}

public enum TextAlign { Left, Center, Right }

public sealed class Text : Behaviour
{
    public string Value = "";
    public float FontSize = 48f;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;
    public bool Shadow = true;
}

public sealed class Button : Behaviour
{
    private readonly List<Action> onClick = new();
    public bool Interactable = true;
    /// <summary>False for buttons the keyboard and gamepad focus skips (the in-play controls).</summary>
    public bool Navigable = true;
    /// <summary>Where the focus lands first on its screen or panel.</summary>
    public bool DefaultFocus;
    /// <summary>
    /// Reached by an arrow step only from a button in line with it: a corner button such as Exit is
    /// not where a step that finds nothing straight ahead lands.
    /// </summary>
    public bool ReachedInLineOnly;
    /// <summary>True while the pointer holds the button down (for the pressed look).</summary>
    public bool Pressed { get; internal set; }
    public int ClickCount { get; private set; }

    public void AddListener(Action a) => onClick.Add(a);
    public void RemoveAllListeners() => onClick.Clear();

    /// <summary>Runs the click handlers, as a tap would.</summary>
    public void Click()
    {
        ClickCount++;
        GameObject.Runtime.UI.RaiseClicked(this);
        for (int i = 0; i < onClick.Count; i++)
        {
            try { onClick[i](); }
            catch (Exception e) { GameObject.Runtime.Log.Exception(e); }
        }
    }

    /// <summary>Visible on screen and clickable: enabled, active, canvas on, groups let input through.</summary>
    public bool IsClickable => enabled && !IsDestroyed && Interactable && GameObject.Runtime.UI.IsVisibleAndInteractive(GameObject);
}

/// <summary>The interface model: layout scale, hit tests and clicks.</summary>
public sealed class UISystem
{
    public const float ReferenceWidth = 1920f, ReferenceHeight = 1080f;
    private readonly Runtime rt;
    private readonly List<Canvas> canvases = new();
    private readonly List<UIRect> scratch = new();
    private Button? pressedButton;

    internal UISystem(Runtime rt)
    {
        this.rt = rt;
        Focus = new UIFocus(rt);
    }

    /// <summary>Keyboard and gamepad focus over the buttons on screen.</summary>
    public UIFocus Focus { get; }

    /// <summary>A short line for the player (a link that did not open), shown until <see cref="NoticeUntil"/> in real time.</summary>
    public string? Notice { get; private set; }
    public double NoticeUntil { get; private set; }

    public void ShowNotice(string text, float seconds = 4f)
    {
        Notice = text;
        NoticeUntil = rt.Time.RealTime + seconds;
    }

    public bool NoticeShown => Notice != null && rt.Time.RealTime < NoticeUntil;

    /// <summary>Raised for every button click, whatever caused it (replays record these).</summary>
    public event Action<Button>? ButtonClicked;
    internal void RaiseClicked(Button b) => ButtonClicked?.Invoke(b);

    /// <summary>Scale from canvas pixels to screen pixels: the window's shorter side is 1080 canvas pixels.</summary>
    public float Scale => Math.Max(1, Math.Min(rt.Screen.Width, rt.Screen.Height)) / ReferenceHeight;
    public float CanvasWidth => Math.Max(1, rt.Screen.Width) / Scale;
    public float CanvasHeight => Math.Max(1, rt.Screen.Height) / Scale;
    public bool IsPortrait => rt.Screen.Height > rt.Screen.Width;

    /// <summary>Canvas pixels along the top and bottom edges kept for a banner, shown or on its way.</summary>
    public float BannerTop { get; set; }
    public float BannerBottom { get; set; }

    /// <summary>A finger or the mouse holds something on the interface down: a button, the joystick.</summary>
    public bool PressInProgress => rt.Input.PointerHeld && (rt.Input.PointerOverUI || pressedButton is { IsDestroyed: false });

    /// <summary>The part of the window screens lay out in: all of it but the banner's strip.</summary>
    public Vector4 SafeArea
    {
        get
        {
            float top = Math.Clamp(BannerTop, 0f, CanvasHeight * 0.3f), bottom = Math.Clamp(BannerBottom, 0f, CanvasHeight * 0.3f);
            return new Vector4(0, top, CanvasWidth, CanvasHeight - top - bottom);
        }
    }

    /// <summary>Canvas pixels kept between a bar and the play area.</summary>
    public const float PlayAreaGap = 16f;
    private readonly List<HudBar> bars = new(32);
    private long barsVersion = -1;

    /// <summary>
    /// The part of the window no bar of an enabled in-play layer covers, as fractions of the window (x, y from
    /// the top left, width, height): between the lowest top bar and the highest bottom bar, inside the safe area.
    /// </summary>
    public Vector4 PlayArea
    {
        get
        {
            // Asked many times a frame (the camera tries out framings): worked out once a frame and window size.
            var key = (rt.Time.FrameCount, rt.Screen.Width, rt.Screen.Height, BannerTop, BannerBottom);
            if (key == playAreaKey) return playArea;
            playAreaKey = key;
            return playArea = ComputePlayArea();
        }
    }

    private (long, int, int, float, float) playAreaKey = (-1, 0, 0, 0f, 0f);
    private Vector4 playArea;

    private Vector4 ComputePlayArea()
    {
        var safe = SafeArea;
        float h = CanvasHeight;
        float top = safe.Y, bottom = safe.Y + safe.W;
        long version = rt.ComponentsVersion;
        if (version != barsVersion)
        {
            bars.Clear();
            rt.CollectAll(bars);
            barsVersion = version;
        }
        for (int i = 0; i < bars.Count; i++)
        {
            var bar = bars[i];
            if (bar.IsDestroyed || !bar.Enabled) continue;
            var go = bar.GameObject;
            if (bar.WhileShown ? !IsVisible(go) : !CanvasShown(go)) continue;
            var rect = go.GetComponent<UIRect>();
            if (rect == null) continue;
            var r = rect.ComputeRect();
            if (bar.Edge == HudEdge.Top) top = MathF.Max(top, r.Y + r.W + PlayAreaGap);
            else bottom = MathF.Min(bottom, r.Y - PlayAreaGap);
        }
        // Bars that would leave less than a third of the window give way, from the middle out.
        float least = h / 3f;
        if (bottom - top < least)
        {
            float mid = Math.Clamp((top + bottom) * 0.5f, least * 0.5f, h - least * 0.5f);
            top = mid - least * 0.5f;
            bottom = mid + least * 0.5f;
        }
        return new Vector4(0f, top / h, 1f, (bottom - top) / h);
    }

    /// <summary>Its layer is in the scene, even while switched off for a moment (a capture, the win): the frame holds still.</summary>
    private static bool CanvasShown(GameObject go)
    {
        var canvas = CanvasOf(go);
        return canvas != null && !canvas.WorldSpace && canvas.GameObject.ActiveInHierarchy;
    }

    public Vector2 ScreenToCanvas(Vector2 p) => p / Scale;
    public Vector2 CanvasToScreen(Vector2 p) => p * Scale;

    public static Canvas? CanvasOf(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Shown: active, its canvas enabled, and no canvas group above it fully transparent.</summary>
    public bool IsVisible(GameObject go)
    {
        if (!go.ActiveInHierarchy) return false;
        var canvas = CanvasOf(go);
        if (canvas == null || !canvas.Enabled) return false;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && g.Alpha <= 0.001f) return false;
        }
        return true;
    }

    public bool IsVisibleAndInteractive(GameObject go)
    {
        if (!IsVisible(go)) return false;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && (!g.Interactable || !g.BlocksRaycasts)) return false;
        }
        return true;
    }

    /// <summary>The topmost element that takes the pointer at a screen point, or null.</summary>
    public GameObject? HitTest(Vector2 screenPoint)
    {
        Vector2 p = ScreenToCanvas(screenPoint);
        canvases.Clear();
        rt.CollectAll(canvases);
        // Later-drawn canvases (higher sort order, later created) sit on top.
        canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder)
            : a.GameObject.creationIndex.CompareTo(b.GameObject.creationIndex));
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.Enabled || c.WorldSpace || !c.GameObject.ActiveInHierarchy) continue;
            var hit = HitTree(c.Transform, p);
            if (hit != null) return hit;
        }
        return null;
    }

    private GameObject? HitTree(Transform t, Vector2 p)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return null;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled && !group.BlocksRaycasts) return null;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var h = HitTree(t.GetChild(i), p);
            if (h != null) return h;
        }
        var rect = go.GetComponent<UIRect>();
        if (rect == null || !rect.Enabled) return null;
        var img = go.GetComponent<Image>();
        bool target = (img != null && img.Enabled && img.RaycastTarget) || go.GetComponent<Button>() != null;
        if (!target) return null;
        var r = rect.ComputeRect();
        return p.X >= r.X && p.X <= r.X + r.Z && p.Y >= r.Y && p.Y <= r.Y + r.W ? go : null;
    }

    /// <summary>The button on an object of that name a tap could press now, else one that exists but is hidden or off.</summary>
    public Button? FindButton(string name, bool clickableOnly = false)
    {
        Button? fallback = null;
        var objects = rt.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || go.Name != name) continue;
            var b = go.GetComponent<Button>();
            if (b == null) continue;
            if (b.IsClickable) return b;
            fallback ??= b;
        }
        return clickableOnly ? null : fallback;
    }

    public static Button? ButtonOf(GameObject? go)
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            var b = t.GameObject.GetComponent<Button>();
            if (b != null) return b;
        }
        return null;
    }

    /// <summary>Pointer press and release on buttons: a click is a release over the button that was pressed.</summary>
    internal void ProcessPointer()
    {
        var input = rt.Input;
        if (input.PointerDown)
        {
            var hit = HitTest(input.PointerPosition);
            input.PointerOverUI = hit != null;
            var b = ButtonOf(hit);
            pressedButton = b != null && b.IsClickable ? b : null;
            if (pressedButton != null) pressedButton.Pressed = true;
        }
        else if (!input.PointerHeld && !input.PointerUp)
        {
            input.PointerOverUI = false;
        }
        // A slider follows the pointer for as long as it is held.
        if (pressedButton != null && (input.PointerHeld || input.PointerUp))
        {
            var slider = pressedButton.GetComponent<Slider>();
            if (slider != null && slider.Enabled) slider.SetFromCanvasX(ScreenToCanvas(input.PointerPosition).X);
        }
        if (input.PointerUp && pressedButton != null)
        {
            var b = pressedButton;
            pressedButton = null;
            b.Pressed = false;
            var hit = HitTest(input.PointerPosition);
            if (ButtonOf(hit) == b && b.IsClickable) b.Click();
        }
        input.UpdateStick();
        Focus.Process();
    }
}
