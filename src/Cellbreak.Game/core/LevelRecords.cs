using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The result of the latest win, for the win panel; level 0 for a level that keeps no record.</summary>
public readonly record struct WinResult(int Level, int SecondsLeft, int Stars, bool NewBest, int PreviousBest);

/// <summary>
/// Stars by the time left at a win, and each level's best time and stars in keys of their own
/// ("BestTime1" .. "BestTime27": most whole seconds left at a win; "Stars1" .. "Stars27": stars of
/// that win). Thresholds come from the shipped winning run of each level: three stars within a tenth
/// of the level's clock of that run's time left, two within three tenths, one for any other win.
/// </summary>
public static class LevelRecords
{
    /// <summary>Whole seconds left at the end of each level's shipped winning run (the tests replay them and check).</summary>
    public static readonly int[] ShippedTimeLeft =
    {
        71, 66, 65, 109, 90, 79, 147, 128, 147,
        111, 219, 146, 195, 164, 145, 189, 253, 238,
        225, 187, 331, 404, 395, 315, 322, 346, 365,
    };

    /// <summary>Seconds left needed for three and for two stars, by level; worked out once.</summary>
    public static readonly (int three, int two)[] Thresholds = MakeThresholds();

    private static readonly string[] BestKeys = MakeKeys("BestTime");
    private static readonly string[] StarKeys = MakeKeys("Stars");

    /// <summary>The latest win recorded in this process, or null.</summary>
    public static WinResult? Last { get; internal set; }

    private static (int, int)[] MakeThresholds()
    {
        var t = new (int, int)[ShippedTimeLeft.Length];
        for (int i = 0; i < t.Length; i++)
        {
            int limit = i < TimeHandler.LevelTable.Length ? TimeHandler.LevelTable[i].time : 0;
            t[i] = ThresholdsFor(limit, ShippedTimeLeft[i]);
        }
        return t;
    }

    /// <summary>Seconds left for three and for two stars on a clock of <paramref name="limit"/> seconds whose proving run left <paramref name="runLeft"/>.</summary>
    public static (int three, int two) ThresholdsFor(int limit, int runLeft)
    {
        // Whole seconds, rounded up: a tenth and three tenths of the clock.
        int three = Math.Max(2, runLeft - (limit + 9) / 10);
        int two = Math.Max(1, Math.Min(three - 1, runLeft - (limit * 3 + 9) / 10));
        return (three, two);
    }

    /// <summary>One to three stars for a win with this much time left, against the given thresholds.</summary>
    public static int StarsAgainst((int three, int two) thresholds, float timeLeft)
    {
        int left = SecondsShown(timeLeft);
        return left >= thresholds.three ? 3 : left >= thresholds.two ? 2 : 1;
    }

    private static string[] MakeKeys(string prefix)
    {
        var keys = new string[ShippedTimeLeft.Length];
        for (int i = 0; i < keys.Length; i++) keys[i] = prefix + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return keys;
    }

    private static bool Known(int level) => level >= 1 && level <= ShippedTimeLeft.Length;

    public static string BestTimeKey(int level) => Known(level) ? BestKeys[level - 1] : "BestTime" + level;
    public static string StarsKey(int level) => Known(level) ? StarKeys[level - 1] : "Stars" + level;

    /// <summary>Whole seconds the clock shows for this much time left.</summary>
    public static int SecondsShown(float timeLeft) => Math.Max(0, (int)MathF.Floor(timeLeft));

    /// <summary>One to three stars for a win of the level with this much time left; 0 for a level without thresholds.</summary>
    public static int StarsFor(int level, float timeLeft)
    {
        if (!Known(level)) return 0;
        return StarsAgainst(Thresholds[level - 1], timeLeft);
    }

    /// <summary>Saved stars of a level, 0 when it was never won; a damaged value reads as what it can mean.</summary>
    public static int Stars(int level) => Known(level) ? Math.Clamp(Prefs.GetInt(StarsKey(level)), 0, 3) : 0;

    /// <summary>Saved best time left of a level in whole seconds, 0 when it was never won.</summary>
    public static int BestTime(int level) => Known(level) ? Math.Max(0, Prefs.GetInt(BestTimeKey(level))) : 0;

    /// <summary>Notes a win of a level that keeps no record (a player-made one): time left, no stars, nothing saved.</summary>
    public static WinResult NoteUnrankedWin(float timeLeft)
    {
        var result = new WinResult(0, SecondsShown(timeLeft), 0, false, 0);
        Last = result;
        return result;
    }

    /// <summary>Notes a win: the best time and its stars are saved together, and only when the time beats the saved one.</summary>
    public static WinResult RecordWin(int level, float timeLeft)
    {
        int left = SecondsShown(timeLeft);
        int stars = StarsFor(level, timeLeft);
        int previous = BestTime(level);
        bool better = Known(level) && left > previous;
        if (better)
        {
            // One commit for both, without the array a list of pairs would make in the win frame.
            using (Prefs.Batch())
            {
                Prefs.SetInt(BestTimeKey(level), left);
                Prefs.SetInt(StarsKey(level), stars);
            }
        }
        var result = new WinResult(level, left, stars, better, previous);
        Last = result;
        return result;
    }
}
