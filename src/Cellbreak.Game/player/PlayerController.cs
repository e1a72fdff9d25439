using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Joystick movement of the player.</summary>
public sealed class PlayerController : Behaviour
{
    public GameObject theif = null!;
    public float speed = 2f;
    public bool isCaught;
}
