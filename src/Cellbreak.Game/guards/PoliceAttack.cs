using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>A patrolling officer.</summary>
public sealed class PoliceAttack : Behaviour
{
    public Template deadTheif = null!;
    public GameObject waypoint = null!;
    public List<float> rotations = new();
    public float delay;
    public bool isPlayerCaught;
    public bool isPrisonerCaught;

    public void StopMovementZero() { }
    public void StopMovementOne() { }
    public void StopMovementTwo() { }
    public void ResetP() { }
}
