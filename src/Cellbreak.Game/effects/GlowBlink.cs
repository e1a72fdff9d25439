using System.Collections;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The blink both glow components run: glow on for one delay, off for the other, again and again.</summary>
internal static class GlowBlink
{
    public static IEnumerator Run(Behaviour owner, MeshRenderer? skin, float on, float off)
    {
        if (skin == null) yield break;
        skin.Material.EnableKeyword("_EMISSION");
        yield return new WaitForSeconds(on);
        skin.Material.DisableKeyword("_EMISSION");
        yield return new WaitForSeconds(off);
        owner.StartCoroutine(Run(owner, skin, on, off));
    }
}
