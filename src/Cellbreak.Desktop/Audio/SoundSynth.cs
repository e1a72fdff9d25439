/*
 * Computes each sound effect and the music as an array of float samples, and packs such an array
 * into a WAV file in memory. Make picks a generator by clip name; the generator fills its array
 * sample by sample from the time t and scales it to a chosen peak with Normalise. ToWav then
 * converts the floats to 16-bit data, which AudioBackend loads. The noise comes from generators
 * with fixed seeds, so a clip has the same samples each time it is made.
 */
namespace Cellbreak.Desktop.Audio;

/// <summary>
/// Makes the game's sounds from code at start-up, so the game ships without sound files.
/// Everything is mono 16-bit at <see cref="Rate"/>.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 22050;

    /// <summary>
    /// Names are matched exactly, case included; an unknown one gives the beep instead of an error.
    /// </summary>
    public static float[] Make(string clip) => clip switch
    {
        "click" => Click(),
        "alert" => Alert(),
        "caught" => Caught(),
        "escape" => Escape(),
        "music" => Music(),
        _ => Beep(),
    };

    public static float[] Click()
    {
        var s = new float[(int)(Rate * 0.06f)];
        var rng = new Random(7);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The decay alone brings the click down to about 0.5% at 0.06 s (e to the power -5.4),
            // so it needs no fade-out.
            float env = MathF.Exp(-t * 90f);
            s[i] = env * (0.7f * MathF.Sin(Tau * 1750f * t) + 0.25f * MathF.Sin(Tau * 2900f * t) + 0.15f * ((float)rng.NextDouble() * 2f - 1f) * MathF.Exp(-t * 300f));
        }
        return Normalise(s, 0.6f);
    }

    /// <summary>Two-tone siren, three rounds.</summary>
    public static float[] Alert()
    {
        const float half = 0.22f;
        var s = new float[(int)(Rate * half * 6)];
        // Counts cycles, not seconds. Adding f / Rate per sample keeps the wave continuous when f
        // changes, where sin(f * t) would jump.
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // At t = 0.5 s, step is 2 and local is 0.06 s, so the 880 Hz tone is sounding; odd
            // steps give 660 Hz.
            int step = (int)(t / half);
            float local = t - step * half;
            float f = step % 2 == 0 ? 880f : 660f;
            phase += f / Rate;
            float p = (float)(phase % 1.0);
            // Soft square: a few odd harmonics.
            float v = MathF.Sin(Tau * p) + 0.33f * MathF.Sin(Tau * 3 * p) + 0.2f * MathF.Sin(Tau * 5 * p);
            // Ramps of 10 ms at both ends of each tone hide the change of pitch.
            float env = Smooth(local / 0.01f) * Smooth((half - local) / 0.01f);
            s[i] = v * env * FadeOut(t, s.Length / (float)Rate, 0.05f);
        }
        return Normalise(s, 0.55f);
    }

    /// <summary>A buzz sliding down, with a wobble.</summary>
    public static float[] Caught()
    {
        const float len = 1.1f;
        var s = new float[(int)(Rate * len)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The pitch slides from 420 Hz to 18% of that, about 76 Hz, passing 178 Hz half-way;
            // the last factor sways it by 4% nine times a second.
            float f = 420f * MathF.Pow(0.18f, t / len) * (1f + 0.04f * MathF.Sin(Tau * 9f * t));
            phase += f / Rate;
            float p = (float)(phase % 1.0);
            float saw = 2f * p - 1f;
            float sq = p < 0.5f ? 0.6f : -0.6f;
            s[i] = (0.6f * saw + 0.4f * sq) * Smooth(t / 0.01f) * FadeOut(t, len, 0.25f);
        }
        // The filter lowers the peak, so the level is set after it.
        return Normalise(LowPass(s, 0.35f), 0.6f);
    }

    /// <summary>A rising major arpeggio over an engine rumble.</summary>
    public static float[] Escape()
    {
        const float len = 2.4f;
        var s = new float[(int)(Rate * len)];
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
                // Start times rise with n, so once one note has not begun, the later ones have not
                // either.
                if (t < start) break;
                float lt = t - start;
                // The last note decays more slowly than the others and rings on over the engine.
                float env = MathF.Exp(-lt * (n == notes.Length - 1 ? 2.2f : 6f)) * Smooth(lt / 0.004f);
                v += env * (MathF.Sin(Tau * notes[n] * lt) + 0.3f * MathF.Sin(Tau * 2 * notes[n] * lt));
            }
            // Engine: a low pulse that revs up as the van leaves.
            float rev = 38f + 40f * Smooth((t - 0.3f) / 1.6f);
            engine += rev / Rate;
            float pe = (float)(engine % 1.0);
            // Moves 8% of the way towards a new random value per sample, which leaves a low rumble
            // of the white noise.
            noise += ((float)rng.NextDouble() * 2f - 1f - noise) * 0.08f;
            float eng = (0.6f * (2f * pe - 1f) + 0.8f * noise) * 0.35f * Smooth(t / 0.2f);
            s[i] = (0.55f * v + eng) * FadeOut(t, len, 0.5f);
        }
        return Normalise(s, 0.6f);
    }

    public static float[] Beep()
    {
        const float len = 0.16f;
        var s = new float[(int)(Rate * len)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] = MathF.Sin(Tau * 880f * t) * Smooth(t / 0.008f) * FadeOut(t, len, 0.1f);
        }
        return Normalise(s, 0.35f);
    }

    /// <summary>Eight bars in A minor: a plucky lead over a bass line, soft chords and ticks. Loops cleanly.</summary>
    public static float[] Music()
    {
        const float bpm = 118f;
        const float beat = 60f / bpm;
        const int bars = 8;
        // 32 beats of 60 / 118 s make about 16.27 s.
        float len = bars * 4 * beat;
        var s = new float[(int)(Rate * len)];
        // Chords: Am F C G, twice. Roots as MIDI notes.
        int[] roots = { 57, 53, 48, 55, 57, 53, 48, 55 };
        // Semitones above the root: 0, 3, 7 is a minor chord and 0, 4, 7 a major one. The bar
        // number modulo 4 picks the row, so the order must match the roots.
        int[][] chords = { new[] { 0, 3, 7 }, new[] { 0, 4, 7 }, new[] { 0, 4, 7 }, new[] { 0, 4, 7 } };
        // Lead in eighths (MIDI, 0 = rest), one line of 8 per bar.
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
        float eighth = beat / 2f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The limit keeps a rounding error at the very end from indexing past the last bar.
            int bar = Math.Min(bars - 1, (int)(t / (4 * beat)));
            float inBar = t - bar * 4 * beat;
            int root = roots[bar];
            int[] chord = chords[bar % 4];
            float v = 0;

            // Bass: root on each eighth, octave jump on the off-beats.
            int e = (int)(inBar / eighth);
            float et = inBar - e * eighth;
            // With root 57 the bass alternates between note 45 (110 Hz) and note 57 (220 Hz).
            float bf = Freq(root - 12 + (e % 2 == 1 ? 12 : 0));
            float bassEnv = MathF.Exp(-et * 7f) * Smooth(et / 0.004f);
            v += 0.42f * bassEnv * Tri(bf * et);

            // Pad: the chord, quiet and steady.
            float pad = 0;
            for (int n = 0; n < chord.Length; n++) pad += MathF.Sin(Tau * Freq(root + chord[n]) * t);
            // The factor swells between 0.4 and 1.0 once per bar.
            v += 0.06f * pad * (0.7f + 0.3f * MathF.Sin(Tau * t / (4 * beat)));

            // Lead: plucked square-ish voice.
            int li = (int)(t / eighth);
            if (li < lead.Length && lead[li] != 0)
            {
                float lt = t - li * eighth;
                float lf = Freq(lead[li]);
                float env = MathF.Exp(-lt * 5.5f) * Smooth(lt / 0.005f);
                float p = lf * lt;
                v += 0.24f * env * (MathF.Sin(Tau * p) + 0.35f * MathF.Sin(Tau * 2 * p) + 0.15f * MathF.Sin(Tau * 3 * p));
            }

            // Ticks on each eighth, a softer one between.
            float tick = MathF.Exp(-et * 160f) * ((float)rng.NextDouble() * 2f - 1f);
            v += (e % 2 == 0 ? 0.07f : 0.04f) * tick;
            // Kick on beats 1 and 3.
            float bt = inBar % (2 * beat);
            // The pitch drops from 130 Hz towards 50 Hz as the hit dies away, which gives the
            // thump.
            v += 0.35f * MathF.Exp(-bt * 18f) * MathF.Sin(Tau * (50f + 80f * MathF.Exp(-bt * 30f)) * bt);

            s[i] = v;
        }
        // Short fades at both ends keep the loop point from clicking.
        for (int i = 0; i < 200 && i < s.Length; i++)
        {
            float k = i / 200f;
            s[i] *= k;
            s[s.Length - 1 - i] *= k;
        }
        return Normalise(s, 0.5f);
    }

    /// <summary>A mono 16-bit WAV file in memory.</summary>
    public static byte[] ToWav(float[] samples)
    {
        // Two bytes per sample after a 44-byte header. The RIFF size leaves out its own first 8
        // bytes: 2 samples make 4 data bytes, a size field of 40 and 48 bytes in all.
        int dataBytes = samples.Length * 2;
        var ms = new MemoryStream(44 + dataBytes);
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray());
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(dataBytes);
        // Clamping before the cast keeps a sample beyond full scale from overflowing; 0.6 becomes
        // 19660.
        foreach (var f in samples) w.Write((short)Math.Clamp(f * 32767f, -32768f, 32767f));
        w.Flush();
        return ms.ToArray();
    }

    private const float Tau = MathF.PI * 2f;
    /// <summary>
    /// Note 69 is 440 Hz and 12 steps double it, so 57 gives 220 Hz.
    /// </summary>
    private static float Freq(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
    /// <summary>
    /// Takes a phase in cycles, not radians: 0 gives 1, 0.25 gives 0 and 0.5 gives -1.
    /// </summary>
    private static float Tri(float phase) { float p = phase - MathF.Floor(phase); return 4f * MathF.Abs(p - 0.5f) - 1f; }
    /// <summary>
    /// Eases from 0 to 1 with a flat slope at both ends; input outside that range is held, so
    /// callers may pass any time ratio.
    /// </summary>
    private static float Smooth(float x) { x = Math.Clamp(x, 0f, 1f); return x * x * (3f - 2f * x); }
    /// <summary>
    /// Stays at 1 until fade seconds before len, then eases to 0 at len.
    /// </summary>
    private static float FadeOut(float t, float len, float fade) => Smooth((len - t) / fade);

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

    private static float[] Normalise(float[] s, float peak)
    {
        // The tiny floor keeps a silent array from dividing by zero. Otherwise the loudest sample
        // lands on peak: a maximum of 2 with peak 0.5 gives a gain of 0.25.
        float max = 1e-6f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        float g = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
        return s;
    }
}
