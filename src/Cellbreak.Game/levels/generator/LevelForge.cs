using System.Diagnostics;
using System.Globalization;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>A generated level the route player has won: its file, its clock and its star times, all from that run.</summary>
public sealed class GeneratedLevel
{
    public ulong Seed;
    public GenDifficulty Difficulty;
    public string Name = "";
    /// <summary>The level file, its clock in the 'time:' header.</summary>
    public string Text = "";
    public int TimeLimit;
    public int Prisoners;
    /// <summary>Seconds left needed for three and for two stars.</summary>
    public (int three, int two) Stars;
    /// <summary>Which seed-derived layout was kept, from 1.</summary>
    public int Attempt;
    /// <summary>Game seconds the route player took to win it.</summary>
    public float RouteSeconds;
    /// <summary>The route player's winning run, on the trial clock.</summary>
    public Replay? Replay;

    public PlayerLevel ToPlay(string returnScene) => new()
    {
        Name = Name,
        Text = Text,
        TimeLimit = TimeLimit,
        Prisoners = Prisoners,
        ReturnScene = returnScene,
    };
}

/// <summary>
/// Makes a fair level from a seed: lays one out, has the route player play it, and keeps the first
/// layout it wins; a layout it cannot win is thrown away for the next seed-derived one. The clock is
/// the route player's time times the difficulty's margin and the star times come from the same run,
/// so the level can be won and its stars reached. Runs a slice at a time so a screen stays live, and
/// stops after a fixed number of tries and of working time, so it can never hang the game.
/// </summary>
public sealed class LevelForge : IDisposable
{
    /// <summary>Layouts tried before giving up; the last but one has a single guard and the last none, so a day is hardly ever lost.</summary>
    public const int MaxAttempts = 8;
    /// <summary>The clock of a trial: a layout that takes the route player longer is too slow a day anyway.</summary>
    public const int TrialClock = 100;
    /// <summary>Game seconds all tries of a level may play together; past them only the guard-free try is left.</summary>
    public const int MaxGameSeconds = 240;
    /// <summary>The route player's plain, unhurried seed.</summary>
    public const int BotSeed = 1001;
    /// <summary>Game seconds of one chase after which a try is given up.</summary>
    public const float ChaseSeconds = 15f;
    /// <summary>Game seconds without getting further after which a try is given up (a generated route is short).</summary>
    public const float StuckSeconds = 25f;
    /// <summary>The shortest clock: a person needs longer than the route player to read a new prison.</summary>
    public const int MinClock = 90;
    /// <summary>Working time (summed slices) after which the forge gives up.</summary>
    public const double MaxWorkSeconds = 20;

    private readonly ulong seed;
    private readonly GenDifficulty difficulty;
    private readonly string name;
    private ProofRun? run;
    private string trialText = "";
    private int prisoners;
    private int trialClock;
    private int gameSecondsLeft = MaxGameSeconds;
    private double workMs;
    private readonly List<string> notes = new();

    public int Attempt { get; private set; }
    public GeneratedLevel? Result { get; private set; }
    /// <summary>Why no level came out, once the forge has given up.</summary>
    public string? Failure { get; private set; }
    public bool Done => Result != null || Failure != null;
    /// <summary>What each try came to, for the log and the bench.</summary>
    public IReadOnlyList<string> Notes => notes;
    /// <summary>Rough share of the work done, 0..1, for a progress bar.</summary>
    public float Progress => Done ? 1f : Math.Clamp((Attempt - 1 + (run?.Progress ?? 0f) * 3f) / 4f, 0f, 0.97f);

    public LevelForge(ulong seed, GenDifficulty difficulty, string name)
    {
        this.seed = seed;
        this.difficulty = difficulty;
        this.name = name;
    }

    /// <summary>The seed of the k-th layout tried for a level's seed (k from 0).</summary>
    public static ulong AttemptSeed(ulong seed, int k) => SeededRandom.Mix(seed, (ulong)k);

    /// <summary>The layout of the k-th try, before its proof.</summary>
    public static string LayoutOf(ulong seed, GenDifficulty difficulty, string name, int k) =>
        LevelGenerator.Layout(AttemptSeed(seed, k), difficulty, name, guardsAtMost: k == MaxAttempts - 1 ? 0 : k == MaxAttempts - 2 ? 1 : int.MaxValue);

