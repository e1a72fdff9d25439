using System.Numerics;
using Cellbreak.Platform;
using Raylib_cs;

namespace Cellbreak.Desktop;

/// <summary>Keyboard, gamepad and mouse into the runtime's input state.</summary>
public sealed class InputBackend
{
    private readonly Runtime rt;
    private readonly (KeyboardKey key, string name)[] keys;

    public InputBackend(Runtime rt)
    {
        this.rt = rt;
        rt.Input.StickEnabled = true;
        var list = new List<(KeyboardKey, string)>();
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++) list.Add((k, ((char)k).ToString()));
        for (var k = KeyboardKey.Zero; k <= KeyboardKey.Nine; k++) list.Add((k, ((char)k).ToString()));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, "F" + (i + 1)));
        list.Add((KeyboardKey.Space, "Space"));
        list.Add((KeyboardKey.Enter, "Enter"));
        list.Add((KeyboardKey.Escape, "Escape"));
        list.Add((KeyboardKey.Tab, "Tab"));
        list.Add((KeyboardKey.Backspace, "Backspace"));
        list.Add((KeyboardKey.Up, "Up"));
        list.Add((KeyboardKey.Down, "Down"));
        list.Add((KeyboardKey.Left, "Left"));
        list.Add((KeyboardKey.Right, "Right"));
        list.Add((KeyboardKey.LeftShift, "LeftShift"));
        list.Add((KeyboardKey.RightShift, "RightShift"));
        list.Add((KeyboardKey.LeftControl, "LeftControl"));
        keys = list.ToArray();
    }

    /// <summary>True for the frame in which F11 or Alt+Enter asked for the other window mode.</summary>
    public bool FullscreenToggleRequested { get; private set; }
    // Enter pressed with Alt belongs to the window, until it is let go.
    private bool enterSwallowed;
    private bool padStickUp, padStickDown, padStickLeft, padStickRight;

    /// <summary>Reads the devices (polled by the last frame's end) into the runtime.</summary>
    public void Feed()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool enterDown = Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter);
        bool altEnter = alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter));
        if (altEnter) enterSwallowed = true;
        if (!enterDown) enterSwallowed = false;
        FullscreenToggleRequested = altEnter || Raylib.IsKeyPressed(KeyboardKey.F11);

        var input = rt.Input;
        float h = 0, v = 0;
        if (Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right)) h += 1;
        if (Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left)) h -= 1;
        if (Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up)) v += 1;
        if (Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down)) v -= 1;
        if (h != 0 && v != 0)
        {
            // Diagonals as fast as straight lines.
            h *= 0.7071f;
            v *= 0.7071f;
        }
        bool back = Raylib.IsKeyDown(KeyboardKey.Escape);
        bool padUp = false, padDown = false, padLeft = false, padRight = false, padA = false;
        for (int pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            float gx = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
            float gy = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
            if (MathF.Abs(gx) > 0.15f) h += gx;
            // Pad y grows downwards; pushing up moves away from the camera.
            if (MathF.Abs(gy) > 0.15f) v -= gy;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp)) v += 1;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown)) v -= 1;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft)) h -= 1;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight)) h += 1;
            back |= Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight) || Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleRight);
            // Menu steps from the d-pad, or the stick pushed well over (let go past a lower mark, so it does not chatter).
            padStickRight = Hysteresis(padStickRight, gx);
            padStickLeft = Hysteresis(padStickLeft, -gx);
            padStickDown = Hysteresis(padStickDown, gy);
            padStickUp = Hysteresis(padStickUp, -gy);
            padUp = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp) || padStickUp;
            padDown = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown) || padStickDown;
            padLeft = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft) || padStickLeft;
            padRight = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight) || padStickRight;
            padA = Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown);
            break;
        }
        input.SetKey(NavKeys.PadUp, padUp);
        input.SetKey(NavKeys.PadDown, padDown);
        input.SetKey(NavKeys.PadLeft, padLeft);
        input.SetKey(NavKeys.PadRight, padRight);
        input.SetKey(NavKeys.PadSubmit, padA);
        input.SetAxis("Horizontal", h);
        input.SetAxis("Vertical", v);
        input.SetBack(back);
        input.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        for (int i = 0; i < keys.Length; i++) input.SetKey(keys[i].name, Raylib.IsKeyDown(keys[i].key));
        // The keypad's Enter confirms as well; neither does while it is part of Alt+Enter.
        input.SetKey(NavKeys.Submit, enterDown && !enterSwallowed && !alt);
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) rt.Debug.Enabled = !rt.Debug.Enabled;
    }

    private static bool Hysteresis(bool on, float value) => on ? value > 0.35f : value > 0.6f;

    /// <summary>Puts the same state into the runtime without devices (smoke runs).</summary>
    public void FeedIdle()
    {
        FullscreenToggleRequested = false;
        rt.Input.SetAxis("Horizontal", 0);
        rt.Input.SetAxis("Vertical", 0);
        rt.Input.SetBack(false);
        rt.Input.SetPointer(new Vector2(-1, -1), false);
    }
}
