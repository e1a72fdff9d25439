using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>On a fellow prisoner: counts it aboard when it touches the van.</summary>
public sealed class PrisonTrigger : Behaviour
{
    public bool once;

    protected override void Start() { once = false; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Van") || once) return;
        GameManager.Instance.escapedPrisons += 1f;
        SoundController.Play(SoundCue.Board);
        once = true;
        GameObject.SetActive(false);
    }
}
