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

    public bool BackHeld { get; private set; }
    public bool BackDown { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    /// <summary>True when this frame's press landed on an interface element.</summary>
    public bool PointerOverUI { get; internal set; }
    public IReadOnlyList<Touch> Touches => touches;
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
