using System.Collections;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Blinks the glow of a skinned mesh; one chain, started at the component's start.</summary>
public sealed class EmissionSM : Behaviour
{
    public float firstDelay = 1f;
    public float secondDelay = 1f;
    public SkinnedMeshRenderer? skin;

    protected override void Start()
    {
        skin = GetComponent<SkinnedMeshRenderer>();
        StartCoroutine(Glow());
    }

    private IEnumerator Glow()
    {
        if (skin == null) yield break;
        skin.Material.EnableKeyword("_EMISSION");
        yield return new WaitForSeconds(firstDelay);
        skin.Material.DisableKeyword("_EMISSION");
        yield return new WaitForSeconds(secondDelay);
        StartCoroutine(Glow());
    }
}
