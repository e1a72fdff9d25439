/*
 * Checks the chain from the game's audio cues through `SoundPlayer` to mixer voices, using a
 * headless game and no device. `Rig` ties the three together and repeats the window's order: step
 * the game, update the player, pull a frame of sound. The tests then compare the player's log with
 * the model's cues, or look up a source's voice with `VoiceOf` and ask the mixer about it.
 */
using Cellbreak.Desktop.Audio;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Sound;

/// <summary>The window's player between the game's audio model and the mixer: it plays exactly what the model records.</summary>
public class SoundPlayerTests
{
    /// <summary>Every clip the game names, as a short steady tone, so gains can be read straight off the mixer.</summary>
    private static SoundBank Bank(DevLog log) => new(log, SoundBank.Clips.ToDictionary(c => c, _ => Enumerable.Repeat(0.1f, 2400).ToArray()));

    /// <summary>
    /// Owns the game it is given and disposes it. Use its `Step` rather than the game's own, or the
    /// player and mixer do not move with the frame.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly GameHost Game;
        public readonly Mixer Mixer = new();
        public readonly SoundPlayer Player;
        public readonly SoundLog Log = new(Path.Combine(Path.GetTempPath(), "unused-sound-log.tsv"));
        /// <summary>
        /// Receives the mixed samples, which are thrown away; the mixing matters because it moves
        /// voices and fades along.
        /// </summary>
        private readonly float[] scratch = new float[Mixer.Rate];

        public Rig(GameHost game)
        {
            Game = game;
            // The player is built from the game's runtime, so the game must exist first.
            Player = new SoundPlayer(game.Runtime, Mixer, Bank(game.Runtime.Log)) { Log = Log };
        }

        /// <summary>What the window does after each frame: the player's update, then the device pulls a frame's worth.</summary>
        public void AfterFrame()
        {
            Player.Update();
            Mixer.Mix(scratch.AsSpan(0, Mixer.Rate / 60), 1);
        }

        public void Step(int frames = 1)
        {
            // The player updates after each single frame, so a cue can be played in the frame that
            // recorded it.
            for (int i = 0; i < frames; i++) { Game.Step(); AfterFrame(); }
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void The_level_1_run_plays_every_recorded_sound_in_its_frame_and_nothing_else()
    {
        var file = ReplayFiles.Shipped(1);
        var replay = Replay.Parse(File.ReadAllText(file), Path.GetFileName(file));
        // The replay's own seed is needed for the run to unfold as it was recorded.
        using var rig = new Rig(new GameHost(o => o.Seed = replay.Seed));
        // The callback does what `Rig.Step` would do after a frame, since the replay drives the
        // game here.
        rig.Game.Host.PlayReplay(replay, () => { rig.AfterFrame(); return false; });
        rig.Step(120);

        // Pairs of frame and clip are compared in order, so a sound that is late, missing, doubled
        // or out of turn fails the test.
        var recorded = rig.Game.Runtime.Audio.Cues.Where(c => c.Kind == AudioCueKind.Play).Select(c => (c.Frame, c.Clip)).ToList();
        var played = Enumerable.Range(0, rig.Log.Count).Select(i => rig.Log[i]).Where(r => !r.stop).Select(r => (r.frame, r.clip)).ToList();
        // Keeps the comparison from passing on two empty or nearly empty lists.
        Assert.True(recorded.Count > 100);
        Assert.Equal(recorded, played);
    }

    [Fact]
    public void Each_voice_follows_its_slider_the_music_bus_takes_the_loops_and_a_pause_holds_everything()
    {
        using var rig = new Rig(GameplayFixture.StartLevel(1));
        rig.Step(3);
        rig.Game.SkipToPlay();
        var sounds = SoundController.Static;
        var audio = rig.Game.Runtime.Audio;
        // The two volumes differ, so a voice that followed the wrong slider would show.
        audio.MusicVolume = 0.25f;
        audio.EffectsVolume = 0.5f;
        SoundController.Play(SoundCue.Door);
        rig.Step();

        int level = rig.Player.VoiceOf(sounds.level!), door = rig.Player.VoiceOf(sounds.door!);
        Assert.True(rig.Mixer.IsPlaying(level) && rig.Mixer.IsPlaying(door));
        // The target gain is read, not the output, so there is no glide to wait for.
        Assert.Equal(0.25f, rig.Mixer.TargetGain(level), 4);
        Assert.Equal(0.5f, rig.Mixer.TargetGain(door), 4);
        Assert.True(rig.Mixer.OnMusicBus(level));
        Assert.True(rig.Mixer.OnMusicBus(rig.Player.VoiceOf(sounds.tension!)));
        Assert.False(rig.Mixer.OnMusicBus(door));
        // The tension layer runs, silent until an alarm.
        Assert.Equal(0f, rig.Mixer.TargetGain(rig.Player.VoiceOf(sounds.tension!)));

        GamePlayScript.Static.BtnPause();
        rig.Step();
        Assert.True(rig.Mixer.Paused);
        rig.Game.State.isMusic = true;
        GamePlayScript.Static.BtnResume();
        rig.Step();
        Assert.False(rig.Mixer.Paused);
        // The same handle as before the pause: the loop was held, not started anew.
        Assert.Equal(level, rig.Player.VoiceOf(sounds.level!));
    }

    [Fact]
    public void Leaving_the_level_ends_its_voices_and_a_stop_ends_the_siren()
    {
        using var rig = new Rig(GameplayFixture.StartLevel(1));
        rig.Step(3);
        rig.Game.SkipToPlay();
        // Kept in a local because its level source is asked about again after the scene has
        // changed.
        var sounds = SoundController.Static;
        var officer = rig.Game.Host.FindComponent<PoliceAttack>()!;
        // The capture is set directly through state, so no chase has to be played out to start the
        // siren.
        rig.Game.State.isEnterInPrison = true;
        officer.isPlayerCaught = true;
        rig.Step(2);
        int siren = rig.Player.VoiceOf(sounds.alert);
        Assert.True(rig.Mixer.IsPlaying(siren));
        rig.Game.State.isEnterInPrison = false;
        rig.Step(3);
        Assert.False(rig.Mixer.IsPlaying(siren));

        int level = rig.Player.VoiceOf(sounds.level!);
        Assert.True(rig.Mixer.IsPlaying(level));
        rig.Game.Runtime.Scenes.LoadImmediately(GameScenes.MainMenu);
        rig.Step(2);
        Assert.False(rig.Mixer.IsPlaying(level));
        // -1 means that the source has no voice any more, not just a silent one.
        Assert.Equal(-1, rig.Player.VoiceOf(sounds.level!));
    }
}
