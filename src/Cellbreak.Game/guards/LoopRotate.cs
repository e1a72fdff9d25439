using Cellbreak.Platform;

namespace Cellbreak.Game;

public enum rotateType
{
    xRotate = 0,
    yRotate = 1,
    zRotate = 2,
    xRotateOpposite = 3,
    yRotateOpposite = 4,
    zRotateOpposite = 5,
}

/// <summary>Spins an object endlessly about one of its local axes at a set rate (degrees per second).</summary>
public sealed class LoopRotate : Behaviour
{
    public rotateType movement;
    public float speed;

    // So far away that the spin never visibly ends within a level.
    private const float FarAngle = 150000f;

    protected override void Start() => StartRotation();

    public void StartRotation()
    {
        var to = Transform.LocalEulerAngles;
        switch (movement)
        {
            case rotateType.xRotate: to.X = -FarAngle; break;
            case rotateType.yRotate: to.Y = -FarAngle; break;
            case rotateType.zRotate: to.Z = -FarAngle; break;
            case rotateType.xRotateOpposite: to.X = FarAngle; break;
            case rotateType.yRotateOpposite: to.Y = FarAngle; break;
            case rotateType.zRotateOpposite: to.Z = FarAngle; break;
            default: return;
        }
        Tweens.RotateEuler(Transform, to, speed, local: true)
            .SetSpeedBased()
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart);
    }
}
