using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Bobs an object sideways and back.</summary>
public sealed class LeftArrowEffect : Behaviour
{
    /// <summary>World units for a scene object; layout pixels for an interface element.</summary>
    public float distance = 0.2f;

    protected override void Start() => ArrowMotion.Bob(this, new Vector2(distance, 0f));
}

/// <summary>The shared back-and-forth of the arrow decorations.</summary>
internal static class ArrowMotion
{
    /// <summary>Offset in world axes (y up); interface elements move in layout axes (y down).</summary>
    public static void Bob(Behaviour b, Vector2 worldOffset)
    {
        var rect = b.GetComponent<UIRect>();
        if (rect != null)
        {
            var start = rect.AnchoredPosition;
            var to = start + new Vector2(worldOffset.X, -worldOffset.Y);
            float t = 0f;
            Tweens.Float(() => t, v => { t = v; rect.AnchoredPosition = Vector2.Lerp(start, to, v); }, 1f, 0.5f, b.Transform)
                .SetEase(Ease.OutSine).SetLoops(-1, LoopType.Yoyo);
            return;
        }
        var p = b.Transform.Position;
        Tweens.Move(b.Transform, new Vector3(p.X + worldOffset.X, p.Y + worldOffset.Y, 0f), 0.5f)
            .SetEase(Ease.OutSine).SetLoops(-1, LoopType.Yoyo);
    }
}
