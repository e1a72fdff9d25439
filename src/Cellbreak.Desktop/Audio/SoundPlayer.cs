using System.Globalization;
using Cellbreak.Platform;

namespace Cellbreak.Desktop.Audio;

/// <summary>
/// Plays what the runtime's audio model records: every play and stop it logs, in order, as voices of
/// the <see cref="Mixer"/>; then follows each sounding source's volume, its end or its object's, and
/// the global pause. Plain code: the device is the backend's business.
/// </summary>
public sealed class SoundPlayer
{
    private readonly Runtime rt;
    private readonly Mixer mixer;
    private readonly SoundBank bank;
    private readonly Dictionary<AudioSource, int> voiceOf = new(256);
    private readonly List<AudioSource> ended = new(64);
    // Loops asked for before their clip was made start once it is.
    private readonly List<AudioSource> waiting = new(16);
    private long cursor;

    /// <summary>Where each sound began in the mixer's output, when asked for.</summary>
    public SoundLog? Log { get; set; }

    public SoundPlayer(Runtime rt, Mixer mixer, SoundBank bank)
    {
        this.rt = rt;
        this.mixer = mixer;
        this.bank = bank;
        cursor = rt.Audio.Written;
    }

    /// <summary>The mixer's handle of a source's voice, or -1 when it has none.</summary>
    public int VoiceOf(AudioSource s) => voiceOf.TryGetValue(s, out int h) ? h : -1;

    public void Update()
    {
        while (rt.Audio.TryRead(ref cursor, out var cue))
        {
            var src = cue.Source;
            if (voiceOf.Remove(src, out int old)) mixer.Stop(old);
            waiting.Remove(src);
            if (cue.Kind == AudioCueKind.Play) Start(src, cue.Clip, cue.Frame);
            else Log?.Add(cue.Frame, cue.GameTime, cue.Clip, stop: true, mixer.Rendered);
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
        Log?.Add(frame, rt.Time.GameTime, clip, stop: false, mixer.Rendered);
    }
}

/// <summary>
/// Where each sound began in the output stream, written at exit when CELLBREAK_SOUND_LOG names a
/// file: the way to find a cue in a recording of the device.
/// </summary>
public sealed class SoundLog
{
    private readonly string path;
    private readonly (long frame, double time, string clip, bool stop, long sample)[] rows = new (long, double, string, bool, long)[16384];
    private int count;
    private int written;
    public SoundLog(string path) { this.path = path; }

    public int Count => count;
    public (long frame, double time, string clip, bool stop, long sample) this[int i] => rows[i];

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