    /// <summary>Works for about the given milliseconds of real time; true once a level is made or the forge gave up.</summary>
    public bool Step(double budgetMs)
    {
        if (Done) return true;
        var clock = Stopwatch.StartNew();
        try
        {
            while (!Done && clock.Elapsed.TotalMilliseconds < budgetMs)
            {
                if (run == null && !StartNext()) continue;
                if (!run!.Step(Math.Max(1.0, budgetMs - clock.Elapsed.TotalMilliseconds))) continue;
                Judge(run.Result!);
            }
        }
        finally { workMs += clock.Elapsed.TotalMilliseconds; }
        if (!Done && workMs > MaxWorkSeconds * 1000)
        {
            Stop();
            Failure = $"no level came out of {Attempt} tries within {MaxWorkSeconds:0} s of work";
        }
        return Done;
    }

    /// <summary>Works until done (tests, the bench, the command line).</summary>
    public GeneratedLevel? Run()
    {
        while (!Step(1000)) { }
        return Result;
    }

    private bool StartNext()
    {
        if (Attempt >= MaxAttempts)
        {
            Failure = $"none of the {MaxAttempts} layouts could be proved winnable";
            return false;
        }
        // The tries share one allowance of game time, counted in frames, so every machine stops at the same try.
        if (gameSecondsLeft < 60 && Attempt < MaxAttempts - 2)
        {
            notes.Add($"tries {Attempt + 1} to {MaxAttempts - 2}: skipped, the game time for tries is spent");
            Attempt = MaxAttempts - 2;
        }
        int k = Attempt++;
        string text;
        try { text = LayoutOf(seed, difficulty, name, k); }
        catch (InvalidOperationException e)
        {
            notes.Add($"try {Attempt}: no layout ({e.Message})");
            return false;
        }
        // The level check is the first judge: a layout it refuses is never played.
        LevelFile lf;
        try { lf = LevelFile.Parse(name + ".txt", text); }
        catch (LevelFormatException e)
        {
            notes.Add($"try {Attempt}: unreadable ({e.Message})");
            return false;
        }
        var problems = LevelCheck.Check(lf);
        if (problems.Count > 0)
        {
            notes.Add($"try {Attempt}: refused by the level check ({problems[0]})");
            return false;
        }
        prisoners = lf.Entities.Count(e => e.Kind == "prisoner");
        trialClock = Math.Clamp(gameSecondsLeft, 60, TrialClock);
        trialText = WithClock(text, trialClock);
        run = new ProofRun(new PlayerLevel { Name = name, Text = trialText, TimeLimit = trialClock, Prisoners = prisoners, ReturnScene = GameScenes.LevelSelection }, BotSeed, null)
        {
            // A long chase is a layout lost: its game time is better spent on the next one.
            GiveUpChasedSeconds = ChaseSeconds,
            StuckAfter = StuckSeconds,
        };
        return true;
    }

    private void Judge(ProofResult r)
    {
        Stop();
        gameSecondsLeft -= (int)MathF.Ceiling((r.Replay?.Frames ?? 0) * (r.Replay?.FrameTime ?? 0f));
        if (!r.Won)
        {
            notes.Add($"try {Attempt}: {r.Message}");
            return;
        }
        var rules = LevelGenerator.For(difficulty);
        float used = r.ClockUsed * trialClock;
        // The clock in whole tens of seconds, so a frame more or less on another machine gives the same file.
        int limit = Math.Clamp((int)MathF.Ceiling(used * rules.ClockMargin / 10f) * 10, MinClock, 3600);
        int left = LevelRecords.SecondsShown(limit - used);
        notes.Add($"try {Attempt}: won in {used:0.0} s, clock {limit} s");
        Result = new GeneratedLevel
        {
            Seed = seed,
            Difficulty = difficulty,
            Name = name,
            Text = WithClock(trialText, limit),
            TimeLimit = limit,
            Prisoners = prisoners,
            Stars = LevelRecords.ThresholdsFor(limit, left),
            Attempt = Attempt,
            RouteSeconds = used,
            Replay = r.Replay,
        };
    }

    /// <summary>The level with its clock set, written by the level writer.</summary>
    public static string WithClock(string text, int seconds)
    {
        var doc = LevelDocument.Load("generated.txt", text);
        doc.SetHeader("time", seconds.ToString(CultureInfo.InvariantCulture));
        return doc.Save();
    }

    private void Stop()
    {
        run?.Dispose();
        run = null;
    }

    public void Dispose() => Stop();
}
