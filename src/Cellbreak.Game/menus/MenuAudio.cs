using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>What every menu screen does with the background music on arrival.</summary>
public static class MenuAudio
{
    public const string MusicObjectName = "AudioSource";

    public static void RaiseBackgroundMusic()
    {
        var source = GameObject.Find(MusicObjectName)?.GetComponent<AudioSource>();
        if (source != null) source.Volume = 1f;
    }
}
