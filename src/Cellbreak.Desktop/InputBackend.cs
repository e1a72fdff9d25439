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

    /// <summary>Reads the devices (polled by the last frame's end) into the runtime.</summary>
    public void Feed()
    {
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
            break;
        }
        input.SetAxis("Horizontal", h);
        input.SetAxis("Vertical", v);
        input.SetBack(back);
        input.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        for (int i = 0; i < keys.Length; i++) input.SetKey(keys[i].name, Raylib.IsKeyDown(keys[i].key));
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) rt.Debug.Enabled = !rt.Debug.Enabled;
    }

    /// <summary>Puts the same state into the runtime without devices (smoke runs).</summary>
    public void FeedIdle()
    {
        rt.Input.SetAxis("Horizontal", 0);
        rt.Input.SetAxis("Vertical", 0);
        rt.Input.SetBack(false);
        rt.Input.SetPointer(new Vector2(-1, -1), false);
    }
}
