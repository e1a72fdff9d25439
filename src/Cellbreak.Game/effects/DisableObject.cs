using System.Collections;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Switches its object off a while after every activation.</summary>
public sealed class DisableObject : Behaviour
{
    public float time = 1f;

    protected override void OnEnable() => StartCoroutine(Disable());

    private IEnumerator Disable()
    {
        yield return new WaitForSeconds(time);
        GameObject.SetActive(false);
    }
}
