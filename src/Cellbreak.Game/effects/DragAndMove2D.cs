using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Drags its own physics body in the screen plane with the first touch.</summary>
public sealed class DragAndMove2D : Behaviour
{
    public Rigidbody? rb;
    public float deltaX;
    public float deltaY;

    protected override void Start() { rb = GetComponent<Rigidbody>(); }

    protected override void Update()
    {
        var touches = Input.Touches;
        var cam = Camera.Main;
        if (touches.Count == 0 || cam == null) return;
        var touch = touches[0];
        // Screen points become world points at the body's own depth in front of the camera.
        float depth = Vector3.Dot(Transform.Position - cam.Transform.Position, cam.Transform.Forward);
        var world = cam.ScreenToWorldPoint(new Vector3(touch.Position.X, touch.Position.Y, depth));
        var own = Transform.Position;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                deltaX = world.X - own.X;
                deltaY = world.Y - own.Y;
                break;
            case TouchPhase.Moved:
                var target = new Vector3(world.X - deltaX, world.Y - deltaY, 0f);
                if (rb != null) rb.MovePosition(target); else Transform.Position = target;
                break;
            case TouchPhase.Ended:
                if (rb != null) rb.Velocity = Vector3.Zero;
                break;
        }
    }
}
