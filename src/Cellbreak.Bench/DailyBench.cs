/*
 * Makes the daily level for each date in a run of days, times it, and prints goal checks on the
 * totals. Run reads the arguments, forges each day in date order and gathers counts, then forges a
 * few dates twice more to compare their text. With "guide" each level made also goes through
 * PlayGuide, which plays it in a headless host. PlayGuide hands the level over through static game
 * state, so plays must follow one another and that state is reset before each.
 */
using System.Diagnostics;
using Cellbreak.Game;
using Cellbreak.Platform;

namespace Cellbreak.Bench;

/// <summary>
/// The daily escape over a year: every day's level made and proved from its date, the real time each
/// takes, how many distinct maps came out, and whether a second making of a date gives the same file.
/// Arguments: "days=N" (365), "from=yyyy-mm-dd" (2027-01-01), "easy", "normal" or "hard" (normal); "show" prints each level;
/// "guide" also has the guide bot (it steers only by the guide's route, a quarter second late) play each day once.
/// </summary>
public sealed class DailyBench : IBench
{
    public string Name => "daily";
    private const double GoalSeconds = 5.0;

    public void Run(string[] args)
    {
        int days = 365;
        var from = new DateOnly(2027, 1, 1);
        var difficulty = GenDifficulty.Normal;
        bool show = args.Contains("show");
        bool guide = args.Contains("guide");
        int guideWon = 0, guidePlayed = 0;
        var guideLost = new List<string>();
        foreach (var a in args)
        {
            // Both prefixes are five characters long, so a[5..] is the value; a malformed number
            // or date throws. Words that match nothing, such as "show", fall through and leave the
            // difficulty as it is.
            if (a.StartsWith("days=", StringComparison.Ordinal)) days = int.Parse(a[5..]);
            else if (a.StartsWith("from=", StringComparison.Ordinal)) from = DateOnly.Parse(a[5..], System.Globalization.CultureInfo.InvariantCulture);
            else if (Enum.TryParse<GenDifficulty>(a, true, out var d)) difficulty = d;
        }
        Console.WriteLine($"machine: {Figures.Machine()}");
        Console.WriteLine($"{days} days from {from:yyyy-MM-dd}, {difficulty}");
        // The first making pays for the JIT: made and thrown away.
        using (var warm = DailyEscape.Forge(from.AddDays(-1), difficulty)) warm.Run();

        var seconds = new List<double>();
        var maps = new HashSet<string>();
        int proved = 0, inTime = 0, calm = 0, lone = 0;
        // Indexed directly by attempt number, which the report reads from 1 to MaxAttempts, hence
        // the extra slot.
        var attempts = new int[LevelForge.MaxAttempts + 1];
        var clocks = new List<double>();
        for (int i = 0; i < days; i++)
        {
            var day = from.AddDays(i);
            var clock = Stopwatch.StartNew();
            GeneratedLevel? level;
            string failure;
            using (var forge = DailyEscape.Forge(day, difficulty))
            {
                level = forge.Run();
                failure = forge.Failure ?? "";
                if (show) foreach (var n in forge.Notes) Console.WriteLine($"  {day:yyyy-MM-dd} {n}");
            }
            // Read after the using block, so the figure covers building, running and disposing the
            // forge, and with "show" the printing of its notes.
            double s = clock.Elapsed.TotalSeconds;
            seconds.Add(s);
            // A day that was not made keeps its time in the spread but reaches none of the
            // counters below, so both the proved and the in-time checks miss.
            if (level == null) { Console.WriteLine($"{day:yyyy-MM-dd}: NOT MADE ({failure})"); continue; }
            if (show) Console.WriteLine($"---- {day:yyyy-MM-dd}: try {level.Attempt}, route {level.RouteSeconds:0.0} s, clock {level.TimeLimit} s, stars at {level.Stars.three}/{level.Stars.two} s left\n{level.Text}");
            proved++;
            if (s <= GoalSeconds) inTime++;
            else Console.WriteLine($"{day:yyyy-MM-dd}: {s:0.00} s (over {GoalSeconds} s)");
            attempts[level.Attempt]++;
            if (level.Attempt == LevelForge.MaxAttempts) calm++;
            if (level.Attempt == LevelForge.MaxAttempts - 1) lone++;
            clocks.Add(level.TimeLimit);
            var lf = LevelFile.Parse("daily.txt", level.Text);
            // Only the map rows are compared, so levels that differ just in the rest of their text
            // count as one map. Joining them gives the set a string to compare by content.
            maps.Add(string.Join("\n", lf.Map));
            if (guide)
            {
                // The seed follows the position in the run, not the date: the first day plays with
                // 7000, the 365th with 7364.
                var (outcome, note) = PlayGuide(level, 7000 + i, show);
                guidePlayed++;
                if (outcome == GuideRunOutcome.Won) guideWon++;
                else guideLost.Add($"{day:yyyy-MM-dd} {outcome} {note}");
            }
        }
        // Nearest rank: of 365 days the p99 is the 362nd fastest, so the three slowest show only
        // in the maximum.
        var spread = Spread.Of(seconds);
        Console.WriteLine($"proved winnable: {proved} of {days}; within {GoalSeconds} s: {inTime} of {days}");
        Console.WriteLine($"seconds a day: median {spread.Median:0.00}, p99 {spread.P99:0.00}, max {spread.Max:0.00}");
        Console.WriteLine($"distinct maps: {maps.Count} of {proved}");
        Console.WriteLine($"layouts tried until one was proved: {string.Join(", ", Enumerable.Range(1, LevelForge.MaxAttempts).Where(k => attempts[k] > 0).Select(k => $"{k}: {attempts[k]} days"))}; one-guard try kept on {lone} days, guard-free last resort on {calm} days");
        if (clocks.Count > 0) Console.WriteLine($"clocks: median {Spread.Of(clocks).Median:0} s, min {clocks.Min():0} s, max {clocks.Max():0} s");

        // The same date made again (as another machine or a later run would) gives the same file.
        int same = 0, checkedDays = Math.Min(days, 5);
        for (int i = 0; i < checkedDays; i++)
        {
            // Spreads the sample over the run: 365 days give a step of 73 and offsets 0, 73, 146,
            // 219 and 292; 3 days give a step of 1.
            var day = from.AddDays(i * Math.Max(1, days / checkedDays));
            using var a = DailyEscape.Forge(day, difficulty);
            using var b = DailyEscape.Forge(day, difficulty);
            // A date whose first making yields no level fails the pattern and is not counted as
            // the same.
            if (a.Run()?.Text is { } ta && b.Run()?.Text == ta) same++;
        }
        Console.WriteLine($"same date made twice gives a byte-identical file: {same} of {checkedDays} dates");
        if (guide)
        {
            foreach (var l in guideLost) Console.WriteLine($"  guide bot lost {l}");
            Console.WriteLine($"guide bot wins {guideWon} of {guidePlayed} days ({100.0 * guideWon / Math.Max(1, guidePlayed):0.0}%)");
            // Whole-number form of 90 %: of 365 plays, 329 wins pass (3290 against 3285) and 328
            // do not (3280).
            Figures.Check(guideWon * 10 >= guidePlayed * 9, "guide bot wins at least 90 %", $"{guideWon} of {guidePlayed}");
        }
        // Check only prints, so a missed goal here shows as an ALARM line and the bench still runs
        // to its end.
        Figures.Check(proved == days, $"{days} of {days} proved", $"{proved} proved");
        Figures.Check(inTime == days, $"each within {GoalSeconds} s", $"{inTime} within");
        // Measured against the levels made, not the days asked for, so an unmade day does not pass
        // for a repeated map.
        Figures.Check(maps.Count == proved, "no two maps alike", $"{maps.Count} distinct");
        Figures.Check(same == checkedDays, "byte-identical per date", $"{same} of {checkedDays}");
    }

