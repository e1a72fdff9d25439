/*
 * Polls the runtime's audio sources and turns changes in their counters and flags into device
 * calls. Update compares each source that has a clip with the Voice kept for it, so a play or stop
 * is noticed when PlayCount or StopCount differs from the value last seen. Samples come from
 * SoundSynth through ClipSound, which caches one base sound per clip name; voices play aliases of
 * it, so two sources can sound the same clip independently. Without a device, Update and Dispose
 * return at once.
 */
using Cellbreak.Platform;
using Raylib_cs;

namespace Cellbreak.Desktop.Audio;

/// <summary>Plays the runtime's audio sources through the sound device; silent when there is none.</summary>
public sealed unsafe class AudioBackend : IDisposable
{
    private sealed class Voice
    {
        public Sound Sound;
        public string ClipName = "";
        public int PlayCount;
        public int StopCount;
        /// <summary>
        /// Lies outside the 0 to 1 range of volumes, so the first comparison in Update sends the
        /// real volume to the device.
        /// </summary>
        public float Volume = -1f;
        /// <summary>
        /// Set when a play starts and cleared by a stop or by a one-shot running out; a global
        /// pause leaves it set.
        /// </summary>
        public bool Active;
        public bool Seen;
    }

    private readonly Runtime rt;
    private readonly Dictionary<string, Sound> clips = new();
    private readonly Dictionary<AudioSource, Voice> voices = new();
    private readonly List<AudioSource> gone = new();
    private bool paused;
    public bool Ready { get; }

    public AudioBackend(Runtime rt)
    {
        this.rt = rt;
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
        if (!Ready) rt.Log.Warning("No sound device could be opened; the game runs silent.");
        else rt.Log.Info("Sound device open.");
    }

    private Sound ClipSound(string name)
    {
        if (clips.TryGetValue(name, out var s)) return s;
        var wav = SoundSynth.ToWav(SoundSynth.Make(name));
        // Copying the literal to an array drops its hidden terminator, so the zero byte that the C
        // side needs is written out.
        byte[] type = ".wav\0"u8.ToArray();
        fixed (byte* p = wav)
        fixed (byte* t = type)
        {
            Wave wave = Raylib.LoadWaveFromMemory((sbyte*)t, p, wav.Length);
            s = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
        }
        clips[name] = s;
        return s;
    }

    /// <summary>Brings the device in line with the sources: new plays, stops, loops, volumes and the global pause.</summary>
    public void Update()
    {
        if (!Ready) return;
        bool wantPause = rt.Audio.Silent;
        var sources = rt.Audio.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var src = sources[i];
            if (src.Clip == null) continue;
            if (!voices.TryGetValue(src, out var v))
            {
                // PlayCount starts at 0 so that a play made before this first look still sounds,
                // while StopCount starts level so that an old stop is not acted on.
                v = new Voice { PlayCount = 0, StopCount = src.StopCount };
                voices[src] = v;
            }
            v.Seen = true;
            if (v.ClipName != src.Clip.Name)
            {
                if (v.ClipName.Length > 0) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
                v.Sound = Raylib.LoadSoundAlias(ClipSound(src.Clip.Name));
                v.ClipName = src.Clip.Name;
                // A new alias does not inherit the old one's volume, so this forces the volume to
                // be sent again just below.
                v.Volume = -1f;
            }
            float vol = rt.Audio.EffectiveVolume(src);
            if (vol != v.Volume) { Raylib.SetSoundVolume(v.Sound, vol); v.Volume = vol; }

            bool live = src.IsActiveAndEnabled;
            if (src.PlayCount != v.PlayCount)
            {
                // The count is taken over even when the source is not live, so a play made while
                // it was disabled does not sound late.
                v.PlayCount = src.PlayCount;
                if (live && src.IsPlaying)
                {
                    Raylib.StopSound(v.Sound);
                    Raylib.PlaySound(v.Sound);
                    if (paused) Raylib.PauseSound(v.Sound);
                    v.Active = true;
                }
            }
            if (src.StopCount != v.StopCount || !live || (src.Loop && !src.IsPlaying))
            {
                v.StopCount = src.StopCount;
                if (v.Active) { Raylib.StopSound(v.Sound); v.Active = false; }
            }
            // Loops restart as they run out.
            if (v.Active && src.Loop && !paused && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
            // A paused sound reports that it is not playing; without the pause test a held
            // one-shot would be taken for finished and not resumed.
            if (v.Active && !src.Loop && !paused && !Raylib.IsSoundPlaying(v.Sound)) v.Active = false;
        }

        // Sources that were destroyed.
        gone.Clear();
        // Voices not marked Seen in the loop above belong to sources that are gone from the list
        // or have lost their clip. The marks are cleared here for the next call.
        foreach (var kv in voices)
        {
            if (!kv.Value.Seen) gone.Add(kv.Key);
            kv.Value.Seen = false;
        }
        foreach (var src in gone)
        {
            var v = voices[src];
            if (v.ClipName.Length > 0) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
            voices.Remove(src);
        }

        // Handled after the loop, which still works with the old state: a sound started on the
        // frame that ends a pause is paused there and resumed here with the rest.
        if (wantPause != paused)
        {
            paused = wantPause;
            foreach (var v in voices.Values)
            {
                if (!v.Active) continue;
                if (paused) Raylib.PauseSound(v.Sound); else Raylib.ResumeSound(v.Sound);
            }
        }
    }

    /// <summary>Names of the clips that are sounding now (for the debug view).</summary>
    public int PlayingCount
    {
        get
        {
            int n = 0;
            foreach (var v in voices.Values) if (v.Active) n++;
            return n;
        }
    }

    public void Dispose()
    {
        if (!Ready) return;
        // Aliases share the samples of their base sounds, so they must be unloaded before the
        // clips.
        foreach (var v in voices.Values) if (v.ClipName.Length > 0) Raylib.UnloadSoundAlias(v.Sound);
        voices.Clear();
        foreach (var s in clips.Values) Raylib.UnloadSound(s);
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
