using System.Collections;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Blinks the glow of a plain mesh: on for firstDelay, off for secondDelay, for ever.</summary>
public sealed class EmissionM : Behaviour
{
    public float firstDelay = 1f;
    public float secondDelay = 1f;
    public MeshRenderer? skin;

    protected override void OnEnable()
    {
        skin = GetComponent<MeshRenderer>();
        // A fresh cycle each time: a leftover chain from an earlier switch-on would blink out of step.
        StopAllCoroutines();
        StartCoroutine(Glow());
    }

    private IEnumerator Glow() => GlowBlink.Run(this, skin, firstDelay, secondDelay);
}
