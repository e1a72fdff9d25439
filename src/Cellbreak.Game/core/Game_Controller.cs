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
    public List<GameObject> Prisoners = new(LevelCheck.MaxPrisoners);
    /// <summary>The caught figure, built with the level and switched on at a capture (see <see cref="GuardCues"/>).</summary>
    public GameObject? caughtFigure;

    protected override void Awake()
    {
        Static = this;
        // A test play from the workshop goes straight into the level; the tutorial waits for a level of the game.
        if (_GamePrefs.GetGameplay() != 0 || Workshop.Playing != null)
        {
            SetInitial();
            return;
        }
        // Written before the tutorial is read, so leaving during it does not bring it back.
        _GamePrefs.SetGameplay(1);
        GamePlayScript.Static.toturialCanvas.Enabled = true;
    }

    protected override void Start()
    {
        App.SleepTimeout = DeviceServices.SleepNever;
    }

    public void SetInitial()
    {
        int n = _GamePrefs.GetCurrentLevelNumber();
        if (n < 1 || n > lPlay.Length)
        {
            // Writers keep the key in 1..27; a damaged save still gets a playable level.
            Log.Error($"Saved level {n} is outside 1..{lPlay.Length}; playing level 1.");
            n = 1;
        }
        lPlay[n - 1].SetActive(true);
        var start = levelPositions[0].Transform;
        PositonPlayer(player, start.LocalPosition, start.LocalEulerAngles);
    }

    /// <summary>Van to its parking spot, camera to its playing position, then play begins.</summary>
    public void StartGame()
    {
        // The tweens' records and their calls are reused: the opening runs in play frames.
        Tweens.MoveTo(van.Transform, vanPositions[0].Transform.LocalPosition, 1f, Ease.Linear, vanParked);
    }

    private readonly Action vanParked, cameraPlaced;

    public Game_Controller()
    {
        vanParked = VanParked;
        cameraPlaced = CameraPlaced;
    }

    private void VanParked() => Tweens.MoveTo(mainCamera.Transform, cameraPositions[0].Transform.Position, 1f, Ease.Linear, cameraPlaced);

    private void CameraPlaced()
    {
        player.SetActive(true);
        var follow = mainCamera.GetComponent<MySmoothFollow>();
        if (follow != null) follow.Enabled = true;
        GamePlayScript.Static.canvas.Enabled = true;
        TimeHandler.Static.startTime = false;
    }

    /// <summary>Places obj at a local position, then turns it to world Euler angles.</summary>
    public void PositonPlayer(GameObject obj, Vector3 pos, Vector3 rot)
    {
        obj.Transform.LocalPosition = pos;
        obj.Transform.EulerAngles = rot;
    }
}
