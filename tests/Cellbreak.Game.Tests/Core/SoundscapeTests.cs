/*
 * Runs the game in a GameHost, advances it with Step and Run, and compares two views of its sound.
 * The cue log in g.Runtime.Audio gives what was asked for and when, while the live sources reached
 * through SoundController.Static give what is playing now. Alarms are forced by setting flags on
 * an officer and on g.State, then letting frames pass so the game reacts by itself. The log adds
 * up over the life of a host, so a count that stays at 1 across a pause or a change of scene shows
 * that a loop went on and was not started again.
 */
using System.Numerics;
using Cellbreak.Platform;
using Cellbreak.Game.Tests.Menus;

namespace Cellbreak.Game.Tests;

/// <summary>Which sounds the game asks for at which moments of a level: the siren's life, the cues, the level's loop.</summary>
public class SoundscapeTests
{
    /// <summary>
    /// Looked up anew on each access, so it follows whichever controller is current. A check that
    /// reaches past the end of a level must keep the source itself beforehand.
    /// </summary>
    private static SoundController Sounds => SoundController.Static;

    /// <summary>
    /// A running total, not a sign that the clip is sounding now. Where earlier plays may be in it,
    /// take the count before and subtract.
    /// </summary>
    private static int Plays(GameHost g, string clip) => g.Runtime.Audio.Plays(clip);

    /// <summary>
    /// Gives the cues themselves where their Frame or GameTime matters. The test on Kind keeps out
    /// log entries that are not plays.
    /// </summary>
    private static List<AudioCue> PlaysOf(GameHost g, string clip) =>
        g.Runtime.Audio.Cues.Where(c => c.Kind == AudioCueKind.Play && c.Clip == clip).ToList();

    /// <summary>Level 1 in play with its patrolling officer chasing the player, the siren on.</summary>
    private static (GameHost g, PoliceAttack officer) Chase()
    {
        var g = GameplayFixture.StartLevel(1).SkipToPlay();
        var officer = g.Host.FindComponent<PoliceAttack>()!;
        // The chase needs both flags: the player inside the prison area and the officer having
        // caught sight of him. Clearing isEnterInPrison alone is enough to end it, as the
        // PlayerLeavesArea case shows.
        g.State.isEnterInPrison = true;
        officer.isPlayerCaught = true;
        g.Step(2);
        // Checked here so that a chase that did not start fails in the setup, and a later "siren
        // is off" check cannot pass for want of a siren.
        Assert.True(officer.Chasing);
        Assert.True(Sounds.alert.IsPlaying);
        // The host is still open, and the caller has to dispose it.
        return (g, officer);
    }

    /// <summary>
    /// A new value needs both an InlineData row and a case in the switch. Without a case, nothing
    /// would end the chase before the closing checks.
    /// </summary>
    public enum ChaseEnd { Capture, TimeOver, Win, Continue, Menu, PlayerLeavesArea, LevelLeft }

