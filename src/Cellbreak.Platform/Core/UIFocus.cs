using System.Numerics;

namespace Cellbreak.Platform;

/// <summary>Key names the interface listens to for keyboard and gamepad use.</summary>
public static class NavKeys
{
    public const string Up = "Up", Down = "Down", Left = "Left", Right = "Right", Submit = "Enter", Tab = "Tab";
    public const string PadUp = "PadUp", PadDown = "PadDown", PadLeft = "PadLeft", PadRight = "PadRight", PadSubmit = "PadA";
}

public enum NavDirection { Up, Down, Left, Right }

/// <summary>A value from 0 to 1 in whole steps, set by dragging, clicking along it, or Left / Right while focused.</summary>
public sealed class Slider : Behaviour
{
    private float value = 1f;
    public int Steps = 10;
    public event Action<float>? ValueChanged;

    /// <summary>The button on the same object, which gives the slider its focus and pointer presses.</summary>
    public Button? Button => GetComponent<Button>();

    public float Value
    {
        get => value;
        set
        {
            float v = Snap(value);
            if (v == this.value) return;
            this.value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The value as a whole step, 0 to <see cref="Steps"/>.</summary>
    public int Step => (int)MathF.Round(value * Steps);

    public void Nudge(int steps) => Value = (Step + steps) / (float)Math.Max(1, Steps);

    /// <summary>Sets the value from a point in canvas pixels along the slider's rectangle.</summary>
    public void SetFromCanvasX(float x)
    {
        var rect = GetComponent<UIRect>();
        if (rect == null) return;
        var r = rect.ComputeRect();
        if (r.Z <= 0) return;
        Value = (x - r.X) / r.Z;
    }

    private float Snap(float v)
    {
        if (float.IsNaN(v)) v = 0f;
        v = Math.Clamp(v, 0f, 1f);
        return Steps > 0 ? MathF.Round(v * Steps) / Steps : v;
    }
}

/// <summary>
/// Keyboard and gamepad focus: one button at a time, moved by arrows, d-pad or stick to the nearest
/// button in that direction, pressed by Enter or A. Only buttons a tap could reach count, so an open
/// dialog keeps the focus inside itself.
/// </summary>
public sealed class UIFocus
{
    public const float RepeatDelay = 0.45f, RepeatInterval = 0.12f;
    private readonly Runtime rt;
    private readonly List<Button> all = new();
    private readonly List<Button> candidates = new();
    private readonly List<Button> history = new();
    private Button? focused;
    private Vector4? lastRect;
    private double repickUntil;
    private const double RepickWindow = 1.2;
    private NavDirection? heldDirection;
    private double nextRepeat;

    internal UIFocus(Runtime rt) { this.rt = rt; }

    /// <summary>The focused button, or null when nothing on screen can take the focus.</summary>
    public Button? Focused => focused != null && IsCandidate(focused) ? focused : null;

    /// <summary>True once the keyboard or a gamepad moved or used the focus; a pointer press hides it again.</summary>
    public bool Visible { get; private set; }

    /// <summary>The focused button while the focus is shown, for the renderer.</summary>
    public Button? Shown => Visible ? Focused : null;

    /// <summary>Buttons that can take the focus now, in reading order.</summary>
    public IReadOnlyList<Button> Candidates()
    {
        Collect();
        return candidates;
    }

    public void Focus(Button? b)
    {
        if (b == focused) return;
        // The one left behind is remembered, so closing a dialog brings the focus back to its opener.
        if (focused != null && !focused.IsDestroyed)
        {
            history.Remove(focused);
            history.Add(focused);
            if (history.Count > 16) history.RemoveAt(0);
        }
        focused = b;
    }

    /// <summary>Moves the focus one step; returns false when no button lies that way.</summary>
    public bool Move(NavDirection dir)
    {
        Collect();
        var from = Focused;
        if (from == null)
        {
            Focus(PickDefault());
            return focused != null;
        }
        var next = Nearest(from, dir);
        if (next == null) return false;
        Focus(next);
        return true;
    }

    /// <summary>Presses the focused button, as a tap would.</summary>
    public bool Submit()
    {
        var b = Focused;
        if (b == null)
        {
            Collect();
            Focus(PickDefault());
            b = Focused;
        }
        if (b == null || !b.IsClickable) return false;
        b.Click();
        return true;
    }

    internal void Process()
    {
        var input = rt.Input;
        if (input.PointerDown) Visible = false;
        if (input.TextEntry) return;

        var dir = HeldDirection(input);
        bool fresh = false;
        if (dir != heldDirection)
        {
            heldDirection = dir;
            fresh = dir != null;
            nextRepeat = rt.Time.RealTime + RepeatDelay;
        }
        else if (dir != null && rt.Time.RealTime >= nextRepeat)
        {
            fresh = true;
            nextRepeat = rt.Time.RealTime + RepeatInterval;
        }
        bool submit = input.GetKeyDown(NavKeys.Submit) || input.GetKeyDown(NavKeys.PadSubmit);
        bool tab = input.GetKeyDown(NavKeys.Tab);

        // Keep the focus on something that can take it: the last one used there, else the screen's default.
        if (focused != null && !IsCandidate(focused))
        {
            lastRect = focused.IsDestroyed ? null : focused.GetComponent<UIRect>()?.ComputeRect();
            Focus(null);
            repickUntil = rt.Time.RealTime + RepickWindow;
        }
        if (!fresh && !submit && !tab)
        {
            // A page or panel that slides in settles over a moment: until a key is used, follow it.
            if (Visible && (focused == null || rt.Time.RealTime < repickUntil))
            {
                Collect();
                var pick = PickReplacement();
                if (pick != focused) focused = pick;
            }
            return;
        }
        repickUntil = 0;
        Collect();
        if (candidates.Count == 0) return;
        focused ??= PickReplacement();

        if (fresh && dir is NavDirection d)
        {
            // The first key press only shows where the focus is.
            if (!Visible) Visible = true;
            else
            {
                var slider = focused?.GetComponent<Slider>();
                if (slider != null && slider.Enabled && d is NavDirection.Left or NavDirection.Right)
                    slider.Nudge(d == NavDirection.Left ? -1 : 1);
                else Move(d);
            }
        }
        if (tab)
        {
            bool back = input.GetKey("LeftShift") || input.GetKey("RightShift");
            int i = focused != null ? candidates.IndexOf(focused) : -1;
            if (Visible) Focus(candidates[((i + (back ? -1 : 1)) % candidates.Count + candidates.Count) % candidates.Count]);
            Visible = true;
        }
        if (submit)
        {
            Visible = true;
            Submit();
        }
    }

    private static NavDirection? HeldDirection(InputState input)
    {
        if (input.GetKey(NavKeys.Up) || input.GetKey(NavKeys.PadUp)) return NavDirection.Up;
        if (input.GetKey(NavKeys.Down) || input.GetKey(NavKeys.PadDown)) return NavDirection.Down;
        if (input.GetKey(NavKeys.Left) || input.GetKey(NavKeys.PadLeft)) return NavDirection.Left;
        if (input.GetKey(NavKeys.Right) || input.GetKey(NavKeys.PadRight)) return NavDirection.Right;
        return null;
    }

    /// <summary>Clickable, allowed to take the focus, and the topmost element at its own centre, on screen.</summary>
    public bool IsCandidate(Button b)
    {
        if (b.IsDestroyed || !b.Navigable || !b.IsClickable) return false;
        var rect = b.GetComponent<UIRect>();
        if (rect == null) return false;
        var r = rect.ComputeRect();
        var centre = rt.UI.CanvasToScreen(new Vector2(r.X + r.Z / 2f, r.Y + r.W / 2f));
        // A button still sliding in from off screen is not there yet.
        if (centre.X < 0 || centre.Y < 0 || centre.X > rt.Screen.Width || centre.Y > rt.Screen.Height) return false;
        return UISystem.ButtonOf(rt.UI.HitTest(centre)) == b;
    }

    private void Collect()
    {
        all.Clear();
        candidates.Clear();
        rt.CollectAll(all);
        for (int i = 0; i < all.Count; i++)
            if (IsCandidate(all[i])) candidates.Add(all[i]);
        candidates.Sort((a, b) =>
        {
            var ra = a.GetComponent<UIRect>()!.ComputeRect();
            var rb = b.GetComponent<UIRect>()!.ComputeRect();
            // Rows first (centres within a third of a height count as one row), then left to right.
            float dy = (ra.Y + ra.W / 2f) - (rb.Y + rb.W / 2f);
            if (MathF.Abs(dy) > MathF.Min(ra.W, rb.W) / 3f) return dy < 0 ? -1 : 1;
            return (ra.X + ra.Z / 2f).CompareTo(rb.X + rb.Z / 2f);
        });
    }

    /// <summary>
    /// Where the focus goes when its button leaves: back to one used before (a dialog closed), else the
    /// screen's default (a dialog opened), else the button nearest to where it was (a page turned).
    /// </summary>
    private Button? PickReplacement()
    {
        var b = PickRemembered();
        if (b != null) return b;
        for (int i = 0; i < candidates.Count; i++)
            if (candidates[i].DefaultFocus) return candidates[i];
        if (lastRect is Vector4 from && candidates.Count > 0)
        {
            float fx = from.X + from.Z / 2f, fy = from.Y + from.W / 2f, best = float.MaxValue;
            for (int i = 0; i < candidates.Count; i++)
            {
                var r = candidates[i].GetComponent<UIRect>()!.ComputeRect();
                float d = Vector2.DistanceSquared(new Vector2(fx, fy), new Vector2(r.X + r.Z / 2f, r.Y + r.W / 2f));
                if (d < best) { best = d; b = candidates[i]; }
            }
            return b;
        }
        return PickDefault();
    }

    private Button? PickRemembered()
    {
        history.RemoveAll(static h => h.IsDestroyed);
        for (int i = history.Count - 1; i >= 0; i--)
            if (candidates.Contains(history[i])) return history[i];
        return null;
    }

    private Button? PickDefault()
    {
        if (candidates.Count == 0) return null;
        for (int i = 0; i < candidates.Count; i++)
            if (candidates[i].DefaultFocus) return candidates[i];
        return candidates[0];
    }

    private Button? Nearest(Button from, NavDirection dir)
    {
        var a = from.GetComponent<UIRect>()!.ComputeRect();
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var b = candidates[i];
            if (b == from) continue;
            var r = b.GetComponent<UIRect>()!.ComputeRect();
            float score = Score(a, r, dir);
            if (b.ReachedInLineOnly && score >= OutOfLine) continue;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    /// <summary>
    /// How far a rectangle lies in a direction from another. Rectangles in line with the start (their
    /// sideways spans overlap) always beat those off to the side, which are reached only when nothing
    /// is in line; rectangles not beyond the start's centre that way do not count.
    /// </summary>
    internal const float OutOfLine = 100000f;

    internal static float Score(Vector4 from, Vector4 to, NavDirection dir)
    {
        float fcx = from.X + from.Z / 2f, fcy = from.Y + from.W / 2f;
        float tcx = to.X + to.Z / 2f, tcy = to.Y + to.W / 2f;
        bool horizontal = dir is NavDirection.Left or NavDirection.Right;
        float along = dir switch
        {
            NavDirection.Right => tcx - fcx,
            NavDirection.Left => fcx - tcx,
            NavDirection.Down => tcy - fcy,
            _ => fcy - tcy,
        };
        if (along <= 1f) return float.MaxValue;
        // Sideways gap between the two spans (0 when they overlap), plus a little of the centre offset.
        float gap = horizontal
            ? MathF.Max(0f, MathF.Max(from.Y - (to.Y + to.W), to.Y - (from.Y + from.W)))
            : MathF.Max(0f, MathF.Max(from.X - (to.X + to.Z), to.X - (from.X + from.Z)));
        float offset = horizontal ? MathF.Abs(tcy - fcy) : MathF.Abs(tcx - fcx);
        if (gap <= 0f) return along + offset * 0.25f;
        // Off to the side only within a wide cone: Right at the end of a row never leaps to the top of the screen.
        if (along < gap * 0.5f) return float.MaxValue;
        return OutOfLine + along + gap * 2f + offset * 0.5f;
    }
}
