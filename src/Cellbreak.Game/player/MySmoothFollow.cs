using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Trails the target at a distance and height, swinging round behind it the short way.</summary>
public sealed class MySmoothFollow : Behaviour
{
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float rotationDamping;
    public float heightDamping;

    protected override void LateUpdate()
    {
        if (target == null || target.GameObject.IsDestroyed) return;
        float dt = Time.DeltaTime;
        float wantedHeading = target.EulerAngles.Y;
        float wantedHeight = target.Position.Y + height;
        float heading = Transform.EulerAngles.Y;
        float currentHeight = Transform.Position.Y;
        heading = MathUtil.LerpAngle(heading, wantedHeading, rotationDamping * dt);
        currentHeight = MathUtil.Lerp(currentHeight, wantedHeight, heightDamping * dt);
        var pos = target.Position - MathUtil.YawDirection(heading) * distance;
        pos.Y = currentHeight;
        Transform.Position = pos;
        Transform.LookAt(target.Position, Vector3.UnitY);
    }
}
