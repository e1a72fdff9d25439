using System.Globalization;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>
/// The daily escape: a generated level made from the date (UTC), so every player gets the same one on
/// the same day with no network, at each difficulty. Each day's best time and stars are kept in keys
/// of their own ("Daily20270102NBest", "Daily20270102NStars"; E, N, H for the difficulty), apart from
/// the game's levels; "DailyStreak" counts the days in a row whose escape was won on the day, the last
/// of them in "DailyStreakDay" (yyyymmdd).
/// </summary>
public static class DailyEscape
{
    /// <summary>Days that can be played: today and the six before it.</summary>
    public const int DaysShown = 7;
    public const string StreakKey = "DailyStreak", StreakDayKey = "DailyStreakDay", DifficultyKey = "DailyDifficulty";

    /// <summary>The clock the date comes from; tests set their own.</summary>
    public static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    public static DateOnly Today => DateOnly.FromDateTime(UtcNow().ToUniversalTime());

    /// <summary>The seed of a day's level: from the date and the difficulty alone.</summary>
    public static ulong SeedFor(DateOnly day, GenDifficulty difficulty) =>
        SeededRandom.Hash("cellbreak daily " + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " " + Letter(difficulty));

    public static string NameFor(DateOnly day) => "Daily " + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static string Letter(GenDifficulty d) => d switch { GenDifficulty.Easy => "E", GenDifficulty.Normal => "N", _ => "H" };

    public static int DayNumber(DateOnly day) => day.Year * 10000 + day.Month * 100 + day.Day;

    public static string BestKey(DateOnly day, GenDifficulty d) => "Daily" + DayNumber(day).ToString(CultureInfo.InvariantCulture) + Letter(d) + "Best";
    public static string StarsKey(DateOnly day, GenDifficulty d) => "Daily" + DayNumber(day).ToString(CultureInfo.InvariantCulture) + Letter(d) + "Stars";

    /// <summary>The difficulty last chosen for the daily escape; a damaged value reads as Normal.</summary>
    public static GenDifficulty ChosenDifficulty
    {
        get => Prefs.GetInt(DifficultyKey) switch { 1 => GenDifficulty.Easy, 3 => GenDifficulty.Hard, _ => GenDifficulty.Normal };
        set => Prefs.SetInt(DifficultyKey, (int)value + 1);
    }

    public static int BestTime(DateOnly day, GenDifficulty d) => Math.Max(0, Prefs.GetInt(BestKey(day, d)));
    public static int Stars(DateOnly day, GenDifficulty d) => Math.Clamp(Prefs.GetInt(StarsKey(day, d)), 0, 3);

    /// <summary>Days in a row won on the day, up to today; 0 once a day has been missed.</summary>
    public static int Streak
    {
        get
        {
            int last = Prefs.GetInt(StreakDayKey);
            var today = Today;
            bool live = last == DayNumber(today) || last == DayNumber(today.AddDays(-1));
            return live ? Math.Max(0, Prefs.GetInt(StreakKey)) : 0;
        }
    }

    // ------------------------------------------------------------------ the level being played

    /// <summary>A daily level handed to the gameplay scene, with what its win is measured against.</summary>
    public sealed record Ticket(PlayerLevel Level, DateOnly Day, GenDifficulty Difficulty, (int three, int two) Stars);

    /// <summary>The daily level being played; its records count only while it is the level the scene plays.</summary>
    public static Ticket? Current { get; private set; }

    public static bool IsPlaying => Current is { } t && ReferenceEquals(t.Level, Workshop.Playing);

    private static readonly Dictionary<(DateOnly, GenDifficulty), GeneratedLevel> made = new();

    /// <summary>A day's level made earlier in this run, or null.</summary>
    public static GeneratedLevel? Made(DateOnly day, GenDifficulty d) => made.GetValueOrDefault((day, d));

    /// <summary>Starts making a day's level; step the forge until it is done, then <see cref="Keep"/> it.</summary>
    public static LevelForge Forge(DateOnly day, GenDifficulty d) => new(SeedFor(day, d), d, NameFor(day));

    public static void Keep(DateOnly day, GenDifficulty d, GeneratedLevel level) => made[(day, d)] = level;

    /// <summary>Puts a made day's level up for the gameplay scene.</summary>
    public static PlayerLevel Play(DateOnly day, GenDifficulty d, GeneratedLevel level, string returnScene)
    {
        var play = level.ToPlay(returnScene);
        Current = new Ticket(play, day, d, level.Stars);
        Workshop.Playing = play;
        return play;
    }

    /// <summary>
    /// Notes a win of the daily level being played: its best time and stars saved together when the
    /// time beats the saved one, and today's win extends the streak.
    /// </summary>
    public static WinResult RecordWin(float timeLeft)
    {
        var t = Current!;
        int left = LevelRecords.SecondsShown(timeLeft);
        int stars = LevelRecords.StarsAgainst(t.Stars, timeLeft);
        int previous = BestTime(t.Day, t.Difficulty);
        bool better = left > previous;
        var writes = new List<(string, int)>();
        if (better) { writes.Add((BestKey(t.Day, t.Difficulty), left)); writes.Add((StarsKey(t.Day, t.Difficulty), stars)); }
        var today = Today;
        int day = DayNumber(t.Day);
        int last = Prefs.GetInt(StreakDayKey);
        if (t.Day == today && last != day)
        {
            int streak = last == DayNumber(today.AddDays(-1)) ? Math.Max(0, Prefs.GetInt(StreakKey)) + 1 : 1;
            writes.Add((StreakKey, streak));
            writes.Add((StreakDayKey, day));
        }
        if (writes.Count > 0) Prefs.SetInts(writes.ToArray());
        var result = new WinResult(0, left, stars, better, previous);
        LevelRecords.Last = result;
        return result;
    }
}
