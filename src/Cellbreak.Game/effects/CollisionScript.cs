using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>A marker component; it does nothing by itself.</summary>
public sealed class CollisionScript : Behaviour
{
    protected override void Start() { }
}
