using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Level setup and the level registry that the gameplay components reach through Static.</summary>
public sealed class Game_Controller : Behaviour
{
    public static Game_Controller Static = null!;
    public GameObject[] lPlay = Array.Empty<GameObject>();
    public GameObject[] levelPositions = Array.Empty<GameObject>();
    public GameObject[] cameraPositions = Array.Empty<GameObject>();
    public GameObject[] vanPositions = Array.Empty<GameObject>();
    public GameObject[] vanFinalPosition = Array.Empty<GameObject>();
    public GameObject player = null!;
    public GameObject mainCamera = null!;
    public GameObject van = null!;
    public GameObject particles = null!;
    public SkinnedMeshRenderer playerSkin = null!;
    public List<GameObject> Prisoners = new();

    protected override void Awake() { Static = this; }

    public void SetInitial() { }
    public void StartGame() { }

    /// <summary>Places obj at a local position, then turns it to world Euler angles.</summary>
    public void PositonPlayer(GameObject obj, Vector3 pos, Vector3 rot)
    {
        obj.Transform.LocalPosition = pos;
        obj.Transform.EulerAngles = rot;
    }
}
