/*
 * Plays and stops `AudioSource` objects in a bare `CoreRig` and checks what the audio system
 * writes down. There are two ways to read it: `Cues` and `PlayLog` for looking back, and `TryRead`
 * with a position the reader keeps for itself.
 */
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.Core;

/// <summary>The audio model's record of plays and stops: what tests assert on and what a backend plays.</summary>
public class AudioModelTests
{
    /// <summary>
    /// The object and its clip share one name, so a cue's `Clip` tells which source it came from.
    /// </summary>
    private static AudioSource Source(string clip, bool loop = false)
    {
        var s = new GameObject(clip).AddComponent<AudioSource>();
        s.Clip = new AudioClip(clip, 0.5f);
        s.Loop = loop;
        return s;
    }

    [Fact]
    public void Each_play_and_stop_is_recorded_with_its_frame_and_times_in_order()
    {
        using var rig = new CoreRig();
        var door = Source("door");
        var siren = Source("alert", loop: true);
        // Three frames first, so that the frame number expected below is not zero.
        rig.Step(3);
        door.Play();
        siren.Play();
        rig.Host.Run(1f);
        siren.Stop();
        siren.Stop(); // a second stop of a silent source records nothing

        var cues = rig.Rt.Audio.Cues;
        // The door is never stopped by hand, and the list holds no stop for it.
        Assert.Equal(new[] { ("door", AudioCueKind.Play), ("alert", AudioCueKind.Play), ("alert", AudioCueKind.Stop) },
            cues.Select(c => (c.Clip, c.Kind)));
        Assert.Equal(3, cues[0].Frame);
        Assert.Equal(cues[0].Frame, cues[1].Frame);
        Assert.Equal(1.0, cues[2].GameTime - cues[1].GameTime, 2);
        Assert.Same(siren, cues[2].Source);
        Assert.Equal(1, rig.Rt.Audio.Plays("alert"));
        Assert.Equal(new[] { "door", "alert" }, rig.Rt.Audio.PlayLog);
    }

    [Fact]
    public void A_backend_reads_every_cue_once_and_one_that_fell_a_ring_behind_skips_to_the_oldest_kept()
    {
        using var rig = new CoreRig();
        var tick = Source("tick");
        rig.Step();
        // Starting at `Written` skips whatever was recorded earlier; `TryRead` then moves the
        // position on by reference.
        long reader = rig.Rt.Audio.Written;
        tick.Play();
        tick.Play();
        Assert.True(rig.Rt.Audio.TryRead(ref reader, out var a));
        Assert.True(rig.Rt.Audio.TryRead(ref reader, out var b));
        Assert.False(rig.Rt.Audio.TryRead(ref reader, out _));
        Assert.Equal(("tick", "tick"), (a.Clip, b.Clip));

        // Ten more than the ring keeps, so the ten oldest are lost and the reader gets exactly
        // `PendingLength` cues, ending level with the writer.
        for (int i = 0; i < AudioSystem.PendingLength + 10; i++) tick.Play();
        int read = 0;
        while (rig.Rt.Audio.TryRead(ref reader, out _)) read++;
        Assert.Equal(AudioSystem.PendingLength, read);
        Assert.Equal(rig.Rt.Audio.Written, reader);
    }
}
