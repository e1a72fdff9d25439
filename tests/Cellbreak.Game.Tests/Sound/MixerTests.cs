/*
 * Runs synthesised clips and hand-made buffers straight through a `Mixer`, with no game or audio
 * device, and checks the samples that come out. Each test makes its own mixer, starts voices, then
 * calls `Render` to move the mix forward; a change such as a stop, gain or pause is heard in the
 * next `Render`. `LargestStep` turns "no click" into a number, and `LongestSilence` does the same
 * for "no gap". Flat or ramped buffers are used where a gain or a play position has to be read
 * from a single sample.
 */
using Cellbreak.Desktop.Audio;

namespace Cellbreak.Game.Tests.Sound;

/// <summary>The window's mixer fed with the game's own clips: loops that wrap cleanly, a ceiling that holds, ducking and fades.</summary>
public class MixerTests
{
    /// <summary>
    /// Frames by which the output trails the input: a voice's sample 0 comes out at frame L.
    /// </summary>
    private const int L = Mixer.LookAhead;

    /// <summary>Mixes one channel in blocks of an awkward size, as a device asks for them.</summary>
    private static float[] Render(Mixer m, int frames, int block = 997)
    {
        // The voices' state stays in the mixer, so a second call goes on where the first ended.
        // 2400 frames are asked for as 997, 997 and 406.
        var output = new float[frames];
        for (int at = 0; at < frames; at += block) m.Mix(output.AsSpan(at, Math.Min(block, frames - at)), 1);
        return output;
    }

    /// <summary>
    /// Compares each sample with the one before it, so the range starts at 1 at the earliest. A
    /// step between two `Render` results is not seen.
    /// </summary>
    private static float LargestStep(float[] s, int from = 1, int to = int.MaxValue)
    {
        float max = 0;
        for (int i = Math.Max(1, from); i < Math.Min(s.Length, to); i++) max = MathF.Max(max, MathF.Abs(s[i] - s[i - 1]));
        return max;
    }

