using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Pulses a button to 1.1 times its size and back.</summary>
public sealed class ScaleBtnEffect : Behaviour
{
    protected override void Start()
    {
        var s = Transform.LocalScale;
        Tweens.Scale(Transform, new Vector3(1.1f, 1.1f, s.Z), 0.5f)
            .SetEase(Ease.OutElastic).SetLoops(-1, LoopType.Yoyo);
    }
}