    [Theory]
    [InlineData(ChaseEnd.Capture)]
    [InlineData(ChaseEnd.TimeOver)]
    [InlineData(ChaseEnd.Win)]
    [InlineData(ChaseEnd.Continue)]
    [InlineData(ChaseEnd.Menu)]
    [InlineData(ChaseEnd.PlayerLeavesArea)]
    [InlineData(ChaseEnd.LevelLeft)]
    public void The_siren_stops_when_the_chase_ends(ChaseEnd end)
    {
        var (g, officer) = Chase();
        using var _ = g;
        // Kept before the chase ends, because the LevelLeft case destroys this source and loads a
        // scene in which Sounds may not lead to it.
        var siren = Sounds.alert;
        switch (end)
        {
            case ChaseEnd.Capture:
                // Standing on the officer's own position makes the capture come from the game's
                // rules and not from a flag set by hand.
                Game_Controller.Static.player.Transform.Position = officer.Transform.Position;
                Assert.True(g.Host.RunUntil(() => g.State.gameover, 1f));
                g.Step();
                Assert.Equal(1, Plays(g, "caught"));
                break;
            case ChaseEnd.TimeOver:
                // In the one second allowed, 1.2 can fall only to about 0.2, so this also needs
                // time to be over before the counter reaches zero.
                g.State.timeCounter = 1.2f;
                Assert.True(g.Host.RunUntil(() => g.State.timeover, 1f));
                g.Step();
                break;
            case ChaseEnd.Win:
                GamePlayScript.Static.LevelWin();
                g.Step();
                break;
            case ChaseEnd.Continue:
                GamePlayScript.Static.BtnContniue();
                g.Step();
                break;
            case ChaseEnd.Menu:
                GamePlayScript.Static.BtnMenu();
                g.Step();
                break;
            case ChaseEnd.PlayerLeavesArea:
                g.State.isEnterInPrison = false;
                g.Run(0.1f);
                break;
            case ChaseEnd.LevelLeft:
                // The level's objects go with its scene, so the check is for a destroyed source,
                // and the case returns before the checks that need a standing level.
                g.Host.Runtime.Scenes.LoadImmediately(GameScenes.MainMenu);
                g.Step();
                Assert.True(siren.IsDestroyed);
                return;
        }
        Assert.False(siren.IsPlaying, $"the siren still sounds after the {end}");
        // The one play is the start made in Chase, so ending the chase did not set the siren off a
        // second time.
        Assert.Equal(1, Plays(g, "alert"));
        // Nothing brings it back while the level stands.
        g.Run(1f);
        Assert.Equal(1, Plays(g, "alert"));
    }

    [Fact]
    public void Pause_silences_the_siren_and_resume_brings_it_back_while_the_chase_goes_on()
    {
        var (g, officer) = Chase();
        using var _ = g;
        // Resume gives the sound back only with the music switch on, so the switch is set here and
        // not left to its default.
        g.State.isMusic = true;
        GamePlayScript.Static.BtnPause();
        g.Step();
        Assert.True(g.Runtime.Audio.Silent);
        GamePlayScript.Static.BtnResume();
        g.Step(3);
        Assert.False(g.Runtime.Audio.Silent);
        Assert.True(officer.Chasing);
        Assert.True(Sounds.alert.IsPlaying);
        // Still one play: the pause muted a running siren, and the resume did not start a new one.
        Assert.Equal(1, Plays(g, "alert"));
        // The level's loop carried on under it all.
        Assert.True(Sounds.level!.IsPlaying);
        Assert.Equal(1, Plays(g, Sounds.level.Clip!.Name));
    }

    [Fact]
    public void A_second_officer_calming_down_leaves_the_siren_to_the_one_still_chasing()
    {
        using var g = GameplayFixture.StartLevel(6).SkipToPlay();
        var officers = g.Host.FindComponents<Officer>();
        // The case needs two officers at once, which is why it runs on level 6.
        Assert.True(officers.Count >= 2);
        g.State.isEnterInPrison = true;
        // The two officers get different alarms: the first chases the player, which lasts, and the
        // second watches a prisoner, which runs out by itself. The siren must depend on both, not
        // on the last one to change.
        officers[0].isPlayerCaught = true;
        officers[1].isPrisonerCaught = true;
        g.Step(2);
        Assert.True(Sounds.alert.IsPlaying);
        // The prisoner watch ends after 2.5 s; the chase goes on.
        g.Run(3f);
        Assert.False(officers[1].isPrisonBool);
        Assert.True(officers[0].Chasing);
        Assert.True(Sounds.alert.IsPlaying);
        Assert.Equal(1, Plays(g, "alert"));
    }

