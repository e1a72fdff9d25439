namespace Cellbreak.Desktop.Audio;

/// <summary>
/// Makes the game's sounds from code at start-up, so the game ships without sound files. Everything
/// is mono float at <see cref="Rate"/>. Loops are written note by note into a ring: a note that rings
/// past the end carries on at the start, so the loop point is a moment like any other.
/// </summary>
public static class SoundSynth
{
    public const int Rate = Mixer.Rate;

    /// <summary>The level loops' tempo: a beat is a whole number of samples, so the layers stay in step.</summary>
    public const int BeatSamples = Rate * 3 / 5;
    public const int LevelLoopBars = 8, TensionBars = 2;

    /// <summary>Loudness targets, dBFS over the loudest 50 ms.</summary>
    public const float CueLoudness = -17f, QuietCueLoudness = -21f, SirenLoudness = -19f;
    /// <summary>Overall loudness targets of the loops, dBFS RMS.</summary>
    public const float MenuMusicRms = -21f, LevelLoopRms = -28f, TensionRms = -28f;
    /// <summary>No single clip peaks above this, so a few together leave the limiter little to do.</summary>
    public const float ClipPeak = 0.5f;

    public static readonly string[] Themes = { "block", "canteen", "laundry", "yard", "tower" };

    /// <summary>Every clip the game names, made fresh.</summary>
    public static float[]? Make(string clip)
    {
        if (clip.StartsWith("level-", StringComparison.Ordinal))
        {
            int t = Array.IndexOf(Themes, clip["level-".Length..]);
            return t >= 0 ? LevelLoop(t) : null;
        }
        return clip switch
        {
            "click" => Cue(Click()),
            "alert" => Siren(),
            "caught" => Cue(Caught()),
            "escape" => Cue(Escape()),
            "music" => MenuMusic(),
            "tension" => Tension(),
            "door" => Cue(Door()),
            "freed" => Cue(Freed()),
            "board" => Cue(Board()),
            "powerup-shown" => Cue(PowerUpShown()),
            "powerup-taken" => Cue(PowerUpTaken()),
            "powerup-over" => Cue(PowerUpOver()),
            "step" => Cue(Step(), QuietCueLoudness),
            "search" => Cue(Search()),
            "tick" => Cue(Tick()),
            "star1" => Cue(Star(0)),
            "star2" => Cue(Star(1)),
            "star3" => Cue(Star(2)),
            "hover" => Cue(Hover(), QuietCueLoudness),
            _ => null,
        };
    }

    /// <summary>The clips that loop.</summary>
    public static bool IsLoop(string clip) => clip is "music" or "alert" or "tension" || clip.StartsWith("level-", StringComparison.Ordinal);

    // ------------------------------------------------------------------ one-shot cues

