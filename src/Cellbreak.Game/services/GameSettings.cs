using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The game's one configuration file, read once beside the executable.</summary>
public static class GameSettings
{
    private static ServiceSettings? current;

    public static ServiceSettings Current => current ??= ServiceSettings.Load(
        Path.Combine(AppContext.BaseDirectory, ServiceSettings.FileName), Runtime.Current?.Log);

    /// <summary>The studio's privacy-policy page, opened by the main menu.</summary>
    public static string PrivacyPolicyUrl => Current.PrivacyPolicyUrl;

    /// <summary>Replaces the loaded values (tests, tools).</summary>
    public static void Use(ServiceSettings settings) => current = settings;

    /// <summary>Forgets the loaded values; the next read loads the file again.</summary>
    public static void Reload() => current = null;
}
