using Cellbreak.Game;
using Cellbreak.Platform;

namespace Cellbreak.Desktop;

/// <summary>One leg of the gallery tour: run some frames, then maybe take a screenshot.</summary>
public readonly record struct GalleryStep(int Frames, string? Shot = null);

/// <summary>
/// Every screen of the game in one run, as a player reaches it, with the banner up where the game shows it:
/// the menus and their panels, each level page, and a level's intro, tutorial, HUD and end panels.
/// </summary>
public static class Gallery
{
    private const int Settle = 32; // past the slide-ins of a panel
    private const int Arrive = 60; // past a screen's fade-in

    public static IEnumerable<GalleryStep> Tour(Runtime rt)
    {
        var store = rt.Store;
        store.SetInt("Policy", 1);
        store.SetInt("Level", 18);
        store.SetInt("levelConditions", 13);
        store.SetInt("gameplay", 0);
        // Short adverts: the tour shows them, it does not sit through them.
        rt.Ads.Options.InterstitialCloseDelay = 1f;
        rt.Ads.Options.RewardedDuration = 1f;

        rt.Scenes.LoadImmediately(GameScenes.MainMenu);
        // Frames run far faster than the advert network answers: wait for the banner in real time.
        for (int i = 0; i < 400 && rt.FindActive("AdBanner") == null; i++)
        {
            Thread.Sleep(5);
            yield return new GalleryStep(1);
        }
        yield return new GalleryStep(Arrive, "main-menu");
        foreach (var (open, name, close) in new[] { ("BtnSetting", "settings", "BtnCross"), ("BtnPrivacyPolicy", "consent", "BtnDecline"), ("BtnExit", "exit-dialog", "BtnNo") })
        {
            Click(rt, open);
            yield return new GalleryStep(Settle, name);
            Click(rt, close);
        }

        rt.Scenes.LoadImmediately(GameScenes.ModeSelection);
        yield return new GalleryStep(Arrive, "mode-selection");

        rt.Scenes.LoadImmediately(GameScenes.LevelSelection);
        yield return new GalleryStep(Arrive, "level-page-2");
        Click(rt, "BtnLeft");
        yield return new GalleryStep(Settle, "level-page-1");
        Click(rt, "BtnRight");
        Click(rt, "BtnRight");
        yield return new GalleryStep(Settle, "level-page-3");

        // The first entry ever shows the tutorial; its last page is the one with the sight cone.
        store.SetInt("levelConditions", 2);
        rt.Scenes.LoadImmediately(GameScenes.GamePlay);
        yield return new GalleryStep(Arrive, "tutorial");
        Click(rt, "BtnFirstNext");
        Click(rt, "BtnSecondNext");
        yield return new GalleryStep(20, "tutorial-3");
        Click(rt, "BtnThirdNext");
        yield return new GalleryStep(40, "intro");
        Click(rt, "BtnSkip");
        yield return new GalleryStep(150, "hud");
        Click(rt, "BtnPause");
        yield return new GalleryStep(20, "pause");
        Click(rt, "BtnResume");
        yield return new GalleryStep(10);

        var screen = GamePlayScript.Static;
        screen.LevelFail();
        yield return new GalleryStep(30, "caught-advert");
        // The interstitial asked for by the caught panel: wait for its close button, as a player would.
        for (int i = 0; i < 300 && rt.UI.FindButton("AdClose", clickableOnly: true) == null && rt.Ads.FullScreenAd != null; i++)
            yield return new GalleryStep(1);
        if (rt.Ads.FullScreenAd != null) Click(rt, "AdClose");
        yield return new GalleryStep(20, "caught");
        Click(rt, "BtnContinue");
        yield return new GalleryStep(60, "rewarded-advert");
        for (int i = 0; i < 420 && rt.UI.FindButton("RewardedClose", clickableOnly: true) == null && rt.Ads.FullScreenAd != null; i++)
            yield return new GalleryStep(1);
        if (rt.Ads.FullScreenAd != null) Click(rt, "RewardedClose");
        // The reward's report must reach the game before the continue's three seconds can run.
        rt.Ads.WaitUntilDelivered(TimeSpan.FromSeconds(2));
        yield return new GalleryStep(200);
        screen.popups[1].SetActive(true);
        yield return new GalleryStep(Settle, "time-over");
        screen.popups[1].SetActive(false);

        // Real wins, so the complete panels fill in their stars and times; each asks for an interstitial.
        foreach (var (level, name) in new[] { (2, "complete"), (27, "last-complete") })
        {
            foreach (var p in screen.popups) p.SetActive(false);
            store.SetInt("levelConditions", level);
            screen.LevelWin();
            yield return new GalleryStep(2);
            for (int i = 0; i < 300 && rt.UI.FindButton("AdClose", clickableOnly: true) == null && rt.Ads.FullScreenAd != null; i++)
                yield return new GalleryStep(1);
            if (rt.Ads.FullScreenAd != null) Click(rt, "AdClose");
            yield return new GalleryStep(Arrive, name);
        }

        // The workshop: a shipped level opened as a copy, a hole made in its wall and picked from the list,
        // then the saved copy on the level selection's workshop page.
        Workshop.Open = null;
        rt.Scenes.LoadImmediately(GameScenes.Editor);
        yield return new GalleryStep(Arrive);
        Click(rt, "BtnOpen");
        yield return new GalleryStep(Settle, "workshop-open");
        Click(rt, "OpenItemLevel5");
        yield return new GalleryStep(10);
        rt.FindAny("LevelEditor")?.GetComponent<LevelEditor>()?.Doc.Paint(0, 4, LevelFile.Floor);
        yield return new GalleryStep(2);
        Click(rt, "Problem0");
        yield return new GalleryStep(20, "workshop");
        Click(rt, "BtnSave");
        rt.Scenes.LoadImmediately(GameScenes.LevelSelection);
        yield return new GalleryStep(Arrive);
        Click(rt, "BtnWorkshopPage");
        yield return new GalleryStep(Settle, "workshop-page");
        Click(rt, "BtnCloseWorkshop");
        Click(rt, "BtnDaily");
        yield return new GalleryStep(Settle, "daily-page");
    }

    private static void Click(Runtime rt, string name)
    {
        var b = rt.UI.FindButton(name, clickableOnly: true);
        if (b != null) b.Click();
        else rt.Log.Warning($"Gallery: no button '{name}' to press on {rt.Scenes.ActiveName}.");
    }
}
