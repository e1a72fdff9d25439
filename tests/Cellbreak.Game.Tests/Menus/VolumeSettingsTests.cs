/*
 * Checks how player settings are stored, shown in the settings panel and applied to sound and
 * window. Stored numbers are shifted so that 0 can mean never set: a volume step of 0 to 10 is
 * saved as 1 to 11, and switches use 1 for off and 2 for on. OpenSettings writes such numbers,
 * loads the main menu and opens the panel, after which tests move sliders or click buttons and
 * read both the store and the runtime. Values outside the known range are expected to read as the
 * default.
 */
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Menus;

public class VolumeSettingsTests
{
    [Theory]
    [InlineData(0, 10)]  // never set: full
    [InlineData(1, 0)]   // silent
    [InlineData(6, 5)]
    [InlineData(11, 10)]
    [InlineData(250, 10)] // a damaged value reads as full, never as more
    [InlineData(-4, 10)]
    public void ASavedVolumeReadsAsAStepOfTen(int saved, int step)
    {
        // Saved values 1 to 11 lose one to give the step, so 6 reads as 5. Unset, negative and too
        // large values give 10.
        using var g = MenuTestKit.With((PlayerSettings.MusicVolumeKey, saved));
        Assert.Equal(step, PlayerSettings.GetVolumeStep(g.Host.Store, VolumeChannel.Music));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(7, false)]
    public void FullscreenIsSavedAsTwoAndAnythingElseIsAWindow(int saved, bool fullscreen)
    {
        using var g = MenuTestKit.With((PlayerSettings.FullscreenKey, saved));
        Assert.Equal(fullscreen, PlayerSettings.GetFullscreen(g.Host.Store));
        // Writing the opposite of what was read tests both directions, and also that an unknown
        // value such as 7 is replaced by a proper one, here 2.
        PlayerSettings.SetFullscreen(g.Host.Store, !fullscreen);
        Assert.Equal(fullscreen ? 1 : 2, g.Saved(PlayerSettings.FullscreenKey));
    }

    /// <summary>
    /// Policy is added to the caller's keys so that the main menu can be used at once. The caller
    /// disposes the returned host.
    /// </summary>
    private static GameHost OpenSettings(params (string key, int value)[] saved)
    {
        var g = MenuTestKit.With(saved.Append(("Policy", 1)).ToArray());
        g.Load(GameScenes.MainMenu).Run(1f);
        g.Click("BtnSetting").Run(1f);
        return g;
    }

    private static AudioSource Music(GameHost g) => g.Get(MenuAudio.MusicObjectName).GetComponent<AudioSource>()!;

    [Fact]
    public void OpeningTheSettingsShowsTheSavedVolumesAndWritesNothing()
    {
        using var g = OpenSettings((PlayerSettings.MasterVolumeKey, 8), (PlayerSettings.EffectsVolumeKey, 1));
        // 8 is step 7, hence 0.7. Music was not saved and shows full, while effects at 1 is step
        // 0.
        Assert.Equal(0.7f, g.Get("VolumeMaster").GetComponent<Slider>()!.Value, 3);
        Assert.Equal(1f, g.Get("VolumeMusic").GetComponent<Slider>()!.Value, 3);
        Assert.Equal(0f, g.Get("VolumeEffects").GetComponent<Slider>()!.Value, 3);
        Assert.Equal("70%", g.Get("VolumeMasterPercent").GetComponent<Text>()!.Value);
        // Filling in the sliders must not count as a change by the player; if it did, the unset
        // music key would now exist.
        Assert.False(g.Host.Store.HasKey(PlayerSettings.MusicVolumeKey));
        Assert.Equal(8, g.Saved(PlayerSettings.MasterVolumeKey));
    }

    [Fact]
    public void TheSlidersSaveAndSetTheMixOfMusicAndEffects()
    {
        using var g = OpenSettings();
        var focus = g.Runtime.UI.Focus;
        g.Tap(NavKeys.Left); // shows the focus on the master slider
        Assert.Equal("VolumeMaster", focus.Shown!.GameObject.Name);
        // The first Left only showed the focus, so these two take master from 100% to 80%, which
        // is saved as 9.
        g.Tap(NavKeys.Left).Tap(NavKeys.Left); // master 80 %
        g.Tap(NavKeys.Down);
        Assert.Equal("VolumeMusic", focus.Shown!.GameObject.Name);
        for (int i = 0; i < 5; i++) g.Tap(NavKeys.Left); // music 50 %
        g.Tap(NavKeys.Down);
        g.Get("VolumeEffects").GetComponent<Slider>()!.Value = 0.3f; // as a drag would

        Assert.Equal((9, 6, 4), (g.Saved(PlayerSettings.MasterVolumeKey), g.Saved(PlayerSettings.MusicVolumeKey), g.Saved(PlayerSettings.EffectsVolumeKey)));
        var audio = g.Runtime.Audio;
        // A source's loudness is master times its channel: 0.8 * 0.5 = 0.4 for music and 0.8 * 0.3
        // = 0.24 for the click.
        Assert.Equal(0.8f * 0.5f, audio.EffectiveVolume(Music(g)), 3);
        var click = g.Component<MainMenu>().click;
        Assert.Equal(0.8f * 0.3f, audio.EffectiveVolume(click), 3);

        // A new run starts with the same mix.
        using var next = MenuTestKit.With((PlayerSettings.MasterVolumeKey, 9), (PlayerSettings.MusicVolumeKey, 6));
        PlayerSettings.ApplyVolumes(next.Runtime);
        // The effects key was left out of the new store, so that channel must come up at full
        // volume.
        Assert.Equal((0.8f, 0.5f, 1f), (next.Runtime.Audio.MasterVolume, next.Runtime.Audio.MusicVolume, next.Runtime.Audio.EffectsVolume));
    }

