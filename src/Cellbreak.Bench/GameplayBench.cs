using System.Diagnostics;
using System.Numerics;
using Cellbreak.Game;
using Cellbreak.Platform;

namespace Cellbreak.Bench;

/// <summary>
/// The game as played: every shipped replay headless at its own frame time, each frame timed. Prints every
/// level's median, p99 and max frame cost, finds the heaviest level by measurement and plays it again on its
/// own, then stacks level 27 k times (k = 1, 2, 4, 8) to show how the cost grows. Missed goals print ALARM
/// lines; an error line in any run's log, or a replay that does not win, fails the bench.
/// </summary>
public sealed class GameplayBench : IBench
{
    public string Name => "gameplay";

    private const int Levels = 27;
    private const int Repetitions = 5;
    private const double SteadyAfterSeconds = 5.0;
    private const double FrameGoalMs = 2.0, SearchGoalMs = 0.5, P99Factor = 3.0;
    private const double ScaleGrowthGoal = 8.5, StackedMedianGoalMs = 0.3;
    private static readonly int[] Stacks = { 1, 2, 4, 8 };
    private static readonly NavigationWorld.PlanCause[] Causes = Enum.GetValues<NavigationWorld.PlanCause>();

    public void Run(string[] args)
    {
        Console.WriteLine($"machine: {Figures.Machine()}");
        // --levels 1,14,19 plays only those levels, and skips the stacked and fixture runs: for looking into a level.
        int at = Array.IndexOf(args, "--levels");
        var levels = at >= 0 ? ParseLevels(at + 1 < args.Length ? args[at + 1] : "") : Enumerable.Range(1, Levels).ToArray();
        bool subset = levels.Length < Levels;
        if (subset) Console.WriteLine($"levels {string.Join(",", levels)} only; the stacked and fixture runs are skipped");
        var errors = new List<string>();
        // --first-play 6 plays those levels once each with no warm-up: what a player's first play of a level in a
        // fresh process allocates (list one level for exactly that; later ones find the first one's first uses made).
        int firstPlay = Array.IndexOf(args, "--first-play");
        if (firstPlay >= 0)
        {
            FirstPlay(ParseLevels(firstPlay + 1 < args.Length ? args[firstPlay + 1] : "", "--first-play"), errors);
            return;
        }
        // --alloc 1,6 plays those levels once with the probe on (after the warm-up) and names, for every frame after the
        // load that allocated, the phases and component types whose steps did.
        int alloc = Array.IndexOf(args, "--alloc");
        int next = 0;
        if (alloc >= 0)
        {
            var which = ParseLevels(alloc + 1 < args.Length ? args[alloc + 1] : "", "--alloc");
            // --copies 4 stacks each level that many times, as the scale bench does.
            int at2 = Array.IndexOf(args, "--copies");
            int copies = at2 >= 0 && at2 + 1 < args.Length && int.TryParse(args[at2 + 1], out int c) && c >= 1 ? c : 1;
            Figures.WarmUp("the listed replays in turn", () => Collect(Play(which[next++ % which.Length], copies), errors, mustWin: copies == 1));
            foreach (int l in which) AllocReport(l, copies, errors);
            return;
        }
        Figures.WarmUp("the shipped replays in turn", () => Collect(Play(levels[next++ % levels.Length], 1), errors));

        // Repetitions interleave the levels, and each frame's figure is its median over the repetitions,
        // so a stall of the machine in one repetition does not pass for a cost of the game.
        var runs = new LevelRun[Levels + 1][];
        foreach (int l in levels) runs[l] = new LevelRun[Repetitions];
        for (int r = 0; r < Repetitions; r++)
            foreach (int l in levels) runs[l][r] = Collect(Play(l, 1), errors);

        Console.WriteLine($"every shipped replay, headless, frame cost as the median of {Repetitions} interleaved repetitions:");
        // Bytes count every frame after the first: the first runs the level's start steps, part of its load (the render
        // bench counts it in the player's wait). Each level's figure is its least over the repetitions, so a method's
        // first compilation in the process, which allocates on the calling thread, is not taken for the game's.
        Console.WriteLine("  level frames   median ms   p99 ms    max ms (frame)  win frame ms  bytes/frame 5 s-boarding  after frame 0  longest search ms  won at frame  p99 less searches");
        var summaries = new (Spread frames, double win, double bytes, double search, double all)[Levels + 1];
        foreach (int l in levels)
        {
            var merged = MedianPerFrame(runs[l]);
            var spread = Spread.Of(merged);
            int worst = Array.IndexOf(merged, spread.Max);
            var first = runs[l][0];
            double win = first.WinFrame >= 0 ? merged[first.WinFrame] : double.NaN;
            double bytes = runs[l].Min(x => x.SteadyBytesPerFrame);
            double all = runs[l].Min(x => x.BytesAfterFirstFrame);
            double search = runs[l].Min(x => x.LongestSearchMs);
            summaries[l] = (spread, win, bytes, search, all);
            // The same frames with the time of their path searches taken out: how much of the spread is searching.
            double lessSearches = Spread.Of(MedianPerFrame(runs[l], 0.0)).P99;
            Console.WriteLine($"  {l,5} {merged.Length,6} {spread.Median,11:0.0000} {spread.P99,8:0.0000} {spread.Max,9:0.0000} ({worst,5}) {win,12:0.0000} {bytes,22:0.0} {all,14:0.0} {search,18:0.0000}  {first.WinFrame,12} {lessSearches,18:0.0000}");
        }

        // Re-plans are spread over frames: how long a follower walks its old path for it.
        int replans = levels.Sum(l => runs[l][0].Replans), late = levels.Sum(l => runs[l][0].ReplansLate);
        int slowest = levels.OrderByDescending(l => runs[l][0].LongestReplanFrames).First();
        Console.WriteLine($"  agents' re-plans: {replans}, {100.0 * late / Math.Max(1, replans):0.0}% of them took effect a frame or more after they were asked for; " +
                          $"the longest took {runs[slowest][0].LongestReplanFrames} frames (level {slowest})");
        // First plans past a frame's cells wait for later frames, standing.
        int deferred = levels.Sum(l => runs[l][0].FirstPlansDeferred);
        int biggest = levels.OrderByDescending(l => runs[l][0].LongestSearchCells).First();
        int longestWait = levels.Max(l => runs[l][0].LongestFirstPlanFrames);
        Console.WriteLine($"  first plans that waited for a later frame ({NavigationWorld.FirstPlanBudgetPerFrame} cells a frame): {deferred}, the longest wait {longestWait} frames; " +
                          $"the most cells one search closed at once: {runs[biggest][0].LongestSearchCells} (level {biggest})");

        // Where the costliest frames go: one more run of each level over the spread goal (every level with
        // --phases) with the probe on, read at the frames the measured runs found costliest.
        bool allPhases = args.Contains("--phases");
        foreach (int l in levels)
        {
            var frames = summaries[l].frames;
            if (allPhases || frames.P99 > P99Factor * frames.Median) ReportTopFrames(l, runs[l], errors);
        }

        var window = new double[Stacks.Length];
        var stackedMedian = new double[Stacks.Length];
        if (!subset) StackedRuns(levels, summaries.Select(x => x.frames).ToArray(), window, stackedMedian, errors);

        Console.WriteLine("goals:");
        int worstLevel = levels.OrderByDescending(l => summaries[l].frames.Max).First();
        Figures.Check(summaries[worstLevel].frames.Max <= FrameGoalMs, $"no frame over {FrameGoalMs} ms in any level (win frame included)",
            $"worst {summaries[worstLevel].frames.Max:0.0000} ms in level {worstLevel}");
        foreach (int l in levels.Where(l => summaries[l].frames.Max > FrameGoalMs))
            Figures.Check(false, $"level {l} frames within {FrameGoalMs} ms", $"max {summaries[l].frames.Max:0.0000} ms, win frame {summaries[l].win:0.0000} ms");
        var spreadOff = levels.Where(l => summaries[l].frames.P99 > P99Factor * summaries[l].frames.Median).ToList();
        Figures.Check(spreadOff.Count == 0, $"p99 within {P99Factor}x of the median in every level",
            spreadOff.Count == 0 ? $"largest ratio {levels.Max(l => summaries[l].frames.P99 / summaries[l].frames.Median):0.00}x"
                                 : string.Join(", ", spreadOff.Select(l => $"level {l} {summaries[l].frames.P99 / summaries[l].frames.Median:0.0}x")));
        var garbage = levels.Where(l => summaries[l].all > 0).ToList();
        Figures.Check(garbage.Count == 0, "0 bytes allocated in any frame after the first (opening, boarding, win and close included)",
            garbage.Count == 0 ? "none in any level" : string.Join(", ", garbage.Select(l => $"level {l} {summaries[l].all:0.000} B")));
        foreach (int l in garbage) Console.WriteLine($"         level {l}: {AllocatingFrames(runs[l].MinBy(x => x.BytesAfterFirstFrame)!, everyFrame: true)}");
        int slowSearch = levels.OrderByDescending(l => summaries[l].search).First();
        Figures.Check(summaries[slowSearch].search <= SearchGoalMs, $"no path search over {SearchGoalMs} ms",
            $"longest {summaries[slowSearch].search:0.0000} ms in level {slowSearch}");
        if (!subset)
        {
            double growth = window[^1] / window[0];
            Figures.Check(growth <= ScaleGrowthGoal, $"re-arm window at k=8 within {ScaleGrowthGoal}x of k=1", $"{growth:0.00}x");
            Figures.Check(stackedMedian[^1] < StackedMedianGoalMs, $"median frame at k=8 under {StackedMedianGoalMs} ms", $"{stackedMedian[^1]:0.0000} ms");
            RunFixture(errors);
        }

        if (errors.Count > 0)
        {
            foreach (var e in errors.Distinct().Take(20)) Console.WriteLine($"ERROR  {e}");
            throw new BenchFailure($"{errors.Count} error line(s) in the runs' logs");
        }
    }

