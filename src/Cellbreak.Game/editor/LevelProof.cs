using System.Diagnostics;
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>How a proof ended: a win and the share of the clock it took, or where and why the route player gave up.</summary>
public sealed class ProofResult
{
    public bool Won;
    public bool Cancelled;
    /// <summary>Share of the level's clock the winning run used, 0..1.</summary>
    public float ClockUsed;
    public string Message = "";
    /// <summary>The map tile where the run ended when it did not win.</summary>
    public (int col, int row)? Place;
    /// <summary>The recorded run (a win can be watched).</summary>
    public Replay? Replay;
}

/// <summary>
/// Proves a player's level: the route player tries it, a slice at a time so the editor stays
/// responsive, shows progress and can stop it. One run can be unlucky with the guards' timing, so a
/// level that is not won is tried again with other seeds (as the shipped runs were found) before it
/// is called unproved; the first failed try says where and why.
/// </summary>
public sealed class LevelProof : IDisposable
{
    public const int Attempts = 8;
    private const int SeedStep = 97;
    public const float StuckSeconds = ProofRun.StuckSeconds;
    private readonly PlayerLevel level;
    private readonly IReadOnlyDictionary<string, int>? keys;
    private readonly int firstSeed;
    private ProofRun run;
    private ProofResult? firstFailure;
    public int Attempt { get; private set; } = 1;
    public ProofResult? Result { get; private set; }
    public bool Done => Result != null;
    /// <summary>Share of the clock the current try has played.</summary>
    public float Progress => Result != null ? 1f : run.Progress;

    public LevelProof(PlayerLevel level, int seed = 1001, IReadOnlyDictionary<string, int>? keys = null)
    {
        this.level = level;
        this.keys = keys;
        firstSeed = seed;
        run = new ProofRun(level, seed, keys);
        if (run.Result != null) Result = run.Result;
    }

    /// <summary>Plays on for about the given milliseconds of real time; true once the proof is over.</summary>
    public bool Step(double budgetMs)
    {
        if (Result != null) return true;
        if (!run.Step(budgetMs)) return false;
        var r = run.Result!;
        // A win, or a level that cannot even be built, is the answer at once.
        if (r.Won || r.Replay == null) { Result = r; return true; }
        firstFailure ??= r;
        if (Attempt >= Attempts)
        {
            firstFailure.Message += $" (tried {Attempts} times)";
            Result = firstFailure;
            return true;
        }
        run.Dispose();
        Attempt++;
        run = new ProofRun(level, firstSeed + (Attempt - 1) * SeedStep, keys);
        return false;
    }

    /// <summary>Plays the whole proof at once (tests, the command line).</summary>
    public ProofResult Run()
    {
        while (!Step(1000)) { }
        return Result!;
    }

    public void Cancel()
    {
        Result ??= new ProofResult { Cancelled = true, Message = "Proof stopped." };
    }

    public void Dispose() => run.Dispose();
}

/// <summary>
/// One try of a proof in a headless game of its own. The game keeps process-wide state (the level
/// registry, the clock, the service singletons): each slice puts the run's own in place and gives the
/// window's back before it returns.
/// </summary>
internal sealed class ProofRun : IDisposable
{
    private readonly PlayerLevel level;
    private readonly HeadlessHost host;
    private readonly ReplayRecorder recorder;
    private readonly RouteBot? bot;
    private GameStatics inner;
    private LevelFile? loaded;
    public ProofResult? Result { get; private set; }
    public bool Done => Result != null;
    public float Progress => Result != null ? 1f : bot == null || bot.FrameBudget == 0 ? 0f : Math.Clamp(bot.FramesPlayed / (float)bot.FrameBudget, 0f, 1f);

