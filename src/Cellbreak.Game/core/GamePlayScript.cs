using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The gameplay screen and referee of a level's end.</summary>
public sealed class GamePlayScript : Behaviour
{
    public static GamePlayScript Static = null!;
    public GameObject[] popups = Array.Empty<GameObject>();
    public GameObject loading = null!;
    public GameObject hint = null!;
    public GameObject loadingAd = null!;
    public Canvas canvas = null!;
    public Canvas toturialCanvas = null!;
    public Canvas skipCanvas = null!;
    public AudioSource click = null!;
    public Text levelCounter = null!;

    protected override void Awake() { Static = this; }

    public void LevelFail() { }
    public void TimeOver() { }
    public void LevelWin() { }
}
