using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Squeezes an arrow a little in x and back.</summary>
public sealed class ArrowEffect : Behaviour
{
    protected override void Start()
    {
        var s = Transform.LocalScale;
        Tweens.Scale(Transform, new Vector3(0.98f, s.Y, s.Z), 0.1f)
            .SetSpeedBased().SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }
}