    /// <summary>Prepares the run; <paramref name="keys"/> are the saved values the run starts from (a watched replay writes them back).</summary>
    public ProofRun(PlayerLevel level, int seed, IReadOnlyDictionary<string, int>? keys)
    {
        this.level = level;
        var outer = GameStatics.Capture();
        try
        {
            GameStatics.Clear();
            Workshop.Playing = level;
            host = new HeadlessHost(GameScenes.BuildList(), new RuntimeOptions { Seed = seed });
            if (keys != null) foreach (var kv in keys) host.Store.SetInt(kv.Key, kv.Value);
            if (host.Store.GetInt("levelConditions") < 1) host.Store.SetInt("levelConditions", 1);
            host.Store.SetInt("gameplay", 1);
            host.Load(GameScenes.GamePlay);
            recorder = host.StartRecording();
            host.Step();
            if (host.CanClick("BtnSkip")) host.Click("BtnSkip");
            host.RunUntil(() => !TimeHandler.Static.startTime, 5f);
            var content = Game_Controller.Static.lPlay.FirstOrDefault(l => l.ActiveSelf)?.GetComponent<LevelContent>();
            loaded = content?.Loaded;
            if (content?.LoadError != null)
                // The player knows the level, not its file: the message without the file and line in front.
                Result = new ProofResult { Message = "The level cannot be built: " + System.Text.RegularExpressions.Regex.Replace(content.LoadError, @"^.*?:\d+: ", "") };
            else
            {
                bot = new RouteBot(host);
                bot.Begin(level.TimeLimit);
            }
        }
        finally
        {
            inner = GameStatics.Capture();
            outer.Apply();
        }
    }

