using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Drags its object in the screen plane while pressed and snaps it back on release.</summary>
public sealed class Drag : Behaviour
{
    public Vector3 screenPoint;
    public Vector3 offset;
    public event Action? ActionDownEvent;
    public event Action? ActionMoveEvent;
    public event Action? ActionUpEvent;
    public Vector2 startingPosition;

    protected override void Start()
    {
        var p = Transform.LocalPosition;
        startingPosition = new Vector2(p.X, p.Y);
    }

    protected override void OnPointerDown() => PressBegin();
    protected override void OnPointerDrag() => DragStep();
    protected override void OnPointerUp() => PressEnd();

    public void PressBegin()
    {
        offset = Transform.Position - PointerWorld();
        ActionDownEvent?.Invoke();
    }

    public void DragStep()
    {
        var p = PointerWorld() + offset;
        Transform.Position = new Vector3(p.X, p.Y, 0f);
        ActionMoveEvent?.Invoke();
    }

    public void PressEnd()
    {
        // The desktop cursor is never hidden, so there is nothing to show again here.
        Transform.LocalPosition = new Vector3(startingPosition.X, startingPosition.Y, 0f);
        ActionUpEvent?.Invoke();
    }

    private Vector3 PointerWorld()
    {
        var cam = Camera.Main;
        var p = Input.PointerPosition;
        return cam == null ? Transform.Position - offset : cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, screenPoint.Z));
    }
}
