/*
 * Checks that analytics events are written to a file as they are sent. A runtime with its own
 * store directory sends three events; the file is then read back line by line, parsed as JSON and
 * compared with what was sent.
 */
using System.Text.Json;

namespace Cellbreak.Platform.Tests.Services;

public class AnalyticsTests
{
    [Fact]
    public void EveryEventIsOneJsonLineBesideTheSavedProgressAndALogLine()
    {
        // A new directory for each run keeps lines from earlier runs out of the count.
        var dir = Path.Combine(Path.GetTempPath(), "cb-analytics-" + Guid.NewGuid().ToString("N"));
        var rt = new Runtime(new RuntimeOptions { StoreDirectory = dir });
        var a = rt.Analytics;
        a.Initialize();
        a.NewDesignEvent("eventName", 50f);
        a.NewAdEvent(AnalyticsAdAction.FailedShow, AnalyticsAdType.Interstitial, "cellads", "");

        Assert.Equal(Path.GetDirectoryName(rt.Store.FilePath), Path.GetDirectoryName(a.FilePath));
        var lines = File.ReadAllLines(a.FilePath);
        // Initialize writes a line of its own, so the two events that follow are at index 1 and 2.
        Assert.Equal(3, lines.Length);
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal("initialize", docs[0].GetProperty("kind").GetString());
        Assert.Equal("eventName", docs[1].GetProperty("eventId").GetString());
        Assert.Equal(50, docs[1].GetProperty("value").GetDouble());
        // Enum values are stored by name, not by number, so renaming a member changes the file's
        // content.
        Assert.Equal("FailedShow", docs[2].GetProperty("action").GetString());
        Assert.Equal("Interstitial", docs[2].GetProperty("adType").GetString());
        Assert.Equal("cellads", docs[2].GetProperty("sdkName").GetString());
        Assert.Equal("", docs[2].GetProperty("placement").GetString());
        Assert.Equal(3, rt.Log.Lines.Count(l => l.StartsWith("Analytics: ")));
        Directory.Delete(dir, true);
    }
}
