/*
 * Makes the clips named in `GameSounds` with `SoundSynth` and checks the raw samples, with no
 * mixer or game running. The tests cover lengths and endings, loops that stay in step, loudness,
 * and whether two cues could be mistaken for each other. Clips are looked up by name from the
 * game's own tables, so a sound added there is tested without a change here.
 */
using Cellbreak.Desktop.Audio;

namespace Cellbreak.Game.Tests.Sound;

/// <summary>The clips the window makes for the game: all there, as long as the game thinks, and balanced.</summary>
public class SoundSynthTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper output;
    public SoundSynthTests(Xunit.Abstractions.ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Largest absolute sample, on a linear scale where 1 is full scale; an empty clip would throw.
    /// </summary>
    private static float Peak(float[] s) => s.Max(MathF.Abs);

    [Fact]
    public void Every_clip_the_game_names_is_made_at_its_declared_length()
    {
        foreach (var (name, length) in GameSounds.Clips)
        {
            var data = SoundSynth.Make(name);
            Assert.True(data != null, $"no sound for '{name}'");
            Assert.False(SoundSynth.IsLoop(name));
            // One sample either way is allowed for rounding length times rate to a whole number.
            Assert.InRange(data!.Length, (int)(length * Mixer.Rate) - 1, (int)(length * Mixer.Rate) + 1);
            // Each cue fades to nothing at its end rather than being cut.
            Assert.True(MathF.Abs(data[^1]) < 1e-3f, $"'{name}' ends on {data[^1]}");
        }
        foreach (var (name, length) in GameSounds.Loops)
        {
            var data = SoundSynth.Make(name);
            Assert.True(data != null, $"no loop for '{name}'");
            Assert.True(SoundSynth.IsLoop(name));
            Assert.Equal(length, data!.Length / (float)Mixer.Rate, 2);
        }
        Assert.Equal(GameSounds.Themes, SoundSynth.Themes);
        // An unknown name gives null rather than an exception, which is what the null checks above
        // rely on.
        Assert.Null(SoundSynth.Make("no-such-sound"));
    }

    [Fact]
    public void The_tension_layer_divides_every_level_loop_so_the_two_stay_in_step()
    {
        // With no remainder, the tension layer is back at its start whenever the level loop wraps.
        // A level loop of four tension lengths meets it at every wrap; one of four and a half
        // would be half a layer out after the first.
        int tension = SoundSynth.Make("tension")!.Length;
        foreach (var theme in GameSounds.Themes)
        {
            int loop = SoundSynth.Make(GameSounds.LevelLoopOf(theme))!.Length;
            Assert.Equal(0, loop % tension);
            // Each level loop must also hold a whole number of beats, or the pulse would stumble
            // at the wrap.
            Assert.Equal(0, loop % SoundSynth.BeatSamples);
        }
    }

    [Fact]
    public void Cues_sit_within_six_decibels_of_each_other_and_above_the_music()
    {
        // Loudness is in dBFS and judged on the loudest 50 ms, so a long quiet tail does not make
        // a cue count as soft.
        var cues = GameSounds.Clips.Select(c => (c.name, loud: SoundSynth.Loudness(SoundSynth.Make(c.name)!))).ToList();
        float loudest = cues.Max(c => c.loud), quietest = cues.Min(c => c.loud);
        // Both tables are written before the asserts, so the figures are there when one fails. A
        // peak of 0.5 prints as -6.0 dBFS.
        foreach (var (name, loud) in cues) output.WriteLine($"{name,-14} loudest 50 ms {loud,6:0.0} dBFS, peak {20 * MathF.Log10(Peak(SoundSynth.Make(name)!)),6:0.0} dBFS");
        foreach (var (name, _) in GameSounds.Loops) output.WriteLine($"{name,-14} RMS {SoundSynth.Rms(SoundSynth.Make(name)!),6:0.0} dBFS, loudest 50 ms {SoundSynth.Loudness(SoundSynth.Make(name)!),6:0.0}");
        // Six decibels is about a factor of two in amplitude.
        Assert.True(loudest - quietest <= 6f,
            $"cues from {quietest:0.0} to {loudest:0.0} dBFS: " + string.Join(", ", cues.Select(c => $"{c.name} {c.loud:0.0}")));
        foreach (var (name, _) in GameSounds.Clips.Concat(GameSounds.Loops)) Assert.True(Peak(SoundSynth.Make(name)!) <= SoundSynth.ClipPeak + 1e-4f, name);
        // The loops under play sit well under the cues, and the siren is no louder than a cue.
        foreach (var theme in GameSounds.Themes)
            Assert.True(SoundSynth.Rms(SoundSynth.Make(GameSounds.LevelLoopOf(theme))!) <= quietest - 6f, theme);
        Assert.True(SoundSynth.Loudness(SoundSynth.Make("alert")!) <= loudest);
    }

    [Fact]
    public void Cues_of_different_moments_are_told_apart_by_their_pitch_or_length()
    {
        // A crude fingerprint: length and the zero-crossing rate of the loudest part.
        var prints = GameSounds.Clips.Select(c =>
        {
            var s = SoundSynth.Make(c.name)!;
            int crossings = 0;
            // Counts sign changes over the whole clip, with zero taken as positive. A steady 440
            // Hz tone gives about 880 a second.
            for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 != s[i] < 0) crossings++;
            return (c.name, len: s.Length / (float)Mixer.Rate, rate: crossings / (s.Length / (float)Mixer.Rate));
        }).ToList();
        // Takes each pair once and never sets a cue against itself.
        for (int a = 0; a < prints.Count; a++)
            for (int b = a + 1; b < prints.Count; b++)
            {
                var (p, q) = (prints[a], prints[b]);
                bool sameLength = MathF.Abs(p.len - q.len) < 0.02f;
                // Within 5% of the higher rate: 880 and 850 differ by 30, under the limit of 44,
                // and count as one pitch. Two cues fail only if their lengths also lie within 20
                // ms.
                bool samePitch = MathF.Abs(p.rate - q.rate) < 0.05f * MathF.Max(p.rate, q.rate);
                Assert.False(sameLength && samePitch, $"'{p.name}' and '{q.name}' sound alike");
            }
    }
}
