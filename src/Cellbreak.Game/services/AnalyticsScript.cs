using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Starts the analytics service and sends the start-up design event, on every arrival in its scene.</summary>
public sealed class AnalyticsScript : Behaviour
{
    protected override void Start()
    {
        var analytics = Runtime.Analytics;
        analytics.Initialize();
        analytics.NewDesignEvent("eventName", 50f);
    }
}
