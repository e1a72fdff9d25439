using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>
/// Holds the gameplay scene's sounds and keeps the soundscape in step with play: the level's loop and
/// its tension layer, the siren's life, the player's steps, an officer's "?" and the clock's last seconds.
/// </summary>
public sealed class SoundController : Behaviour
{
    public static SoundController Static = null!;
    public AudioSource alert = null!;
    public AudioSource caught = null!;
    public AudioSource escape = null!;
    // The play's own sounds; a scene may leave any of them out.
    public AudioSource? level, tension;
    public AudioSource? door, freed, board, powerUpShown, powerUpTaken, powerUpOver, step, search, tick;
    public AudioSource?[] stars = Array.Empty<AudioSource?>();

    /// <summary>Seconds the tension layer takes to come in, and to go once the guards are calm.</summary>
    public const float TensionIn = 0.6f, TensionOut = 2.5f;
    /// <summary>The clock ticks through its last this many seconds.</summary>
    public const int TickFrom = 10;
    // As the renderer's marks: "!" for the first moments of an alarm, "?" after it and for a while once calm.
    public const float AlertHold = 1.2f, SearchAfter = 2f;

    private enum Mark : byte { None, Alert, Search }

    private struct Mood
    {
        public bool WasAlarmed, EverAlarmed;
        public float Since;
        public Mark Mark;
    }

    private readonly List<Officer> officers = new(32);
    private readonly List<FixedCamera> cameras = new(32);
    private Mood[] moods = new Mood[64];
    private GameObject? shownLevel;
    private bool loopStarted;
    private GameObject? player;
    private Animator? playerAnim;
    private TriggerController? playerTrigger;
    private float stepPhase, stepFreq;
    private int shownSecond = -1;

    /// <summary>The sound holder of the running game, or null (a fixture may have none, or an older game's).</summary>
    public static SoundController? Live =>
        Static is { IsDestroyed: false } s && s.GameObject.Runtime == Runtime.Current ? s : null;

    /// <summary>Plays a moment's cue, when the scene has one; <paramref name="index"/> picks a star.</summary>
    public static void Play(SoundCue cue, int index = 0) => Live?.SourceOf(cue, index)?.Play();

    private AudioSource? SourceOf(SoundCue cue, int index) => cue switch
    {
        SoundCue.Door => door,
        SoundCue.Freed => freed,
        SoundCue.Board => board,
        SoundCue.PowerUpShown => powerUpShown,
        SoundCue.PowerUpTaken => powerUpTaken,
        SoundCue.PowerUpOver => powerUpOver,
        SoundCue.Step => step,
        SoundCue.Search => search,
        SoundCue.Tick => tick,
        SoundCue.Star => index >= 0 && index < stars.Length ? stars[index] : null,
        _ => null,
    };

    protected override void Awake() { Static = this; }

    protected override void Start() => CollectGuards();

    /// <summary>How long a seen prisoner keeps a guard raised: its stand-down comes 2.5 s after.</summary>
    public const float PrisonerWatch = 2.6f;

    /// <summary>
    /// True while any officer or camera keeps the alarm up: chasing the player, or in the first seconds
    /// of watching a seen prisoner (a watch that a continue cut short does not count).
    /// </summary>
    public bool AnyGuardRaised
    {
        get
        {
            int n = officers.Count;
            for (int i = 0; i < n + cameras.Count; i++)
            {
                bool chasing, alarmed;
                if (i < n)
                {
                    var o = officers[i];
                    if (o.IsDestroyed) continue;
                    chasing = o.Chasing;
                    alarmed = o.Alarmed;
                }
                else
                {
                    var c = cameras[i - n];
                    if (c.IsDestroyed) continue;
                    chasing = c.startFollow;
                    alarmed = c.Alarmed;
                }
                ref var m = ref moods[i];
                // An alarm raised this frame, after the moods were read, counts as fresh.
                if (chasing || alarmed && (!m.WasAlarmed || m.Since < PrisonerWatch)) return true;
            }
            return false;
        }
    }

    /// <summary>Captured, out of time, won, boarded or on the way out: no chase goes on.</summary>
    public bool LevelOver
    {
        get
        {
            var g = GameManager.Instance;
            return g.gameover || g.timeover || g.win || playerTrigger is { once: true }
                || GamePlayScript.Static is { IsDestroyed: false, leaving: true } s && s.GameObject.Runtime == Runtime;
        }
    }

    private void CollectGuards()
    {
        officers.Clear();
        cameras.Clear();
        Runtime.FindObjectsOfType(officers);
        Runtime.FindObjectsOfType(cameras);
        int n = officers.Count + cameras.Count;
        if (moods.Length < n) moods = new Mood[n * 2];
        Array.Clear(moods);
    }

