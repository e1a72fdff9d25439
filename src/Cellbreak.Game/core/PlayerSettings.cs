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
    public const string VSyncKey = "vsync";
    public const string FrameCapKey = "frameCap";
    /// <summary>The frame caps offered, in the order a press goes through them; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 0 };
    public const int DefaultFrameCap = 60;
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

    /// <summary>Vsync is saved as 2 on, 1 off; 0 (never set) is on.</summary>
    public static bool GetVSync(KeyValueStore store) => store.GetInt(VSyncKey) != 1;
    public static void SetVSync(KeyValueStore store, bool on) => store.SetInt(VSyncKey, on ? 2 : 1);

    /// <summary>The frame cap saved as its place in <see cref="FrameCaps"/> + 1; 0 (never set) or anything else is 60.</summary>
    public static int GetFrameCap(KeyValueStore store)
    {
        int v = store.GetInt(FrameCapKey);
        return v >= 1 && v <= FrameCaps.Length ? FrameCaps[v - 1] : DefaultFrameCap;
    }

    public static void SetFrameCap(KeyValueStore store, int fps)
    {
        int i = Array.IndexOf(FrameCaps, fps);
        store.SetInt(FrameCapKey, (i < 0 ? Array.IndexOf(FrameCaps, DefaultFrameCap) : i) + 1);
    }

    /// <summary>The cap after <paramref name="fps"/> in the order a press goes through them.</summary>
    public static int NextFrameCap(int fps) => FrameCaps[(Array.IndexOf(FrameCaps, fps) + 1) % FrameCaps.Length];

    public static string FrameCapText(int fps) => fps == 0 ? "FPS: NO CAP" : "FPS: " + fps.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string VSyncText(bool on) => on ? "VSYNC: ON" : "VSYNC: OFF";

    /// <summary>Hands the saved vsync and frame cap to the window.</summary>
    public static void ApplyDisplay(Runtime rt)
    {
        rt.Screen.VSync = GetVSync(rt.Store);
        rt.Screen.FrameCap = GetFrameCap(rt.Store);
    }

    /// <summary>Hands the saved volumes to the audio mix.</summary>
    public static void ApplyVolumes(Runtime rt)
    {
        rt.Audio.MasterVolume = GetVolumeStep(rt.Store, VolumeChannel.Master) / (float)VolumeSteps;
        rt.Audio.MusicVolume = GetVolumeStep(rt.Store, VolumeChannel.Music) / (float)VolumeSteps;
        rt.Audio.EffectsVolume = GetVolumeStep(rt.Store, VolumeChannel.Effects) / (float)VolumeSteps;
    }
}
