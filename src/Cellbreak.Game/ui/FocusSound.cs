using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>A soft blip each time the focus ring lands on another button.</summary>
public sealed class FocusSound : Behaviour
{
    public AudioSource hover = null!;
    private Button? last;

    /// <summary>Puts the blip and its sound on a scene object.</summary>
    public static FocusSound Add(GameObject host)
    {
        var f = host.AddComponent<FocusSound>();
        f.hover = GameSounds.Source(host, "hover");
        return f;
    }

    protected override void LateUpdate()
    {
        var shown = Runtime.UI.Focus.Shown;
        if (shown == last) return;
        last = shown;
        if (shown != null && hover != null) hover.Play();
    }
}
