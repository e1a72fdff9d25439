using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The gameplay screen and referee of a level's end: panels, pause, replay, next level, menu, continue and ad moments.</summary>
public sealed class GamePlayScript : Behaviour
{
    public static GamePlayScript Static = null!;
    public GameObject[] popups = Array.Empty<GameObject>();
    public GameObject loading = null!;
    public GameObject hint = null!;
    public GameObject loadingAd = null!;
    public Canvas canvas = null!;
    public Canvas toturialCanvas = null!;
    public Canvas skipCanvas = null!;
    public AudioSource click = null!;
    public Text levelCounter = null!;

    // Filled by each continue.
    // Filled again at each continue; kept so a continue in play makes no new arrays.
    private readonly List<PoliceAttack> obj1 = new(32);
    private readonly List<FixedSpotPoliceAttack> obj2 = new(32);
    private readonly List<RayCast> rayCastObjects = new(256);
    private readonly List<PrisonerAI> obj3 = new(LevelCheck.MaxPrisoners);

    private static GameManager G => GameManager.Instance;
    /// <summary>A test play from the workshop: no adverts between building and trying.</summary>
    private static bool Building => Workshop.Playing?.ReturnScene == GameScenes.Editor;

    /// <summary>Menu was pressed: the main menu comes 3 s later and nothing may end the level meanwhile.</summary>
    public bool leaving { get; private set; }

    protected override void Awake()
    {
        Static = this;
        Time.TimeScale = 1f;
        var music = GameObject.Find("AudioSource");
        var source = music?.GetComponent<AudioSource>();
        if (source != null) source.Volume = 0f;
        else Log.Warning("No background music object named \"AudioSource\" in the gameplay scene.");
    }

    protected override void Start()
    {
        if (G.isMusic) App.AudioPaused = false;
        MobAdsNetwork.instance?.HideBanner();
        if (Workshop.Playing is { } player) LeadBackTo(player.ReturnScene == GameScenes.Editor ? "Workshop" : "Levels");
        levelCounter.Value = Workshop.Playing?.Name ?? "Level " + _GamePrefs.GetCurrentLevelNumber().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        // Back pauses a running level and resumes a paused one; it never drops the level.
        if (!Input.BackDown) return;
        if (popups.Length > 0 && popups[0].ActiveSelf) BtnResume();
        else if (CanPause) BtnPause();
    }

    private bool CanPause => canvas.Enabled && !G.gameover && !G.timeover && !G.win && !loading.ActiveSelf && !loadingAd.ActiveSelf
        && !(popups.Length > 0 && popups[0].ActiveSelf);

