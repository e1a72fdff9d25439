/*
 * Runs the main menu from saved preferences, with GameManager holding the live sound and vibration
 * switches that the panel shows. Start loads the preferences, fills in unset ones, and then either
 * starts the ads or opens the policy panel, depending on the stored answer. After that, button
 * handlers do the work, and Update sends the Back key to those same handlers. The settings, policy
 * and exit panels share the isPress flag, so a handler that opens one sets it and the handler that
 * closes it must clear it.
 */
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The main menu: settings, consent, rating, exit, and the way to the mode selection.</summary>
public sealed class MainMenu : Behaviour
{
    public GameObject Dailog = null!;
    public GameObject policy = null!;
    public GameObject loading = null!;
    public GameObject setting = null!;
    public Button btnVibration = null!;
    public Button btnMusic = null!;
    public Text? vsyncLabel, frameCapLabel;
    public AudioSource click = null!;
    /// <summary>Index 0 shows while music is off, 1 while it is on.</summary>
    public string[] music = { "music-off", "music" };
    public string[] vibration = { "vibration-off", "vibration" };
    /// <summary>
    /// True while the settings, policy or exit panel is open. BtnSetting, BtnPrivacyPolicy and
    /// BtnExit do nothing while it is set, so a path that hides a panel without clearing it would
    /// leave all three dead.
    /// </summary>
    public bool isPress;
    /// <summary>True while vibration is switched off.</summary>
    public bool isVibrate;
    /// <summary>True while music is switched off.</summary>
    public bool isMusic;

    protected override void Start()
    {
        Time.TimeScale = 1f;
        if (GameManager.Instance.isMusic) App.AudioPaused = false;
        isPress = false;
        isVibrate = false;
        isMusic = false;
        App.SleepTimeout = DeviceServices.SleepNever;
        MenuAudio.RaiseBackgroundMusic();
        // A fresh install's defaults are saved together.
        using (Prefs.Batch())
        {
            CheckAtStart();
            if (_GamePrefs.GetPolicy() == 1)
            {
                MobAdsNetwork.instance?.InitializeAds();
            }
            else
            {
                // Set by hand because the panel is opened here directly, not through
                // BtnPrivacyPolicy, which would also play the click.
                isPress = true;
                policy.SetActive(true);
                Prefs.SetInt("ConsentSet", 1);
            }
            CheckLevelAtStart();
        }
        PlayerSettings.ApplyDisplay(Runtime);
        ShowDisplaySettings();
    }

    protected override void Update()
    {
        // One press, one step: Back closes the open panel, else opens the exit dialog; a held key does not reopen it after No.
        if (!Input.BackDown) return;
        // Panels are closed through their button handlers, not hidden directly, so that isPress is
        // cleared too. Back on the policy panel therefore counts as declining.
        if (Dailog.ActiveSelf) BtnNo();
        else if (setting.ActiveSelf) BtnCross();
        else if (policy.ActiveSelf) BtnDecline();
        else if (ServerIconAD.Live?.AdsPanel is { ActiveInHierarchy: true }) ServerIconAD.Live.CancelMoreGames();
        else BtnExit();
    }

    /// <summary>
    /// Stored switches hold 0 when never set, 1 for off and 2 for on; a 0 becomes 2, so both start
    /// switched on. The fields here run opposite to GameManager's: a stored 2 gives gm.isMusic true
    /// and isMusic false.
    /// </summary>
    public void CheckAtStart()
    {
        if (_GamePrefs.GetVibration() == 0) _GamePrefs.SetVibration(2);
        if (_GamePrefs.GetMusic() == 0) _GamePrefs.SetMusic(2);
        var gm = GameManager.Instance;
        if (_GamePrefs.GetVibration() == 2)
        {
            gm.isVibrate = true;
            ShowPicture(btnVibration, vibration[1]);
            isVibrate = false;
        }
        else
        {
            gm.isVibrate = false;
            ShowPicture(btnVibration, vibration[0]);
            isVibrate = true;
        }
        if (_GamePrefs.GetMusic() == 2)
        {
            gm.isMusic = true;
            ShowPicture(btnMusic, music[1]);
            isMusic = false;
            App.AudioPaused = false;
        }
        else
        {
            gm.isMusic = false;
            ShowPicture(btnMusic, music[0]);
            isMusic = true;
            App.AudioPaused = true;
        }
    }

    /// <summary>
    /// Only an unset 0 is raised to 1, so existing progress is kept.
    /// </summary>
    public void CheckLevelAtStart()
    {
        if (_GamePrefs.GetLevelNumber() == 0) _GamePrefs.SetLevelNumber(1);
        if (_GamePrefs.GetCurrentLevelNumber() == 0) _GamePrefs.SetCurrentLevelNumber(1);
    }

    public void BtnPlay()
    {
        click.Play();
        // The load is asynchronous, so the loading panel goes up first to cover the wait.
        loading.SetActive(true);
        Scenes.LoadSceneAsync(GameScenes.ModeSelection);
    }

    public void BtnSetting()
    {
        if (isPress) return;
        isPress = true;
        setting.SetActive(true);
    }

