using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>
/// On the level's intro: the time left at the van that earns three stars and two, and the best so far,
/// so a player knows what to aim for before the clock starts, not only after the win.
/// </summary>
public sealed class StarGoals : Behaviour
{
    public GameObject root = null!;
    public Text three = null!;
    public Text two = null!;
    public Text best = null!;

    protected override void Start()
    {
        if (DailyEscape.IsPlaying && DailyEscape.Current is { } daily)
        {
            // A daily escape has star times of its own, from the run that proved it.
            Show(daily.Stars, DailyEscape.BestTime(daily.Day, daily.Difficulty));
            return;
        }
        int level = _GamePrefs.GetCurrentLevelNumber();
        // A player's own level keeps no record and has no stars to aim for.
        if (Workshop.Playing != null || level < 1 || level > LevelRecords.Thresholds.Length)
        {
            root.SetActive(false);
            return;
        }
        Show(LevelRecords.Thresholds[level - 1], LevelRecords.BestTime(level));
    }

    private void Show((int three, int two) goals, int bestLeft)
    {
        three.Value = WinReward.Clock(goals.three) + " left";
        two.Value = WinReward.Clock(goals.two) + " left";
        best.Value = bestLeft > 0 ? "Your best: " + WinReward.Clock(bestLeft) + " left" : "No best time yet";
        root.SetActive(true);
    }
}
