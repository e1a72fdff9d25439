using Cellbreak.Platform;


namespace Cellbreak.Bench;

/// <summary>
/// How the cost grows past the game's own size: level 27 stacked k times, and the world bench's yard of walls,
/// agents and rays spread over k times the area (k up to 32), round by round over every k of both so the
/// machine's drift touches each alike. Every frame of a run counts, from the first after the load to the last.
/// </summary>
public sealed class ScaleBench : IBench
{
    public string Name => "scale";

    private static readonly int[] Ks = { 1, 2, 4, 8, 16, 32 };
    private const int Rounds = 5;
    private const int SpreadFrames = 1200;
    private static readonly (int k, double goal)[] StackGoals = { (16, 17.0), (32, 34.0) };
    private const double SpreadGoal = 34.0;

    public void Run(string[] args)
    {
        Console.WriteLine($"machine: {Figures.Machine()}");
        var errors = new List<string>();
        // --where plays level 27 alone and stacked 32 times with the probe on and prints where each one's frame goes.
        if (args.Contains("--where")) { Where(errors); return; }
        int turn = 0;
        Figures.WarmUp("level 27 stacked twice and a spread world of 2 yards in turn", () =>
        {
            if (turn++ % 2 == 0) GameplayBench.Collect(GameplayBench.Play(27, 2), errors, mustWin: false);
            else WorldBench.Measure(new WorldBench.Driver.Stats(), 300, 2);
        });

        var stacked = new GameplayBench.LevelRun[Ks.Length][];
        var spread = new (double[] frame, double[] rays, long bytes)[Ks.Length][];
        for (int i = 0; i < Ks.Length; i++)
        {
            stacked[i] = new GameplayBench.LevelRun[Rounds];
            spread[i] = new (double[], double[], long)[Rounds];
        }
        for (int r = 0; r < Rounds; r++)
            for (int i = 0; i < Ks.Length; i++)
            {
                stacked[i][r] = GameplayBench.Collect(GameplayBench.Play(27, Ks[i]), errors, mustWin: false);
                var (frame, rays, _, bytes) = WorldBench.Measure(new WorldBench.Driver.Stats(), SpreadFrames, Ks[i]);
                spread[i][r] = (frame, rays, bytes);
            }

        Console.WriteLine($"level 27 stacked k times, every frame of the replay and the close, each frame's median over {Rounds} interleaved runs:");
        Console.WriteLine("      k   median ms   p99 ms    max ms   re-arm window ms/frame  growth vs k=1   bytes/frame (all frames)");
        var window = new double[Ks.Length];
        var stackBytes = new double[Ks.Length];
        for (int i = 0; i < Ks.Length; i++)
        {
            var merged = GameplayBench.MedianPerFrame(stacked[i]);
            var s = Spread.Of(merged);
            var rearm = stacked[i][0].Rearming;
            double sum = 0;
            int n = 0;
            for (int f = 0; f < merged.Length && f < rearm.Length; f++) if (rearm[f]) { sum += merged[f]; n++; }
            window[i] = n > 0 ? sum / n : 0;
            stackBytes[i] = stacked[i].Min(AllFrameBytes);
            Console.WriteLine($"  {Ks[i],5} {s.Median,11:0.0000} {s.P99,8:0.0000} {s.Max,9:0.0000} {window[i],24:0.0000} {window[i] / window[0],14:0.00}x {stackBytes[i],20:0.0}");
        }

        Console.WriteLine($"spread world, k yards of {WorldBench.Yard:0} m ({WorldBench.Walls} walls, {WorldBench.Chasers} chasers, {WorldBench.Watchers * 5} rays each), " +
                          $"{SpreadFrames} frames after {WorldBench.Settle} to settle, each frame's median over {Rounds} interleaved runs:");
        Console.WriteLine("      k   median ms   p99 ms    max ms   mean ms   growth vs k=1   rays mean ms  rays growth   bytes/frame");
        var mean = new double[Ks.Length];
        var rayMean = new double[Ks.Length];
        var spreadBytes = new double[Ks.Length];
        for (int i = 0; i < Ks.Length; i++)
        {
            var frames = WorldBench.Median(spread[i].Select(x => x.frame).ToArray());
            var rays = WorldBench.Median(spread[i].Select(x => x.rays).ToArray());
            var s = Spread.Of(frames);
            mean[i] = frames.Average();
            rayMean[i] = rays.Average();
            spreadBytes[i] = spread[i].Min(x => (double)x.bytes / SpreadFrames);
            Console.WriteLine($"  {Ks[i],5} {s.Median,11:0.0000} {s.P99,8:0.0000} {s.Max,9:0.0000} {mean[i],9:0.0000} {mean[i] / mean[0],14:0.00}x {rayMean[i],13:0.0000} {rayMean[i] / rayMean[0],11:0.00}x {spreadBytes[i],12:0.0}");
        }

        Console.WriteLine("goals:");
        foreach (var (k, goal) in StackGoals)
        {
            int i = Array.IndexOf(Ks, k);
            Figures.Check(window[i] / window[0] <= goal, $"level 27 stacked {k} times, re-arm window within {goal}x of k=1", $"{window[i] / window[0]:0.00}x");
        }
        int last = Ks.Length - 1;
        Figures.Check(mean[last] / mean[0] <= SpreadGoal, $"spread world {Ks[last]}x within {SpreadGoal}x of 1x", $"{mean[last] / mean[0]:0.00}x (rays {rayMean[last] / rayMean[0]:0.00}x)");
        var garbage = Enumerable.Range(0, Ks.Length).Where(i => spreadBytes[i] > 0 || stackBytes[i] > 0).ToList();
        Figures.Check(garbage.Count == 0, "0 bytes a frame, stacked and spread, every k",
            garbage.Count == 0 ? "none" : string.Join(", ", garbage.Select(i => $"k={Ks[i]} stacked {stackBytes[i]:0.0} B, spread {spreadBytes[i]:0.0} B")));

        if (errors.Count > 0)
        {
            foreach (var e in errors.Distinct().Take(20)) Console.WriteLine($"ERROR  {e}");
            throw new BenchFailure($"{errors.Count} error line(s) in the runs' logs");
        }
    }

