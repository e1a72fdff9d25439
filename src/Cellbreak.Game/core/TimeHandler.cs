using System.Globalization;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The level clock and the prisoner counter.</summary>
public sealed class TimeHandler : Behaviour
{
    public Text timer = null!;
    public Text prisonerCount = null!;
    /// <summary>True while the clock is stopped.</summary>
    public bool startTime;
    /// <summary>
    /// Latch that keeps Update from calling TimeOver again on the following frames; Start resets
    /// it. It is separate from GameManager's flag of the same name.
    /// </summary>
    private bool timeover;
    public static TimeHandler Static = null!;

    /// <summary>Time limit (s) and prisoners to free, by level number 1 to 27.</summary>
    public static readonly (int time, int prisoners)[] LevelTable =
    {
        (100, 1), (100, 2), (100, 2), (150, 3), (150, 3), (170, 4), (200, 5), (200, 6), (200, 6),
        (200, 6), (320, 5), (200, 6), (300, 5), (250, 6), (250, 6), (250, 7), (300, 7), (300, 5),
        (300, 7), (270, 6), (500, 7), (500, 7), (500, 7), (500, 8), (500, 7), (500, 8), (500, 8),
    };

    // The counter text only changes when a count does; keep the last one instead of building it each frame.
    private float shownEscaped = -1f, shownTotal = -1f;
    private int shownSeconds = -1;

    protected override void Awake() { Static = this; }

    // Every clock reading a level can show, made once: the label changes every second and would otherwise be garbage.
    private const int ClockTableSeconds = 1000;
    private static readonly string[] clockTable = BuildClockTable();

    private static string[] BuildClockTable()
    {
        // The index is the whole reading in seconds, so entry 75 is "01:15" and the last one, 999,
        // is "16:39".
        var table = new string[ClockTableSeconds];
        for (int i = 0; i < table.Length; i++) table[i] = Format(i / 60, i % 60);
        return table;
    }

    private static string Format(int minutes, int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);

    // Counter labels "escaped/total" for whole counts up to the largest level's, made once like the clock's.
    private const int CounterTableSize = 16;
    private static readonly string[] counterTable = BuildCounterTable();

    private static string[] BuildCounterTable()
    {
        // One flat array with a row per escaped count: "3/7" sits at 3 * 16 + 7 = 55. CounterText
        // must use the same formula.
        var table = new string[CounterTableSize * CounterTableSize];
        for (int e = 0; e < CounterTableSize; e++)
            for (int t = 0; t < CounterTableSize; t++) table[e * CounterTableSize + t] = FormatCounter(e, t);
        return table;
    }

    private static string FormatCounter(float escaped, float total) =>
        escaped.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);

    public static string CounterText(float escaped, float total)
    {
        // The casts drop any fraction, so comparing back finds values that are not whole: 2.5
        // becomes 2, differs, and is formatted instead of looked up.
        int e = (int)escaped, t = (int)total;
        bool whole = e == escaped && t == total;
        return whole && e is >= 0 and < CounterTableSize && t is >= 0 and < CounterTableSize
            ? counterTable[e * CounterTableSize + t] : FormatCounter(escaped, total);
    }

    /// <summary>The clock label, "MM:SS".</summary>
    public static string ClockText(int minutes, int seconds)
    {
        // Seconds are range-checked as well as the key, because 1 minute 75 seconds gives key 135
        // and would fetch "02:15", where Format writes "01:75".
        int key = minutes * 60 + seconds;
        return seconds is >= 0 and < 60 && key >= 0 && key < ClockTableSeconds ? clockTable[key] : Format(minutes, seconds);
    }

    protected override void Start()
    {
        startTime = true;
        timeover = false;
        SetTimer();
    }

    public void SetTimer()
    {
        var g = GameManager.Instance;
        // A full clock can run out again (a continue after a capture the clock overtook).
        timeover = false;
        if (Workshop.Playing is { } player)
        {
            g.timeCounter = player.TimeLimit;
            g.totalPrisons = player.Prisoners;
            return;
        }
        int level = _GamePrefs.GetCurrentLevelNumber();
        if (level < 1 || level > LevelTable.Length) return;
        g.timeCounter = LevelTable[level - 1].time;
        g.totalPrisons = LevelTable[level - 1].prisoners;
    }

    protected override void Update()
    {
        var g = GameManager.Instance;
        if (g.escapedPrisons != shownEscaped || g.totalPrisons != shownTotal)
        {
            shownEscaped = g.escapedPrisons;
            shownTotal = g.totalPrisons;
            prisonerCount.Value = CounterText(g.escapedPrisons, g.totalPrisons);
        }
        // Below one second the label already reads 00:00, so the level ends here and not at zero.
        // The test stands before the startTime return, so it also runs while the clock is stopped.
        if (g.timeCounter < 1f && !timeover)
        {
            startTime = true;
            timeover = true;
            GamePlayScript.Static.TimeOver();
        }
        if (startTime) return;
        g.timeCounter -= Time.DeltaTime;
        // 65.4 seconds left gives 1 minute, 5 seconds and key 65; the label is written again only
        // when that key changes.
        int minutes = (int)MathF.Floor(g.timeCounter / 60f);
        int seconds = (int)MathF.Floor(g.timeCounter % 60f);
        int key = minutes * 60 + seconds;
        if (key != shownSeconds)
        {
            shownSeconds = key;
            timer.Value = ClockText(minutes, seconds);
        }
    }
}