    internal static int[] ParseLevels(string list, string option = "--levels")
    {
        var levels = new List<int>();
        foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, out int l) || l < 1 || l > Levels)
                throw new BenchFailure($"{option} takes level numbers 1-{Levels} separated by commas, not '{list}'");
            if (!levels.Contains(l)) levels.Add(l);
        }
        if (levels.Count == 0) throw new BenchFailure($"{option} takes level numbers 1-{Levels} separated by commas, not '{list}'");
        return levels.ToArray();
    }

    /// <summary>The heaviest level on its own again, then level 27 stacked k times.</summary>
    private const int StackRounds = 5;

    private static void StackedRuns(int[] levels, Spread[] spreads, double[] window, double[] stackedMedian, List<string> errors)
    {
        int heaviest = levels.OrderByDescending(l => spreads[l].Median).First();
        Console.WriteLine($"heaviest level by median frame: {heaviest}; its shipped replay again, {Repetitions} more runs:");
        var again = new LevelRun[Repetitions];
        for (int r = 0; r < Repetitions; r++) again[r] = Collect(Play(heaviest, 1), errors);
        var heavy = Spread.Of(MedianPerFrame(again));
        Console.WriteLine($"  level {heaviest}: {heavy}, steady {again.Min(x => x.SteadyBytesPerFrame):0.0} bytes/frame, " +
                          $"{again[0].Searches} path searches ({again[0].SharedSearches} of them reusing an earlier grid search; longest {again.Min(x => x.LongestSearchMs):0.0000} ms), " +
                          $"gen-0 collections in a run: {again.Min(x => x.Gen0)}, most timed calls pending: {again[0].MostPending}");

        Console.WriteLine($"level 27 stacked k times (the copies stand side by side, each with its guards, cameras and cells), median of {StackRounds} interleaved runs:");
        Console.WriteLine("      k   median ms   p99 ms    max ms   re-arm window ms/frame  growth vs k=1  most timed calls pending");
        // Round by round over every k, so that the machine speeding up or slowing down meanwhile touches each k alike.
        var runs = new LevelRun[Stacks.Length][];
        for (int i = 0; i < Stacks.Length; i++) runs[i] = new LevelRun[StackRounds];
        for (int r = 0; r < StackRounds; r++)
            for (int i = 0; i < Stacks.Length; i++) runs[i][r] = Collect(Play(27, Stacks[i]), errors, mustWin: false);
        for (int i = 0; i < Stacks.Length; i++)
        {
            int k = Stacks[i];
            var stacked = runs[i];
            var merged = MedianPerFrame(stacked);
            var spread = Spread.Of(merged);
            var rearm = stacked[0].Rearming;
            double sum = 0;
            int n = 0;
            for (int f = 0; f < merged.Length && f < rearm.Length; f++) if (rearm[f]) { sum += merged[f]; n++; }
            window[i] = n > 0 ? sum / n : 0;
            stackedMedian[i] = spread.Median;
            Console.WriteLine($"  {k,5} {spread.Median,11:0.0000} {spread.P99,8:0.0000} {spread.Max,9:0.0000} {window[i],24:0.0000} ({n} frames) {window[i] / window[0],8:0.00}x {stacked[0].MostPending,16}");
        }

    }

    /// <summary>
    /// Plays a level once more with the frame probe on and prints, for its costliest 1% of frames (by the measured
    /// medians), the mean time per phase and per component type against the level's mean frame, and how many of
    /// those frames ran a full path search. The probe's own clock reads inflate its figures; compare within a line.
    /// </summary>
    private static void ReportTopFrames(int level, LevelRun[] measuredRuns, List<string> errors)
    {
        var measured = MedianPerFrame(measuredRuns);
        int winFrame = measuredRuns[0].WinFrame;
        var run = Collect(Play(level, 1, new FrameProbe { ByType = true }), errors);
        int n = Math.Min(measured.Length, run.Ms.Length);
        if (run.WinFrame != winFrame) errors.Add($"level {level}: the probed run won at frame {run.WinFrame}, the measured ones at {winFrame}");
        // The first frame (every start step, and the probe meeting each type) is left out: one frame, it would swamp the means.
        var order = Enumerable.Range(1, n - 1).OrderByDescending(f => measured[f]).ToArray();
        var top = order.Take(Math.Max(1, (int)Math.Ceiling(n * 0.01))).ToArray();
        int phases = FrameProbe.PhaseCount;
        double PhaseMs(IEnumerable<int> frames, int p) => frames.Average(f => Figures.Ms(run.PhaseTicks[f * phases + p]));
        double TypeMs(IEnumerable<int> frames, int t) => frames.Average(f => t < run.TypeTicks[f].Length ? Figures.Ms(run.TypeTicks[f][t]) : 0);
        var all = Enumerable.Range(1, n - 1).ToArray();
        Console.WriteLine($"  level {level}: its {top.Length} costliest frames after the first (measured {measured[top[^1]]:0.0000}-{measured[top[0]]:0.0000} ms; " +
                          $"probed {top.Average(f => run.Ms[f]):0.0000} ms a frame against {all.Average(f => run.Ms[f]):0.0000} for all), " +
                          $"{top.Count(f => run.FrameSearches[f] > 0)} with a path search ({top.Average(f => run.SearchMs[f]):0.0000} ms a frame in searches), {top.Count(f => run.PhaseTicks[f * phases + (int)FramePhase.Physics] > 0)} with a fixed step:");
        var phaseLine = Enumerable.Range(0, phases)
            .Select(p => (name: ((FramePhase)p).ToString(), top: PhaseMs(top, p), all: PhaseMs(all, p)))
            .Where(x => x.top >= 0.0005 || x.all >= 0.0005)
            .OrderByDescending(x => x.top - x.all)
            .Select(x => $"{x.name} {x.top:0.0000}/{x.all:0.0000}");
        Console.WriteLine($"      phases, ms costliest/all: {string.Join(", ", phaseLine)}");
        var typeLine = Enumerable.Range(0, run.Types.Count)
            .Select(t => (name: run.Types[t].Name, top: TypeMs(top, t), all: TypeMs(all, t)))
            .OrderByDescending(x => x.top - x.all)
            .Take(6)
            .Select(x => $"{x.name} {x.top:0.0000}/{x.all:0.0000}");
        Console.WriteLine($"      component steps, ms costliest/all: {string.Join(", ", typeLine)}");
        double causeSum = 0;
        var causeLine = new List<string>();
        foreach (var c in Causes)
        {
            double ms = top.Average(f => run.CauseMs[(int)c][f]);
            causeSum += ms;
            string why = c switch
            {
                NavigationWorld.PlanCause.New => "first or forced plans",
                NavigationWorld.PlanCause.Replan => "re-plans after the interval",
                _ => "destinations out of a patch's reach",
            };
            causeLine.Add($"{why} {ms:0.0000}");
        }
        causeLine.Add($"other callers {Math.Max(0, top.Average(f => run.SearchMs[f]) - causeSum):0.0000}");
        Console.WriteLine($"      path searches in them, ms a frame: {string.Join(", ", causeLine)}");
        Console.WriteLine($"      costliest frames: {string.Join(" ", top.Take(12).Select(f => $"{f}:{measured[f]:0.000}"))}");
        // How much cheaper the same searches would have to be for this level's spread to meet the goal.
        double Ratio(double scale) { var x = Spread.Of(MedianPerFrame(measuredRuns, scale)); return x.P99 / x.Median; }
        double[] factors = { 1, 1.5, 2, 3, 4, 6, 8, 12, 16, 24, 32 };
        double? enough = factors.Cast<double?>().FirstOrDefault(k => Ratio(1.0 / k!.Value) <= P99Factor);
        Console.WriteLine(enough switch
        {
            1.0 => $"      p99 is within {P99Factor}x of the median as measured ({Ratio(1.0):0.00}x)",
            { } k => $"      path searches {k:0.#}x cheaper would bring p99 within {P99Factor}x of the median ({Ratio(1.0 / k):0.00}x)",
            null => $"      without any search time the spread is still {Ratio(0):0.00}x: more than searching lands in these frames",
        });
    }

    // ------------------------------------------------------------------ one run

    internal sealed class LevelRun
    {
        public int Level, Copies;
        public double[] Ms = Array.Empty<double>();
        public bool[] Rearming = Array.Empty<bool>();
        public int WinFrame = -1;
        public double SteadyBytesPerFrame;
        /// <summary>Bytes per frame over every frame after the first (its replay input included), to the close.</summary>
        public double BytesAfterFirstFrame => ByteMark.Length > 2 ? (double)(ByteMark[^1] - ByteMark[1]) / (ByteMark.Length - 2) : 0;
        /// <summary>Bytes the thread had allocated when each frame began (its replay input given), and the steady frames.</summary>
        public long[] ByteMark = Array.Empty<long>();
        public int SteadyFrom, SteadyTo;
        public double LongestSearchMs;
        public int Searches, SharedSearches, Gen0, MostPending;
        public int Replans, ReplansLate, LongestReplanFrames, LongestSearchCells, FirstPlansDeferred, LongestFirstPlanFrames;
        public readonly List<string> Errors = new();
        /// <summary>Time spent in full path searches in each frame, and how many were made.</summary>
        public double[] SearchMs = Array.Empty<double>();
        /// <summary>The part of it agents' plans took, by why they searched (indexed by NavigationWorld.PlanCause).</summary>
        public double[][] CauseMs = { Array.Empty<double>(), Array.Empty<double>(), Array.Empty<double>() };
        public int[] FrameSearches = Array.Empty<int>();
        /// <summary>A probed run only: ticks per frame and phase, per frame and component type, searches per frame.</summary>
        public long[] PhaseTicks = Array.Empty<long>();
        public List<long[]> TypeTicks = new();
        /// <summary>A probed run only: bytes the frame itself allocated, per frame and phase, per frame and component type.</summary>
        public long[] PhaseBytes = Array.Empty<long>();
        public List<long[]> TypeBytes = new();
        /// <summary>A probed run only: frames in which a collection ran (the probe's copies are garbage; a collection moves the thread's count).</summary>
        public bool[] Collected = Array.Empty<bool>();
        public IReadOnlyList<Type> Types = Array.Empty<Type>();

    }

    internal static LevelRun Collect(LevelRun run, List<string> errors, bool mustWin = true)
    {
        foreach (var e in run.Errors) errors.Add($"level {run.Level} (x{run.Copies}): {e}");
        if (mustWin && run.WinFrame < 0) errors.Add($"level {run.Level}: the shipped replay did not win");
        return run;
    }

    private static void AllocReport(int level, int copies, List<string> errors)
    {
        var run = Collect(Play(level, copies, new FrameProbe { ByType = true }), errors, mustWin: copies == 1);
        int phases = FrameProbe.PhaseCount;
        int hits = 0;
        long sum = 0;
        for (int f = 0; f < run.Ms.Length; f++)
        {
            long bytes = 0;
            for (int p = 0; p < phases; p++) bytes += run.PhaseBytes[f * phases + p];
            if (bytes <= 0) continue;
            hits++;
            sum += bytes;
            if (hits > 40) continue;
            var where = Enumerable.Range(0, phases).Where(p => run.PhaseBytes[f * phases + p] > 0)
                .Select(p => $"{(FramePhase)p} {run.PhaseBytes[f * phases + p]}");
            var types = Enumerable.Range(0, run.TypeBytes[f].Length).Where(t => run.TypeBytes[f][t] > 0)
                .Select(t => $"{run.Types[t].Name} {run.TypeBytes[f][t]}");
            string mark = f == run.WinFrame ? " (win)" : f >= run.SteadyTo && run.SteadyTo > run.SteadyFrom ? " (boarding on)" : "";
            if (run.Collected[f]) mark += " (a collection ran in it)";
            Console.WriteLine($"  level {level} frame {f}{mark}: {bytes} B; phases {string.Join(", ", where)}; steps {string.Join(", ", types)}");
        }
        Console.WriteLine($"level {level}: {hits} of {run.Ms.Length} frames allocated, {sum} B in all (won at frame {run.WinFrame})");
    }

    private static void FirstPlay(int[] levels, List<string> errors)
    {
        Console.WriteLine($"first play of levels {string.Join(",", levels)} in this process, in turn, no warm-up; bytes per frame from {SteadyAfterSeconds:0} s to boarding:");
        foreach (int l in levels)
        {
            var run = Collect(Play(l, 1), errors);
            Console.WriteLine($"  {l,2}: {run.SteadyBytesPerFrame:0.0} bytes/frame; {AllocatingFrames(run)}; every frame after the first: {AllocatingFrames(run, everyFrame: true)} (won at frame {run.WinFrame})");
        }
        if (errors.Count > 0) throw new BenchFailure($"{errors.Count} error(s): {string.Join("; ", errors.Take(3))}");
    }

    /// <summary>The steady frames of a run that allocated, with their bytes (a frame's own and the next frame's replay input).</summary>
    private static string AllocatingFrames(LevelRun run, bool everyFrame = false)
    {
        var hits = new List<string>();
        int count = 0;
        long sum = 0;
        int from = everyFrame ? 1 : run.SteadyFrom, to = everyFrame ? run.ByteMark.Length - 1 : run.SteadyTo;
        for (int f = from; f < to && f + 1 < run.ByteMark.Length; f++)
        {
            long b = run.ByteMark[f + 1] - run.ByteMark[f];
            if (b <= 0) continue;
            count++;
            sum += b;
            if (hits.Count < 12) hits.Add($"{f}:{b}");
        }
        return $"{count} frames allocated {sum} B (frame:bytes) {string.Join(" ", hits)}{(count > hits.Count ? " ..." : "")}";
    }

    /// <summary>
    /// Each frame's median over runs of the same replay (they play the same frames). With a search scale below 1,
    /// what the frames would cost were their path searches that much of what they took (0: no searches).
    /// </summary>
    internal static double[] MedianPerFrame(LevelRun[] runs, double searchScale = 1.0)
    {
        int n = runs.Min(r => r.Ms.Length);
        var merged = new double[n];
        var column = new double[runs.Length];
        for (int f = 0; f < n; f++)
        {
            for (int r = 0; r < runs.Length; r++) column[r] = runs[r].Ms[f] - (1.0 - searchScale) * runs[r].SearchMs[f];
            Array.Sort(column);
            merged[f] = column[column.Length / 2];
        }
        return merged;
    }

    internal static void ResetProcessState()
    {
        GameManager.ResetForNewProcess();
        MobAdsNetwork.instance = null;
        ServerIconAD.serverAdInstance = null;
        BgSoundController.instance = null;
    }

    /// <summary>Plays a level's shipped replay (with extra copies of the level above it) and times every frame.</summary>
    internal static LevelRun Play(int level, int copies, FrameProbe? probe = null)
    {
        var file = Path.Combine(LevelContent.LevelsDirectory, "replays", $"level{level:00}.replay");
        var replay = Replay.Parse(File.ReadAllText(file), Path.GetFileName(file));
        ResetProcessState();
        using var host = new HeadlessHost(GameScenes.BuildList(), new RuntimeOptions { Seed = replay.Seed });
        host.FrameTime = replay.FrameTime;
        var rt = host.Runtime;
        ReplayPlayer.Prepare(rt, replay);
        host.Load(replay.Scene);
        if (copies > 1) Stack(rt, level, copies);
        var player = new ReplayPlayer(rt, replay);
        rt.Probe = probe;
        var gm = GameManager.Instance;
        var boarding = Game_Controller.Static?.player?.GetComponent<TriggerController>();
        // After the replay, a few seconds more for the level to close, as the replay tests allow.
        int extra = (int)(3f / replay.FrameTime);
        int total = replay.Frames + extra;
        var run = new LevelRun
        {
            Level = level,
            Copies = copies,
            Ms = new double[total],
            Rearming = new bool[total],
            SearchMs = new double[total],
            CauseMs = new[] { new double[total], new double[total], new double[total] },
            FrameSearches = new int[total],
        };
        if (probe != null)
        {
            run.PhaseTicks = new long[total * FrameProbe.PhaseCount];
            run.PhaseBytes = new long[total * FrameProbe.PhaseCount];
            run.Collected = new bool[total];
            run.Types = probe.Types;
        }
        int steadyFrom = (int)(SteadyAfterSeconds / replay.FrameTime);
        run.ByteMark = new long[total + 1];
        long steadyStart = 0, steadyEnd = 0;
        int steadyFrames = 0;
        int gen0 = GC.CollectionCount(0);
        rt.Navigation.ResetSearchTimes();
        int searches = rt.Navigation.SearchCount, shared = rt.Navigation.SharedSearchCount;
        int frames = 0;
        for (int f = 0; f < total; f++)
        {
            if (!player.Finished) player.BeforeFrame();
            else if (run.WinFrame >= 0) break;
            if (f == steadyFrom) steadyStart = GC.GetAllocatedBytesForCurrentThread();
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            run.ByteMark[f] = bytesBefore;
            run.Rearming[f] = !gm.isEnterInPrison && !gm.isCaught;
            long searchTicks = rt.Navigation.SearchTicks;
            int searchCount = rt.Navigation.SearchCount;
            for (int c = 0; c < Causes.Length; c++) run.CauseMs[c][f] = -Figures.Ms(rt.Navigation.PlanSearchTicks(Causes[c]));
            int collections = GC.CollectionCount(0);
            long t0 = Stopwatch.GetTimestamp();
            rt.Frame(replay.FrameTime);
            run.Ms[f] = Figures.Ms(Stopwatch.GetTimestamp() - t0);
            run.SearchMs[f] = Figures.Ms(rt.Navigation.SearchTicks - searchTicks);
            run.FrameSearches[f] = rt.Navigation.SearchCount - searchCount;
            for (int c = 0; c < Causes.Length; c++) run.CauseMs[c][f] += Figures.Ms(rt.Navigation.PlanSearchTicks(Causes[c]));
            frames++;
            if (probe != null)
            {
                Array.Copy(probe.PhaseTicks, 0, run.PhaseTicks, f * FrameProbe.PhaseCount, FrameProbe.PhaseCount);
                Array.Copy(probe.PhaseBytes, 0, run.PhaseBytes, f * FrameProbe.PhaseCount, FrameProbe.PhaseCount);
                run.Collected[f] = GC.CollectionCount(0) != collections;
                run.TypeTicks.Add(probe.TypeTicks[..probe.Types.Count]);
                run.TypeBytes.Add(probe.TypeBytes[..probe.Types.Count]);
            }
            run.MostPending = Math.Max(run.MostPending, rt.Scheduler.PendingTimedCalls);
            if (run.WinFrame < 0 && gm.win) run.WinFrame = f;
            // Steady play ends where the player boards the van (that frame not included); the level's close runs on from there.
            if (steadyFrames == 0 && boarding != null && boarding.once && f > steadyFrom)
            {
                steadyEnd = bytesBefore;
                steadyFrames = f - steadyFrom;
            }
        }
        if (steadyFrames == 0 && frames > steadyFrom) { steadyEnd = GC.GetAllocatedBytesForCurrentThread(); steadyFrames = frames - steadyFrom; }
        run.ByteMark[frames] = GC.GetAllocatedBytesForCurrentThread();
        Array.Resize(ref run.ByteMark, frames + 1);
        run.SteadyFrom = steadyFrom;
        run.SteadyTo = steadyFrom + steadyFrames;
        Array.Resize(ref run.Ms, frames);
        Array.Resize(ref run.Rearming, frames);
        Array.Resize(ref run.SearchMs, frames);
        for (int c = 0; c < Causes.Length; c++) Array.Resize(ref run.CauseMs[c], frames);
        Array.Resize(ref run.FrameSearches, frames);
        run.SteadyBytesPerFrame = steadyFrames > 0 ? (double)(steadyEnd - steadyStart) / steadyFrames : 0;
        run.LongestSearchMs = Figures.Ms(rt.Navigation.LongestSearchTicks);
        run.Searches = rt.Navigation.SearchCount - searches;
        run.Replans = rt.Navigation.ReplansDone;
        run.ReplansLate = rt.Navigation.ReplansLate;
        run.LongestReplanFrames = rt.Navigation.LongestReplanFrames;
        run.LongestSearchCells = rt.Navigation.LongestSearchCells;
        run.FirstPlansDeferred = rt.Navigation.FirstPlansDeferred;
        run.LongestFirstPlanFrames = rt.Navigation.LongestFirstPlanFrames;
        run.SharedSearches = rt.Navigation.SharedSearchCount - shared;
        run.Gen0 = GC.CollectionCount(0) - gen0;
        foreach (var (lvl, text) in rt.Log.Entries)
            if (lvl == LogLevel.Error) run.Errors.Add(text.Split('\n')[0]);
        return run;
    }

    /// <summary>Builds copies of the level side by side east of the yard, each with its guards, cameras, cells and prisoners.</summary>
    private static void Stack(Runtime rt, int level, int copies)
    {
        var content = new List<LevelContent>();
        rt.CollectAll(content);
        var shown = content.FirstOrDefault(c => c.levelNumber == level && c.Loaded != null)
                    ?? throw new BenchFailure($"level {level} is not built after loading the gameplay scene");
        var path = LevelContent.PathOf(level);
        for (int i = 1; i < copies; i++)
        {
            var lf = LevelFile.Parse(Path.GetFileName(path), File.ReadAllText(path));
            var root = new GameObject($"Stack{i}");
            rt.Build(() => { LevelBuilder.Build(lf, root, shown.context); return 0; });
            root.Transform.Position = new Vector3(150f * i, 0f, 0f);
        }
        rt.Physics.SyncTransforms();
    }

    // ------------------------------------------------------------------ the guard fixture

    /// <summary>
    /// The bench's own small prison: three officers and a camera, a scripted stick walking the player in and
    /// out of their sight and the prison area for a minute. A capture is continued at once, as a player taking
    /// the continue would, so the whole minute is play, not a fail panel.
    /// </summary>
    private static void RunFixture(List<string> errors)
    {
        ResetProcessState();
        using var host = new HeadlessHost(new[] { new SceneDefinition("GuardsBench", GuardFixture.Build) }, new RuntimeOptions { Seed = 7 });
        host.Load("GuardsBench");
        var stick = new ScriptedStick(host, GuardFixture.Player!);
        const float frameTime = 1f / 60f;
        int warm = (int)(5f / frameTime), frames = (int)(60f / frameTime);
        for (int i = 0; i < warm; i++) stick.Frame(i * frameTime);
        var ms = new double[frames];
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            stick.Frame((warm + i) * frameTime);
            ms[i] = Figures.Ms(Stopwatch.GetTimestamp() - t0);
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"guard fixture (2 patrols, 1 post, 1 camera, a scripted stick), {frames} frames after 5 s: {Spread.Of(ms)}, " +
                          $"{(double)bytes / frames:0.0} bytes/frame, alarms {stick.Alarms}, give-ups {stick.GiveUps}, captures continued {stick.Continues}");
        foreach (var (lvl, text) in host.Runtime.Log.Entries)
            if (lvl == LogLevel.Error) errors.Add("guard fixture: " + text.Split('\n')[0]);
    }

    /// <summary>
    /// Pushes the stick round a loop past the guards and marks the player inside the prison area for part of
    /// each lap. Where nothing moves the player on the stick yet, the player is carried along the same loop.
    /// </summary>
    private sealed class ScriptedStick
    {
        private readonly HeadlessHost host;
        private readonly GameObject player;
        private readonly PoliceAttack[] patrols;
        private bool wasChasing;
        public int Alarms, GiveUps, Continues;

        public ScriptedStick(HeadlessHost host, GameObject player)
        {
            this.host = host;
            this.player = player;
            patrols = host.FindComponents<PoliceAttack>().ToArray();
        }

        public void Frame(float t)
        {
            const float lap = 12f;
            float phase = t % lap / lap;
            float angle = phase * MathF.Tau;
            var along = new Vector2(MathF.Cos(angle), -MathF.Sin(angle));
            host.SetAxes(along.X, along.Y);
            var before = player.Transform.Position;
            host.Step();
            // A capture ends in the fail panel with the clock stopped; the stick takes the continue and plays on.
            if (GameManager.Instance.gameover && GamePlayScript.Static.popups[2].ActiveSelf)
            {
                host.Runtime.Time.TimeScale = 1f;
                GamePlayScript.Static.BtnContniue();
                Continues++;
            }
            if (player.Transform.Position == before && player.ActiveSelf)
                player.Transform.Position = new Vector3(MathF.Sin(angle) * 4f, 0f, 5f + MathF.Cos(angle) * 3f);

            // The prison area is the stretch of each lap nearest the guards; leaving it clears the re-arm latch, as the area's trigger does.
            var gm = GameManager.Instance;
            bool inside = phase > 0.45f && phase < 0.55f;
            if (gm.isEnterInPrison && !inside) gm.isCaught = false;
            gm.isEnterInPrison = inside;

            bool chasing = false;
            foreach (var p in patrols) chasing |= p.startFollow;
            if (chasing && !wasChasing) Alarms++;
            if (!chasing && wasChasing) GiveUps++;
            wasChasing = chasing;
        }
    }
}

