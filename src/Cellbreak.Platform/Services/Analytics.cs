/*
 * Records analytics events in memory, in the developer log and as JSON lines in a local file. The
 * public event methods build an AnalyticsEvent and pass it to Write, which stores it, turns it
 * into JSON, logs it and appends it to the file. InitializeCount decides whether a line is marked
 * as written before initialization.
 */
using System.Globalization;
using System.Text.Json;

namespace Cellbreak.Platform;

/// <summary>
/// The member names of both enums are written to the file as text, so renaming one changes the
/// recorded data.
/// </summary>
public enum AnalyticsAdAction { Undefined, Clicked, Show, FailedShow, RewardReceived, Request, Loaded }
public enum AnalyticsAdType { Undefined, Video, RewardedVideo, Playable, Interstitial, OfferWall, Banner }

/// <summary>One event as it was recorded.</summary>
public sealed record AnalyticsEvent(string Kind, string Id, float Value, AnalyticsAdAction Action, AnalyticsAdType AdType, string SdkName, string Placement);

/// <summary>
/// The local analytics service: every event becomes one JSON line in a file beside the saved
/// progress and a line in the developer log.
/// </summary>
public sealed class AnalyticsService
{
    public const string FileName = "analytics-events.jsonl";
    private readonly Runtime rt;
    private readonly List<AnalyticsEvent> events = new();
    /// <summary>
    /// Guards events, for adding in Write and for copying in Events.
    /// </summary>
    private readonly object gate = new();

    internal AnalyticsService(Runtime rt)
    {
        this.rt = rt;
        // A bare file name has an empty directory, in which case the file goes to the current one.
        var dir = Path.GetDirectoryName(rt.Store.FilePath);
        FilePath = Path.Combine(string.IsNullOrEmpty(dir) ? "." : dir, FileName);
    }

    public string FilePath { get; }
    public int InitializeCount { get; private set; }
    public bool Initialized => InitializeCount > 0;
    /// <summary>
    /// Returns a copy, so a caller can go through it while new events arrive.
    /// </summary>
    public IReadOnlyList<AnalyticsEvent> Events { get { lock (gate) return events.ToList(); } }

    public void Initialize()
    {
        // Raised before Write, so the initialize event itself is not marked beforeInitialize.
        InitializeCount++;
        Write(new AnalyticsEvent("initialize", "", 0f, AnalyticsAdAction.Undefined, AnalyticsAdType.Undefined, "", ""));
    }

    public void NewDesignEvent(string eventId, float value) =>
        Write(new AnalyticsEvent("design", eventId ?? "", value, AnalyticsAdAction.Undefined, AnalyticsAdType.Undefined, "", ""));

    public void NewAdEvent(AnalyticsAdAction action, AnalyticsAdType type, string sdkName, string placement) =>
        Write(new AnalyticsEvent("ad", "", 0f, action, type, sdkName ?? "", placement ?? ""));

    private void Write(AnalyticsEvent e)
    {
        lock (gate) events.Add(e);
        var line = ToJson(e);
        rt.Log.Info("Analytics: " + line);
        // A failed write costs only the line in the file: the event is already in the list and the
        // log, and the caller sees no exception.
        try { File.AppendAllText(FilePath, line + "\n"); }
        catch (Exception ex) { rt.Log.Warning($"Analytics event could not be written to {FileName} ({ex.Message})."); }
    }

    private string ToJson(AnalyticsEvent e)
    {
        using var ms = new MemoryStream();
        // The writer must be disposed before the stream is read, as that flushes its buffered
        // JSON.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture));
            w.WriteNumber("realTime", Math.Round(rt.Time.RealTime, 3));
            w.WriteString("kind", e.Kind);
            if (!Initialized) w.WriteBoolean("beforeInitialize", true);
            // An initialize event has no case and carries only the shared fields.
            switch (e.Kind)
            {
                case "design":
                    w.WriteString("eventId", e.Id);
                    w.WriteNumber("value", e.Value);
                    break;
                case "ad":
                    w.WriteString("action", e.Action.ToString());
                    w.WriteString("adType", e.AdType.ToString());
                    w.WriteString("sdkName", e.SdkName);
                    w.WriteString("placement", e.Placement);
                    break;
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}