    /// <summary>Plays on for about the given milliseconds of real time; true once the proof is over.</summary>
    public bool Step(double budgetMs)
    {
        if (Result != null) return true;
        var outer = GameStatics.Capture();
        try
        {
            inner.Apply();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalMilliseconds < budgetMs)
            {
                bool over = bot!.Advance(30);
                // What the route player was after, not the dodge or sidestep of the moment.
                if (bot.Status.StartsWith("freeing", StringComparison.Ordinal) || bot.Status is "to the van" or "waiting for a prisoner" or "fleeing")
                    intent = bot.Status;
                if (!over && !Stuck() && !ChasedTooLong()) continue;
                Finish();
                break;
            }
        }
        finally
        {
            inner = GameStatics.Capture();
            outer.Apply();
        }
        return Result != null;
    }

    /// <summary>Game seconds without progress after which the route player is taken to be stuck.</summary>
    public const float StuckSeconds = 45f;
    private System.Numerics.Vector3 anchor;
    private float anchorAt;
    private int anchorFreed = -1;
    private bool stuck;
    private string intent = "";

    /// <summary>Game seconds without progress after which this run is taken to be stuck.</summary>
    public float StuckAfter = StuckSeconds;
    /// <summary>Game seconds of one chase after which the run is given up (the level maker's tries); never for the editor's proof.</summary>
    public float GiveUpChasedSeconds = float.PositiveInfinity;
    private int chasedFrames;
    private bool chasedOut;

    private bool ChasedTooLong()
    {
        chasedFrames = bot!.Status == "fleeing" ? chasedFrames + 30 : 0;
        chasedOut = chasedFrames * host.FrameTime > GiveUpChasedSeconds;
        return chasedOut;
    }

    /// <summary>No one freed or boarded and hardly a step away from where it was, for a long while: it will not get further.</summary>
    private bool Stuck()
    {
        var gc = Game_Controller.Static;
        if (!gc.player.ActiveInHierarchy) return false;
        var at = gc.player.Transform.Position;
        int freed = gc.Prisoners.Count + (int)GameManager.Instance.escapedPrisons * 100;
        float now = bot!.FramesPlayed * host.FrameTime;
        if (freed != anchorFreed || System.Numerics.Vector3.Distance(at, anchor) > 3f * LevelBuilder.Tile)
        {
            anchor = at;
            anchorAt = now;
            anchorFreed = freed;
            return false;
        }
        stuck = now - anchorAt > StuckAfter;
        return stuck;
    }

    private void Finish()
    {
        host.SetAxes(0, 0);
        host.Step(2);
        recorder.Stop();
        var g = GameManager.Instance;
        var result = new ProofResult { Replay = recorder.Replay };
        if (bot!.Won)
        {
            result.Won = true;
            result.ClockUsed = Math.Clamp((level.TimeLimit - g.timeCounter) / level.TimeLimit, 0f, 1f);
            result.Message = $"Winnable: the route player escaped with everyone in {level.TimeLimit - g.timeCounter:0} s, {result.ClockUsed * 100f:0}% of the {level.TimeLimit} s clock.";
        }
        else
        {
            var player = Game_Controller.Static.player.Transform.Position;
            result.Place = loaded != null ? TileOf(loaded, player) : null;
            string doing = Describe(intent.Length > 0 ? intent : bot.Status);
            string why = g.gameover ? "the guards caught the route player" : g.timeover ? "the clock ran out"
                : stuck ? $"the route player got no further in {StuckAfter:0} s"
                : chasedOut ? $"the route player was chased for {GiveUpChasedSeconds:0} s" : "the run stopped";
            result.Message = $"Not proved: {why} while {doing}.";
            if (loaded != null)
            {
                var hint = LevelCheck.Check(loaded).FirstOrDefault(p => p.Rule != LevelCheck.Count);
                if (hint != null) result.Message += " " + char.ToUpperInvariant(hint.Message[0]) + hint.Message[1..] + ".";
            }
        }
        Result = result;
    }

    private static string Describe(string status)
    {
        if (status.StartsWith("freeing Prisoner_", StringComparison.Ordinal)) return "trying to reach prisoner " + status["freeing Prisoner_".Length..];
        return status switch
        {
            "to the van" => "taking everyone to the van",
            "fleeing" => "running from a guard",
            "waiting" or "dodging" => "waiting for a guard to look away",
            "waiting for a prisoner" => "waiting for a prisoner to come back",
            "" => "starting",
            _ => status,
        };
    }

    /// <summary>The map tile under a world point; the gate's row for a point out in the yard.</summary>
    public static (int col, int row) TileOf(LevelFile lf, Vector3 p)
    {
        int col = (int)MathF.Round(p.X / LevelBuilder.Tile + (lf.Width - 1) / 2f);
        int row = lf.Height - 1 - (int)MathF.Floor(p.Z / LevelBuilder.Tile);
        return (Math.Clamp(col, 0, lf.Width - 1), Math.Clamp(row, 0, lf.Height - 1));
    }

    public void Dispose()
    {
        var outer = GameStatics.Capture();
        try
        {
            inner.Apply();
            host.Dispose();
        }
        finally { outer.Apply(); }
    }

    /// <summary>The process-wide state of one game: whose level registry, clock and services are in place.</summary>
    private readonly struct GameStatics
    {
        private readonly Runtime? runtime;
        private readonly GameManager manager;
        private readonly Game_Controller controller;
        private readonly GamePlayScript screen;
        private readonly TimeHandler timer;
        private readonly SoundController sounds;
        private readonly FadeScript? fade;
        private readonly PrisonBackToCell? backToCell;
        private readonly BgSoundController? music;
        private readonly MobAdsNetwork? ads;
        private readonly ServerIconAD? iconAd;
        private readonly PlayerLevel? playing;
        private readonly PowerUpBadge? badge;
        private readonly EscapeGuide? guide;
        private readonly AdsCallingScript? adsPanel;

        private GameStatics(bool _)
        {
            runtime = Runtime.Current;
            manager = GameManager.Instance;
            controller = Game_Controller.Static;
            screen = GamePlayScript.Static;
            timer = TimeHandler.Static;
            sounds = SoundController.Static;
            fade = FadeScript.Static;
            backToCell = PrisonBackToCell.Static;
            music = BgSoundController.instance;
            ads = MobAdsNetwork.instance;
            iconAd = ServerIconAD.serverAdInstance;
            playing = Workshop.Playing;
            badge = PowerUpBadge.Static;
            guide = EscapeGuide.Static;
            adsPanel = AdsCallingScript.live;
        }

        public static GameStatics Capture() => new(true);

        /// <summary>A new game's start: no services of the window's game reachable from it.</summary>
        public static void Clear()
        {
            GameManager.Swap(GameManager.Fresh());
            MobAdsNetwork.instance = null;
            ServerIconAD.serverAdInstance = null;
            BgSoundController.instance = null;
            FadeScript.Static = null;
            PrisonBackToCell.Static = null;
            PowerUpBadge.Static = null;
            EscapeGuide.Static = null;
            AdsCallingScript.live = null;
        }

        public void Apply()
        {
            runtime?.MakeCurrent();
            GameManager.Swap(manager);
            Game_Controller.Static = controller;
            GamePlayScript.Static = screen;
            TimeHandler.Static = timer;
            SoundController.Static = sounds;
            FadeScript.Static = fade;
            PrisonBackToCell.Static = backToCell;
            BgSoundController.instance = music;
            MobAdsNetwork.instance = ads;
            ServerIconAD.serverAdInstance = iconAd;
            Workshop.Playing = playing;
            PowerUpBadge.Static = badge;
            EscapeGuide.Static = guide;
            AdsCallingScript.live = adsPanel;
        }
    }
}
