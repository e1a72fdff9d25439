using System.Diagnostics;
using Cellbreak.Game;

namespace Cellbreak.Bench;

/// <summary>
/// The daily escape over a year: every day's level made and proved from its date, the real time each
/// takes, how many distinct maps came out, and whether a second making of a date gives the same file.
/// Arguments: "days=N" (365), "from=yyyy-mm-dd" (2027-01-01), "easy", "normal" or "hard" (normal); "show" prints each level.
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
        foreach (var a in args)
        {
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
        int proved = 0, inTime = 0, calm = 0;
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
            double s = clock.Elapsed.TotalSeconds;
            seconds.Add(s);
            if (level == null) { Console.WriteLine($"{day:yyyy-MM-dd}: NOT MADE ({failure})"); continue; }
            if (show) Console.WriteLine($"---- {day:yyyy-MM-dd}: try {level.Attempt}, route {level.RouteSeconds:0.0} s, clock {level.TimeLimit} s, stars at {level.Stars.three}/{level.Stars.two} s left\n{level.Text}");
            proved++;
            if (s <= GoalSeconds) inTime++;
            else Console.WriteLine($"{day:yyyy-MM-dd}: {s:0.00} s (over {GoalSeconds} s)");
            attempts[level.Attempt]++;
            if (level.Attempt == LevelForge.MaxAttempts) calm++;
            clocks.Add(level.TimeLimit);
            var lf = LevelFile.Parse("daily.txt", level.Text);
            maps.Add(string.Join("\n", lf.Map));
        }
        var spread = Spread.Of(seconds);
        Console.WriteLine($"proved winnable: {proved} of {days}; within {GoalSeconds} s: {inTime} of {days}");
        Console.WriteLine($"seconds a day: median {spread.Median:0.00}, p99 {spread.P99:0.00}, max {spread.Max:0.00}");
        Console.WriteLine($"distinct maps: {maps.Count} of {proved}");
        Console.WriteLine($"layouts tried until one was proved: {string.Join(", ", Enumerable.Range(1, LevelForge.MaxAttempts).Where(k => attempts[k] > 0).Select(k => $"{k}: {attempts[k]} days"))}; guard-free last resort on {calm} days");
        if (clocks.Count > 0) Console.WriteLine($"clocks: median {Spread.Of(clocks).Median:0} s, min {clocks.Min():0} s, max {clocks.Max():0} s");

        // The same date made again (as another machine or a later run would) gives the same file.
        int same = 0, checkedDays = Math.Min(days, 5);
        for (int i = 0; i < checkedDays; i++)
        {
            var day = from.AddDays(i * Math.Max(1, days / checkedDays));
            using var a = DailyEscape.Forge(day, difficulty);
            using var b = DailyEscape.Forge(day, difficulty);
            if (a.Run()?.Text is { } ta && b.Run()?.Text == ta) same++;
        }
        Console.WriteLine($"same date made twice gives a byte-identical file: {same} of {checkedDays} dates");
        Figures.Check(proved == days, $"{days} of {days} proved", $"{proved} proved");
        Figures.Check(inTime == days, $"each within {GoalSeconds} s", $"{inTime} within");
        Figures.Check(maps.Count == proved, "no two maps alike", $"{maps.Count} distinct");
        Figures.Check(same == checkedDays, "byte-identical per date", $"{same} of {checkedDays}");
    }
}