    [Fact]
    public void The_tension_layer_comes_in_with_an_alarm_and_goes_once_the_guards_are_calm()
    {
        var (g, _) = Chase();
        using var __ = g;
        var tension = Sounds.tension!;
        Assert.True(tension.IsPlaying);
        // The tenth of a second beyond TensionIn lets the fade in finish before the volume is
        // compared.
        g.Run(SoundController.TensionIn + 0.1f);
        Assert.Equal(1f, tension.Volume, 3);
        g.State.isEnterInPrison = false;
        g.Run(0.5f);
        Assert.True(tension.Volume > 0.5f, "the layer cuts off instead of fading");
        // Half a second has already gone since the player left, so this wait ends that much after
        // the search delay and the fade out together. The next check wants exactly zero, so the
        // fade has to land there and not merely come close.
        g.Run(SoundController.SearchAfter + SoundController.TensionOut);
        Assert.Equal(0f, tension.Volume);
        // The layer keeps running silent, in step with the level's loop, for the next alarm.
        Assert.True(tension.IsPlaying);
    }

    [Fact]
    public void The_level_loop_plays_the_levels_theme_from_the_intro_and_keeps_its_place_across_pause_as_the_music_switch_says()
    {
        using var g = GameplayFixture.StartLevel(2);
        g.Step(2);
        // The list counts from zero, so level 2 is at index 1.
        var theme = Game_Controller.Static.lPlay[1].GetComponent<LevelContent>()!.Loaded!.Theme;
        Assert.Equal(GameSounds.LevelLoopOf(theme), Sounds.level!.Clip!.Name);
        Assert.True(Sounds.level.IsPlaying);
        Assert.Equal(AudioChannel.Music, Sounds.level.Channel);
        Assert.Equal(AudioChannel.Music, Sounds.tension!.Channel);
        // Started in the same frame, so the window starts them on the same sample and they stay in step.
        Assert.Equal(Assert.Single(PlaysOf(g, Sounds.level.Clip.Name)).Frame, Assert.Single(PlaysOf(g, "tension")).Frame);
        // The menus' music is turned down in play.
        g.SkipToPlay();

        // Music switched off: the resume keeps everything silent; switched on, the loop is heard again, not started over.
        g.State.isMusic = false;
        // The switch is set first and the pause and resume follow, since it is the resume that is
        // expected to read it.
        GamePlayScript.Static.BtnPause();
        GamePlayScript.Static.BtnResume();
        g.Step();
        Assert.True(g.Runtime.Audio.Silent);
        g.State.isMusic = true;
        GamePlayScript.Static.BtnPause();
        GamePlayScript.Static.BtnResume();
        g.Step();
        Assert.False(g.Runtime.Audio.Silent);
        Assert.True(Sounds.level.IsPlaying);
        // One play in the whole test, so the silent stretch did not cost the loop its place.
        Assert.Equal(1, Plays(g, Sounds.level.Clip.Name));
    }

