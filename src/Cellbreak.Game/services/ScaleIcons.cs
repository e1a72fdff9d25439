using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Sizes an icon drawn as a 2D picture to the orthographic view and pins it to the screen's left edge.</summary>
public sealed class ScaleIcons : Behaviour
{
    protected override void OnEnable()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        float s = cam.OrthographicSize;
        Transform.LocalScale = new Vector3(s * 180f, s * 180f, 1f);
        var edge = cam.ScreenToWorldPoint(Vector3.Zero);
        var p = Transform.Position;
        Transform.Position = new Vector3(edge.X, p.Y, p.Z);
    }
}
