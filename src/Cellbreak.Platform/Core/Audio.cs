namespace Cellbreak.Platform;

/// <summary>A sound by name; the window backend makes the samples, the headless host only records.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public float Length { get; }
    public AudioClip(string name, float length) { Name = name; Length = length; }
}

/// <summary>Which volume slider a source follows besides the master one.</summary>
public enum AudioChannel { Effects, Music }

/// <summary>A sound source on an object.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip { get; set; }
    public AudioChannel Channel { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    /// <summary>While this sounds, the music channel is turned down a few decibels (the siren over the level's loop).</summary>
    public bool DucksMusic { get; set; }
    internal double startedAt;
    private bool playing;
    /// <summary>Counts plays, so a backend can restart a sound that is played again.</summary>
    public int PlayCount { get; private set; }
    /// <summary>Counts calls of Stop, so a backend can tell a stop from a sound running out.</summary>
    public int StopCount { get; private set; }

    public bool IsPlaying
    {
        get
        {
            if (!playing || Clip == null) return false;
            if (Loop) return true;
            var rt = GameObject.Runtime;
            if (rt.Time.RealTime - startedAt >= Clip.Length) playing = false;
            return playing;
        }
    }

    protected internal override void Awake()
    {
        GameObject.Runtime.Audio.Register(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDestroy() => GameObject.Runtime.Audio.Unregister(this);

    public void Play()
    {
        if (Clip == null) return;
        var rt = GameObject.Runtime;
        playing = true;
        startedAt = rt.Time.RealTime;
        PlayCount++;
        rt.Audio.RecordPlay(this);
    }

    public void Stop()
    {
        StopCount++;
        if (!playing) return;
        playing = false;
        GameObject.Runtime.Audio.RecordStop(this);
    }
}

public enum AudioCueKind : byte { Play, Stop }

/// <summary>One play or stop of a source, with the frame and the times it came at.</summary>
public readonly struct AudioCue
{
    public readonly AudioSource Source;
    public readonly string Clip;
    public readonly AudioCueKind Kind;
    public readonly long Frame;
    public readonly double RealTime;
    public readonly double GameTime;

    public AudioCue(AudioSource source, string clip, AudioCueKind kind, long frame, double realTime, double gameTime)
    {
        Source = source;
        Clip = clip;
        Kind = kind;
        Frame = frame;
        RealTime = realTime;
        GameTime = gameTime;
    }

    public override string ToString() => $"{Kind} {Clip} at frame {Frame} ({GameTime:0.00} s)";
}

public sealed class AudioSystem
{
    private readonly List<AudioSource> sources = new();
    public IReadOnlyList<AudioSource> Sources => sources;
    /// <summary>Application-wide pause of all sound.</summary>
    public bool Paused { get; set; }
    /// <summary>Silenced while the application is suspended; the game's own pause switch is left as it was.</summary>
    public bool Suspended { get; internal set; }
    public bool Silent => Paused || Suspended;
    /// <summary>The player's volume settings, each 0 to 1.</summary>
    public float MasterVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>How loud a source plays: its own volume times the master and its channel's setting.</summary>
    public float EffectiveVolume(AudioSource s)
    {
        float channel = s.Channel == AudioChannel.Music ? MusicVolume : EffectsVolume;
        return Math.Clamp(s.Volume, 0f, 1f) * Math.Clamp(MasterVolume, 0f, 1f) * Math.Clamp(channel, 0f, 1f);
    }
    /// <summary>Clip names in the order they were played (for tests), the first <see cref="LogLength"/> of them.</summary>
    public List<string> PlayLog { get; } = new(LogLength);
    public List<string> StopLog { get; } = new(LogLength);
    /// <summary>Every play and stop with its frame and times, the first <see cref="LogLength"/> of them.</summary>
    public List<AudioCue> Cues { get; } = new(LogLength);
    // Held in full from the start, so a sound in play never grows the logs; a level's footsteps fit.
    public const int LogLength = 4096;

    // The plays and stops a backend has yet to act on, newest last; it reads them with a cursor of its own.
    private readonly AudioCue[] pending = new AudioCue[PendingLength];
    private long written;
    public const int PendingLength = 512;

    /// <summary>The next play or stop after <paramref name="cursor"/>; a reader that fell a whole ring behind skips to the oldest kept.</summary>
    public bool TryRead(ref long cursor, out AudioCue cue)
    {
        if (cursor < written - PendingLength) cursor = written - PendingLength;
        if (cursor >= written) { cue = default; return false; }
        cue = pending[cursor % PendingLength];
        cursor++;
        return true;
    }

    /// <summary>How many plays and stops have come so far; a new reader starts here.</summary>
    public long Written => written;

    /// <summary>How often a clip was played (for tests).</summary>
    public int Plays(string clip)
    {
        int n = 0;
        foreach (var c in Cues) if (c.Kind == AudioCueKind.Play && c.Clip == clip) n++;
        return n;
    }

    internal void Register(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Unregister(AudioSource s) => sources.Remove(s);

    internal void RecordPlay(AudioSource s)
    {
        if (PlayLog.Count < LogLength) PlayLog.Add(s.Clip!.Name);
        Record(s, s.Clip!.Name, AudioCueKind.Play);
    }

    internal void RecordStop(AudioSource s)
    {
        if (StopLog.Count < LogLength) StopLog.Add(s.Clip?.Name ?? "");
        Record(s, s.Clip?.Name ?? "", AudioCueKind.Stop);
    }

    private void Record(AudioSource s, string clip, AudioCueKind kind)
    {
        var time = s.GameObject.Runtime.Time;
        var cue = new AudioCue(s, clip, kind, time.FrameCount, time.RealTime, time.GameTime);
        if (Cues.Count < LogLength) Cues.Add(cue);
        pending[written % PendingLength] = cue;
        written++;
    }
}