    // Coming back from the background finds the level paused, as after Back.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused && CanPause) BtnPause();
    }

    /// <summary>
    /// A player's level has no next level and leads back to where it was started from: the way on and
    /// the Menu buttons say where, and the win panel keeps one of them.
    /// </summary>
    private void LeadBackTo(string place)
    {
        foreach (var popup in popups)
            foreach (var t in popup.GetComponentsInChildren<Text>(true))
                if (t.GameObject.Name is "BtnNextLevelText" or "BtnMenuText")
                {
                    t.Value = place;
                    // A longer word than "Menu" shrinks to the room its button gives it.
                    float room = t.GetComponent<UIRect>()?.Size.X ?? 0f;
                    if (room > 0f) t.FontSize = Math.Min(t.FontSize, Math.Max(24f, room / (place.Length * 0.6f)));
                }
        popups[3].Transform.Find("BtnMenu")?.GameObject.SetActive(false);
        // Replay is left alone under the way on: it stands in the middle, not half of an empty row.
        if (popups[3].Transform.Find("BtnReplay")?.GameObject.GetComponent<UIRect>() is { } replay)
            replay.AnchoredPosition = new System.Numerics.Vector2(0f, replay.AnchoredPosition.Y);
    }

    private void Show(int i) => popups[i].SetActive(true);
    private void Hide(int i) => popups[i].SetActive(false);
    private void PlayClick() { if (click != null) click.Play(); }

    public void BtnPause()
    {
        if (leaving) return;
        PlayClick();
        App.AudioPaused = true;
        if (!G.gameover && !G.timeover && !G.win) Show(0);
        Time.TimeScale = 0f;
    }

    public void BtnResume()
    {
        Time.TimeScale = 1f;
        if (G.isMusic) App.AudioPaused = false;
        PlayClick();
        ColorChangeToOne();
        Hide(0);
    }

    public void ColorChangeToOne()
    {
        if (G.isMusic) App.AudioPaused = false;
        canvas.Enabled = true;
    }

    public void BtnReplay()
    {
        Time.TimeScale = 1f;
        PlayClick();
        loading.SetActive(true);
        Scenes.LoadScene(Scenes.ActiveIndex);
    }

    public void BtnNextLevel()
    {
        PlayClick();
        loading.SetActive(true);
        // A player's level has no next one: back to where it was started from.
        if (Workshop.Playing is { } player) { Scenes.LoadScene(player.ReturnScene); return; }
        int level = _GamePrefs.GetCurrentLevelNumber();
        if (level <= 26) _GamePrefs.SetCurrentLevelNumber(level + 1);
        Scenes.LoadScene(Scenes.ActiveIndex);
    }

    public void BtnMenu()
    {
        if (leaving) return;
        // The clock stops with the press: a time-over or a capture during the wait would set the
        // time scale to 0 and the load below, on game time, would never come.
        leaving = true;
        TimeHandler.Static.startTime = true;
        Time.TimeScale = 1f;
        PlayClick();
        if (App.NetworkReachable && !Building) loadingAd.SetActive(true);
        else loading.SetActive(true);
        if (!Building) Invoke(nameof(AdCall), 1.5f);
        // The wait leaves the advert its moment; a test play has none and goes straight back.
        Invoke(nameof(LoadScene), Building ? 0.3f : 3f);
    }

    private void LoadScene() => Scenes.LoadSceneAsync(Workshop.Playing?.ReturnScene ?? GameScenes.MainMenu);

    private void AdCall()
    {
        var ads = MobAdsNetwork.instance;
        if (ads == null) return;
        ads.showBanner();
        ads.ShowInterstitial();
    }

    public void TimeOver()
    {
        if (leaving) return;
        if (G.gameover && !G.win && !G.timeover && !popups[2].ActiveSelf)
        {
            // The clock ran out during a capture's wait: the capture came first, so the level ends
            // caught, now (the wait runs on game time, which stops here, and would never end), and a
            // continue from there plays on as after any capture.
            LevelFail();
            return;
        }
        canvas.Enabled = true;
        G.timeover = true;
        if (G.isVibrate) App.Vibrate();
        if (!G.win && !G.gameover)
        {
            Show(1);
            if (!Building) MobAdsNetwork.instance?.ShowInterstitial();
        }
        Time.TimeScale = 0f;
    }

    public void LevelFail()
    {
        if (leaving) return;
        canvas.Enabled = true;
        G.gameover = true;
        TimeHandler.Static.startTime = true;
        if (G.isVibrate) App.Vibrate();
        if (!G.win && !G.timeover)
        {
            Show(2);
            if (!Building) MobAdsNetwork.instance?.ShowInterstitial();
        }
        Time.TimeScale = 0f;
    }

    public void LevelWin()
    {
        if (leaving) return;
        canvas.Enabled = true;
        G.win = true;
        TimeHandler.Static.startTime = true;
        if (G.gameover || G.timeover) return;
        bool shipped = Workshop.Playing == null;
        // Everything a win saves reaches the disk in one commit; a player's level unlocks no shipped one
        // and keeps no record, a daily escape keeps its own.
        using (Prefs.Batch())
        {
            // Noted before the panel opens: the panel shows the stars and times of this win.
            if (shipped) LevelRecords.RecordWin(_GamePrefs.GetCurrentLevelNumber(), G.timeCounter);
            else if (DailyEscape.IsPlaying) DailyEscape.RecordWin(G.timeCounter);
            else LevelRecords.NoteUnrankedWin(G.timeCounter);
            Show(_GamePrefs.GetCurrentLevelNumber() == 27 && shipped ? 4 : 3);
            if (shipped) OpenLock();
        }
        if (!Building) MobAdsNetwork.instance?.ShowInterstitial();
        CheckForRateUs();
    }

    private void OpenLock()
    {
        int unlocked = _GamePrefs.GetLevelNumber();
        if (unlocked > 26) return;
        if (_GamePrefs.GetCurrentLevelNumber() == unlocked) _GamePrefs.SetLevelNumber(unlocked + 1);
    }

    public void BtnNo() => Hide(5);
    public void BtnOk() => Hide(5);

    // ---- intro ----

    public void BtnSkip()
    {
        var start = GameObject.FindObjectOfType<StartGame>();
        if (start == null) return;
        start.StartGameplay();
        skipCanvas.Enabled = false;
    }

    // ---- continue after a fail ----

    public void ShowRewardedAd()
    {
        var ads = MobAdsNetwork.instance;
        if (ads == null) { RewardFailed(); return; }
        ads.ShowRewardedAd(RewardSuccessfull, RewardFailed);
    }

    public void RewardFailed()
    {
        messageText?.Invoke(MessageVideoFailed);
        Show(5);
    }

    public void RewardSuccessfull()
    {
        Time.TimeScale = 1f;
        loading.SetActive(true);
        Invoke(nameof(BtnContniue), 3f);
    }

    public void BtnContniue()
    {
        loading.SetActive(false);
        G.gameover = false;
        TimeHandler.Static.SetTimer();
        TimeHandler.Static.startTime = false;
        var dead = GameObject.Find("DeadPrisoner(Clone)");
        if (dead != null) GuardCues.RemoveFigure(dead);
        var registry = Game_Controller.Static;
        var start = registry.levelPositions[0].Transform;
        registry.PositonPlayer(registry.player, start.LocalPosition, start.LocalEulerAngles);
        registry.player.SetActive(true);
        registry.player.GetComponent<TriggerController>()?.ResetP();
        Hide(2);
        var rt = Runtime;
        obj1.Clear();
        rt.FindObjectsOfType(obj1);
        foreach (var p in obj1) p.ResetP();
        obj2.Clear();
        rt.FindObjectsOfType(obj2);
        foreach (var p in obj2) p.ResetP();
        rayCastObjects.Clear();
        rt.FindObjectsOfType(rayCastObjects);
        foreach (var r in rayCastObjects) r.once = false;
        obj3.Clear();
        rt.FindObjectsOfType(obj3);
        foreach (var p in obj3) p.ResetP();
    }

    // ---- rate-us prompt ----

    public const string MessageVideoFailed = "No video is ready right now.\nTry again in a moment.";
    public const string MessageRateUs = "Enjoying Cellbreak?\nRate us and help other\nprisoners find the way out!";
    /// <summary>Sets the wording of panel 5, which serves both the failed video and the rate-us prompt.</summary>
    public Action<string>? messageText;

    public void BtnRateUs()
    {
        Hide(5);
        _GamePrefs.SetRateUs(1);
        MobAdsNetwork.instance?.RateUs();
    }

    /// <summary>Runs after each win; every third one offers the rate-us prompt until the player rates.</summary>
    private void CheckForRateUs()
    {
        if (_GamePrefs.GetRateUs() != 0) return;
        G.CountForRateUs++;
        if (G.CountForRateUs >= 3)
        {
            G.CountForRateUs = 0;
            messageText?.Invoke(MessageRateUs);
            Show(5);
        }
    }
}