/// <summary>The bench's own small prison: walls, three officers with sight fans, a camera linked to one of them.</summary>
internal static class GuardFixture
{
    public static GameObject? Player;

    public static void Build(Runtime rt)
    {
        Player = new GameObject("Player") { Tag = "Player" };
        Player.Transform.Position = new Vector3(0, 0, 11);
        var control = Player.AddComponent<PlayerController>();
        var figure = new GameObject("Theif", Player);
        figure.AddComponent<Animator>();
        control.theif = figure;
        var body = Player.AddComponent<CapsuleCollider>();
        body.Radius = 0.4f;
        body.Center = new Vector3(0, 1, 0);
        Player.AddComponent<Rigidbody>().IsKinematic = true;

        var registry = new GameObject("GameController").AddComponent<Game_Controller>();
        registry.player = Player;
        registry.levelPositions = new[] { Marker("Start", Player.Transform.Position) };
        var screen = new GameObject("GamePlay").AddComponent<GamePlayScript>();
        screen.canvas = new GameObject("Controls", screen.GameObject).AddComponent<Canvas>();
        screen.levelCounter = new GameObject("LevelLabel", screen.canvas.GameObject).AddComponent<Text>();
        // What the registry, the player and a fail reach for: the tutorial canvas, the hint, the panels, the clock.
        screen.toturialCanvas = new GameObject("Tutorial", screen.GameObject).AddComponent<Canvas>();
        screen.hint = new GameObject("Hint", screen.canvas.GameObject);
        screen.loading = new GameObject("Loading", screen.GameObject);
        screen.loadingAd = new GameObject("LoadingAd", screen.GameObject);
        screen.popups = Enumerable.Range(0, 6).Select(i => new GameObject("Panel" + i, screen.GameObject)).ToArray();
        foreach (var panel in screen.popups) panel.SetActive(false);
        screen.loading.SetActive(false);
        screen.loadingAd.SetActive(false);
        var clock = new GameObject("Clock", screen.canvas.GameObject).AddComponent<TimeHandler>();
        clock.timer = new GameObject("Timer", clock.GameObject).AddComponent<Text>();
        clock.prisonerCount = new GameObject("Counter", clock.GameObject).AddComponent<Text>();
        var sounds = new GameObject("Sounds").AddComponent<SoundController>();
        sounds.alert = Source(sounds.GameObject, "alert", true);
        sounds.caught = Source(sounds.GameObject, "caught", false);
        sounds.escape = Source(sounds.GameObject, "escape", false);

        for (int i = 0; i < 6; i++)
        {
            var wall = new GameObject("Wall" + i);
            wall.Transform.Position = new Vector3(-12 + i * 5, 1, -6);
            wall.AddComponent<BoxCollider>().Size = new Vector3(3, 2, 0.3f);
        }

        var dead = new Template("DeadPrisoner", () => new GameObject("DeadPrisoner"));
        float[] fan = { -20f, -10f, 0f, 10f, 20f };

        var a = Patrol("PatrolA", new Vector3(-6, 0, 0), dead, new[] { new Vector3(-6, 0, 0), new Vector3(-6, 0, 6) });
        RayCast.AddFan(a.GameObject, 6f, 1.2f, fan, r => r.isPetrollingPolice = true);
        var b = Patrol("PatrolB", new Vector3(6, 0, 0), dead, new[] { new Vector3(6, 0, 0), new Vector3(6, 0, 6) });
        RayCast.AddFan(b.GameObject, 6f, 1.2f, fan, r => r.isPetrollingPolice = true);

        var posted = Officer("Posted", new Vector3(0, 0, -1));
        var fp = posted.AddComponent<FixedSpotPoliceAttack>();
        fp.deadTheif = dead;
        fp.waypoint = Marker("PostedPost", posted.Transform.Position);
        fp.rotations = new List<float> { 0f, 90f, 180f, 270f };
        fp.delay = 2f;
        RayCast.AddFan(posted, 6f, 1.2f, fan, r => r.isFixedSpotPolice = true);

        var cam = new GameObject("Camera");
        cam.Transform.Position = new Vector3(0, 3, -3);
        var white = new GameObject("CameraWhite", cam);
        var red = new GameObject("CameraRed", cam);
        red.SetActive(false);
        var fc = cam.AddComponent<FixedCamera>();
        fc.policeOfficer = a.GameObject;
        fc.whiteLight = white;
        fc.redLight = red;
        fc.rotations = new List<float> { -40f, 40f };
        fc.delay = 2f;
        fc.speed = 1f;
        RayCast.AddFan(cam, 8f, -1.8f, fan, r => r.isCCTVCamera = true);
    }

