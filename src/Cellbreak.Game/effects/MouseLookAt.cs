using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Turns its object towards the pointer's ray, at half the camera-to-object distance.</summary>
public sealed class MouseLookAt : Behaviour
{
    protected override void Update()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(Input.PointerPosition);
        float d = Vector3.Distance(cam.Transform.Position, Transform.Position);
        Transform.LookAt(ray.Origin + ray.Direction * (d * 0.5f));
    }
}
