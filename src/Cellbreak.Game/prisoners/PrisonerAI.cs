using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>A fellow prisoner: follows the player once freed, walks back to its cell when caught.</summary>
public sealed class PrisonerAI : Behaviour
{
    public bool isCaught;
    public GameObject startTarget = null!;
    public EscapeCollider escapeCollider = null!;
    public void ResetP() { }
}
