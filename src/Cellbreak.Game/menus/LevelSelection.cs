/*
 * Opens the level selection on the page that holds the saved level and leads from a chosen level
 * into the game scene. Start fills in missing progress, hides the locks of open levels and sets
 * the page, arrows and outline. A choice then runs through BtnLevel, BtnStart and Load, which
 * schedule each other with Invoke. levelNum counts from 1, while Counter is the page index from 0
 * to 2 and has to agree with the arrows' Interactable flags.
 */
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The level selection: three pages of nine, locks, the outlined current level and the start sequence.</summary>
public sealed class LevelSelection : Behaviour
{
    public GameObject[] levels = Array.Empty<GameObject>();
    public GameObject[] locks = Array.Empty<GameObject>();
    public GameObject[] outlines = Array.Empty<GameObject>();
    public GameObject loadingMenu = null!;
    public Image? Filling;
    public Button left = null!;
    public Button right = null!;
    public GameObject loadingAd = null!;
    public GameObject raycaster = null!;
    public AudioSource click = null!;
    public bool isOk;
    public AsyncOperation? bar;
    public int levelNum;
    public int Counter;

    protected override void Start()
    {
        Time.TimeScale = 1f;
        if (GameManager.Instance.isMusic) App.AudioPaused = false;
        levelNum = 1;
        Counter = 0;
        MenuAudio.RaiseBackgroundMusic();
        CheckLevelAtStart();
        App.SleepTimeout = DeviceServices.SleepNever;
    }

    public void CheckLevelAtStart()
    {
        // A stored 0 counts as not yet set, so both numbers start at level 1.
        if (_GamePrefs.GetLevelNumber() == 0) _GamePrefs.SetLevelNumber(1);
        if (_GamePrefs.GetCurrentLevelNumber() == 0) _GamePrefs.SetCurrentLevelNumber(1);
        // locks[i] belongs to level i + 1: with 3 levels open, locks 0, 1 and 2 are hidden.
        for (int i = 0; i < _GamePrefs.GetLevelNumber() && i < locks.Length; i++) locks[i].SetActive(false);

        int current = _GamePrefs.GetCurrentLevelNumber();
        if (current < 1 || current > outlines.Length)
        {
            Log.Warning($"Saved current level {current} is outside 1..{outlines.Length}; showing level 1.");
            current = 1;
        }
        levelNum = current;
        ShowOutline(levelNum);

        // Nine levels to a page: level 9 opens page 0, level 10 page 1 and level 19 page 2. Only
        // the two end pages switch an arrow off.
        if (current <= 9)
        {
            Counter = 0;
            ShowPage(0);
            left.Interactable = false;
        }
        else if (current <= 18)
        {
            Counter = 1;
            ShowPage(1);
        }
        else
        {
            Counter = 2;
            ShowPage(2);
            right.Interactable = false;
        }
    }

    public void BtnLevel(int num)
    {
        click.Play();
        if (num < 1 || num > outlines.Length)
        {
            Log.Warning($"There is no level {num} to choose.");
            return;
        }
        levelNum = num;
        ShowOutline(levelNum);
        BtnStart();
    }

    public void BtnStart()
    {
        // A level above the highest open one stops here, before anything is saved or scheduled,
        // though BtnLevel has already outlined it.
        if (levelNum > _GamePrefs.GetLevelNumber()) return;
        raycaster.SetActive(true);
        _GamePrefs.SetCurrentLevelNumber(levelNum);
        Invoke(nameof(Load), 1.5f);
    }

    public void Load()
    {
        if (App.NetworkReachable) loadingAd.SetActive(true);
        else loadingMenu.SetActive(true);
        // Both delays count from this call, so the ad comes about 3 s and the scene load about 4.5
        // s after BtnStart. They are scheduled separately, so the game still loads when there is
        // no ad network instance.
        Invoke(nameof(AdCall), 1.5f);
        Invoke(nameof(LoadScene), 3f);
    }

    public void AdCall() => MobAdsNetwork.instance?.ShowInterstitial();

    public void LoadScene() => bar = Scenes.LoadSceneAsync(GameScenes.GamePlay);

    public void BtnLeft()
    {
        if (Counter <= 0) return;
        Counter--;
        ShowPage(Counter);
        right.Interactable = true;
        if (Counter == 0) left.Interactable = false;
    }

    public void BtnRight()
    {
        if (Counter > 1) return;
        Counter++;
        ShowPage(Counter);
        left.Interactable = true;
        if (Counter == 2) right.Interactable = false;
    }

    public void BtnBack()
    {
        click.Play();
        Scenes.LoadScene(GameScenes.MainMenu);
    }

    public void SetFade() => FadeScript.Live?.FadeOut();

    protected override void Update()
    {
        if (Input.BackDown) BtnBack();
        Dim(left);
        Dim(right);
    }

    // A page arrow that cannot be used fades back.
    private static void Dim(Button arrow)
    {
        var img = arrow?.GetComponent<Image>();
        if (img != null) img.Color = img.Color.WithAlpha(arrow!.Interactable ? 1f : 0.35f);
    }

    private void ShowPage(int page)
    {
        for (int i = 0; i < levels.Length; i++) levels[i].SetActive(i == page);
    }

    private void ShowOutline(int level)
    {
        for (int i = 0; i < outlines.Length; i++)
        {
            // The button is looked up by name beside the outline, so the two must share a parent;
            // outlines[0] pairs with "BtnLevel1". A missing button is skipped.
            outlines[i].SetActive(false);
            // The keyboard and gamepad focus starts on the outlined level.
            var button = outlines[i].Transform.Parent?.Find("BtnLevel" + (i + 1))?.GameObject.GetComponent<Button>();
            if (button != null) button.DefaultFocus = i == level - 1;
        }
        if (level >= 1 && level <= outlines.Length) outlines[level - 1].SetActive(true);
    }
}
