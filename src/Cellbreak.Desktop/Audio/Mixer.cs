namespace Cellbreak.Desktop.Audio;

/// <summary>
/// The game's own mixer: mono clips summed into one stream, loops that wrap sample to sample, short
/// fades on stops and gain changes, the music turned down while a ducking sound plays, and a
/// look-ahead limiter that keeps the sum under <see cref="Ceiling"/>. The game thread sends commands,
/// the sound device's thread pulls samples; both take the same lock for a few microseconds.
/// Nothing here allocates after construction.
/// </summary>
public sealed class Mixer
{
    public const int Rate = 48000;
    /// <summary>-1 dBFS.</summary>
    public const float Ceiling = 0.891f;
    /// <summary>The music's gain while a ducking sound plays (-6 dB).</summary>
    public const float DuckGain = 0.5f;
    public const int MaxVoices = 48;
    /// <summary>Samples the limiter looks ahead, which is also the delay it adds (1 ms).</summary>
    public const int LookAhead = 48;
    private const int Block = 1024;

    public enum Bus : byte { Effects, Music }

    private struct Voice
    {
        public float[]? Data;
        public int Pos;
        public int Generation;
        public bool Loop;
        public bool Ducks;
        public Bus Bus;
        public float Gain, Target;
        // 1 while sounding; falls to 0 over a stop's fade, then the voice is free.
        public float Fade;
        public bool Stopping;
        public bool Active;
    }

    private readonly object sync = new();
    private readonly Voice[] voices = new Voice[MaxVoices];
    private readonly float[] fx = new float[Block], music = new float[Block], mix = new float[Block];
    // Limiter state: the delay line, the gains wanted in it, and the box filter over them.
    // The wanted gains cover one sample more than the delay, so the window of every held gain takes in the sample leaving.
    private readonly float[] delay = new float[LookAhead], wanted = new float[LookAhead + 1], held = new float[LookAhead];
    private int at, wantedAt;
    private double heldSum = LookAhead;
    private float release = 1f;
    private float duck = 1f, pause = 1f;
    private bool paused;
    private long rendered;

    // A stop fades over 6 ms, a gain change glides with a 10 ms time constant: no clicks.
    private const float StopFade = 1f / (0.006f * Rate);
    private static readonly float GainGlide = 1f - MathF.Exp(-1f / (0.010f * Rate));
    private static readonly float DuckAttack = 1f - MathF.Exp(-1f / (0.08f * Rate));
    private static readonly float DuckRelease = 1f - MathF.Exp(-1f / (0.45f * Rate));
    private static readonly float PauseGlide = 1f / (0.008f * Rate);
    private static readonly float LimiterRelease = 1f - MathF.Exp(-1f / (0.12f * Rate));

    public Mixer()
    {
        Array.Fill(wanted, 1f);
        Array.Fill(held, 1f);
    }

    /// <summary>Output frames made so far; a voice started now begins at this frame of the stream.</summary>
    public long Rendered { get { lock (sync) return rendered; } }

    /// <summary>While paused the voices hold their places and the output fades to silence.</summary>
    public bool Paused
    {
        get { lock (sync) return paused; }
        set { lock (sync) paused = value; }
    }

    /// <summary>The music bus gain as it is now (1, or down to <see cref="DuckGain"/> under a ducking sound).</summary>
    public float Duck { get { lock (sync) return duck; } }

    /// <summary>Starts a clip; returns a handle for <see cref="Stop"/> and <see cref="SetGain"/>, or -1 when every voice is busy.</summary>
    public int Start(float[] data, bool loop, Bus bus, float gain, bool ducks = false)
    {
        if (data.Length == 0) return -1;
        lock (sync)
        {
            int slot = -1;
            for (int i = 0; i < voices.Length; i++) if (!voices[i].Active) { slot = i; break; }
            // All busy: take the quietest voice that is already fading out.
            if (slot < 0)
                for (int i = 0; i < voices.Length; i++)
                    if (voices[i].Stopping && (slot < 0 || voices[i].Fade < voices[slot].Fade)) slot = i;
            if (slot < 0) return -1;
            ref var v = ref voices[slot];
            v.Data = data;
            v.Pos = 0;
            v.Generation++;
            v.Loop = loop;
            v.Ducks = ducks;
            v.Bus = bus;
            v.Gain = v.Target = Math.Max(0f, gain);
            v.Fade = 1f;
            v.Stopping = false;
            v.Active = true;
            return Handle(slot, v.Generation);
        }
    }

    /// <summary>Fades a voice out; a stale handle does nothing.</summary>
    public void Stop(int handle)
    {
        lock (sync)
        {
            if (Find(handle) is int i) voices[i].Stopping = true;
        }
    }

    public void SetGain(int handle, float gain)
    {
        lock (sync)
        {
            if (Find(handle) is int i) voices[i].Target = Math.Max(0f, gain);
        }
    }

