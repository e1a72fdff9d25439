using System.Collections;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Destroys its object a while after it starts.</summary>
public sealed class DestroyObject : Behaviour
{
    public float time = 1f;

    protected override void Start() => StartCoroutine(Later());

    private IEnumerator Later()
    {
        yield return new WaitForSeconds(time);
        GameObject.Destroy(GameObject);
    }
}
