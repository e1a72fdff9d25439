using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Desktop;

/// <summary>Key codes of the window library (GLFW's numbering), for the keys the game reads.</summary>
public static class KeyCode
{
    public const int Space = 32, Zero = 48, Nine = 57, A = 65, D = 68, S = 83, W = 87, Z = 90;
    public const int Escape = 256, Enter = 257, Tab = 258, Backspace = 259;
    public const int Right = 262, Left = 263, Down = 264, Up = 265, Delete = 261, Home = 268;
    public const int Minus = 45, Equal = 61, KpSubtract = 333, KpAdd = 334, RightControl = 345;
    public const int F1 = 290, F3 = 292, F11 = 300, F12 = 301;
    public const int KpEnter = 335, LeftShift = 340, LeftControl = 341, LeftAlt = 342, RightShift = 344, RightAlt = 346;
    public const int Last = 348;
}

/// <summary>The first gamepad's state this frame (pads are polled, they have no events to miss).</summary>
public struct PadState
{
    public bool Present;
    public float StickX, StickY;
    public bool Up, Down, Left, Right, A, Back;
}

/// <summary>
/// Presses of one button from two reports of it: the window library's press edge (at most one a
/// frame, and none for a click let go before its poll) and the display server's raw presses (every
/// one, but read on another connection, so a press can come a frame or two before the library's).
/// Each press is counted once.
/// </summary>
public sealed class ClickTally
{
    // Raw presses handed on that the library may still report as its own in the next frames.
    private int owed, owedUntil, frame;
    public const int MatchFrames = 3;

    public int Take(bool libraryEdge, int rawPresses)
    {
        frame++;
        if (frame > owedUntil) owed = 0;
        int deliver = rawPresses;
        if (libraryEdge)
        {
            // One the raw presses gave a frame or two ago, one they give now, or one they missed.
            if (owed > 0 || rawPresses > 0) owed += rawPresses - 1;
            else deliver = 1;
        }
        else owed += rawPresses;
        if (rawPresses > 0) owedUntil = frame + MatchFrames;
        return deliver;
    }
}

/// <summary>What the window's devices report: held states now, and the presses queued since the last poll.</summary>
public interface IInputDevices
{
    bool IsKeyDown(int key);
    /// <summary>The next key press of the queue since the last poll, in order; 0 once it is empty.</summary>
    int NextKeyPress();
    bool IsMouseDown();
    /// <summary>Presses of the left button since the last poll.</summary>
    int MousePresses();
    Vector2 MousePosition { get; }
    PadState Pad();
    /// <summary>The middle or right button (a drag with either pans the Workshop's map).</summary>
    bool IsAltMouseDown() => false;
    /// <summary>Wheel steps since the last poll.</summary>
    float WheelMove() => 0f;
    /// <summary>The next typed character (a Unicode code point) since the last poll; 0 once there is none.</summary>
    int NextChar() => 0;
}

/// <summary>
/// Keyboard, gamepad and mouse into the runtime's input state. The runtime sees held states and
/// finds presses as edges between frames; a press that was let go again before the frame read it
/// is kept down for one frame here, and a second press of the same key in one frame gets its own
/// frame after a frame up, so every press counts once at any frame rate.
/// </summary>
public sealed class InputFeed
{
    private readonly Runtime rt;
    private readonly IInputDevices dev;
    private readonly (int code, string name)[] keys;
    private readonly int[] pending = new int[KeyCode.Last + 1];
    private readonly bool[] reported = new bool[KeyCode.Last + 1];
    private readonly bool[] edge = new bool[KeyCode.Last + 1];
    private int pendingClicks;
    private bool pointerReported;
    // Enter pressed with Alt belongs to the window, until it is let go.
    private bool enterSwallowed;
    private bool padStickUp, padStickDown, padStickLeft, padStickRight;

