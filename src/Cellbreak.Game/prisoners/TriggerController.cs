using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The player's trigger: prison-area flag and boarding the van.</summary>
public sealed class TriggerController : Behaviour
{
    public GameObject Van = null!;
    public void ResetP() { }
}