    public static float[] Click()
    {
        var s = Buffer(0.06f);
        var rng = new Random(7);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * 90f) * Smooth(t / 0.0015f);
            s[i] = env * (0.7f * MathF.Sin(Tau * 1750f * t) + 0.25f * MathF.Sin(Tau * 2900f * t) + 0.15f * Noise(rng) * MathF.Exp(-t * 300f));
        }
        return Tail(s, 0.01f);
    }

    /// <summary>A buzz sliding down, with a wobble.</summary>
    public static float[] Caught()
    {
        const float len = 1.1f;
        var s = Buffer(len);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 420f * MathF.Pow(0.18f, t / len) * (1f + 0.04f * MathF.Sin(Tau * 9f * t));
            phase += f / Rate;
            float p = (float)(phase % 1.0);
            float saw = 2f * p - 1f;
            float sq = p < 0.5f ? 0.6f : -0.6f;
            s[i] = (0.6f * saw + 0.4f * sq) * Smooth(t / 0.01f) * FadeOut(t, len, 0.25f);
        }
        return LowPass(s, 0.16f);
    }

    /// <summary>A rising major arpeggio over an engine rumble.</summary>
    public static float[] Escape()
    {
        const float len = 2.4f;
        var s = Buffer(len);
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f, 1318.5f, 1568f };
        var rng = new Random(3);
        double engine = 0;
        float noise = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float v = 0;
            for (int n = 0; n < notes.Length; n++)
            {
                float start = n * 0.11f;
                if (t < start) break;
                float lt = t - start;
                float env = MathF.Exp(-lt * (n == notes.Length - 1 ? 2.2f : 6f)) * Smooth(lt / 0.004f);
                v += env * (MathF.Sin(Tau * notes[n] * lt) + 0.3f * MathF.Sin(Tau * 2 * notes[n] * lt));
            }
            // Engine: a low pulse that revs up as the van leaves.
            float rev = 38f + 40f * Smooth((t - 0.3f) / 1.6f);
            engine += rev / Rate;
            float pe = (float)(engine % 1.0);
            noise += (Noise(rng) - noise) * 0.037f;
            float eng = (0.6f * (2f * pe - 1f) + 0.8f * noise) * 0.35f * Smooth(t / 0.2f);
            s[i] = (0.55f * v + eng) * FadeOut(t, len, 0.5f);
        }
        return s;
    }

    /// <summary>A cell door: the bolt's clack, then the bars swinging with a low metal ring.</summary>
    public static float[] Door()
    {
        const float len = 0.55f;
        var s = Buffer(len);
        var rng = new Random(21);
        float[] partials = { 310f, 847f, 1391f, 2113f };
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float clack = Noise(rng) * MathF.Exp(-t * 160f) * 0.9f;
            float thud = MathF.Sin(Tau * (70f + 40f * MathF.Exp(-t * 30f)) * t) * MathF.Exp(-t * 14f) * 0.8f;
            float ring = 0;
            for (int p = 0; p < partials.Length; p++)
                ring += MathF.Sin(Tau * partials[p] * t * (1f - 0.015f * t)) * MathF.Exp(-t * (5f + 3f * p)) / (p + 1.5f);
            s[i] = (clack + thud + 0.9f * ring) * Smooth(t / 0.001f) * FadeOut(t, len, 0.12f);
        }
        return s;
    }

    /// <summary>A prisoner is free: two bright plucks, a fourth up.</summary>
    public static float[] Freed()
    {
        const float len = 0.42f;
        var s = Buffer(len);
        Pluck(s, 0f, 0.35f, Freq(76), 9f);
        Pluck(s, 0.09f, 0.33f, Freq(81), 6f);
        return Tail(s, 0.06f);
    }

    /// <summary>A follower hops into the van: a quick upward whoop and a soft pop.</summary>
    public static float[] Board()
    {
        const float len = 0.26f;
        var s = Buffer(len);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 300f + 700f * Smooth(t / 0.16f);
            phase += f / Rate;
            float v = MathF.Sin(Tau * (float)(phase % 1.0)) + 0.2f * MathF.Sin(2f * Tau * (float)(phase % 1.0));
            float pop = t > 0.15f ? MathF.Sin(Tau * 1500f * (t - 0.15f)) * MathF.Exp(-(t - 0.15f) * 60f) * 0.6f : 0f;
            s[i] = (v * Smooth(t / 0.01f) * MathF.Exp(-t * 6f) + pop) * FadeOut(t, len, 0.05f);
        }
        return s;
    }

    /// <summary>A power-up turns up: a quick high sparkle of three notes with a shimmer.</summary>
    public static float[] PowerUpShown()
    {
        const float len = 0.5f;
        var s = Buffer(len);
        Bell(s, 0.00f, 0.3f, Freq(84), 10f, 0.7f);
        Bell(s, 0.06f, 0.3f, Freq(88), 10f, 0.7f);
        Bell(s, 0.12f, 0.38f, Freq(91), 8f, 0.8f);
        for (int i = 0; i < s.Length; i++) s[i] *= 0.8f + 0.2f * MathF.Sin(Tau * 22f * i / Rate);
        return Tail(s, 0.06f);
    }

    /// <summary>Taken: a bright sweep upwards.</summary>
    public static float[] PowerUpTaken() => Sweep(0.3f, 420f, 1700f, 1.6f);

    /// <summary>Run out: the same voice sweeping down, softer and slower.</summary>
    public static float[] PowerUpOver() => Sweep(0.38f, 1300f, 330f, 1.2f);

    private static float[] Sweep(float len, float from, float to, float bend)
    {
        var s = Buffer(len);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float k = MathF.Pow(t / len, bend);
            float f = from * MathF.Pow(to / from, k);
            phase += f / Rate;
            float p = (float)(phase % 1.0);
            float v = MathF.Sin(Tau * p) + 0.4f * MathF.Sin(2f * Tau * p) + 0.15f * MathF.Sin(3f * Tau * p);
            s[i] = v * Smooth(t / 0.008f) * FadeOut(t, len, len * 0.35f) * (0.85f + 0.15f * MathF.Sin(Tau * 30f * t));
        }
        return s;
    }

    /// <summary>A soft footfall: a low thump under a short scuff.</summary>
    public static float[] Step()
    {
        const float len = 0.09f;
        var s = Buffer(len);
        var rng = new Random(5);
        float scuff = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            scuff += (Noise(rng) - scuff) * 0.12f;
            float thump = MathF.Sin(Tau * (95f + 60f * MathF.Exp(-t * 60f)) * t) * MathF.Exp(-t * 45f);
            s[i] = (thump + 1.4f * scuff * MathF.Exp(-t * 70f)) * Smooth(t / 0.002f) * FadeOut(t, len, 0.03f);
        }
        return s;
    }

    /// <summary>An officer wonders: a bent, rising "hm?" of two soft notes.</summary>
    public static float[] Search()
    {
        const float len = 0.42f;
        var s = Buffer(len);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Low note, then a glide up a sixth with a little vibrato.
            float f = t < 0.14f ? 330f : 330f * MathF.Pow(2f, (9f / 12f) * Smooth((t - 0.14f) / 0.12f));
            f *= 1f + 0.012f * MathF.Sin(Tau * 7f * t);
            phase += f / Rate;
            float p = (float)(phase % 1.0);
            float v = Tri(p) + 0.3f * MathF.Sin(2f * Tau * p);
            float env = Smooth(t / 0.015f) * (t < 0.12f ? 1f : 0.35f + 0.65f * Smooth((t - 0.13f) / 0.03f)) * FadeOut(t, len, 0.14f);
            s[i] = v * env;
        }
        return s;
    }

    /// <summary>The clock's last seconds: a dry wooden tick.</summary>
    public static float[] Tick()
    {
        const float len = 0.07f;
        var s = Buffer(len);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] = (MathF.Sin(Tau * 1900f * t) + 0.5f * MathF.Sin(Tau * 3150f * t) + 0.4f * MathF.Sin(Tau * 820f * t))
                * MathF.Exp(-t * 75f) * Smooth(t / 0.0008f) * FadeOut(t, len, 0.02f);
        }
        return s;
    }

    /// <summary>A star on the win panel: a bell, a step higher for each star.</summary>
    public static float[] Star(int index)
    {
        const float len = 0.6f;
        var s = Buffer(len);
        int[] notes = { 84, 88, 91 };
        Bell(s, 0f, len, Freq(notes[Math.Clamp(index, 0, 2)]), 5f, 1f);
        return Tail(s, 0.1f);
    }

    /// <summary>The focus ring lands on a button: a tiny soft blip.</summary>
    public static float[] Hover()
    {
        const float len = 0.045f;
        var s = Buffer(len);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] = MathF.Sin(Tau * 1320f * t) * Smooth(t / 0.003f) * FadeOut(t, len, 0.03f);
        }
        return s;
    }

    // ------------------------------------------------------------------ loops

    /// <summary>Two-tone siren: each tone rings into the next, so there is no gap between them or at the loop point.</summary>
    public static float[] Siren()
    {
        const float half = 0.22f;
        int halfSamples = (int)(half * Rate);
        var ring = new float[halfSamples * 4];
        for (int n = 0; n < 4; n++)
        {
            float f = n % 2 == 0 ? 880f : 660f;
            int start = n * halfSamples;
            const float edge = 0.012f;
            int count = halfSamples + (int)(edge * Rate);
            for (int i = 0; i < count; i++)
            {
                float t = i / (float)Rate;
                float p = f * t;
                float v = MathF.Sin(Tau * p) + 0.33f * MathF.Sin(Tau * 3 * p) + 0.2f * MathF.Sin(Tau * 5 * p);
                // Equal-power crossfade with the neighbouring tones.
                float env = MathF.Sin(MathF.PI / 2f * Math.Clamp(t / edge, 0f, 1f)) * MathF.Cos(MathF.PI / 2f * Math.Clamp((t - half) / edge, 0f, 1f));
                ring[(start + i) % ring.Length] += v * env;
            }
        }
        return Level(ring, SirenLoudness, windowed: true);
    }

    /// <summary>Eight bars in A minor: a plucky lead over a bass line, soft chords, ticks and a kick. Loops cleanly.</summary>
    public static float[] MenuMusic()
    {
        const float bpm = 118f;
        const float beat = 60f / bpm;
        const int bars = 8;
        float eighth = beat / 2f;
        var s = new float[(int)MathF.Round(bars * 4 * beat * Rate)];
        // Chords: Am F C G, twice. Roots as MIDI notes.
        int[] roots = { 57, 53, 48, 55, 57, 53, 48, 55 };
        int[][] chords = { new[] { 0, 3, 7 }, new[] { 0, 4, 7 }, new[] { 0, 4, 7 }, new[] { 0, 4, 7 } };
        int[] lead =
        {
            69, 0, 72, 69, 76, 0, 74, 72,
            72, 0, 69, 72, 77, 76, 74, 0,
            76, 0, 74, 72, 79, 0, 76, 74,
            74, 0, 71, 74, 79, 77, 76, 74,
            69, 0, 72, 69, 76, 0, 74, 72,
            72, 0, 69, 72, 77, 76, 74, 72,
            76, 79, 76, 74, 72, 74, 76, 72,
            74, 0, 71, 67, 69, 0, 0, 0,
        };
        var rng = new Random(11);
        for (int bar = 0; bar < bars; bar++)
        {
            float barStart = bar * 4 * beat;
            int root = roots[bar];
            foreach (int c in chords[bar % 4]) Pad(s, barStart, 4 * beat, Freq(root + c), 0.06f);
            for (int e = 0; e < 8; e++)
            {
                float at = barStart + e * eighth;
                float bf = Freq(root - 12 + (e % 2 == 1 ? 12 : 0));
                Voice(s, at, eighth, 7f, 0.42f, p => Tri(p), bf);
                int li = bar * 8 + e;
                if (lead[li] != 0)
                {
                    // A note rings until the next one starts.
                    int next = li + 1;
                    while (next < lead.Length && lead[next] == 0 && next < li + 3) next++;
                    Voice(s, at, (next - li) * eighth, 5.5f, 0.24f, p => MathF.Sin(Tau * p) + 0.35f * MathF.Sin(2 * Tau * p) + 0.15f * MathF.Sin(3 * Tau * p), Freq(lead[li]));
                }
                NoiseHit(s, at, 0.03f, 160f, e % 2 == 0 ? 0.07f : 0.04f, rng);
                if (e % 4 == 0) Kick(s, at, 0.35f);
            }
        }
        return Level(s, MenuMusicRms, windowed: false);
    }

    /// <summary>
    /// The loop under a level of one theme. All share the key, the tempo and the length, so the
    /// tension layer fits over any of them; they differ in voice and texture.
    /// </summary>
    public static float[] LevelLoop(int theme)
    {
        int bar = 4 * BeatSamples;
        var s = new float[LevelLoopBars * bar];
        float beat = BeatSamples / (float)Rate;
        var rng = new Random(100 + theme);
        // Am F Dm E, twice; the bass walks the roots.
        int[] roots = { 45, 41, 38, 40, 45, 41, 38, 40 };
        int[][] chords = { new[] { 0, 3, 7 }, new[] { 0, 4, 7 }, new[] { 0, 3, 7 }, new[] { 0, 4, 7 } };
        for (int b = 0; b < LevelLoopBars; b++)
        {
            float t0 = b * 4 * beat;
            int root = roots[b];
            var chord = chords[b % 4];
            switch (theme)
            {
                case 0: // block: a dark drone, a muted bass on the beat, a far-off clank every other bar
                    foreach (int c in chord) Pad(s, t0, 4 * beat, Freq(root + 12 + c), 0.05f);
                    for (int k = 0; k < 4; k++) Voice(s, t0 + k * beat, beat * 0.9f, 6f, 0.3f, p => Tri(p), Freq(root));
                    if (b % 2 == 1) Clank(s, t0 + 2.5f * beat, 0.12f, rng);
                    if (b % 4 == 2) Voice(s, t0 + beat, 2 * beat, 2.5f, 0.09f, p => MathF.Sin(Tau * p), Freq(root + 36 + chord[2]));
                    break;
                case 1: // canteen: a wooden marimba pattern and brushed off-beats
                    foreach (int c in chord) Pad(s, t0, 4 * beat, Freq(root + 24 + c), 0.025f);
                    for (int e = 0; e < 8; e++)
                    {
                        int n = root + 24 + chord[(e * 2) % 3] + (e == 7 ? 12 : 0);
                        if (e != 3) Voice(s, t0 + e * beat / 2, beat / 2, 11f, 0.16f, p => MathF.Sin(Tau * p) + 0.25f * MathF.Sin(4 * Tau * p), Freq(n));
                        if (e % 2 == 1) NoiseHit(s, t0 + e * beat / 2, 0.06f, 60f, 0.05f, rng);
                    }
                    Voice(s, t0, 2 * beat, 3f, 0.3f, p => Tri(p), Freq(root));
                    Voice(s, t0 + 2 * beat, 2 * beat, 3f, 0.25f, p => Tri(p), Freq(root + 7));
                    break;
                case 2: // laundry: the machines' hum swelling on each beat, bubbles on top
                    for (int k = 0; k < 4; k++) Hum(s, t0 + k * beat, beat, Freq(root - 12), 0.22f);
                    foreach (int c in chord) Pad(s, t0, 4 * beat, Freq(root + 12 + c), 0.035f);
                    for (int k = 0; k < 3; k++)
                    {
                        float at = t0 + (0.5f + k * 1.25f) * beat;
                        Bubble(s, at, Freq(root + 36 + chord[k % 3]), 0.07f);
                    }
                    break;
                case 3: // yard: wind, an open guitar-like arpeggio
                    Wind(s, t0, 4 * beat, 0.05f, rng);
                    for (int e = 0; e < 6; e++)
                    {
                        int n = root + 12 + chord[e % 3] + (e >= 3 ? 12 : 0);
                        Pluck(s, t0 + e * beat * 2f / 3f, beat * 1.6f, Freq(n), 4f, 0.13f);
                    }
                    Voice(s, t0, 4 * beat, 1.2f, 0.22f, p => Tri(p), Freq(root));
                    break;
                default: // tower: high air, a slow bell, a heartbeat kick
                    foreach (int c in chord) Pad(s, t0, 4 * beat, Freq(root + 24 + c), 0.03f);
                    if (b % 2 == 0) Bell(s, t0, 4 * beat, Freq(root + 36), 1.3f, 0.12f);
                    Kick(s, t0, 0.22f);
                    Kick(s, t0 + 0.28f * beat, 0.14f);
                    Kick(s, t0 + 2 * beat, 0.22f);
                    Kick(s, t0 + 2.28f * beat, 0.14f);
                    break;
            }
        }
        return Level(WrapLowPass(s, 0.35f), LevelLoopRms, windowed: false);
    }

    /// <summary>The tension layer: a pulsing low eighth-note ostinato and a ticking hat, two bars long.</summary>
    public static float[] Tension()
    {
        int bar = 4 * BeatSamples;
        var s = new float[TensionBars * bar];
        float beat = BeatSamples / (float)Rate;
        var rng = new Random(77);
        for (int b = 0; b < TensionBars; b++)
        {
            float t0 = b * 4 * beat;
            for (int e = 0; e < 8; e++)
            {
                int n = 33 + (b == 1 && e >= 6 ? 1 : 0);
                Voice(s, t0 + e * beat / 2, beat / 2, 9f, e % 2 == 0 ? 0.45f : 0.3f,
                    p => 0.7f * MathF.Sin(Tau * p) + 0.3f * MathF.Sin(2 * Tau * p) + 0.15f * MathF.Sin(3 * Tau * p), Freq(n + 12));
            }
            for (int x = 0; x < 16; x++) NoiseHit(s, t0 + x * beat / 4, 0.025f, 220f, x % 4 == 2 ? 0.09f : 0.045f, rng, highPass: true);
            Pad(s, t0, 4 * beat, Freq(b == 0 ? 70 : 71), 0.025f);
        }
        return Level(s, TensionRms, windowed: false);
    }

    // ------------------------------------------------------------------ instruments (written into a ring)

    /// <summary>A note with a quick attack, an exponential decay and a short release at its end.</summary>
    private static void Voice(float[] s, float at, float dur, float decay, float gain, Func<float, float> wave, float f)
    {
        int start = (int)MathF.Round(at * Rate);
        const float release = 0.012f;
        int count = (int)((dur + release) * Rate);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * decay) * Smooth(t / 0.004f) * Smooth((dur + release - t) / release);
            s[(start + i) % s.Length] += gain * env * wave(f * t - MathF.Floor(f * t));
        }
    }

    private static void Pluck(float[] s, float at, float dur, float f, float decay, float gain = 1f) =>
        Voice(s, at, dur, decay, gain, p => MathF.Sin(Tau * p) + 0.45f * MathF.Sin(2 * Tau * p) + 0.2f * MathF.Sin(3 * Tau * p) + 0.1f * MathF.Sin(5 * Tau * p), f);

    /// <summary>A bell: a few inharmonic partials that die away at their own rates.</summary>
    private static void Bell(float[] s, float at, float dur, float f, float decay, float gain)
    {
        int start = (int)MathF.Round(at * Rate);
        int count = (int)(dur * Rate);
        float[] ratio = { 1f, 2.0f, 2.76f, 5.4f };
        float[] amp = { 1f, 0.5f, 0.35f, 0.15f };
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float v = 0;
            for (int k = 0; k < ratio.Length; k++) v += amp[k] * MathF.Sin(Tau * f * ratio[k] * t) * MathF.Exp(-t * decay * (1f + k * 0.7f));
            s[(start + i) % s.Length] += gain * v * Smooth(t / 0.002f) * Smooth((dur - t) / 0.02f);
        }
    }

    /// <summary>A soft held chord tone that fades in and out across its bar, overlapping the next a little.</summary>
    private static void Pad(float[] s, float at, float dur, float f, float gain)
    {
        int start = (int)MathF.Round(at * Rate);
        const float edge = 0.06f;
        int count = (int)((dur + edge) * Rate);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Sin(MathF.PI / 2f * Math.Clamp(t / edge, 0f, 1f)) * MathF.Cos(MathF.PI / 2f * Math.Clamp((t - dur) / edge, 0f, 1f));
            float v = MathF.Sin(Tau * f * t) + 0.2f * MathF.Sin(Tau * 2.003f * f * t);
            s[(start + i) % s.Length] += gain * env * v * (0.75f + 0.25f * MathF.Sin(Tau * t / dur));
        }
    }

    private static void Kick(float[] s, float at, float gain)
    {
        int start = (int)MathF.Round(at * Rate);
        int count = (int)(0.3f * Rate);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            s[(start + i) % s.Length] += gain * MathF.Exp(-t * 18f) * MathF.Sin(Tau * (50f * t + 80f / 30f * (1f - MathF.Exp(-t * 30f)))) * Smooth((0.3f - t) / 0.05f);
        }
    }

    private static void NoiseHit(float[] s, float at, float dur, float decay, float gain, Random rng, bool highPass = false)
    {
        int start = (int)MathF.Round(at * Rate);
        int count = (int)(dur * Rate);
        float last = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float n = Noise(rng);
            float v = highPass ? n - last : n;
            last = n;
            s[(start + i) % s.Length] += gain * v * MathF.Exp(-t * decay) * Smooth(t / 0.0008f) * Smooth((dur - t) / 0.004f);
        }
    }

    private static void Clank(float[] s, float at, float gain, Random rng)
    {
        int start = (int)MathF.Round(at * Rate);
        int count = (int)(0.8f * Rate);
        float[] partials = { 523f, 1287f, 1911f, 2790f };
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float v = Noise(rng) * MathF.Exp(-t * 120f) * 0.6f;
            for (int k = 0; k < partials.Length; k++) v += MathF.Sin(Tau * partials[k] * t) * MathF.Exp(-t * (4f + 2f * k)) / (k + 2f);
            s[(start + i) % s.Length] += gain * v * Smooth(t / 0.001f) * Smooth((0.8f - t) / 0.1f);
        }
    }

    private static void Hum(float[] s, float at, float dur, float f, float gain)
    {
        int start = (int)MathF.Round(at * Rate);
        int count = (int)(dur * Rate);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float swell = MathF.Sin(MathF.PI * t / dur);
            float v = MathF.Sin(Tau * f * t) + 0.3f * MathF.Sin(Tau * 2f * f * t) + 0.1f * MathF.Sin(Tau * 3f * f * t);
            s[(start + i) % s.Length] += gain * swell * swell * v;
        }
    }

    private static void Bubble(float[] s, float at, float f, float gain)
    {
        int start = (int)MathF.Round(at * Rate);
        int count = (int)(0.12f * Rate);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            phase += f * (1f + 1.2f * t / 0.12f) / Rate;
            s[(start + i) % s.Length] += gain * MathF.Sin(Tau * (float)(phase % 1.0)) * Smooth(t / 0.005f) * Smooth((0.12f - t) / 0.05f);
        }
    }

    private static void Wind(float[] s, float at, float dur, float gain, Random rng)
    {
        int start = (int)MathF.Round(at * Rate);
        const float edge = 0.3f;
        int count = (int)((dur + edge) * Rate);
        float lp = 0, lp2 = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            lp += (Noise(rng) - lp) * 0.02f;
            lp2 += (lp - lp2) * 0.05f;
            float env = MathF.Sin(MathF.PI / 2f * Math.Clamp(t / edge, 0f, 1f)) * MathF.Cos(MathF.PI / 2f * Math.Clamp((t - dur) / edge, 0f, 1f));
            s[(start + i) % s.Length] += gain * 6f * lp2 * env * (0.6f + 0.4f * MathF.Sin(Tau * t / dur));
        }
    }

    // ------------------------------------------------------------------ helpers

    private const float Tau = MathF.PI * 2f;
    public static float Freq(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
    private static float Tri(float p) { p -= MathF.Floor(p); return 4f * MathF.Abs(p - 0.5f) - 1f; }
    private static float Smooth(float x) { x = Math.Clamp(x, 0f, 1f); return x * x * (3f - 2f * x); }
    private static float FadeOut(float t, float len, float fade) => Smooth((len - t) / fade);
    private static float Noise(Random rng) => (float)rng.NextDouble() * 2f - 1f;
    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>A short fade on the last samples of a one-shot, so nothing is cut off hard.</summary>
    private static float[] Tail(float[] s, float seconds)
    {
        int n = Math.Min(s.Length, (int)(seconds * Rate));
        for (int i = 0; i < n; i++) s[s.Length - 1 - i] *= Smooth(i / (float)n);
        return s;
    }

    /// <summary>
    /// Each output moves the fraction k towards its input: a step to 1 with k = 0.35 gives 0.35,
    /// then 0.5775. Overwrites the array it is given and returns it.
    /// </summary>
    private static float[] LowPass(float[] s, float k)
    {
        float y = 0;
        for (int i = 0; i < s.Length; i++) { y += (s[i] - y) * k; s[i] = y; }
        return s;
    }

    /// <summary>A low-pass for a loop: run round twice, so the filter's state at the end is the state it starts with.</summary>
    private static float[] WrapLowPass(float[] s, float k)
    {
        float y = 0;
        for (int i = 0; i < s.Length; i++) y += (s[i] - y) * k;
        for (int i = 0; i < s.Length; i++) { y += (s[i] - y) * k; s[i] = y; }
        return s;
    }

    private static float[] Cue(float[] s, float loudness = CueLoudness) => Level(s, loudness, windowed: true);

    /// <summary>Scales a clip to a loudness (of its loudest 50 ms, or of the whole), never above <see cref="ClipPeak"/>.</summary>
    public static float[] Level(float[] s, float loudnessDb, bool windowed)
    {
        float now = windowed ? Loudness(s) : Rms(s);
        float g = MathF.Pow(10f, (loudnessDb - now) / 20f);
        float peak = 0;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak * g > ClipPeak) g = ClipPeak / peak;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
        return s;
    }

    /// <summary>dBFS RMS of the loudest 50 ms (the whole clip when it is shorter).</summary>
    public static float Loudness(float[] s)
    {
        int w = Math.Min(s.Length, Rate / 20);
        if (w == 0) return -120f;
        double sum = 0, best = 0;
        for (int i = 0; i < s.Length; i++)
        {
            sum += s[i] * (double)s[i];
            if (i >= w) sum -= s[i - w] * (double)s[i - w];
            if (i >= w - 1) best = Math.Max(best, sum);
        }
        return 10f * MathF.Log10((float)Math.Max(best / w, 1e-12));
    }

    public static float Rms(float[] s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * (double)v;
        return 10f * MathF.Log10((float)Math.Max(sum / Math.Max(1, s.Length), 1e-12));
    }
}
