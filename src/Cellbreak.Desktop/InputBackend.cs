using System.Numerics;
using Raylib_cs;

namespace Cellbreak.Desktop;

/// <summary>
/// The window library's devices. Keys come from its press queue as well as their held state, so a
/// tap let go within one frame is still seen. Mouse buttons have no such queue in the library (it
/// keeps only the state after the last poll, and its window layer is not reachable from here): on
/// X11 the server's raw presses fill the gap, elsewhere a click counts when the button is down at
/// a poll. The feed then holds a press down for a whole frame.
/// </summary>
public sealed class RaylibDevices : IInputDevices, IDisposable
{
    private readonly X11RawClicks? raw;
    private readonly ClickTally tally = new();

    public RaylibDevices(X11RawClicks? raw = null)
    {
        this.raw = raw;
        // The feed's key numbers are the library's own.
        if ((int)KeyboardKey.F11 != KeyCode.F11 || (int)KeyboardKey.KpEnter != KeyCode.KpEnter || (int)KeyboardKey.RightAlt != KeyCode.RightAlt
            || (int)KeyboardKey.Delete != KeyCode.Delete || (int)KeyboardKey.Home != KeyCode.Home || (int)KeyboardKey.KpAdd != KeyCode.KpAdd
            || (int)KeyboardKey.Minus != KeyCode.Minus || (int)KeyboardKey.Equal != KeyCode.Equal || (int)KeyboardKey.RightControl != KeyCode.RightControl)
            throw new InvalidOperationException("The window library numbers its keys differently from the input feed.");
    }

    public bool IsKeyDown(int key) => Raylib.IsKeyDown((KeyboardKey)key);
    public int NextKeyPress() => (int)Raylib.GetKeyPressed();
    public bool IsMouseDown() => Raylib.IsMouseButtonDown(MouseButton.Left);
    public int MousePresses()
    {
        bool edge = Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (raw == null) return edge ? 1 : 0;
        int presses = raw.TakePresses();
        // A press outside the picture (another window, the title bar) is not a click here.
        if (!Raylib.IsWindowFocused() || !Raylib.IsCursorOnScreen()) presses = 0;
        return tally.Take(edge, presses);
    }

    public void Dispose() => raw?.Dispose();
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
