using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Opens a screen with the shared fade, a moment after it starts.</summary>
public sealed class FadeOnStart : Behaviour
{
    public float delay = 0.1f;

    protected override void Start() => Invoke(nameof(Fade), delay);

    public void Fade() => FadeScript.Live?.FadeOut();
}
