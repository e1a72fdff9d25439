using Cellbreak.Platform;

namespace Cellbreak.Game;

public enum VolumeChannel { Master, Music, Effects }

/// <summary>
/// The desktop settings the player changes: window mode and the three volumes. Saved as integers
/// like the rest; 0 (never set) reads as the default, so an old save keeps its meaning.
/// </summary>
public static class PlayerSettings
{
    public const string FullscreenKey = "fullscreen";
    public const string MasterVolumeKey = "volumeMaster";
    public const string MusicVolumeKey = "volumeMusic";
    public const string EffectsVolumeKey = "volumeEffects";
    public const int VolumeSteps = 10;

    public static string KeyOf(VolumeChannel c) => c switch
    {
        VolumeChannel.Music => MusicVolumeKey,
        VolumeChannel.Effects => EffectsVolumeKey,
        _ => MasterVolumeKey,
    };

    /// <summary>The volume in steps of 0 to <see cref="VolumeSteps"/>; saved as step + 1, 0 meaning never set (full).</summary>
    public static int GetVolumeStep(KeyValueStore store, VolumeChannel c)
    {
        int v = store.GetInt(KeyOf(c));
        return v <= 0 ? VolumeSteps : Math.Min(v - 1, VolumeSteps);
    }

    public static void SetVolumeStep(KeyValueStore store, VolumeChannel c, int step) =>
        store.SetInt(KeyOf(c), Math.Clamp(step, 0, VolumeSteps) + 1);

    /// <summary>Fullscreen is saved as 2, windowed as 1; 0 (never set) is windowed.</summary>
    public static bool GetFullscreen(KeyValueStore store) => store.GetInt(FullscreenKey) == 2;
    public static void SetFullscreen(KeyValueStore store, bool on) => store.SetInt(FullscreenKey, on ? 2 : 1);

    /// <summary>Hands the saved volumes to the audio mix.</summary>
    public static void ApplyVolumes(Runtime rt)
    {
        rt.Audio.MasterVolume = GetVolumeStep(rt.Store, VolumeChannel.Master) / (float)VolumeSteps;
        rt.Audio.MusicVolume = GetVolumeStep(rt.Store, VolumeChannel.Music) / (float)VolumeSteps;
        rt.Audio.EffectsVolume = GetVolumeStep(rt.Store, VolumeChannel.Effects) / (float)VolumeSteps;
    }
}