    protected override void Update()
    {
        FollowLevel();
        bool over = LevelOver;
        bool uneasy = Moods(over);
        if (tension != null)
        {
            float target = uneasy && !over ? 1f : 0f;
            float rate = target > tension.Volume ? 1f / TensionIn : 1f / TensionOut;
            // On real time: the layer goes under a caught panel too, where game time stands still.
            tension.Volume = MoveTowards(tension.Volume, target, rate * Time.UnscaledDeltaTime);
        }
        Steps(over);
        ClockTicks(over);
    }

    // Runs after every guard's frame step, so an alarm raised this frame is seen before the siren is judged.
    protected override void LateUpdate()
    {
        if (alert != null && alert.IsPlaying && (LevelOver || !AnyGuardRaised)) alert.Stop();
    }

    /// <summary>Starts the level's loop and its tension layer together once a level is shown, and finds its guards.</summary>
    private void FollowLevel()
    {
        var registry = Game_Controller.Static;
        if (registry == null || registry.IsDestroyed || registry.GameObject.Runtime != Runtime) return;
        if (player != registry.player)
        {
            player = registry.player;
            playerTrigger = player?.GetComponent<TriggerController>();
            var pc = player?.GetComponent<PlayerController>();
            playerAnim = pc?.theif?.GetComponent<Animator>() ?? player?.GetComponentInChildren<Animator>(true);
        }
        GameObject? shown = null;
        var levels = registry.lPlay;
        for (int i = 0; i < levels.Length; i++) if (levels[i] != null && levels[i].ActiveSelf) { shown = levels[i]; break; }
        if (shown == shownLevel) return;
        shownLevel = shown;
        CollectGuards();
        if (shown == null || loopStarted || level == null) return;
        loopStarted = true;
        var clip = GameSounds.LevelLoopOf(shown.GetComponent<LevelContent>()?.Loaded?.Theme);
        level.Clip = new AudioClip(clip, GameSounds.LengthOf(clip));
        level.Play();
        if (tension != null)
        {
            tension.Volume = 0f;
            tension.Play();
        }
    }

    /// <summary>Follows each guard's mark as the renderer draws it; a turn to "?" gets its cue. True while any guard is uneasy.</summary>
    private bool Moods(bool over)
    {
        float dt = Time.DeltaTime;
        bool uneasy = false;
        int n = officers.Count;
        for (int i = 0; i < n + cameras.Count; i++)
        {
            bool alarmed, chasing;
            if (i < n)
            {
                var o = officers[i];
                if (o.IsDestroyed) continue;
                alarmed = o.Alarmed;
                chasing = o.Chasing;
            }
            else
            {
                var c = cameras[i - n];
                if (c.IsDestroyed) continue;
                alarmed = c.Alarmed;
                chasing = c.startFollow;
            }
            ref var m = ref moods[i];
            if (alarmed != m.WasAlarmed) { m.Since = 0f; m.WasAlarmed = alarmed; if (alarmed) m.EverAlarmed = true; }
            else m.Since += dt;
            Mark mark;
            if (over) mark = Mark.None;
            else if (alarmed) mark = chasing || m.Since < AlertHold ? Mark.Alert : Mark.Search;
            else mark = m.EverAlarmed && m.Since < SearchAfter ? Mark.Search : Mark.None;
            if (mark == Mark.Search && m.Mark != Mark.Search) search?.Play();
            m.Mark = mark;
            if (mark != Mark.None) uneasy = true;
        }
        return uneasy;
    }

    /// <summary>A footfall each half stride, at the stride the figure is drawn with.</summary>
    private void Steps(bool over)
    {
        if (step == null || playerAnim == null || player == null || !player.ActiveInHierarchy || over)
        {
            stepPhase = 0f;
            return;
        }
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        float x = playerAnim.GetFloat("InputX"), y = playerAnim.GetFloat("InputY");
        float m = Math.Clamp(MathF.Sqrt(x * x + y * y), 0f, 1f);
        if (m < 0.3f)
        {
            // Standing: the next walk's first footfall comes a quarter stride in.
            stepPhase = 0.25f;
            stepFreq = 0f;
            return;
        }
        float freq = 0.45f + 2.2f * m;
        stepFreq += (freq - stepFreq) * Math.Clamp(dt * 10f, 0f, 1f);
        float before = stepPhase;
        stepPhase += stepFreq * dt * 2f;
        // Two footfalls a stride: one each time the phase passes a half.
        if (MathF.Floor(stepPhase + 0.5f) != MathF.Floor(before + 0.5f)) step.Play();
        if (stepPhase > 1000f) stepPhase -= 1000f;
    }

    /// <summary>One tick a second through the clock's last seconds.</summary>
    private void ClockTicks(bool over)
    {
        var clock = TimeHandler.Static;
        if (tick == null || clock == null || clock.IsDestroyed || clock.startTime || over) { shownSecond = -1; return; }
        int second = (int)MathF.Floor(GameManager.Instance.timeCounter);
        if (second == shownSecond) return;
        shownSecond = second;
        if (second >= 1 && second <= TickFrom) tick.Play();
    }

    private static float MoveTowards(float v, float target, float step) =>
        v < target ? MathF.Min(target, v + step) : MathF.Max(target, v - step);
}
