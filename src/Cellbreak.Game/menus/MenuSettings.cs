namespace Cellbreak.Game;

/// <summary>Addresses the menus open; the one place to point at the game's settings file.</summary>
public static class MenuSettings
{
    private static string? privacyPolicyUrl;

    /// <summary>The studio's privacy-policy page.</summary>
    public static string PrivacyPolicyUrl
    {
        get => privacyPolicyUrl ?? DefaultPrivacyPolicyUrl;
        set => privacyPolicyUrl = string.IsNullOrWhiteSpace(value) ? null : value;
    }

    public const string DefaultPrivacyPolicyUrl = "https://cellbreak-studio.example/privacy-policy.html";
}
