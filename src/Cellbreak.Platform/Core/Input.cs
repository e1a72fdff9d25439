using System.Numerics;

namespace Cellbreak.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int Id;
    public Vector2 Position;
    public TouchPhase Phase;
}

/// <summary>
/// Input of one frame. A backend (window or headless host) writes the raw state;
/// the game reads axes, the Back key, the pointer and touches.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<string, float> rawAxes = new() { ["Horizontal"] = 0f, ["Vertical"] = 0f };
    private readonly HashSet<string> keysHeld = new();
    private readonly HashSet<string> keysPrev = new();
    private readonly List<Touch> touches = new();
    private bool backRaw, backPrev;
    private bool pointerRaw, pointerPrev;
    private bool altRaw, altPrev;
    private float wheelRaw;
    private readonly System.Text.StringBuilder typedRaw = new();

    public bool BackHeld { get; private set; }
    public bool BackDown { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    /// <summary>True when this frame's press landed on an interface element.</summary>
    public bool PointerOverUI { get; internal set; }
    public IReadOnlyList<Touch> Touches => touches;
    /// <summary>Mouse wheel steps this frame (positive: away from the player, "up").</summary>
    public float Wheel { get; private set; }
    /// <summary>The middle or right mouse button (a drag with either pans a view).</summary>
    public bool AltPointerHeld { get; private set; }
    public bool AltPointerDown { get; private set; }
    /// <summary>Text typed this frame, as characters (with Shift, accents and the keyboard's layout applied).</summary>
    public string Typed { get; private set; } = "";
    /// <summary>
    /// Set by a text field while it is open: it owns the keyboard, so Enter, Escape, Tab and the arrows
    /// do not move or press the buttons' focus.
    /// </summary>
    public bool TextEntry { get; set; }
    public bool MultiTouchEnabled { get; set; } = true;

    // The on-screen stick: appears where a press lands outside the buttons.
    public bool StickEnabled { get; set; }
    public bool StickActive { get; private set; }
    public Vector2 StickCenter { get; private set; }
    public Vector2 StickKnob { get; private set; }
    /// <summary>Stick radius in screen pixels at full deflection.</summary>
    public float StickRadius { get; set; } = 90f;
    private Vector2 stickAxes;

    // ---- backend side ----
    public void SetAxis(string name, float value) => rawAxes[name] = Math.Clamp(value, -1f, 1f);
    public void SetBack(bool held) => backRaw = held;
    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        pointerRaw = held;
    }
    public void SetAltPointer(bool held) => altRaw = held;
    public void AddWheel(float steps) => wheelRaw += steps;
    /// <summary>Characters typed since the last frame (control characters are left out).</summary>
    public void AddTyped(string text)
    {
        foreach (char ch in text)
            if (!char.IsControl(ch) && typedRaw.Length < 64) typedRaw.Append(ch);
    }
    public void SetKey(string key, bool held)
    {
        if (held) keysHeld.Add(key); else keysHeld.Remove(key);
    }

    internal void BeginFrame()
    {
        BackHeld = backRaw;
        BackDown = backRaw && !backPrev;
        PointerHeld = pointerRaw;
        PointerDown = pointerRaw && !pointerPrev;
        PointerUp = !pointerRaw && pointerPrev;
        AltPointerHeld = altRaw;
        AltPointerDown = altRaw && !altPrev;
        Wheel = wheelRaw;
        wheelRaw = 0f;
        Typed = typedRaw.Length == 0 ? "" : typedRaw.ToString();
        typedRaw.Clear();
        touches.Clear();
        if (PointerDown || PointerHeld || PointerUp)
        {
            touches.Add(new Touch
            {
                Id = 0,
                Position = PointerPosition,
                Phase = PointerDown ? TouchPhase.Began : PointerUp ? TouchPhase.Ended : TouchPhase.Moved,
            });
        }
    }

    internal void UpdateStick()
    {
        if (!StickEnabled) { StickActive = false; stickAxes = Vector2.Zero; return; }
        if (PointerDown && !PointerOverUI)
        {
            StickActive = true;
            StickCenter = PointerPosition;
        }
        if (StickActive && PointerHeld)
        {
            Vector2 d = PointerPosition - StickCenter;
            float len = d.Length();
            if (len > StickRadius) d = d / len * StickRadius;
            StickKnob = StickCenter + d;
            // Screen y grows downwards; pushing up means "away from the camera".
            stickAxes = new Vector2(d.X / StickRadius, -d.Y / StickRadius);
            if (stickAxes.Length() < 0.08f) stickAxes = Vector2.Zero;
        }
        else
        {
            StickActive = false;
            stickAxes = Vector2.Zero;
        }
    }

    internal void EndFrame()
    {
        backPrev = backRaw;
        pointerPrev = pointerRaw;
        altPrev = altRaw;
        keysPrev.Clear();
        foreach (var k in keysHeld) keysPrev.Add(k);
    }

    // ---- game side ----
    /// <summary>Value of a named axis in -1..1; keyboard, gamepad and the on-screen stick add up.</summary>
    public float GetAxis(string name)
    {
        rawAxes.TryGetValue(name, out var v);
        if (name == "Horizontal") v += stickAxes.X;
        else if (name == "Vertical") v += stickAxes.Y;
        return Math.Clamp(v, -1f, 1f);
    }

    public bool GetKey(string key) => keysHeld.Contains(key);
    public bool GetKeyDown(string key) => keysHeld.Contains(key) && !keysPrev.Contains(key);
}
