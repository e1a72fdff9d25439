using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Moves its object steadily in its own axes (interface elements in layout axes).</summary>
public sealed class ScrollScript : Behaviour
{
    public Vector2 speed;
    public Vector2 direction;
    /// <summary>When above 0, an interface element that has travelled this far jumps back to its start.</summary>
    public float wrapDistance;
    private UIRect? rect;
    private Vector2 origin;
    private float travelled;

    protected override void Awake()
    {
        rect = GetComponent<UIRect>();
        if (rect != null) origin = rect.AnchoredPosition;
    }

    protected override void Update()
    {
        var step = new Vector2(speed.X * direction.X, speed.Y * direction.Y) * Time.DeltaTime;
        if (rect == null)
        {
            Transform.Translate(new Vector3(step, 0f));
            return;
        }
        rect.AnchoredPosition += step;
        travelled += step.Length();
        if (wrapDistance > 0f && travelled >= wrapDistance)
        {
            travelled -= wrapDistance;
            var dir = step.LengthSquared() > 0 ? Vector2.Normalize(step) : Vector2.Zero;
            rect.AnchoredPosition = origin + dir * travelled;
        }
    }
}