    private static void Where(List<string> errors)
    {
        Figures.WarmUp("level 27 stacked twice", () => GameplayBench.Collect(GameplayBench.Play(27, 2), errors, mustWin: false));
        int phases = FrameProbe.PhaseCount;
        var one = GameplayBench.Play(27, 1, new FrameProbe { ByType = true });
        var many = GameplayBench.Play(27, 32, new FrameProbe { ByType = true });
        int n = Math.Min(one.Ms.Length, many.Ms.Length);
        double Phase(GameplayBench.LevelRun r, int p) => Enumerable.Range(1, n - 1).Average(f => Figures.Ms(r.PhaseTicks[f * phases + p]));
        double Type(GameplayBench.LevelRun r, Type t)
        {
            int i = r.Types.ToList().IndexOf(t);
            return i < 0 ? 0 : Enumerable.Range(1, n - 1).Average(f => i < r.TypeTicks[f].Length ? Figures.Ms(r.TypeTicks[f][i]) : 0);
        }
        Console.WriteLine("phase: ms a frame alone / stacked 32 times (ratio)");
        for (int p = 0; p < phases; p++)
        {
            double a = Phase(one, p), b = Phase(many, p);
            if (b > 0.0005) Console.WriteLine($"  {(FramePhase)p,-12} {a:0.0000} / {b:0.0000} ({b / Math.Max(a, 1e-9):0.0}x)");
        }
        Console.WriteLine("component steps:");
        foreach (var (t, a, b) in many.Types.Select(t => (t, Type(one, t), Type(many, t))).OrderByDescending(x => x.Item3).Take(15))
            Console.WriteLine($"  {t.Name,-24} {a:0.0000} / {b:0.0000} ({b / Math.Max(a, 1e-9):0.0}x)");
    }

    /// <summary>Bytes per frame over every frame of a run, the first after the load to the last.</summary>
    private static double AllFrameBytes(GameplayBench.LevelRun run) =>
        run.ByteMark.Length > 1 ? (double)(run.ByteMark[^1] - run.ByteMark[0]) / (run.ByteMark.Length - 1) : 0;
}
