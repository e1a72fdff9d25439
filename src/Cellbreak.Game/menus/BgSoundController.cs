using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Keeps one background-music object alive across scene loads; later copies remove themselves.</summary>
public sealed class BgSoundController : Behaviour
{
    public static BgSoundController? instance;

    public static BgSoundController? Instance => IsLive(instance) ? instance : null;

    // An instance left by an earlier game world (tests make many) does not count.
    private static bool IsLive(BgSoundController? c) =>
        c != null && !c.IsDestroyed && !c.GameObject.IsDestroyed && c.GameObject.Runtime == Runtime.Current;

    protected override void Awake()
    {
        if (IsLive(instance) && instance != this)
        {
            // The copy must not start the music a second time before it goes.
            var source = GetComponent<AudioSource>();
            if (source != null) source.PlayOnAwake = false;
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }
}