    public void BtnCross()
    {
        click.Play();
        isPress = false;
        setting.SetActive(false);
    }

    /// <summary>
    /// Flips the switch. With music on, isMusic goes from false to true, gm.isMusic becomes false,
    /// 1 is stored and the audio pauses. GameManager must be changed before SaveSettings, which
    /// reads its flags and not the fields here.
    /// </summary>
    public void HandleMusic()
    {
        var gm = GameManager.Instance;
        if (isMusic)
        {
            isMusic = false;
            ShowPicture(btnMusic, music[1]);
            gm.isMusic = true;
            SaveSettings();
        }
        else
        {
            isMusic = true;
            ShowPicture(btnMusic, music[0]);
            gm.isMusic = false;
            SaveSettings();
        }
        App.AudioPaused = isMusic;
    }

    /// <summary>Both switches of the settings panel, in one commit: the file holds what the panel shows.</summary>
    private static void SaveSettings()
    {
        // Both values come from GameManager, so CheckAtStart must have filled it first; otherwise
        // changing one switch could overwrite the other's saved value.
        var gm = GameManager.Instance;
        using (Prefs.Batch())
        {
            _GamePrefs.SetMusic(gm.isMusic ? 2 : 1);
            _GamePrefs.SetVibration(gm.isVibrate ? 2 : 1);
        }
    }

    /// <summary>Vsync on and off, saved and handed to the window at once.</summary>
    public void HandleVSync()
    {
        PlayerSettings.SetVSync(Runtime.Store, !PlayerSettings.GetVSync(Runtime.Store));
        // ApplyDisplay is passed no value, and the labels are read back from the store, so the new
        // setting has to be stored before either call.
        PlayerSettings.ApplyDisplay(Runtime);
        ShowDisplaySettings();
    }

    /// <summary>The next frame cap: 30, 60, 120, no cap, and round again.</summary>
    public void HandleFrameCap()
    {
        PlayerSettings.SetFrameCap(Runtime.Store, PlayerSettings.NextFrameCap(PlayerSettings.GetFrameCap(Runtime.Store)));
        PlayerSettings.ApplyDisplay(Runtime);
        ShowDisplaySettings();
    }

    public void ShowDisplaySettings()
    {
        // Either label may be missing, and is then skipped.
        if (vsyncLabel != null) vsyncLabel.Value = PlayerSettings.VSyncText(PlayerSettings.GetVSync(Runtime.Store));
        if (frameCapLabel != null) frameCapLabel.Value = PlayerSettings.FrameCapText(PlayerSettings.GetFrameCap(Runtime.Store));
    }

    public void HandleVibration()
    {
        var gm = GameManager.Instance;
        if (isVibrate)
        {
            isVibrate = false;
            ShowPicture(btnVibration, vibration[1]);
            gm.isVibrate = true;
            SaveSettings();
        }
        else
        {
            isVibrate = true;
            ShowPicture(btnVibration, vibration[0]);
            gm.isVibrate = false;
            SaveSettings();
        }
    }

    public void BtnPrivacyPolicy()
    {
        if (isPress) return;
        click.Play();
        isPress = true;
        policy.SetActive(true);
    }

    public void BtnAccept()
    {
        click.Play();
        isPress = false;
        // Start looks for this 1: with it the ads start at once and the panel stays shut. They are
        // also started below, since Start skipped them if the policy was not yet accepted.
        _GamePrefs.SetPolicy(1);
        policy.SetActive(false);
        MobAdsNetwork.instance?.InitializeAds();
    }

    /// <summary>
    /// Stores no answer, so a player who has never accepted is asked again the next time the menu
    /// starts.
    /// </summary>
    public void BtnDecline()
    {
        click.Play();
        isPress = false;
        policy.SetActive(false);
    }

    public void BtnSiteLink()
    {
        click.Play();
        App.OpenURL(MenuSettings.PrivacyPolicyUrl);
    }

    public void RateUs()
    {
        click.Play();
        _GamePrefs.SetRateUs(1);
        MobAdsNetwork.instance?.RateUs();
    }

    public void BtnExit()
    {
        if (isPress) return;
        isPress = true;
        Dailog.SetActive(true);
    }

    public void BtnYes()
    {
        click.Play();
        App.Quit();
    }

    public void BtnNo()
    {
        click.Play();
        isPress = false;
        Dailog.SetActive(false);
    }

    public void SetFade() => FadeScript.Live?.FadeOut();

    /// <summary>Puts one of a switch's two pictures on it (its icon child, or the button's own image).</summary>
    private static void ShowPicture(Button button, string picture)
    {
        if (button == null) return;
        Image? target = null;
        // The first icon-shaped image wins; the button's own image is used only when there is
        // none. With neither, the picture stays as it is, but the callers still change and save
        // the setting.
        foreach (var img in button.GetComponentsInChildren<Image>(true))
            if (img.Shape == ImageShape.Icon) { target = img; break; }
        target ??= button.GetComponent<Image>();
        if (target != null) target.Icon = picture;
    }
}
