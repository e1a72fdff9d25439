/*
 * Stores rays as start and end points while Enabled is set; once Lines holds 4096, further ones
 * are dropped.
 */
namespace Cellbreak.Platform;

public sealed class DebugDraw
{
    public readonly List<(System.Numerics.Vector3 from, System.Numerics.Vector3 to, Color color)> Lines = new();
    public bool Enabled { get; set; }
    public void Ray(System.Numerics.Vector3 origin, System.Numerics.Vector3 dir, Color color)
    {
        if (Enabled && Lines.Count < 4096) Lines.Add((origin, origin + dir, color));
    }
}
