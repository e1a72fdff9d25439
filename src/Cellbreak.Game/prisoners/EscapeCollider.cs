using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The cell-door trigger round a caged prisoner.</summary>
public sealed class EscapeCollider : Behaviour
{
    public GameObject? gate;
    public GameObject skin = null!;
    public Material greyMat = null!;
    public float gateCloseRot;
    public float gateOpenRot;
    public void SetGreyMaterial() { }
}