    public InputFeed(Runtime rt, IInputDevices devices)
    {
        this.rt = rt;
        dev = devices;
        rt.Input.StickEnabled = true;
        var list = new List<(int, string)>();
        for (int k = KeyCode.A; k <= KeyCode.Z; k++) list.Add((k, ((char)k).ToString()));
        for (int k = KeyCode.Zero; k <= KeyCode.Nine; k++) list.Add((k, ((char)k).ToString()));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, "F" + (i + 1)));
        list.Add((KeyCode.Space, "Space"));
        list.Add((KeyCode.Escape, "Escape"));
        list.Add((KeyCode.Tab, "Tab"));
        list.Add((KeyCode.Backspace, "Backspace"));
        list.Add((KeyCode.Up, "Up"));
        list.Add((KeyCode.Down, "Down"));
        list.Add((KeyCode.Left, "Left"));
        list.Add((KeyCode.Right, "Right"));
        list.Add((KeyCode.LeftShift, "LeftShift"));
        list.Add((KeyCode.RightShift, "RightShift"));
        list.Add((KeyCode.LeftControl, "LeftControl"));
        list.Add((KeyCode.RightControl, "RightControl"));
        list.Add((KeyCode.Delete, "Delete"));
        list.Add((KeyCode.Home, "Home"));
        list.Add((KeyCode.Minus, "Minus"));
        list.Add((KeyCode.Equal, "Equal"));
        list.Add((KeyCode.KpSubtract, "KpSubtract"));
        list.Add((KeyCode.KpAdd, "KpAdd"));
        keys = list.ToArray();
    }

    /// <summary>True for the frame in which F11 or Alt+Enter asked for the other window mode.</summary>
    public bool FullscreenToggleRequested { get; private set; }
    /// <summary>
    /// While a recorded run plays: whether Escape or a click asks to take over. The press is kept, so
    /// the <see cref="Feed"/> of the same frame still sees it (the same Escape then pauses).
    /// </summary>
    public bool TakeOverAsked()
    {
        DrainQueue();
        if (pending[KeyCode.Escape] > 0 || pendingClicks > 0 || dev.IsKeyDown(KeyCode.Escape) && !reported[KeyCode.Escape]) return true;
        // Presses during a recorded run belong to nobody.
        Array.Clear(pending);
        pendingClicks = 0;
        drained = false;
        return false;
    }

    // The devices' presses of this frame are read once, by whichever of the two comes first.
    private bool drained;

    private void DrainQueue()
    {
        if (drained) return;
        drained = true;
        for (int k; (k = dev.NextKeyPress()) != 0;)
            if (k > 0 && k <= KeyCode.Last) pending[k]++;
        pendingClicks += dev.MousePresses();
    }

    /// <summary>Reads the devices (polled by the last frame's end) into the runtime.</summary>
    public void Feed()
    {
        DrainQueue();
        foreach (var (code, _) in keys) Settle(code);
        Settle(KeyCode.Enter);
        Settle(KeyCode.KpEnter);
        Settle(KeyCode.LeftAlt);
        Settle(KeyCode.RightAlt);

        bool alt = reported[KeyCode.LeftAlt] || reported[KeyCode.RightAlt];
        bool enterDown = reported[KeyCode.Enter] || reported[KeyCode.KpEnter];
        bool altEnter = alt && (edge[KeyCode.Enter] || edge[KeyCode.KpEnter]);
        if (altEnter) enterSwallowed = true;
        if (!enterDown) enterSwallowed = false;
        FullscreenToggleRequested = altEnter || edge[KeyCode.F11];

        var input = rt.Input;
        float h = 0, v = 0;
        if (reported[KeyCode.D] || reported[KeyCode.Right]) h += 1;
        if (reported[KeyCode.A] || reported[KeyCode.Left]) h -= 1;
        if (reported[KeyCode.W] || reported[KeyCode.Up]) v += 1;
        if (reported[KeyCode.S] || reported[KeyCode.Down]) v -= 1;
        if (h != 0 && v != 0)
        {
            // Diagonals as fast as straight lines.
            h *= 0.7071f;
            v *= 0.7071f;
        }
        bool back = reported[KeyCode.Escape];
        var pad = dev.Pad();
        bool padUp = false, padDown = false, padLeft = false, padRight = false, padA = false;
        if (pad.Present)
        {
            if (MathF.Abs(pad.StickX) > 0.15f) h += pad.StickX;
            // Pad y grows downwards; pushing up moves away from the camera.
            if (MathF.Abs(pad.StickY) > 0.15f) v -= pad.StickY;
            if (pad.Up) v += 1;
            if (pad.Down) v -= 1;
            if (pad.Left) h -= 1;
            if (pad.Right) h += 1;
            back |= pad.Back;
            // Menu steps from the d-pad, or the stick pushed well over (let go past a lower mark, so it does not chatter).
            padStickRight = Hysteresis(padStickRight, pad.StickX);
            padStickLeft = Hysteresis(padStickLeft, -pad.StickX);
            padStickDown = Hysteresis(padStickDown, pad.StickY);
            padStickUp = Hysteresis(padStickUp, -pad.StickY);
            padUp = pad.Up || padStickUp;
            padDown = pad.Down || padStickDown;
            padLeft = pad.Left || padStickLeft;
            padRight = pad.Right || padStickRight;
            padA = pad.A;
        }
        input.SetKey(NavKeys.PadUp, padUp);
        input.SetKey(NavKeys.PadDown, padDown);
        input.SetKey(NavKeys.PadLeft, padLeft);
        input.SetKey(NavKeys.PadRight, padRight);
        input.SetKey(NavKeys.PadSubmit, padA);
        input.SetAxis("Horizontal", h);
        input.SetAxis("Vertical", v);
        input.SetBack(back);

        pointerReported = Latch(ref pendingClicks, pointerReported, dev.IsMouseDown());
        input.SetPointer(dev.MousePosition, pointerReported);
        input.SetAltPointer(dev.IsAltMouseDown());
        input.AddWheel(dev.WheelMove());
        // Typed characters, with the keyboard's layout, Shift and accents applied (text fields read these).
        for (int cp = dev.NextChar(), n = 0; cp > 0 && n < 64; cp = dev.NextChar(), n++)
            if (cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF)) input.AddTyped(char.ConvertFromUtf32(cp));

        foreach (var (code, name) in keys) input.SetKey(name, reported[code]);
        // The keypad's Enter confirms as well; neither does while it is part of Alt+Enter.
        input.SetKey(NavKeys.Submit, enterDown && !enterSwallowed && !alt);
        if (edge[KeyCode.F3]) rt.Debug.Enabled = !rt.Debug.Enabled;
        drained = false;
    }

    private void Settle(int code)
    {
        bool was = reported[code];
        reported[code] = Latch(ref pending[code], was, dev.IsKeyDown(code));
        edge[code] = reported[code] && !was;
    }

    /// <summary>
    /// What the runtime is told this frame: a queued press is down for a frame even if it was let go
    /// already, after a frame up when the last frame had it down; otherwise the device's own state.
    /// </summary>
    private static bool Latch(ref int presses, bool wasDown, bool isDown)
    {
        if (presses <= 0) { presses = 0; return isDown; }
        if (wasDown) return false;
        presses--;
        return true;
    }

    private static bool Hysteresis(bool on, float value) => on ? value > 0.35f : value > 0.6f;

    /// <summary>Puts the same state into the runtime without devices (smoke runs, replays).</summary>
    public void FeedIdle()
    {
        FullscreenToggleRequested = false;
        Array.Clear(pending);
        pendingClicks = 0;
        drained = false;
        rt.Input.SetAxis("Horizontal", 0);
        rt.Input.SetAxis("Vertical", 0);
        rt.Input.SetBack(false);
        rt.Input.SetPointer(new Vector2(-1, -1), false);
    }
}
