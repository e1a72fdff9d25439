using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>An officer at a post who looks around.</summary>
public sealed class FixedSpotPoliceAttack : Behaviour
{
    public Template deadTheif = null!;
    public GameObject waypoint = null!;
    public List<float> rotations = new();
    public float delay;
    public bool isPlayerCaught;
    public bool isPrisonerCaught;

    public void StartRoutine() { }
    public void ResetP() { }
}
