using System.Collections;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>One icon placement: waits for its entry's picture, shows it, opens its store page when tapped.</summary>
public sealed class IconAdSlot : Behaviour
{
    public int indexOfAd;
    public bool showingAd;
    private Image? image;
    private Button? button;

    // Routines stop while the placement is hidden, so the wait starts again each time it is shown.
    protected override void OnEnable()
    {
        if (showingAd) return;
        image = GetComponent<Image>();
        button = GetComponent<Button>();
        SetShown(false);
        StartCoroutine(WaitForIcon());
    }

    private IEnumerator WaitForIcon()
    {
        while (true)
        {
            var fetcher = ServerIconAD.Live;
            yield return new WaitForSeconds(fetcher?.waitTime ?? 1);
            fetcher = ServerIconAD.Live;
            if (fetcher == null || !fetcher.adsFetched) continue;
            if (indexOfAd < 0 || indexOfAd >= fetcher.fetchedAds.Count) yield break;
            var ad = fetcher.fetchedAds[indexOfAd];
            if (!ad.active) yield break;
            if (!ad.ready) continue;
            if (ShowAdIcon()) yield break;
        }
    }

    /// <summary>Puts the entry's picture on the slot; false while the entry is missing or not ready.</summary>
    public bool ShowAdIcon()
    {
        var fetcher = ServerIconAD.Live;
        if (fetcher == null || indexOfAd < 0 || indexOfAd >= fetcher.fetchedAds.Count) return false;
        var ad = fetcher.fetchedAds[indexOfAd];
        if (!ad.ready || ad.spriteRunTime == null) return false;
        if (image != null) image.Sprite = ad.spriteRunTime.Picture;
        showingAd = true;
        button?.AddListener(onclick);
        SetShown(true);
        fetcher.attachedObjects.Add(GameObject);
        return true;
    }

    public void onclick()
    {
        if (!showingAd) return;
        var fetcher = ServerIconAD.Live;
        if (fetcher == null || indexOfAd >= fetcher.fetchedAds.Count) return;
        fetcher.fetchedAds[indexOfAd].CallIcon();
    }

    private void SetShown(bool on)
    {
        if (image != null) image.Enabled = on;
        if (button != null)
        {
            button.Enabled = on;
            button.Interactable = on;
        }
    }
}
