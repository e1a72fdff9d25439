using System.Collections;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The shared full-screen fade; menus reach it through <see cref="Static"/>.</summary>
public sealed class FadeScript : Behaviour
{
    public const float Duration = 0.5f;
    public static FadeScript? Static;
    public CanvasGroup fadeImg = null!;

    /// <summary>The live fade of the running game, if its scene has one.</summary>
    public static FadeScript? Live =>
        Static != null && !Static.IsDestroyed && Static.GameObject.Runtime == Runtime.Current ? Static : null;

    protected override void Awake() { Static = this; }

    public void FadeIn()
    {
        fadeImg.BlocksRaycasts = true;
        fadeImg.Alpha = 0f;
        Run(fadeImg.Alpha, 1f);
    }

    public void FadeOut()
    {
        var img = fadeImg.GetComponent<Image>();
        if (img != null) img.Enabled = true;
        fadeImg.Alpha = 1f;
        Run(fadeImg.Alpha, 0f);
    }

    private void Run(float from, float to)
    {
        // Only one fade drives the overlay at a time.
        StopAllCoroutines();
        StartCoroutine(FadeCanvasGroup(fadeImg, from, to, Duration));
    }

    public IEnumerator FadeCanvasGroup(CanvasGroup group, float start, float end, float duration)
    {
        float began = Time.GameTime;
        while (true)
        {
            float t = duration > 0f ? (Time.GameTime - began) / duration : 1f;
            group.Alpha = start + (end - start) * MathUtil.Clamp01(t);
            if (t >= 1f)
            {
                fadeImg.BlocksRaycasts = false;
                yield break;
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }
}
