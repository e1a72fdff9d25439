using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Rocks a button between +5 and -5 degrees about the screen's depth axis.</summary>
public sealed class ButtonEffect : Behaviour
{
    protected override void Start()
    {
        Transform.Rotate(new Vector3(0f, 0f, 5f));
        Tweens.RotateEuler(Transform, new Vector3(0f, 0f, -5f), 45f, local: true)
            .SetSpeedBased().SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }
}
