/*
 * Runs the mode screen. BtnMode stores the tapped number in levelNum and has CheckLightBool choose
 * the matching C flag; Update reads those flags and fills that mode's light frame by frame.
 * BtnSelect starts the scene load and sets isOk, after which Update shows the load's progress in
 * Filling.
 */
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The mode selection: four modes (the boss mode locked) and Select on to the levels.</summary>
public sealed class ModeSelection : Behaviour
{
    /// <summary>
    /// Fill gained per second of Time.DeltaTime: an empty light is full after 1 / 0.8 = 1.25
    /// seconds.
    /// </summary>
    public const float LightFillRate = 0.8f;

    public Image[] lights = Array.Empty<Image>();
    public GameObject[] outlines = Array.Empty<GameObject>();
    public GameObject loadingMenu = null!;
    public Image Filling = null!;
    public GameObject? bossLock;
    public GameObject? bossOutline;
    public AudioSource click = null!;
    public int levelNum;
    public AsyncOperation? bar;
    public bool isOk;
    public bool C1, C2, C3;
    /// <summary>The Select button, greyed while the locked mode is chosen.</summary>
    public Image? selectLook;

    protected override void Start()
    {
        Time.TimeScale = 1f;
        // The player's music switch holds here too.
        if (GameManager.Instance.isMusic) App.AudioPaused = false;
        levelNum = 1;
        C1 = true;
        C2 = false;
        C3 = false;
        MenuAudio.RaiseBackgroundMusic();
        Invoke(nameof(SetFade), 0.3f);
    }

    public void BtnMode(int num)
    {
        click.Play();
        levelNum = num;
        CheckLightBool();
        // Emptying the lights makes Update fill the chosen one from zero, even when the same mode
        // is tapped again.
        for (int i = 0; i < lights.Length; i++) lights[i].FillAmount = 0f;
        for (int i = 0; i < outlines.Length; i++) outlines[i].SetActive(false);
        // Modes count from 1 and the array from 0, so mode 2 shows outlines[1]; a number without
        // an outline shows none.
        if (levelNum >= 1 && levelNum <= outlines.Length) outlines[levelNum - 1].SetActive(true);
        if (selectLook != null) selectLook.Color = levelNum == 4 ? UiKit.Grey : UiKit.Green;
    }

    public void CheckLightBool()
    {
        // Any number outside 1 to 3 leaves the flags as they were.
        if (levelNum < 1 || levelNum > 3) return;
        C1 = levelNum == 1;
        C2 = levelNum == 2;
        C3 = levelNum == 3;
    }

    public void BtnSelect()
    {
        // Once isOk is set, further taps are ignored, so a second load cannot start.
        if (levelNum == 4 || isOk) return;
        click.Play();
        loadingMenu.SetActive(true);
        bar = Scenes.LoadSceneAsync(GameScenes.LevelSelection);
        isOk = true;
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

        float step = Time.DeltaTime * LightFillRate;
        if (C1 && Fill(0) < 1f) Raise(0, step);
        else if (C2 && Fill(1) < 1f) Raise(1, step);
        else if (C3 && Fill(2) < 1f) Raise(2, step);

        // The bar runs 0.1 ahead of the reported progress, so 0.4 shows as 0.5, and IsDone sets it
        // to exactly 1.
        if (isOk && bar != null && Filling != null)
            Filling.FillAmount = bar.IsDone ? 1f : bar.Progress + 0.1f;
    }

    /// <summary>
    /// A missing light counts as full, which keeps Update from calling Raise with an index past the
    /// array.
    /// </summary>
    private float Fill(int i) => i < lights.Length ? lights[i].FillAmount : 1f;

    private void Raise(int i, float step) => lights[i].FillAmount = MathF.Min(1f, lights[i].FillAmount + step);
}
