using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Bobs an object downwards and back.</summary>
public sealed class DownArrowEffect : Behaviour
{
    /// <summary>World units for a scene object; layout pixels for an interface element.</summary>
    public float distance = 0.2f;

    protected override void Start() => ArrowMotion.Bob(this, new Vector2(0f, -distance));
}
