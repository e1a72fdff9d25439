/*
 * Checks the main menu from the first launch to leaving for mode selection: saved defaults,
 * consent, settings, the exit dialog, music and failed saves. Tests start either on an empty
 * store, where the consent panel opens, or through Returning, where consent is already saved.
 * Panels exclude one another, so a test must close the open one before it can use another. In the
 * saved switches 2 means on and 1 means off.
 */
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Menus;

public class MainMenuTests
{
    /// <summary>
    /// Saves consent first so that its panel does not open and block the other buttons; the extra
    /// values are added to that before the scene loads.
    /// </summary>
    private static GameHost Returning(params (string, int)[] extra)
    {
        var saved = new List<(string, int)> { ("Policy", 1) };
        saved.AddRange(extra);
        return MenuTestKit.With(saved.ToArray()).Load(GameScenes.MainMenu).Step(2);
    }

    [Fact]
    public void FreshInstallWritesDefaultsAndAsksForConsent()
    {
        using var g = new GameHost().Load(GameScenes.MainMenu).Step(2);

        Assert.Equal(2, g.Saved("vibration"));
        Assert.Equal(2, g.Saved("music"));
        Assert.Equal(1, g.Saved("Level"));
        Assert.Equal(1, g.Saved("levelConditions"));
        Assert.Equal(1, g.Saved("ConsentSet"));
        // Declining and never having answered both read as 0, so the panel is shown.
        Assert.Equal(0, g.Saved("Policy"));
        Assert.True(g.Shown("Policy"));
        var menu = g.Component<MainMenu>();
        Assert.True(menu.isPress);
        Assert.True(g.State.isMusic);
        Assert.True(g.State.isVibrate);
        Assert.Equal("music", g.IconOf("BtnMusic"));
        Assert.Equal("vibration", g.IconOf("BtnVibration"));
        Assert.False(g.Host.Audio.Paused);
    }

    [Fact]
    public void FreshInstallDefaultsReachTheDiskInOneCommit()
    {
        using var g = new GameHost();
        // A concurrent queue lets the hook be called from a thread other than the test's. It is
        // attached before the scene loads so that no earlier commit is missed.
        var commits = new System.Collections.Concurrent.ConcurrentQueue<string>();
        g.Host.Store.BeforeWrite = commits.Enqueue;
        g.Load(GameScenes.MainMenu).Step(2);
        // Pending writes must be finished before the commits are counted.
        g.Host.Store.Flush();

        // A kill between two writes must not leave "Level" saved without its companions.
        var text = Assert.Single(commits);
        foreach (var key in new[] { "vibration=2", "music=2", "Level=1", "levelConditions=1", "ConsentSet=1" })
            Assert.Contains(key, text);
    }