    private static PoliceAttack Patrol(string name, Vector3 at, Template dead, Vector3[] path)
    {
        var go = Officer(name, at);
        var follower = go.AddComponent<PathFollower>();
        foreach (var p in path) follower.Waypoints.Add(Marker(name + "Point", p).Transform);
        follower.WaypointEvents[1] = nameof(PoliceAttack.StopMovementOne);
        follower.WaypointEvents[0] = nameof(PoliceAttack.StopMovementZero);
        var police = go.AddComponent<PoliceAttack>();
        police.deadTheif = dead;
        police.waypoint = Marker(name + "Home", at);
        police.rotations = new List<float> { 0f, 180f, 90f, 270f };
        police.delay = 1.5f;
        return police;
    }

    private static GameObject Officer(string name, Vector3 at)
    {
        var go = new GameObject(name) { Tag = "Police" };
        go.Transform.Position = at;
        go.AddComponent<Animator>();
        go.AddComponent<NavMeshAgent>().Enabled = false;
        var touch = go.AddComponent<CapsuleCollider>();
        touch.IsTrigger = true;
        touch.Center = new Vector3(0, 1, 0);
        new GameObject("Lamp", go).AddComponent<Light>();
        return go;
    }

    private static GameObject Marker(string name, Vector3 at)
    {
        var m = new GameObject(name);
        m.Transform.Position = at;
        return m;
    }

    private static AudioSource Source(GameObject holder, string clip, bool loop)
    {
        var s = new GameObject(clip, holder).AddComponent<AudioSource>();
        s.Clip = new AudioClip(clip, 3f);
        s.Loop = loop;
        return s;
    }
}
