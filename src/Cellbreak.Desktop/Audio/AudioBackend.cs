using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Cellbreak.Platform;
using Raylib_cs;

namespace Cellbreak.Desktop.Audio;

/// <summary>
/// Plays what the runtime's audio model records: every play and stop it logs, in order, through the
/// game's own <see cref="Mixer"/>, which the sound device pulls through one looping stream of the
/// sound library. Silent when there is no device.
/// </summary>
public sealed unsafe class AudioBackend : IDisposable
{
    private readonly Runtime rt;
    private readonly Mixer mixer = new();
    private readonly SoundBank bank;
    private AudioStream stream;
    private readonly Dictionary<AudioSource, int> voiceOf = new(256);
    private readonly List<AudioSource> ended = new(64);
    // Loops asked for before their clip was made start once it is.
    private readonly List<AudioSource> waiting = new(16);
    private long cursor;
    private bool bankReported;
    private readonly SoundLog? soundLog;
    private readonly PosixSignalRegistration? stopSignal;
    public bool Ready { get; }

    // The device's thread reaches the mixer through this; one window, one mixer.
    private static Mixer? live;

    public AudioBackend(Runtime rt)
    {
        this.rt = rt;
        cursor = rt.Audio.Written;
        try
        {
            Raylib.InitAudioDevice();
            Ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e)
        {
            rt.Log.Warning("Sound device failed to start: " + e.Message);
            Ready = false;
        }
        bank = new SoundBank(rt.Log);
        if (!Ready)
        {
            rt.Log.Warning("No sound device could be opened; the game runs silent.");
            return;
        }
        bank.Start();
        live = mixer;
        stream = Raylib.LoadAudioStream(Mixer.Rate, 32, 2);
        Raylib.SetAudioStreamCallback(stream, &Feed);
        Raylib.PlayAudioStream(stream);
        var path = Environment.GetEnvironmentVariable("CELLBREAK_SOUND_LOG");
        if (!string.IsNullOrEmpty(path))
        {
            soundLog = new SoundLog(path);
            // A recording run may be ended from outside; the log is still written.
            AppDomain.CurrentDomain.ProcessExit += (_, _) => soundLog.Write(rt.Log);
            stopSignal = PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => soundLog.Write(rt.Log));
        }
        rt.Log.Info("Sound device open.");
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Feed(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            if (live != null) live.Mix(output, 2);
            else output.Clear();
        }
        catch
        {
            // An error must not reach the device's thread; a moment of silence instead.
            output.Clear();
        }
    }

    /// <summary>Acts on the plays and stops recorded since the last frame, then follows volumes, ends and the global pause.</summary>
    public void Update()
    {
        if (!Ready) return;
        if (bank.Done && !bankReported)
        {
            bankReported = true;
            rt.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Sounds made: {SoundBank.Clips.Length} clips in {bank.MakingMs:0} ms, the menu's {bank.FirstMs:0} ms of it before the first frame."));
        }
        while (rt.Audio.TryRead(ref cursor, out var cue))
        {
            var src = cue.Source;
            if (voiceOf.Remove(src, out int old)) mixer.Stop(old);
            waiting.Remove(src);
            if (cue.Kind == AudioCueKind.Play) Start(src, cue.Clip, cue.Frame);
            else soundLog?.Add(cue.Frame, cue.GameTime, cue.Clip, stop: true, mixer.Rendered);
        }
        for (int i = waiting.Count - 1; i >= 0; i--)
        {
            var src = waiting[i];
            if (!Live(src) || !src.IsPlaying) waiting.RemoveAt(i);
            else if (bank.Get(src.Clip!.Name) != null)
            {
                waiting.RemoveAt(i);
                Start(src, src.Clip.Name, rt.Time.FrameCount);
            }
        }

        ended.Clear();
        foreach (var (src, handle) in voiceOf)
        {
            if (!Live(src) || !mixer.IsPlaying(handle) || (src.Loop && !src.IsPlaying)) { mixer.Stop(handle); ended.Add(src); continue; }
            mixer.SetGain(handle, rt.Audio.EffectiveVolume(src));
        }
        for (int i = 0; i < ended.Count; i++) voiceOf.Remove(ended[i]);
        mixer.Paused = rt.Audio.Silent;
    }

    private static bool Live(AudioSource s) => !s.IsDestroyed && s.IsActiveAndEnabled;

    private void Start(AudioSource src, string clip, long frame)
    {
        if (!Live(src)) return;
        var data = bank.Get(clip);
        if (data == null)
        {
            if (src.Loop && !bank.Done && !waiting.Contains(src)) waiting.Add(src);
            return;
        }
        var bus = src.Channel == AudioChannel.Music ? Mixer.Bus.Music : Mixer.Bus.Effects;
        int handle = mixer.Start(data, src.Loop, bus, rt.Audio.EffectiveVolume(src), src.DucksMusic);
        if (handle >= 0) voiceOf[src] = handle;
        soundLog?.Add(frame, rt.Time.GameTime, clip, stop: false, mixer.Rendered);
    }

    /// <summary>Voices sounding now (for the debug view).</summary>
    public int PlayingCount => mixer.ActiveVoices;

    public void Dispose()
    {
        soundLog?.Write(rt.Log);
        stopSignal?.Dispose();
        if (!Ready) return;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        live = null;
        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// Where each sound began in the output stream, written at exit when CELLBREAK_SOUND_LOG names a
    /// file: the way to find a cue in a capture of the device.
    /// </summary>
    private sealed class SoundLog
    {
        private readonly string path;
        private readonly (long frame, double time, string clip, bool stop, long sample)[] rows = new (long, double, string, bool, long)[16384];
        private int count;
        private int written;
        public SoundLog(string path) { this.path = path; }

        public void Add(long frame, double time, string clip, bool stop, long sample)
        {
            if (count < rows.Length) rows[count++] = (frame, time, clip, stop, sample);
        }

        public void Write(DevLog log)
        {
            if (Interlocked.Exchange(ref written, 1) == 1) return;
            try
            {
                using var w = new StreamWriter(path);
                w.WriteLine("frame\tgame_time\tkind\tclip\tstream_sample\tstream_rate");
                for (int i = 0; i < count; i++)
                {
                    var r = rows[i];
                    w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{r.frame}\t{r.time:0.000}\t{(r.stop ? "stop" : "play")}\t{r.clip}\t{r.sample}\t{Mixer.Rate}"));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning("Sound log could not be written: " + e.Message);
            }
        }
    }
}

/// <summary>The clips, made once: the menu's at once, the rest on a worker thread while the menu plays.</summary>
public sealed class SoundBank
{
    /// <summary>Every clip the game plays; the first ones are made before the first frame.</summary>
    public static readonly string[] Clips =
    {
        "click", "music", "hover",
        "alert", "caught", "escape", "tension", "level-block", "level-canteen", "level-laundry", "level-yard", "level-tower",
        "door", "freed", "board", "powerup-shown", "powerup-taken", "powerup-over", "step", "search", "tick", "star1", "star2", "star3",
    };
    private const int MadeAtOnce = 3;

    private readonly Dictionary<string, float[]> first = new();
    private volatile Dictionary<string, float[]>? all;
    private readonly DevLog log;
    private readonly HashSet<string> missing = new();

    public SoundBank(DevLog log) { this.log = log; }

    public bool Done => all != null;
    /// <summary>How long making every clip took, once <see cref="Done"/>.</summary>
    public double MakingMs { get; private set; }
    public double FirstMs { get; private set; }

    public void Start()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < MadeAtOnce; i++) first[Clips[i]] = SoundSynth.Make(Clips[i])!;
        FirstMs = clock.Elapsed.TotalMilliseconds;
        var thread = new Thread(() =>
        {
            var made = new Dictionary<string, float[]>(first);
            for (int i = MadeAtOnce; i < Clips.Length; i++)
                if (SoundSynth.Make(Clips[i]) is { } data) made[Clips[i]] = data;
            MakingMs = clock.Elapsed.TotalMilliseconds;
            all = made;
        })
        { IsBackground = true, Name = "Sound synthesis", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    public float[]? Get(string clip)
    {
        var table = all ?? first;
        if (table.TryGetValue(clip, out var data)) return data;
        // A name no clip answers to is a fault of the scene: said once, then silent.
        if (all != null && missing.Add(clip)) log.Warning($"No sound is made for the clip '{clip}'.");
        return null;
    }
}
