using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>A sweeping CCTV camera that passes alarms to its officer.</summary>
public sealed class FixedCamera : Behaviour
{
    public GameObject policeOfficer = null!;
    public GameObject whiteLight = null!;
    public GameObject redLight = null!;
    public List<float> rotations = new();
    public float delay;
    public float speed;
    public bool isPlayerCaught;
    public bool isPrisonerCaught;
}
