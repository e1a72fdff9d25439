using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Tilts an object a little and spins it fast about the vertical axis.</summary>
public sealed class Rotation : Behaviour
{
    protected override void Start()
    {
        Transform.Rotate(new System.Numerics.Vector3(0f, 0f, 5f));
        var to = Transform.EulerAngles;
        to.Y = -1080f;
        Tweens.RotateEuler(Transform, to, 0.8f, local: false)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart);
    }
}
