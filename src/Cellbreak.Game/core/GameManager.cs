namespace Cellbreak.Game;

/// <summary>The process-wide game state: level flags, clock, prisoner counts, skin and preferences.</summary>
public sealed class GameManager
{
    private static GameManager? instance;
    public static GameManager Instance => instance ??= new GameManager();

    private GameManager() { }

    public bool gameover;
    public bool timeover;
    public bool win;
    public float timeCounter = 10f;
    public bool isVibrate;
    public bool isMusic;
    public int CountForRateUs;
    public bool isCaught;
    public bool isEnterInPrison;
    public bool isInstaPowerUp;
    public bool isHavePowerup;
    public float totalPrisons;
    public float escapedPrisons;
    public int SkinNumber;

    /// <summary>Fresh state for a new process; tests use it to start each game from scratch.</summary>
    public static void ResetForNewProcess() => instance = new GameManager();

    /// <summary>Puts another game's state in place and hands back the one it replaces (a second game run beside this one).</summary>
    public static GameManager Swap(GameManager next)
    {
        var old = Instance;
        instance = next;
        return old;
    }

    public static GameManager Fresh() => new();
}