    /// <summary>True while the voice of this handle still sounds (a one-shot that ran out, or a stopped voice, is not).</summary>
    public bool IsPlaying(int handle)
    {
        lock (sync) return Find(handle) is int i && !voices[i].Stopping;
    }

    /// <summary>The gain a voice is gliding to, or -1 for a stale handle.</summary>
    public float TargetGain(int handle)
    {
        lock (sync) return Find(handle) is int i ? voices[i].Target : -1f;
    }

    /// <summary>True while a voice is on the music bus and would be turned down by a ducking sound.</summary>
    public bool OnMusicBus(int handle)
    {
        lock (sync) return Find(handle) is int i && voices[i].Bus == Bus.Music;
    }

    public int ActiveVoices
    {
        get
        {
            lock (sync)
            {
                int n = 0;
                for (int i = 0; i < voices.Length; i++) if (voices[i].Active) n++;
                return n;
            }
        }
    }

    private static int Handle(int slot, int generation) => (generation & 0xFFFFFF) << 8 | slot;

    private int? Find(int handle)
    {
        if (handle < 0) return null;
        int slot = handle & 0xFF;
        if (slot >= voices.Length) return null;
        ref var v = ref voices[slot];
        return v.Active && Handle(slot, v.Generation) == handle ? slot : null;
    }

    /// <summary>Fills <paramref name="output"/> with interleaved frames of <paramref name="channels"/> channels.</summary>
    public void Mix(Span<float> output, int channels)
    {
        int frames = output.Length / channels;
        int done = 0;
        lock (sync)
        {
            while (done < frames)
            {
                int n = Math.Min(Block, frames - done);
                MixBlock(n);
                var dst = output.Slice(done * channels, n * channels);
                for (int i = 0, o = 0; i < n; i++)
                {
                    float s = mix[i];
                    for (int c = 0; c < channels; c++) dst[o++] = s;
                }
                done += n;
                rendered += n;
            }
        }
    }

    private void MixBlock(int n)
    {
        Array.Clear(fx, 0, n);
        Array.Clear(music, 0, n);
        bool anyDucks = false;
        // Frozen while paused, once the output has faded.
        bool frozen = paused && pause <= 0f;
        if (!frozen)
        {
            for (int vi = 0; vi < voices.Length; vi++)
            {
                ref var v = ref voices[vi];
                if (!v.Active) continue;
                if (v.Ducks && !v.Stopping) anyDucks = true;
                MixVoice(ref v, v.Bus == Bus.Music ? music : fx, n);
            }
        }
        float duckTarget = anyDucks ? DuckGain : 1f;
        for (int i = 0; i < n; i++)
        {
            duck += (duckTarget - duck) * (duckTarget < duck ? DuckAttack : DuckRelease);
            if (paused) pause = MathF.Max(0f, pause - PauseGlide);
            else pause = MathF.Min(1f, pause + PauseGlide);
            mix[i] = Limit((music[i] * duck + fx[i]) * pause);
        }
    }

    private static void MixVoice(ref Voice v, float[] bus, int n)
    {
        var data = v.Data!;
        int len = data.Length;
        for (int i = 0; i < n; i++)
        {
            v.Gain += (v.Target - v.Gain) * GainGlide;
            if (v.Stopping)
            {
                v.Fade -= StopFade;
                if (v.Fade <= 0f) { v.Active = false; v.Data = null; return; }
            }
            bus[i] += data[v.Pos] * v.Gain * v.Fade;
            if (++v.Pos >= len)
            {
                if (v.Loop) v.Pos = 0;
                else { v.Active = false; v.Data = null; return; }
            }
        }
    }

    /// <summary>
    /// One sample in, the sample from <see cref="LookAhead"/> ago out, scaled by the smallest gain any
    /// sample in the window needs (held, then averaged over the window, so the gain moves smoothly
    /// and is already down when a peak comes out).
    /// </summary>
    private float Limit(float input)
    {
        float need = MathF.Abs(input) > Ceiling ? Ceiling / MathF.Abs(input) : 1f;
        wanted[wantedAt] = need;
        wantedAt = wantedAt == LookAhead ? 0 : wantedAt + 1;
        float min = 1f;
        for (int k = 0; k <= LookAhead; k++) if (wanted[k] < min) min = wanted[k];
        release += (1f - release) * LimiterRelease;
        if (min < release) release = min;
        heldSum += release - held[at];
        held[at] = release;
        float outSample = delay[at];
        delay[at] = input;
        at = at + 1 == LookAhead ? 0 : at + 1;
        float gain = (float)(heldSum / LookAhead);
        float y = outSample * gain;
        // The filter's arithmetic can leave a hair over; the ceiling is a promise.
        return Math.Clamp(y, -Ceiling, Ceiling);
    }
}
