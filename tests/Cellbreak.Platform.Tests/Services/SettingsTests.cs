/*
 * Checks how service settings are read from a JSON file and how store links are built from them.
 * Loading is expected to cope with a missing, damaged or partly wrong file by keeping defaults and
 * leaving a line in the log, so these tests look at both the settings and the DevLog. The link
 * tests need no file: they set the store address directly and compare the finished URLs.
 */
namespace Cellbreak.Platform.Tests.Services;

public class SettingsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cb-settings-" + Guid.NewGuid().ToString("N"));
    private readonly DevLog log = new();
    /// <summary>
    /// Only a path: nothing exists there until a test writes it, which the missing-file test relies
    /// on.
    /// </summary>
    private string PathOf => System.IO.Path.Combine(dir, ServiceSettings.FileName);

    public SettingsTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

    [Fact]
    public void AMissingFileGivesTheDefaultsAndALogLine()
    {
        var s = ServiceSettings.Load(PathOf, log);
        Assert.Equal("", s.PackageName);
        Assert.EndsWith("/store/apps/details?id=", s.StoreWebBase);
        Assert.EndsWith("/privacy-policy.html", s.PrivacyPolicyUrl);
        Assert.NotEmpty(s.InterstitialIds);
        Assert.Contains(log.Lines, l => l.Contains("not found"));
    }

    [Theory]
    [InlineData("{ \"ads\": ")]
    [InlineData("[1,2,3]")]
    [InlineData("\u0000\u0001binary")]
    public void ADamagedFileGivesAllDefaults(string text)
    {
        // The cases are JSON cut off in the middle, valid JSON whose root is an array instead of
        // an object, and text that is no JSON at all.
        File.WriteAllText(PathOf, text);
        var s = ServiceSettings.Load(PathOf, log);
        Assert.Equal(new ServiceSettings().BannerId, s.BannerId);
        Assert.Contains(log.Entries, e => e.level == LogLevel.Error && e.text.Contains("damaged"));
    }

    [Fact]
    public void TheFileSetsWhatItNamesAndBadValuesKeepTheirDefaults()
    {
        // Good and bad values are mixed on purpose: "two" is no number and 42 is no string. Those
        // two must fall back alone and be named in the log, while their neighbours still load;
        // failEvery therefore stays at 3.
        File.WriteAllText(PathOf, """
        {
          "ads": { "bannerId": "b-1", "interstitialIds": ["i-1", "i-2"], "fill": "failEvery", "failEvery": "two", "latencyMaxMs": 0 },
          "packageName": "com.example.jail",
          "promotion": { "fetchURL": "https://promo.example/list.json" },
          "forceOffline": true,
          "privacyPolicyUrl": 42
        }
        """);
        var s = ServiceSettings.Load(PathOf, log);
        Assert.Equal("b-1", s.BannerId);
        Assert.Equal(new[] { "i-1", "i-2" }, s.InterstitialIds);
        Assert.Equal(AdFill.FailEveryNth, s.Fill);
        Assert.Equal(3, s.FailEvery);
        Assert.Equal("com.example.jail", s.PackageName);
        Assert.Equal("https://promo.example/list.json", s.PromotionFetchUrl);
        Assert.True(s.ForceOffline);
        Assert.Equal(new ServiceSettings().PrivacyPolicyUrl, s.PrivacyPolicyUrl);
        Assert.Equal(new ServiceSettings().RewardedId, s.RewardedId);
        Assert.Contains(log.Lines, l => l.Contains("failEvery"));
        Assert.Contains(log.Lines, l => l.Contains("privacyPolicyUrl"));
    }

    [Theory]
    [InlineData("market://details?id=com.cellbreak.game", "https://store.example/store/apps/details?id=com.cellbreak.game")]
    [InlineData("market://details?id=", "https://store.example/store/apps/details?id=")]
    [InlineData("market://details?id=a%26b%3Dc", "https://store.example/store/apps/details?id=a%26b%3Dc")]
    [InlineData("https://elsewhere.example/page", "https://elsewhere.example/page")]
    public void StoreLinksBecomeTheStoresWebPage(string link, string expected)
    {
        var s = new ServiceSettings { StoreWebBase = "https://store.example/store/apps/details?id=" };
        // An id that is already escaped must pass through as it is: a%26b%3Dc is neither decoded
        // nor escaped a second time. Links with another scheme come back unchanged.
        Assert.Equal(expected, s.RewriteStoreLink(link));
    }

    [Fact]
    public void APackageNameIsEscapedIntoTheStorePage()
    {
        var s = new ServiceSettings { StoreWebBase = "https://store.example/store/apps/details?id=" };
        // Unescaped, the & would end the id and begin another query parameter. It becomes %26, the
        // space %20 and each slash %2F, while dots stay.
        Assert.Equal("https://store.example/store/apps/details?id=x%26y%20z%2F..%2F", s.StorePageFor("x&y z/../"));
    }
}