    /// <summary>One run of the guide bot on a day's level, played as the daily panel plays it.</summary>
    private static (GuideRunOutcome, string) PlayGuide(GeneratedLevel level, int seed, bool trace = false)
    {
        // Clears the statics a previous day's play left behind, before this day's level is put in
        // place and its host built.
        GameplayBench.ResetProcessState();
        Workshop.Playing = level.ToPlay(GameScenes.LevelSelection);
        try
        {
            using var host = new HeadlessHost(GameScenes.BuildList(), new RuntimeOptions { Seed = seed });
            host.Store.SetInt("gameplay", 1);
            host.Load(GameScenes.GamePlay);
            host.Step();
            host.Click("BtnSkip");
            host.RunUntil(() => !TimeHandler.Static.startTime, 5f);
            var bot = new GuideBot(host);
            float next = 0f;
            if (trace) bot.Trace = t =>
            {
                if (t < next) return;
                // Limits the trace to one line per half second of t: after a line at 0.0, calls
                // before 0.5 print nothing.
                next = t + 0.5f;
                var p = Game_Controller.Static.player.Transform.Position;
                var guards = string.Join(" ", host.Runtime.FindObjectsOfType<Officer>().Select(o => $"{o.Name}({o.Transform.Position.X:0.0},{o.Transform.Position.Z:0.0}) yaw {MathUtil.YawOf(o.Transform.Forward):0}"));
                Console.WriteLine($"    t={t:0.0} player ({p.X:0.0},{p.Z:0.0}) stick ({bot.Stick.X:0.00},{bot.Stick.Y:0.00}) '{EscapeGuide.Static?.label.Value}' {guards}");
            };
            // The bot's limit lies five seconds past the level's own clock, so a 90 s level gets
            // 95.
            var outcome = bot.Play(level.TimeLimit + 5f);
            var g = GameManager.Instance;
            // The note is built before the host is disposed and Playing is cleared, both of which
            // happen on the way out.
            return (outcome, $"freed {g.escapedPrisons:0}/{g.totalPrisons:0}, {g.timeCounter:0} s left of {level.TimeLimit} s");
        }
        finally { Workshop.Playing = null; }
    }
}