    /// <summary>
    /// Length in frames of the longest unbroken run quieter than `below`; one louder sample starts
    /// the count again.
    /// </summary>
    private static int LongestSilence(float[] s, int from, int to, float below = 1e-4f)
    {
        int longest = 0, run = 0;
        for (int i = Math.Max(0, from); i < Math.Min(s.Length, to); i++)
        {
            run = MathF.Abs(s[i]) < below ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return longest;
    }

    /// <summary>
    /// Written out by hand, so a new loop is covered here only once its name is added.
    /// </summary>
    public static TheoryData<string> Loops => new() { "music", "alert", "tension", "level-block", "level-canteen", "level-laundry", "level-yard", "level-tower" };

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_wraps_sample_to_sample_with_no_gap_and_no_jump_beyond_its_own(string clip)
    {
        var data = SoundSynth.Make(clip)!;
        Assert.True(SoundSynth.IsLoop(clip));
        var m = new Mixer();
        m.Start(data, loop: true, Mixer.Bus.Effects, 1f);
        int n = data.Length;
        // Two full passes, the limiter's delay, and 100 ms more so that the window after the
        // second wrap lies inside the buffer.
        var y = Render(m, 2 * n + L + Mixer.Rate / 10);

        // What comes out is the clip, the limiter's look-ahead late, round and round.
        for (int i = L; i < y.Length; i += 37) Assert.Equal(data[(i - L) % n], y[i], 5);
        // Measured inside the clip only, so the step from its last sample to its first gets no
        // allowance of its own.
        float ownStep = LargestStep(data);
        foreach (int wrap in new[] { L + n, L + 2 * n })
        {
            // 50 ms on each side of the wrap.
            int around = Mixer.Rate / 20;
            Assert.True(LongestSilence(y, wrap - around, wrap + around) <= Mixer.Rate / 1000,
                $"{clip}: silence longer than 1 ms at the loop point");
            Assert.True(LargestStep(y, wrap - around, wrap + around) <= ownStep + 1e-6f,
                $"{clip}: the loop point jumps by {LargestStep(y, wrap - around, wrap + around):0.0000}, the clip itself at most {ownStep:0.0000}");
        }
    }

    [Fact]
    public void Everything_at_once_at_full_volume_stays_under_minus_one_dbfs()
    {
        var m = new Mixer();
        // One-shots are looped too, so that they keep sounding together for the whole two seconds.
        foreach (var (name, _) in GameSounds.Clips) m.Start(SoundSynth.Make(name)!, loop: true, Mixer.Bus.Effects, 1f);
        foreach (var (name, _) in GameSounds.Loops) m.Start(SoundSynth.Make(name)!, loop: true, Mixer.Bus.Music, 1f);
        // And a full-scale square on top, far over the ceiling by itself.
        var square = Enumerable.Range(0, 4800).Select(i => i % 96 < 48 ? 1f : -1f).ToArray();
        // 4800 samples are 50 whole periods of 96, so the square itself wraps evenly.
        m.Start(square, loop: true, Mixer.Bus.Effects, 1f);
        var y = Render(m, Mixer.Rate * 2);
        Assert.True(y.Max(MathF.Abs) <= Mixer.Ceiling, $"peak {y.Max(MathF.Abs):0.000}");
        // The limiter turns the sum down; it does not silence it.
        Assert.True(y.Skip(Mixer.Rate).Max(MathF.Abs) > 0.7f * Mixer.Ceiling);
    }

    [Fact]
    public void A_ducking_sound_turns_the_music_down_six_decibels_and_lets_it_back_up_after()
    {
        var m = new Mixer();
        var level = Enumerable.Repeat(0.2f, 4800).ToArray();
        m.Start(level, loop: true, Mixer.Bus.Music, 1f);
        // The ducking sound is silent, so the output is the music alone and shows its gain
        // directly.
        var fx = Enumerable.Repeat(0f, 4800).ToArray();
        Assert.Equal(0.2f, Render(m, 2400)[^1], 4);

        int siren = m.Start(fx, loop: true, Mixer.Bus.Effects, 1f, ducks: true);
        var down = Render(m, Mixer.Rate / 2);
        Assert.Equal(0.2f * Mixer.DuckGain, down[^1], 3);
        // Smoothly: no step bigger than a hair.
        Assert.True(LargestStep(down) < 0.001f);

        m.Stop(siren);
        // Coming back up is given three seconds, against half a second for going down.
        var up = Render(m, Mixer.Rate * 3);
        Assert.Equal(0.2f, up[^1], 3);
        Assert.True(LargestStep(up) < 0.001f);
    }

    [Fact]
    public void Pause_fades_out_holds_every_voice_in_place_and_resumes_where_it_was()
    {
        var m = new Mixer();
        // A rising ramp makes each sample's value tell its position in the clip.
        var ramp = Enumerable.Range(0, Mixer.Rate).Select(i => 0.4f * i / Mixer.Rate).ToArray();
        m.Start(ramp, loop: false, Mixer.Bus.Effects, 1f);
        var before = Render(m, 9600);
        m.Paused = true;
        var fading = Render(m, 960);
        Assert.True(LargestStep(fading) < 0.001f);
        // By now the 960-frame fade must be complete: these samples have to be exactly zero.
        var silent = Render(m, 9600);
        Assert.All(silent, v => Assert.Equal(0f, v));
        m.Paused = false;
        // Had the voice run on through the silence, it would be near frame 21120, less the
        // look-ahead; the upper bound is frame 11540.
        var after = Render(m, 960);
        // The ramp goes on from about where the fade left it, not from its start or further on.
        Assert.InRange(after[^1], ramp[9600 + 480], ramp[9600 + 960 + 960 + 20]);
        Assert.True(LargestStep(after) < 0.001f);
    }

    [Fact]
    public void A_stop_or_a_volume_change_glides_instead_of_clicking()
    {
        var m = new Mixer();
        var tone = Enumerable.Repeat(0.3f, Mixer.Rate).ToArray();
        int h = m.Start(tone, loop: true, Mixer.Bus.Effects, 1f);
        Render(m, 4800);
        m.SetGain(h, 0.2f);
        var gliding = Render(m, 4800);
        Assert.True(LargestStep(gliding) < 0.002f);
        // 0.3 from the tone times the new gain of 0.2.
        Assert.Equal(0.06f, gliding[^1], 3);
        m.Stop(h);
        // The handle is dead as soon as `Stop` returns, though the fade-out is still to be mixed;
        // the voice itself is free only after that.
        Assert.False(m.IsPlaying(h));
        var stopping = Render(m, 960);
        Assert.True(LargestStep(stopping) < 0.002f);
        Assert.Equal(0f, stopping[^1]);
        Assert.Equal(0, m.ActiveVoices);
    }

    [Fact]
    public void A_one_shot_ends_on_its_own_and_a_stale_handle_touches_nothing()
    {
        var m = new Mixer();
        int first = m.Start(new float[100], loop: false, Mixer.Bus.Effects, 1f);
        // Twice the clip's length, enough for the voice to end and its slot to be taken again.
        Render(m, 200);
        Assert.False(m.IsPlaying(first));
        int second = m.Start(Enumerable.Repeat(0.1f, 4800).ToArray(), loop: true, Mixer.Bus.Effects, 1f);
        // The old handle names the same voice slot, but not this sound.
        m.Stop(first);
        m.SetGain(first, 0f);
        Assert.True(m.IsPlaying(second));
        // Still at full level, so neither the old handle's stop nor its zero gain reached the new
        // sound.
        Assert.Equal(0.1f, Render(m, 480)[^1], 4);
    }
}