    [Fact]
    public void The_menu_music_plays_on_silent_through_a_level_and_its_pauses_and_is_heard_again_back_in_the_menu()
    {
        using var g = MenuTestKit.With(("Policy", 1), ("gameplay", 1), ("levelConditions", 1), ("Level", 1));
        g.Load(GameScenes.MainMenu).Run(1f);
        var music = g.Get(MenuAudio.MusicObjectName).GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying);
        // The scene changes inside the same host, so the music object has to outlive the menu that
        // made it.
        g.Runtime.Scenes.LoadImmediately(GameScenes.GamePlay);
        g.SkipToPlay();
        // Volume is zero while the source still plays: the music is turned down, not stopped, and
        // so can return without a restart.
        Assert.Equal(0f, music.Volume);
        GamePlayScript.Static.BtnPause();
        g.Step();
        GamePlayScript.Static.BtnResume();
        g.Step();
        Assert.True(music.IsPlaying);
        Assert.True(Sounds.level!.IsPlaying);
        g.Runtime.Scenes.LoadImmediately(GameScenes.MainMenu);
        g.Step(2);
        // The very same component must be found again. A second music object made by the returning
        // menu would fail here.
        Assert.Same(music, g.Get(MenuAudio.MusicObjectName).GetComponent<AudioSource>());
        Assert.Equal(1f, music.Volume);
        Assert.True(music.IsPlaying);
        Assert.Equal(1, Plays(g, "music"));
    }

    [Fact]
    public void The_shipped_level_1_run_sounds_each_cue_once_at_its_moment()
    {
        var file = ReplayFiles.Shipped(1);
        var replay = Replay.Parse(File.ReadAllText(file), Path.GetFileName(file));
        // The recorded input leads to the same run only with the same random numbers, so the host
        // takes the replay's seed.
        using var g = new GameHost(o => o.Seed = replay.Seed);
        // -1 stands for "not seen yet". The "< 0" guards below keep the first frame of each
        // moment, and a moment that never came stays at -1 and cannot match the frame of a cue.
        long doorOpened = -1, prisonerFree = -1, aboard = -1, boarded = -1;
        g.Host.PlayReplay(replay, () =>
        {
            long frame = g.Runtime.Time.FrameCount;
            var door = g.Host.FindComponent<EscapeCollider>();
            // The pattern also fails on null, which covers frames in which no door is found.
            if (doorOpened < 0 && door is { once: true }) doorOpened = frame;
            if (prisonerFree < 0 && Game_Controller.Static.Prisoners.Count > 0) prisonerFree = frame;
            if (aboard < 0 && g.State.escapedPrisons > 0) aboard = frame;
            if (boarded < 0 && Game_Controller.Static.player.GetComponent<TriggerController>()!.once) boarded = frame;
            return false;
        });
        g.Host.RunUntil(() => g.State.win, 3f);
        // Leaves time for up to three bells, the last of which comes about two thirds of a second
        // after the first.
        g.Run(2f);

        Assert.Equal(doorOpened, Assert.Single(PlaysOf(g, "door")).Frame);
        Assert.Equal(prisonerFree, Assert.Single(PlaysOf(g, "freed")).Frame);
        Assert.Equal(aboard, Assert.Single(PlaysOf(g, "board")).Frame);
        Assert.Equal(boarded, Assert.Single(PlaysOf(g, "escape")).Frame);
        // One bell per star earned, a third of a second apart, in rising order.
        int stars = LevelRecords.Last!.Value.Stars;
        Assert.InRange(stars, 1, 3);
        var bells = g.Runtime.Audio.Cues.Where(c => c.Kind == AudioCueKind.Play && c.Clip.StartsWith("star")).ToList();
        // With two stars the expected list is star1, star2, so a missing, extra or misplaced bell
        // fails.
        Assert.Equal(Enumerable.Range(1, stars).Select(i => "star" + i), bells.Select(b => b.Clip));
        for (int i = 1; i < bells.Count; i++) Assert.InRange(bells[i].GameTime - bells[i - 1].GameTime, 0.3, 0.36);
        // A quiet run: no siren, no "?", no ticks; steps all the way.
        Assert.Equal(0, Plays(g, "alert") + Plays(g, "search") + Plays(g, "tick"));
        Assert.True(Plays(g, "step") > 50);
        Assert.Equal(1, Plays(g, "level-block"));
    }

    [Fact]
    public void Power_up_cues_mark_its_appearance_pickup_and_end_once_each()
    {
        using var g = GameplayFixture.StartLevel(4).SkipToPlay();
        var spawner = g.Host.FindComponent<PowerUpsHandler>()!;
        g.State.isInstaPowerUp = false;
        spawner.MakePowerUp();
        Assert.Equal(1, Plays(g, "powerup-shown"));
        // Either kind of power-up may have appeared, so the test uses whichever is active. The
        // "ghost!" below relies on one of them being there.
        var token = g.Host.FindComponents<SpeedUp>().FirstOrDefault(s => s.IsActiveAndEnabled);
        var ghost = g.Host.FindComponents<Invisible>().FirstOrDefault(s => s.IsActiveAndEnabled);
        if (token != null) token.Boost(); else ghost!.InvisibleCharacter();
        Assert.Equal(1, Plays(g, "powerup-taken"));
        Assert.Equal(0, Plays(g, "powerup-over"));
        // The longer of the two durations covers both kinds, with a little over for the closing
        // cue.
        g.Run(Math.Max(SpeedUp.Duration, Invisible.Duration) + 0.2f);
        Assert.Equal(1, Plays(g, "powerup-over"));
        Assert.Equal(1, Plays(g, "powerup-taken"));
    }

    [Fact]
    public void Steps_follow_the_stride_and_stop_when_the_player_stands()
    {
        using var g = GameplayFixture.StartLevel(1).SkipToPlay();
        int before = Plays(g, "step");
        g.Host.SetAxes(1f, 0f);
        g.Run(2f);
        int walking = Plays(g, "step") - before;
        // Two footfalls a stride at the drawn stride of 2.65 a second at full stick.
        Assert.InRange(walking, 8, 12);
        g.Host.SetAxes(0f, 0f);
        // A last footfall may still come while the player slows down, so the count is taken only
        // after this second.
        g.Run(1f);
        int settled = Plays(g, "step");
        g.Run(2f);
        Assert.Equal(settled, Plays(g, "step"));
    }

    [Fact]
    public void An_officer_turning_to_search_sounds_its_question_once()
    {
        using var g = GameplayFixture.StartLevel(1).SkipToPlay();
        var officer = g.Host.FindComponent<PoliceAttack>()!;
        officer.isPrisonerCaught = true;
        g.Step();
        Assert.True(officer.isPrisonBool);
        // One frame has already passed, and this stops just short of the hold. The next 0.2
        // seconds carry the watch over it.
        g.Run(SoundController.AlertHold - 0.1f);
        Assert.Equal(0, Plays(g, "search"));
        g.Run(0.2f);
        var asked = Assert.Single(PlaysOf(g, "search"));
        // The watch ends and the "?" lingers: still one question, and the siren goes with the watch.
        g.Run(3f);
        Assert.Single(PlaysOf(g, "search"));
        Assert.False(Sounds.alert.IsPlaying);
        Assert.True(asked.GameTime > 1f);
    }

    [Fact]
    public void The_clock_ticks_through_its_last_ten_seconds_and_then_stops()
    {
        using var g = GameplayFixture.StartLevel(1).SkipToPlay();
        g.State.timeCounter = 13f;
        // 13 less 1.9 leaves 11.1, just ahead of the first tick.
        g.Run(1.9f);
        Assert.Equal(0, Plays(g, "tick"));
        Assert.True(g.Host.RunUntil(() => g.State.timeover, 12f));
        // Gives a tick after the end the chance to show up, so the exact count below also proves
        // that the ticking stopped.
        g.Run(1f);
        var ticks = PlaysOf(g, "tick");
        Assert.Equal(SoundController.TickFrom, ticks.Count);
        for (int i = 1; i < ticks.Count; i++) Assert.InRange(ticks[i].GameTime - ticks[i - 1].GameTime, 0.98, 1.02);
    }

    [Fact]
    public void The_focus_ring_landing_on_a_button_blips_once_per_move()
    {
        using var g = MenuTestKit.With(("Policy", 1));
        g.Load(GameScenes.MainMenu).Run(1f);
        Assert.Equal(0, Plays(g, "hover"));
        // The release and its own frame are needed for the next Down to count as a new press and
        // not as the same one held.
        g.Key(NavKeys.Down, true).Step().Key(NavKeys.Down, false).Step();
        Assert.Equal(1, Plays(g, "hover"));
        g.Key(NavKeys.Down, true).Step().Key(NavKeys.Down, false).Step();
        Assert.Equal(2, Plays(g, "hover"));
        // A press of the pointer hides the ring: no blip for that.
        g.Host.Tap(new Vector2(5, 5));
        Assert.Equal(2, Plays(g, "hover"));
    }

    [Fact]
    public void Every_clip_the_gameplay_scene_names_is_one_the_game_knows()
    {
        using var g = GameplayFixture.StartLevel(1);
        g.Step();
        var known = GameSounds.Clips.Select(c => c.name).Concat(GameSounds.Loops.Select(c => c.name)).ToHashSet();
        // A source without a clip fails here too, as reading its name would throw.
        foreach (var s in g.Runtime.Audio.Sources) Assert.Contains(s.Clip!.Name, known);
        Assert.All(Sounds.stars, s => Assert.NotNull(s));
    }
}
