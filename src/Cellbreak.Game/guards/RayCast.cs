using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>A guard's eye: one physics ray along the object's forward axis.</summary>
public sealed class RayCast : Behaviour
{
    public float Range = 2f;
    public bool isPetrollingPolice;
    public bool isFixedSpotPolice;
    public bool isCCTVCamera;
    public List<PrisonerAI> objs = new();
    public List<RayCast> rayCastObjects = new();
    public bool once;
}
