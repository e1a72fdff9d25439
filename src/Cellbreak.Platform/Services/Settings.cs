/*
 * Turns a JSON file into one settings object that is usable whether or not the file is. Load
 * starts from the property initialisers, parses the text and lets Apply overwrite the values it
 * accepts, with Str and Int falling back one key at a time. A missing, unreadable or malformed
 * file therefore costs all the values, while a value of the wrong type costs only its own key. Two
 * link helpers build store pages from the loaded StoreWebBase.
 */
using System.Text.Json;

namespace Cellbreak.Platform;

public enum AdFill { Always, Never, FailEveryNth }

/// <summary>
/// The services' configuration: ad units, store and policy addresses, the promotion server,
/// the ad network's behaviour. Missing keys keep their defaults; a damaged file gives all defaults.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "cellbreak.settings.json";

    public string AdNetworkName { get; set; } = "cellads";
    public string BannerId { get; set; } = "cellads-test/banner-000001";
    public string RewardedId { get; set; } = "cellads-test/rewarded-000003";
    public List<string> InterstitialIds { get; set; } = new() { "cellads-test/interstitial-000002" };
    public string PackageName { get; set; } = "";
    public string StoreWebBase { get; set; } = "https://play.google.com/store/apps/details?id=";
    public string PrivacyPolicyUrl { get; set; } = "https://cellbreak-studio.example/privacy-policy.html";
    /// <summary>The promotion server's list address; empty switches cross-promotion off.</summary>
    public string PromotionFetchUrl { get; set; } = "";
    public bool ForceOffline { get; set; }
    public AdFill Fill { get; set; } = AdFill.Always;
    /// <summary>
    /// Load raises values below 1 to 1, so 0 in the file becomes 1; the setter itself checks
    /// nothing.
    /// </summary>
    public int FailEvery { get; set; } = 3;
    public int LatencyMinMs { get; set; } = 50;
    public int LatencyMaxMs { get; set; } = 200;
    /// <summary>Where the values came from, for the log.</summary>
    public string Source { get; private set; } = "defaults";

    /// <summary>Reads the file; never throws. Problems are logged and fall back to defaults.</summary>
    public static ServiceSettings Load(string path, DevLog? log)
    {
        // Stays untouched as the fallback, while a second instance takes the file's values, so a
        // failure after parsing begins cannot return a half-filled object.
        var s = new ServiceSettings();
        if (!File.Exists(path))
        {
            log?.Warning($"Settings file {Path.GetFileName(path)} not found; using built-in defaults.");
            return s;
        }
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e)
        {
            log?.Error($"Settings file {Path.GetFileName(path)} could not be read ({e.Message}); using built-in defaults.");
            return s;
        }
        var parsed = new ServiceSettings();
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // TryGetProperty throws InvalidOperationException on anything but an object, which the
            // catch below would not take; throwing JsonException here sends a top-level array or
            // number down the damaged-file path.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            parsed.Apply(doc.RootElement, log);
        }
        catch (JsonException e)
        {
            log?.Error($"Settings file {Path.GetFileName(path)} is damaged ({e.Message}); using built-in defaults.");
            return s;
        }
        // Set only once Apply has finished, so "defaults" in Source means that no file was used.
        parsed.Source = path;
        log?.Info($"Settings loaded from {Path.GetFileName(path)}.");
        return parsed;
    }

    /// <summary>
    /// Each current property value doubles as the fallback, so a key that is absent leaves its
    /// property as it was. Names match by exact case.
    /// </summary>
    private void Apply(JsonElement root, DevLog? log)
    {
        if (root.TryGetProperty("ads", out var ads) && ads.ValueKind == JsonValueKind.Object)
        {
            AdNetworkName = Str(ads, "networkName", AdNetworkName, log);
            BannerId = Str(ads, "bannerId", BannerId, log);
            RewardedId = Str(ads, "rewardedId", RewardedId, log);
            if (ads.TryGetProperty("interstitialIds", out var ids))
            {
                // The file's list replaces the default instead of adding to it. Blank and non-text
                // items are dropped, so ["a", "", 5] gives just "a", and a list left empty keeps
                // the default.
                var list = new List<string>();
                if (ids.ValueKind == JsonValueKind.Array)
                    foreach (var e in ids.EnumerateArray())
                        if (e.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(e.GetString())) list.Add(e.GetString()!);
                if (list.Count > 0) InterstitialIds = list;
                else log?.Warning("Setting ads.interstitialIds needs at least one id; the default is kept.");
            }
            // The empty fallback marks a key that is absent or not text, which skips the switch
            // and leaves Fill alone.
            var fill = Str(ads, "fill", "", log);
            if (fill.Length > 0)
            {
                switch (fill.ToLowerInvariant())
                {
                    case "always": Fill = AdFill.Always; break;
                    case "never": Fill = AdFill.Never; break;
                    case "failevery": case "failevery-n": case "faileverynth": Fill = AdFill.FailEveryNth; break;
                    default: log?.Warning($"Setting ads.fill '{LogText.Quote(fill)}' is not always, never or failEvery; ads always fill."); break;
                }
            }
            FailEvery = Math.Max(1, Int(ads, "failEvery", FailEvery, log));
            // The minimum must be settled first because it is the lower bound for the maximum; its
            // own cap of 10000 keeps that range valid, as Math.Clamp throws when the bounds cross.
            // With latencyMinMs 500 and no latencyMaxMs, the default 200 is raised to 500.
            LatencyMinMs = Math.Clamp(Int(ads, "latencyMinMs", LatencyMinMs, log), 0, 10000);
            LatencyMaxMs = Math.Clamp(Int(ads, "latencyMaxMs", LatencyMaxMs, log), LatencyMinMs, 10000);
        }
        PackageName = Str(root, "packageName", PackageName, log);
        StoreWebBase = Str(root, "storeWebBase", StoreWebBase, log);
        PrivacyPolicyUrl = Str(root, "privacyPolicyUrl", PrivacyPolicyUrl, log);
        if (root.TryGetProperty("promotion", out var promo) && promo.ValueKind == JsonValueKind.Object)
            PromotionFetchUrl = Str(promo, "fetchURL", PromotionFetchUrl, log);
        if (root.TryGetProperty("forceOffline", out var off))
        {
            if (off.ValueKind is JsonValueKind.True or JsonValueKind.False) ForceOffline = off.GetBoolean();
            else log?.Warning("Setting forceOffline is not true or false; it stays off.");
        }
    }

    private static string Str(JsonElement o, string key, string fallback, DevLog? log)
    {
        if (!o.TryGetProperty(key, out var v)) return fallback;
        // Empty text counts as a value and replaces the fallback.
        if (v.ValueKind == JsonValueKind.String) return v.GetString() ?? fallback;
        log?.Warning($"Setting {key} is not text; the default is kept.");
        return fallback;
    }

    private static int Int(JsonElement o, string key, int fallback, DevLog? log)
    {
        if (!o.TryGetProperty(key, out var v)) return fallback;
        // TryGetInt32 refuses fractions and numbers outside the int range, so 2.5 and 3000000000
        // both keep the fallback, as does a quoted "3".
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return i;
        log?.Warning($"Setting {key} is not a whole number; the default is kept.");
        return fallback;
    }

    /// <summary>The store's web page for a package, with the name escaped into the address.</summary>
    public string StorePageFor(string packageName) => StoreWebBase + Uri.EscapeDataString(packageName ?? "");

    /// <summary>Turns "market://details?id=NAME" into the store's web page; other links pass unchanged.</summary>
    public string RewriteStoreLink(string url)
    {
        const string market = "market://details?id=";
        // The name is unescaped before StorePageFor escapes it again; otherwise "a%20b" would come
        // out as "a%2520b". The prefix match is case-sensitive, and a null link gives an empty
        // string.
        if (url != null && url.StartsWith(market, StringComparison.Ordinal))
            return StorePageFor(Uri.UnescapeDataString(url[market.Length..]));
        return url ?? "";
    }
}