    [Fact]
    public void AFailedSaveIsToldOnScreenOncePerSessionAndPlayGoesOn()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cellbreak-ro-" + Guid.NewGuid().ToString("N"));
        // The temporary file's path is taken by a folder: every save fails, as on a full disk.
        Directory.CreateDirectory(Path.Combine(dir, "progress.txt.tmp"));
        try
        {
            using var g = new GameHost(o => o.StoreDirectory = dir);
            g.Load(GameScenes.MainMenu).Step(2);
            g.Host.Store.Flush();
            // The failure is known after the flush, but the notice needs frames to appear.
            g.Step(2);
            var notice = g.Get("ScreenNoticeText");
            Assert.True(notice.ActiveInHierarchy);
            Assert.Equal(ScreenNotice.SaveFailedText, notice.GetComponent<Text>()!.Value);
            Assert.Equal(1, g.Saved("Level")); // the values stay in memory

            g.Run(ScreenNotice.ShowSeconds + 0.5f);
            Assert.False(notice.ActiveInHierarchy);
            // Accept closes the consent panel, which would otherwise keep the settings from
            // opening; the music switch then changes a value and so causes another save.
            g.Click("BtnAccept").Click("BtnSetting").Click("BtnMusic");
            g.Host.Store.Flush();
            g.Step(3);
            Assert.False(notice.ActiveInHierarchy); // told once, not on every save
            // Without this check the silence could simply mean that no second save was attempted.
            Assert.True(g.Host.Store.FailureCount >= 2);

            // A scene change keeps the notice and its memory.
            g.Click("BtnCross").Click("BtnPlay");
            Assert.True(g.WaitForScene(GameScenes.ModeSelection, 5f));
            Assert.Same(notice, g.Get("ScreenNoticeText"));
            Assert.False(notice.ActiveInHierarchy);
        }
        finally
        {
            // The host is disposed at the end of the try block, before the folder is deleted. A
            // folder that cannot be removed must not fail the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void DeclineKeepsAskingOnEveryArrivalAcceptStops()
    {
        using var g = new GameHost().Load(GameScenes.MainMenu).Step(2);
        g.Click("BtnDecline");
        Assert.False(g.Shown("Policy"));
        Assert.False(g.Component<MainMenu>().isPress);
        Assert.Equal(0, g.Saved("Policy"));

        // Declining saved nothing, so arriving again must ask again.
        g.Host.Load(GameScenes.MainMenu);
        g.Step(2);
        Assert.True(g.Shown("Policy"));

        g.Click("BtnAccept");
        Assert.Equal(1, g.Saved("Policy"));
        Assert.False(g.Shown("Policy"));
        g.Host.Load(GameScenes.MainMenu);
        g.Step(2);
        Assert.False(g.Shown("Policy"));
        Assert.False(g.Component<MainMenu>().isPress);
    }

    [Theory]
    [InlineData(false)] // the consent panel of a fresh install
    [InlineData(true)]  // the settings panel
    public void BackClosesTheOpenPanelWithoutOpeningTheExitDialog(bool settings)
    {
        using var g = settings ? Returning() : new GameHost().Load(GameScenes.MainMenu).Step(2);
        if (settings) g.Click("BtnSetting");

        g.Host.PressBack();
        g.Step(3);

        Assert.False(g.Shown("Dailog"));
        Assert.False(g.Shown(settings ? "Setting" : "Policy"));
        Assert.False(g.Component<MainMenu>().isPress);
        // Closing the consent panel this way declines: nothing is saved.
        if (!settings) Assert.Equal(0, g.Saved("Policy"));

        // With no panel open Back now opens the exit dialog, and the following press closes it;
        // neither may quit the game.
        g.Host.PressBack();
        g.Step();
        Assert.True(g.Shown("Dailog"));
        g.Host.PressBack();
        g.Step();
        Assert.False(g.Shown("Dailog"));
        Assert.False(g.Host.Device.QuitRequested);
    }

    [Fact]
    public void HeldBackOpensTheExitDialogOncePerPress()
    {
        using var g = Returning();
        // Keeps the key down across frames. If the menu reacted to the held state and not to the
        // press, the dialog would be toggled or reopened within these ten frames.
        g.Runtime.Input.SetBack(true);
        g.Step(10);
        Assert.True(g.Shown("Dailog"));

        // No while the key is still down: the dialog stays closed until the next press.
        g.Click("BtnNo");
        g.Step(10);
        Assert.False(g.Shown("Dailog"));

        // The key must be seen as released for a frame before another press can count as new.
        g.Runtime.Input.SetBack(false);
        g.Step();
        g.Host.PressBack();
        Assert.True(g.Shown("Dailog"));
    }

    [Fact]
    public void YesInTheExitDialogQuits()
    {
        using var g = Returning();
        g.Host.PressBack();
        Assert.False(g.Host.Device.QuitRequested);
        g.Click("BtnYes");
        Assert.True(g.Host.Device.QuitRequested);
    }

    [Fact]
    public void MusicOffIsRestoredAndTheSwitchTurnsItBackOn()
    {
        using var g = Returning(("music", 1));
        Assert.True(g.Host.Audio.Paused);
        Assert.False(g.State.isMusic);
        Assert.Equal("music-off", g.IconOf("BtnMusic"));

        // The switch sits in the settings panel, so that has to be opened first.
        g.Click("BtnSetting").Click("BtnMusic");
        Assert.Equal(2, g.Saved("music"));
        Assert.False(g.Host.Audio.Paused);
        Assert.True(g.State.isMusic);
        Assert.Equal("music", g.IconOf("BtnMusic"));

        g.Click("BtnMusic");
        Assert.Equal(1, g.Saved("music"));
        Assert.True(g.Host.Audio.Paused);
    }

    [Theory]
    [InlineData(2, 1, false, "vibration-off")]
    [InlineData(1, 2, true, "vibration")]
    public void VibrationSwitchFlipsTheSavedValue(int before, int after, bool onAfter, string icon)
    {
        using var g = Returning(("vibration", before));
        g.Click("BtnSetting").Click("BtnVibration");
        Assert.Equal(after, g.Saved("vibration"));
        Assert.Equal(onAfter, g.State.isVibrate);
        Assert.Equal(icon, g.IconOf("BtnVibration"));
    }

    [Fact]
    public void ArrivalFromAPausedGameRestoresTimeAndMusicVolume()
    {
        using var g = Returning();
        var music = g.Get("AudioSource").GetComponent<AudioSource>()!;
        // Volume and time scale are spoiled only after gameplay has loaded, so the values seen at
        // the end must come from the arrival in the menu.
        g.Host.Load(GameScenes.GamePlay);
        music.Volume = 0f;
        g.Runtime.Time.TimeScale = 0f;

        Scenes.LoadScene(GameScenes.MainMenu);
        // The requested scene change has to go through although the time scale is 0.
        g.Step(2);

        Assert.Equal(GameScenes.MainMenu, g.Host.ActiveScene);
        Assert.Equal(1f, g.Runtime.Time.TimeScale);
        Assert.Equal(1f, music.Volume);
    }

    [Fact]
    public void OneMusicObjectSurvivesEveryReturnToTheMenu()
    {
        using var g = Returning();
        var first = g.Get("AudioSource");
        for (int i = 0; i < 3; i++)
        {
            g.Host.Load(GameScenes.ModeSelection);
            g.Step();
            g.Host.Load(GameScenes.MainMenu);
            g.Step(2);
        }
        // Destroyed duplicates are filtered out, so just the surviving music object is counted.
        var keepers = g.Host.FindComponents<BgSoundController>().Where(c => !c.IsDestroyed).ToList();
        Assert.Single(keepers);
        Assert.Same(first, keepers[0].GameObject);
        // One start over four arrivals means the track ran on and was not begun again on each
        // return.
        Assert.Equal(1, g.Host.Played.Count(c => c == "music"));
        Assert.True(first.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void LinkRateAndPlayDoWhatTheySay()
    {
        using var g = Returning();
        g.Click("BtnPrivacyPolicy").Click("BtnSiteLink");
        Assert.EndsWith("/privacy-policy.html", Assert.Single(g.Host.OpenedLinks));
        // Closes the policy panel, which would otherwise block the buttons that follow.
        g.Click("BtnDecline");

        g.Click("BtnRateUs");
        Assert.Equal(1, g.Saved("Rate"));

        g.Click("BtnPlay");
        Assert.True(g.Shown("Loading"));
        Assert.True(g.WaitForScene(GameScenes.ModeSelection));
    }

    [Fact]
    public void TheModalGuardLetsOnlyOnePanelOpen()
    {
        using var g = Returning();
        var menu = g.Component<MainMenu>();
        // The handlers are called directly with no frame between them, so the guard must take
        // effect inside the first call and not on the next frame.
        menu.BtnSetting();
        menu.BtnPrivacyPolicy();
        menu.BtnExit();
        g.Step();
        Assert.True(g.Shown("Setting"));
        Assert.False(g.Shown("Policy"));
        Assert.False(g.Shown("Dailog"));
    }

    [Fact]
    public void EnterPressesTheDefaultButtonOfTheOpenPanel()
    {
        using var g = new GameHost().Load(GameScenes.MainMenu).Run(1f); // past the fade, which takes no input
        g.Tap(NavKeys.Submit);
        Assert.Equal(1, g.Saved("Policy"));
        Assert.False(g.Shown("Policy"));

        // With the panel gone the same key falls to the menu's own default, which is Play.
        g.Tap(NavKeys.Submit);
        Assert.True(g.WaitForScene(GameScenes.ModeSelection));
    }
}
