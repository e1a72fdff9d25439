using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Fills a loading bar over a few seconds each time it is shown, for screens that do not track the load.</summary>
public sealed class LoadingBarFill : Behaviour
{
    public float seconds = 4f;
    private Image? bar;

    protected override void OnEnable()
    {
        bar ??= GetComponent<Image>();
        if (bar == null) return;
        var img = bar;
        img.FillAmount = 0f;
        Tweens.Kill(Transform);
        Tweens.Float(() => img.FillAmount, v => img.FillAmount = v, 0.95f, seconds, Transform).SetEase(Ease.OutQuad);
    }
}
