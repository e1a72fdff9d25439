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

    private IEnumerator Glow() => GlowBlink.Run(this, skin, firstDelay, secondDelay);
}
