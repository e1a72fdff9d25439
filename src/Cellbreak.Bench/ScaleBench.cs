/*
 * Measures how frame cost grows with k by dividing each size's figure by that of k=1, so machine
 * speed largely cancels out. Run picks a mode from its arguments: two of them only print where the
 * time goes and return, the others play their runs, print tables and then check goals. Level runs
 * come from GameplayBench and spread worlds from WorldBench, while the 64 x 64 fixture is played
 * here by StressRun and judged by Stress. One error list is passed through the runs, and Fail
 * turns it into an exception only at the end, after the figures are printed.
 */
using System.Diagnostics;
using Cellbreak.Game;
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

    /// <summary>
    /// The first entry must stay 1, because each growth figure divides by index 0. Each k named in
    /// StackGoals must also be in here: Array.IndexOf would otherwise give -1 and the goal loop
    /// would index outside its arrays. The last entry is the size held to SpreadGoal.
    /// </summary>
    private static readonly int[] Ks = { 1, 2, 4, 8, 16, 32 };
    private const int Rounds = 5;
    /// <summary>
    /// Serves both as the frame count handed to WorldBench.Measure and as the divisor for bytes and
    /// phase times per frame, so the two cannot drift apart.
    /// </summary>
    private const int SpreadFrames = 1200;
    /// <summary>
    /// Both goals allow 6.25% over linear growth: 16 x 1.0625 = 17 and 32 x 1.0625 = 34. SpreadGoal
    /// is the same allowance at 32 yards.
    /// </summary>
    private static readonly (int k, double goal)[] StackGoals = { (16, 17.0), (32, 34.0) };
    private const double SpreadGoal = 34.0;

    public void Run(string[] args)
    {
        Console.WriteLine($"machine: {Figures.Machine()}");
        var errors = new List<string>();
        // --where plays level 27 alone and stacked 32 times with the probe on and prints where each one's frame goes.
        if (args.Contains("--where")) { Where(errors); return; }
        // --spread-where plays the spread world at 1 and 32 yards with the probe on and prints where each frame goes.
        if (args.Contains("--spread-where"))
        {
            // The sizes are read from the argument right after the switch, and only if it holds a
            // comma: "--spread-where 2,16" compares 2 and 16 yards, while the switch alone
            // compares 1 and 32. SpreadWhere keeps two results, so exactly two numbers are
            // expected.
            int at = Array.IndexOf(args, "--spread-where");
            var pair = at + 1 < args.Length && args[at + 1].Contains(',') ? args[at + 1].Split(',').Select(int.Parse).ToArray() : new[] { 1, Ks[^1] };
            SpreadWhere(pair);
            return;
        }
        // --stress plays only the 64 x 64 fixture.
        if (args.Contains("--stress"))
        {
            Figures.WarmUp("level 27 in turn", () => GameplayBench.Collect(GameplayBench.Play(27, 1), errors));
            Stress(errors);
            Fail(errors);
            return;
        }
        // --spread plays only the spread world's rounds.
        bool spreadOnly = args.Contains("--spread");
        // Captured by the warm-up lambda, so the count lasts from one call to the next: even turns
        // play the stacked level, odd ones the spread world. With --spread each turn goes to the
        // spread world.
        int turn = 0;
        Figures.WarmUp(spreadOnly ? "a spread world of 2 yards" : "level 27 stacked twice and a spread world of 2 yards in turn", () =>
        {
            if (turn++ % 2 == 0 && !spreadOnly) GameplayBench.Collect(GameplayBench.Play(27, 2), errors, mustWin: false);
            else WorldBench.Measure(new WorldBench.Driver.Stats(), 300, 2);
        });

        // Indexed by position in Ks, then by round. With --spread the stacked entries are never
        // filled, so anything that reads them has to stay behind the spreadOnly test.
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
                if (!spreadOnly) stacked[i][r] = GameplayBench.Collect(GameplayBench.Play(27, Ks[i]), errors, mustWin: false);
                var (frame, rays, _, bytes) = WorldBench.Measure(new WorldBench.Driver.Stats(), SpreadFrames, Ks[i]);
                spread[i][r] = (frame, rays, bytes);
            }

        // With --spread both arrays stay at zero. The stacked goals are then skipped, so no window
        // is divided by zero, and the garbage check sees only the spread world's bytes.
        var window = new double[Ks.Length];
        var stackBytes = new double[Ks.Length];
        if (!spreadOnly) StackedFigures(stacked, window, stackBytes);

        Console.WriteLine($"spread world, k yards of {WorldBench.Yard:0} m ({WorldBench.Walls} walls, {WorldBench.Chasers} chasers, {WorldBench.Watchers * 5} rays each), " +
                          $"{SpreadFrames} frames after {WorldBench.Settle} to settle, each frame's median over {Rounds} interleaved runs:");
        Console.WriteLine("      k   median ms   p99 ms    max ms   mean ms   growth vs k=1   rays mean ms  rays growth   bytes/frame");
        var mean = new double[Ks.Length];
        var rayMean = new double[Ks.Length];
        var spreadBytes = new double[Ks.Length];
        for (int i = 0; i < Ks.Length; i++)
        {
            // Merges the rounds frame by frame, which works because each round plays the same
            // frames. If frame 7 took 0.2, 0.9, 0.3, 0.2 and 0.3 ms, sorting puts 0.3 in the
            // middle, so the one disturbed round leaves no spike.
            var frames = WorldBench.Median(spread[i].Select(x => x.frame).ToArray());
            var rays = WorldBench.Median(spread[i].Select(x => x.rays).ToArray());
            var s = Spread.Of(frames);
            // Growth is judged on the mean of the merged frames, not their median, so costly
            // frames that recur in the rounds still weigh in the ratio.
            mean[i] = frames.Average();
            rayMean[i] = rays.Average();
            // The round with the fewest bytes counts, so an allocation that happens in only some
            // rounds does not fail the goal, while one repeated in each round does. 2400 bytes in
            // that round would print as 2.0 a frame.
            spreadBytes[i] = spread[i].Min(x => (double)x.bytes / SpreadFrames);
            Console.WriteLine($"  {Ks[i],5} {s.Median,11:0.0000} {s.P99,8:0.0000} {s.Max,9:0.0000} {mean[i],9:0.0000} {mean[i] / mean[0],14:0.00}x {rayMean[i],13:0.0000} {rayMean[i] / rayMean[0],11:0.00}x {spreadBytes[i],12:0.0}");
        }

        Console.WriteLine("goals:");
        foreach (var (k, goal) in spreadOnly ? Array.Empty<(int, double)>() : StackGoals)
        {
            int i = Array.IndexOf(Ks, k);
            Figures.Check(window[i] / window[0] <= goal, $"level 27 stacked {k} times, re-arm window within {goal}x of k=1", $"{window[i] / window[0]:0.00}x");
        }
        int last = Ks.Length - 1;
        Figures.Check(mean[last] / mean[0] <= SpreadGoal, $"spread world {Ks[last]}x within {SpreadGoal}x of 1x", $"{mean[last] / mean[0]:0.00}x (rays {rayMean[last] / rayMean[0]:0.00}x)");
        // A size is listed if either world allocated at all. The comparison is with exactly zero,
        // so even a fraction of a byte per frame fails the goal.
        var garbage = Enumerable.Range(0, Ks.Length).Where(i => spreadBytes[i] > 0 || stackBytes[i] > 0).ToList();
        Figures.Check(garbage.Count == 0, "0 bytes a frame, stacked and spread, every k",
            garbage.Count == 0 ? "none" : string.Join(", ", garbage.Select(i => $"k={Ks[i]} stacked {stackBytes[i]:0.0} B, spread {spreadBytes[i]:0.0} B")));

        // Comes after the scaling rounds, which have already run the game's code, so the fixture's
        // first load is not timed cold. Fail stays last because it throws, and the goals above
        // must be reported first.
        if (!spreadOnly) Stress(errors);
        Fail(errors);
    }

    /// <summary>
    /// Fills the caller's window and stackBytes, one entry per k, as well as printing the table;
    /// Run needs both for its goals. Sizes must be handled in ascending index order, since each row
    /// divides by window[0].
    /// </summary>
    private static void StackedFigures(GameplayBench.LevelRun[][] stacked, double[] window, double[] stackBytes)
    {
        Console.WriteLine($"level 27 stacked k times, every frame of the replay and the close, each frame's median over {Rounds} interleaved runs:");
        Console.WriteLine("      k   median ms   p99 ms    max ms   re-arm window ms/frame  growth vs k=1   bytes/frame after frame 0");
        for (int i = 0; i < Ks.Length; i++)
        {
            var merged = GameplayBench.MedianPerFrame(stacked[i]);
            var s = Spread.Of(merged);
            // The first round's flags stand for the other rounds too, which holds only while the
            // rounds of one k replay the same frames.
            var rearm = stacked[i][0].Rearming;
            double sum = 0;
            int n = 0;
            // Averages only the flagged frames: two of them at 0.2 and 0.4 ms give a window of
            // 0.3. Bounding by both lengths keeps the index valid if the merged run and the flags
            // differ in length.
            for (int f = 0; f < merged.Length && f < rearm.Length; f++) if (rearm[f]) { sum += merged[f]; n++; }
            window[i] = n > 0 ? sum / n : 0;
            stackBytes[i] = stacked[i].Min(x => x.BytesAfterFirstFrame);
            Console.WriteLine($"  {Ks[i],5} {s.Median,11:0.0000} {s.P99,8:0.0000} {s.Max,9:0.0000} {window[i],24:0.0000} {window[i] / window[0],14:0.00}x {stackBytes[i],20:0.0}");
        }
    }

    /// <summary>
    /// Returns quietly on an empty list. Otherwise it prints at most 20 different lines, but the
    /// exception counts repeats too: 50 copies of one error print once and are reported as 50.
    /// </summary>
    private static void Fail(List<string> errors)
    {
        if (errors.Count == 0) return;
        foreach (var e in errors.Distinct().Take(20)) Console.WriteLine($"ERROR  {e}");
        throw new BenchFailure($"{errors.Count} error line(s) in the runs' logs");
    }

    // ------------------------------------------------------------------ the 64 x 64 fixture

    private const int StressRounds = 5;
    private const float StressSeconds = 60f;
    private const double StressMedianGoalMs = 0.3, StressFrameGoalMs = 2.0, StressLoadGoalMs = 50.0;

    /// <summary>
    /// A level at the limits (64 x 64 tiles, 24 officers, 16 cameras, 8 prisoners) played as a player's level by the
    /// route bot for a minute of game time, five times, each in a fresh runtime. Every frame from the first after the
    /// load counts; the bot's own thinking between frames does not (the frame probe times the runtime's frame alone).
    /// The first load is the scene and the level built, the fixture's first in the process (after the warm-up on
    /// shipped levels, so the game's code is compiled as a player's would be by then).
    /// </summary>
    private static void Stress(List<string> errors)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "fixtures", "stress64.txt");
        var text = File.ReadAllText(path);
        var lf = LevelFile.Parse("stress64.txt", text);
        var problems = LevelCheck.Check(lf);
        // Level problems join the error list instead of stopping here, so the fixture is still
        // played and measured before Fail ends the bench.
        foreach (var p in problems) errors.Add($"stress fixture: {p.Message}");
        int officers = lf.Entities.Count(e => e.Kind is "patrol" or "post"), cameras = lf.Entities.Count(e => e.Kind == "camera");
        int prisoners = lf.Entities.Count(e => e.Kind == "prisoner");
        Console.WriteLine($"stress fixture: {lf.Width} x {lf.Height} tiles, {officers} officers, {cameras} cameras, {prisoners} prisoners; " +
                          $"level check: {(problems.Count == 0 ? "no problems" : problems.Count + " problems")}");
        var level = new PlayerLevel { Name = "Stress Block", Text = text, TimeLimit = lf.TimeLimit ?? 300, Prisoners = prisoners, ReturnScene = GameScenes.LevelSelection };

        var loads = new List<double>();
        var runs = new double[StressRounds][];
        var bytes = new long[StressRounds];
        int frames = 0;
        for (int r = 0; r < StressRounds; r++)
        {
            var (ms, load, b) = StressRun(level, r, errors);
            runs[r] = ms;
            loads.Add(load);
            bytes[r] = b;
            frames = ms.Length;
        }
        // Median cuts to the shortest run, so the later frames of longer runs are missing from the
        // merged figures. They still count in the worst single frame, which is taken from the
        // unmerged runs.
        var merged = WorldBench.Median(runs);
        var s = Spread.Of(merged);
        Console.WriteLine($"  {frames} frames after the first (the opening skipped, then up to {StressSeconds:0} s of play by the route bot), each frame's median over {StressRounds} runs: {s}, " +
                          $"{bytes.Min() / (double)Math.Max(1, frames):0.0} bytes/frame");
        Console.WriteLine($"  load (the gameplay scene built and its first frame, which builds the level): first {loads[0]:0.0} ms, later {string.Join(", ", loads.Skip(1).Select(x => x.ToString("0.0")))} ms");
        Figures.Check(s.Median < StressMedianGoalMs, $"64 x 64 fixture, median frame under {StressMedianGoalMs} ms", $"{s.Median:0.0000} ms");
        Figures.Check(s.Max <= StressFrameGoalMs, $"64 x 64 fixture, no frame over {StressFrameGoalMs} ms", $"max {s.Max:0.0000} ms (each frame's median over the runs; worst single {runs.Max(x => x.Max()):0.0000} ms)");
        Figures.Check(loads[0] < StressLoadGoalMs, $"64 x 64 fixture, first load under {StressLoadGoalMs} ms", $"{loads[0]:0.0} ms");
    }

    private static (double[] ms, double loadMs, long bytes) StressRun(PlayerLevel level, int seed, List<string> errors)
    {
        GameplayBench.ResetProcessState();
        // Set before the host loads the gameplay scene and cleared in the finally block, so a run
        // that throws does not leave this level behind for the next one. The host is disposed on
        // leaving the try block, while the level is still set.
        Workshop.Playing = level;
        try
        {
            // The five runs use seeds 11 to 15, so they differ from each other but start from the
            // same seeds each time the bench is run.
            using var host = new HeadlessHost(GameScenes.BuildList(), new RuntimeOptions { Seed = 11 + seed });
            host.Store.SetInt("levelConditions", 1);
            host.Store.SetInt("gameplay", 1);
            long t0 = Stopwatch.GetTimestamp();
            host.Load(GameScenes.GamePlay);
            // The level is built as it is first shown, in the first frame: the load is the scene and that frame.
            host.Step();
            double load = Figures.Ms(Stopwatch.GetTimestamp() - t0);
            var probe = new FrameProbe();
            // Attached only after the load's frame, so building the level is counted in load and
            // never in ms or bytes.
            host.Runtime.Probe = probe;
            // Caps the recorded frames, those of the opening included: at 1/60 s a frame this is
            // about 3600, and 100 frames of opening would leave about 3500 for the bot.
            int total = (int)(StressSeconds / host.FrameTime);
            var ms = new List<double>(total);
            var hits = new List<string>();
            long bytes = 0;
            // The frame's own time and bytes from the probe's phases: the bot's thinking between frames is left out.
            void Took()
            {
                long ticks = 0, b = 0;
                for (int p = 0; p < FrameProbe.PhaseCount; p++) { ticks += probe.PhaseTicks[p]; b += probe.PhaseBytes[p]; }
                bytes += b;
                // Keeps the first eight allocating frames for the report. The frame number is read
                // before ms.Add, so it counts from zero: 96 bytes in the thirteenth recorded frame
                // begin as 12:96. Building this text allocates too, but between frames, outside
                // the phases being summed.
                if (b > 0 && hits.Count < 8)
                    hits.Add($"{ms.Count}:{b} ({string.Join(" ", Enumerable.Range(0, FrameProbe.PhaseCount).Where(p => probe.PhaseBytes[p] > 0).Select(p => $"{(FramePhase)p} {probe.PhaseBytes[p]}"))})");
                ms.Add(Figures.Ms(ticks));
            }
            // The opening as a player skipping it would see it, then the bot plays.
            if (host.CanClick("BtnSkip")) host.Click("BtnSkip");
            // Steps until startTime clears, and gives up after 300 frames so that an opening that
            // never ends cannot hang the bench.
            for (int f = 0; f < 300 && TimeHandler.Static.startTime; f++) { host.Step(); Took(); }
            var bot = new RouteBot(host);
            // The loop below records a frame after each Advance that returns false. A true result
            // ends it without recording, so ms can hold fewer than total frames.
            bot.Begin(StressSeconds);
            while (ms.Count < total && !bot.Advance(1)) Took();
            var nav = host.Runtime.Navigation;
            Console.WriteLine($"  run {seed + 1}: {ms.Count} frames, the bot {(bot.Won ? "won" : "at: " + bot.Status)}, {GameManager.Instance.escapedPrisons} prisoners out, " +
                              $"{nav.SearchCount} path searches (longest {Figures.Ms(nav.LongestSearchTicks):0.0000} ms), {nav.ReplansLate} of {nav.ReplansDone} re-plans a frame or more late, " +
                              $"{nav.FirstPlansDeferred} first plans waited (longest {nav.LongestFirstPlanFrames} frames), most cells one search closed at once {nav.LongestSearchCells}" +
                              (hits.Count > 0 ? $"; frames that allocated (frame:bytes): {string.Join(", ", hits)}" : ""));
            // Only the first line of a log entry is kept, so errors that differ just in the lines
            // below it collapse into one when Fail removes duplicates.
            foreach (var (lvl, line) in host.Runtime.Log.Entries)
                if (lvl == LogLevel.Error) errors.Add("stress fixture: " + line.Split('\n')[0]);
            return (ms.ToArray(), load, bytes);
        }
        finally { Workshop.Playing = null; }
    }

    private static void SpreadWhere(int[] ks)
    {
        Figures.WarmUp("a spread world of 2 yards", () => WorldBench.Measure(new WorldBench.Driver.Stats(), 300, 2));
        int phases = FrameProbe.PhaseCount;
        var runs = new (double[] phase, Dictionary<Type, double> types, double rays, double plans)[2];
        for (int round = 0; round < 3; round++)
            for (int i = 0; i < ks.Length; i++)
            {
                var probe = new FrameProbe { ByType = round > 0 };
                var sum = new double[phases];
                var types = new Dictionary<Type, double>();
                double rays = 0, plans = 0;
                // Measure attaches the probe after the settling frames and calls back after each
                // measured one, so the sums leave settling out. What the callback allocates falls
                // inside Measure's byte count, which is ignored here.
                WorldBench.Measure(new WorldBench.Driver.Stats(), SpreadFrames, ks[i], probe, (rayMs, planMs) =>
                {
                    for (int p = 0; p < phases; p++) sum[p] += Figures.Ms(probe.PhaseTicks[p]);
                    // Times are added up under the type itself rather than its position, so the
                    // two sizes can be compared even if their probes list the types in a different
                    // order.
                    for (int t = 0; t < probe.Types.Count; t++)
                        types[probe.Types[t]] = types.GetValueOrDefault(probe.Types[t]) + Figures.Ms(probe.TypeTicks[t]);
                    rays += rayMs;
                    plans += planMs;
                });
                if (round == 0) continue;
                // The untimed-by-type round only warms; of the two timed ones the later is kept.
                runs[i] = (sum.Select(x => x / SpreadFrames).ToArray(), types.ToDictionary(kv => kv.Key, kv => kv.Value / SpreadFrames), rays / SpreadFrames, plans / SpreadFrames);
            }
        Console.WriteLine($"spread world, phase: ms a frame at {ks[0]} / {ks[1]} yards (ratio)");
        for (int p = 0; p < phases; p++)
        {
            double a = runs[0].phase[p], b = runs[1].phase[p];
            // Phases under 0.0005 ms at the second size are left out as too small to compare. The
            // 1e-9 floor avoids dividing by zero: 0 against 0.01 ms prints as 10000000.0x, which
            // means the phase cost nothing at the first size.
            if (b > 0.0005) Console.WriteLine($"  {(FramePhase)p,-12} {a:0.0000} / {b:0.0000} ({b / Math.Max(a, 1e-9):0.0}x)");
        }
        Console.WriteLine($"  {"all",-12} {runs[0].phase.Sum():0.0000} / {runs[1].phase.Sum():0.0000} ({runs[1].phase.Sum() / runs[0].phase.Sum():0.0}x)");
        Console.WriteLine($"  rays {runs[0].rays:0.0000} / {runs[1].rays:0.0000} ({runs[1].rays / runs[0].rays:0.0}x), plans {runs[0].plans:0.0000} / {runs[1].plans:0.0000} ({runs[1].plans / runs[0].plans:0.0}x)");
        Console.WriteLine("component steps:");
        // Ranked by cost at the second size, so the list shows what dominates there. A type absent
        // from the first size counts as 0.
        foreach (var (t, b) in runs[1].types.OrderByDescending(x => x.Value).Take(12))
        {
            double a = runs[0].types.GetValueOrDefault(t);
            Console.WriteLine($"  {t.Name,-24} {a:0.0000} / {b:0.0000} ({b / Math.Max(a, 1e-9):0.0}x)");
        }
    }

    private static void Where(List<string> errors)
    {
        Figures.WarmUp("level 27 stacked twice", () => GameplayBench.Collect(GameplayBench.Play(27, 2), errors, mustWin: false));
        int phases = FrameProbe.PhaseCount;
        var one = GameplayBench.Play(27, 1, new FrameProbe { ByType = true });
        var many = GameplayBench.Play(27, 32, new FrameProbe { ByType = true });
        // Both averages cover the same frames, up to the end of the shorter run. They start at
        // frame 1, leaving the first frame after the load out, so n must be at least 2 or Average
        // would throw on an empty range.
        int n = Math.Min(one.Ms.Length, many.Ms.Length);
        // PhaseTicks is one flat array with a block of phases per frame: with 10 phases, phase 2
        // of frame 3 would sit at 3 x 10 + 2 = 32.
        double Phase(GameplayBench.LevelRun r, int p) => Enumerable.Range(1, n - 1).Average(f => Figures.Ms(r.PhaseTicks[f * phases + p]));
        double Type(GameplayBench.LevelRun r, Type t)
        {
            int i = r.Types.ToList().IndexOf(t);
            // A type the run never met costs 0. A frame's row can be shorter than the final type
            // list, and a type beyond its end counts as 0 for that frame, so the average is still
            // taken over the full span.
            return i < 0 ? 0 : Enumerable.Range(1, n - 1).Average(f => i < r.TypeTicks[f].Length ? Figures.Ms(r.TypeTicks[f][i]) : 0);
        }
        Console.WriteLine("phase: ms a frame alone / stacked 32 times (ratio)");
        for (int p = 0; p < phases; p++)
        {
            double a = Phase(one, p), b = Phase(many, p);
            if (b > 0.0005) Console.WriteLine($"  {(FramePhase)p,-12} {a:0.0000} / {b:0.0000} ({b / Math.Max(a, 1e-9):0.0}x)");
        }
        Console.WriteLine("component steps:");
        // The rows come from the stacked run's types, ordered by their stacked cost, so a type
        // seen only in the single run is not listed.
        foreach (var (t, a, b) in many.Types.Select(t => (t, Type(one, t), Type(many, t))).OrderByDescending(x => x.Item3).Take(15))
            Console.WriteLine($"  {t.Name,-24} {a:0.0000} / {b:0.0000} ({b / Math.Max(a, 1e-9):0.0}x)");
    }

}
