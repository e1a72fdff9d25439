using System.Diagnostics;
using System.Runtime;

namespace Cellbreak.Bench;

/// <summary>A bench found something wrong (an error in the log, a run that did not play out): the run fails.</summary>
public sealed class BenchFailure : Exception
{
    public BenchFailure(string message) : base(message) { }
}

/// <summary>Median, 99th percentile and maximum of a set of figures.</summary>
public readonly record struct Spread(double Median, double P99, double Max, int Count)
{
    public static Spread Of(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return new Spread(0, 0, 0, 0);
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return new Spread(At(sorted, 0.5), At(sorted, 0.99), sorted[^1], sorted.Length);
    }

    /// <summary>Nearest-rank percentile.</summary>
    private static double At(double[] sorted, double q) =>
        sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    public string Ms => $"median {Median:0.0000} ms, p99 {P99:0.0000} ms, max {Max:0.0000} ms";
    public override string ToString() => Ms;
}

public static class Figures
{
    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Prints one goal check; a missed goal is an ALARM line.</summary>
    public static bool Check(bool met, string goal, string figure)
    {
        Console.WriteLine(met ? $"  ok     {goal}: {figure}" : $"ALARM  {goal}: {figure}");
        return met;
    }

    public static string Machine() =>
        $"{Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription.Trim()}, " +
        $".NET {Environment.Version}, server GC {GCSettings.IsServerGC}, {DateTime.Now:yyyy-MM-dd HH:mm}";

    /// <summary>
    /// Repeats a step for at least <paramref name="minSeconds"/> and then until no method has been compiled
    /// for half a second, so tiered compilation has put the optimised code in place before anything is timed.
    /// </summary>
    public static void WarmUp(string what, Action step, double minSeconds = 2.0, double maxSeconds = 30.0)
    {
        var sw = Stopwatch.StartNew();
        long lastCount = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
        double lastChange = 0;
        int rounds = 0;
        while (true)
        {
            step();
            rounds++;
            double now = sw.Elapsed.TotalSeconds;
            long count = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
            if (count != lastCount) { lastCount = count; lastChange = now; }
            if (now >= minSeconds && now - lastChange >= 0.5) break;
            if (now >= maxSeconds) break;
        }
        Console.WriteLine($"warm-up ({what}): {sw.Elapsed.TotalSeconds:0.0} s, {rounds} rounds, " +
                          $"{lastCount} methods compiled, none in the last {sw.Elapsed.TotalSeconds - lastChange:0.0} s");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