    [Fact]
    public void TheMusicSwitchStillSilencesWhateverTheSlidersSay()
    {
        using var g = OpenSettings((PlayerSettings.MusicVolumeKey, 11));
        g.Click("BtnMusic");
        Assert.Equal(1, g.Saved("music"));
        Assert.True(g.Runtime.Audio.Paused);
        // Moving sliders while the music switch is off must neither resume the sound nor change
        // the saved switch. Only the second click on BtnMusic resumes it.
        g.Get("VolumeMusic").GetComponent<Slider>()!.Value = 1f;
        g.Get("VolumeMaster").GetComponent<Slider>()!.Value = 0.9f;
        g.Step();
        Assert.True(g.Runtime.Audio.Paused);
        Assert.Equal(1, g.Saved("music"));
        g.Click("BtnMusic");
        Assert.False(g.Runtime.Audio.Paused);
    }

    [Fact]
    public void BackLeavesTheSettingsWithTheirChangesKept()
    {
        using var g = OpenSettings();
        g.Get("VolumeEffects").GetComponent<Slider>()!.Value = 0.2f;
        g.Host.PressBack();
        g.Step(2);
        Assert.False(g.Shown("Setting"));
        // One Back closes just the settings. If the same press also reached the main menu, the
        // exit dialog would be open.
        Assert.False(g.Shown("Dailog"));
        Assert.Equal(3, g.Saved(PlayerSettings.EffectsVolumeKey));
    }

    [Theory]
    [InlineData(0, 0, true, 60)]   // never set: vsync on, 60 frames a second
    [InlineData(1, 3, false, 120)]
    [InlineData(2, 4, true, 0)]    // no cap
    [InlineData(2, 1, true, 30)]
    [InlineData(9, 99, true, 60)]  // damaged values read as the defaults
    public void SavedVsyncAndFrameCapReachTheWindowOnArrival(int vsync, int cap, bool on, int fps)
    {
        // Cap codes 1 to 4 stand for 30, 60, 120 and no cap, the last held as 0. Code 99 falls
        // back to 60, and vsync code 9 to on.
        using var g = OpenSettings((PlayerSettings.VSyncKey, vsync), (PlayerSettings.FrameCapKey, cap));
        Assert.Equal((on, fps), (g.Runtime.Screen.VSync, g.Runtime.Screen.FrameCap));
        Assert.Equal(PlayerSettings.VSyncText(on), g.Get("BtnVSyncText").GetComponent<Text>()!.Value);
        Assert.Equal(PlayerSettings.FrameCapText(fps), g.Get("BtnFrameCapText").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void VsyncAndTheFrameCapAreSwitchedInTheSettingsSavedAndKept()
    {
        string dir;
        using (var g = OpenSettings())
        {
            g.Click("BtnVSync");
            Assert.False(g.Runtime.Screen.VSync);
            Assert.Equal(1, g.Saved(PlayerSettings.VSyncKey));
            Assert.Equal("VSYNC: OFF", g.Get("BtnVSyncText").GetComponent<Text>()!.Value);
            var seen = new List<int>();
            for (int i = 0; i < 4; i++)
            {
                g.Click("BtnFrameCap");
                seen.Add(g.Runtime.Screen.FrameCap);
            }
            // Starting from the default 60, the button goes up to 120, on to no cap, then round to
            // 30 and back to 60.
            Assert.Equal(new[] { 120, 0, 30, 60 }, seen);
            // A fifth click leaves the cap at 120, which is not the default, so the reread below
            // cannot pass merely because nothing was saved.
            g.Click("BtnFrameCap");
            Assert.Equal("FPS: 120", g.Get("BtnFrameCapText").GetComponent<Text>()!.Value);
            // The new stores read from the same directory, so pending values must be on disk
            // first. They then return vsync off as 1 and the 120 cap as 3.
            g.Host.Store.Flush();
            dir = Path.GetDirectoryName(g.Host.Store.FilePath)!;
            Assert.Equal((1, 3), (new KeyValueStore(dir, new DevLog()).GetInt(PlayerSettings.VSyncKey), new KeyValueStore(dir, new DevLog()).GetInt(PlayerSettings.FrameCapKey)));
        }
    }
}
