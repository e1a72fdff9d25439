using System.Numerics;
using Raylib_cs;

namespace Cellbreak.Desktop;

/// <summary>
/// The window library's devices. Keys come from its press queue as well as their held state, so a
/// tap let go within one frame is still seen. Mouse buttons have no such queue in the library (it
/// keeps only the state after the last poll, and its window layer is not reachable from here), so
/// a click counts when the button is down at a poll; the feed then holds it for a whole frame.
/// </summary>
public sealed class RaylibDevices : IInputDevices
{
    public RaylibDevices()
    {
        // The feed's key numbers are the library's own.
        if ((int)KeyboardKey.F11 != KeyCode.F11 || (int)KeyboardKey.KpEnter != KeyCode.KpEnter || (int)KeyboardKey.RightAlt != KeyCode.RightAlt
            || (int)KeyboardKey.Delete != KeyCode.Delete || (int)KeyboardKey.Home != KeyCode.Home || (int)KeyboardKey.KpAdd != KeyCode.KpAdd
            || (int)KeyboardKey.Minus != KeyCode.Minus || (int)KeyboardKey.Equal != KeyCode.Equal || (int)KeyboardKey.RightControl != KeyCode.RightControl)
            throw new InvalidOperationException("The window library numbers its keys differently from the input feed.");
    }

    public bool IsKeyDown(int key) => Raylib.IsKeyDown((KeyboardKey)key);
    public int NextKeyPress() => (int)Raylib.GetKeyPressed();
    public bool IsMouseDown() => Raylib.IsMouseButtonDown(MouseButton.Left);
    public int MousePresses() => Raylib.IsMouseButtonPressed(MouseButton.Left) ? 1 : 0;
    public Vector2 MousePosition => Raylib.GetMousePosition();
    public bool IsAltMouseDown() => Raylib.IsMouseButtonDown(MouseButton.Middle) || Raylib.IsMouseButtonDown(MouseButton.Right);
    public float WheelMove() => Raylib.GetMouseWheelMove();
    public int NextChar() => Raylib.GetCharPressed();

    public PadState Pad()
    {
        for (int pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            return new PadState
            {
                Present = true,
                StickX = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX),
                StickY = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY),
                Up = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp),
                Down = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown),
                Left = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft),
                Right = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight),
                A = Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown),
                Back = Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight) || Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleRight),
            };
        }
        return default;
    }
}
