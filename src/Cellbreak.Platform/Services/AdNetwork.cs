using System.Diagnostics;

namespace Cellbreak.Platform;

/// <summary>How the local ad network behaves; tests and testers reach every path through it.</summary>
public sealed class AdNetworkOptions
{
    public AdFill Fill { get; set; } = AdFill.Always;
    /// <summary>With <see cref="AdFill.FailEveryNth"/>: every n-th load (counted over all ads) gets no fill.</summary>
    public int FailEvery { get; set; } = 3;
    /// <summary>Delay of each report, drawn between these bounds (milliseconds, on the network's own thread).</summary>
    public int LatencyMinMs { get; set; } = 50;
    public int LatencyMaxMs { get; set; } = 200;
    /// <summary>A load with no fill answers later, as a real round trip would; keeps instant reload loops slow.</summary>
    public int NoFillLatencyMs { get; set; } = 1000;
    /// <summary>Real seconds before an interstitial can be closed.</summary>
    public float InterstitialCloseDelay { get; set; } = 3f;
    /// <summary>Real seconds a rewarded video plays before the reward.</summary>
    public float RewardedDuration { get; set; } = 5f;

    /// <summary>No delays at all (reports still arrive from the network's thread).</summary>
    public AdNetworkOptions Instant()
    {
        LatencyMinMs = LatencyMaxMs = NoFillLatencyMs = 0;
        return this;
    }
}

/// <summary>Consent settings of the mediation partners; null while never set.</summary>
public sealed class PartnerConsent
{
    public bool? DataCollectionRestricted { get; private set; }
    public bool? HasUserConsent { get; private set; }
    public bool? ConsentMetadata { get; private set; }
    public bool? ConsentRequired { get; private set; }
    public string? ConsentString { get; private set; }
    public int Changes { get; private set; }
    public bool AnySet => Changes > 0;

    public void SetDataCollectionRestricted(bool v) { DataCollectionRestricted = v; Changes++; }
    public void SetHasUserConsent(bool v) { HasUserConsent = v; Changes++; }
    public void SetConsentMetadata(bool v) { ConsentMetadata = v; Changes++; }
    public void SetConsentRequired(bool v) { ConsentRequired = v; Changes++; }
    public void SetConsentString(string v) { ConsentString = v; Changes++; }
}

/// <summary>Targeting of one load: keywords and named extras.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> Keywords { get; }
    public IReadOnlyDictionary<string, string> Extras { get; }

    private AdRequest(List<string> keywords, Dictionary<string, string> extras)
    {
        Keywords = keywords;
        Extras = extras;
    }

    public sealed class Builder
    {
        private readonly List<string> keywords = new();
        private readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);
        public Builder AddKeyword(string keyword) { keywords.Add(keyword); return this; }
        public Builder AddExtra(string key, string value) { extras[key] = value; return this; }
        public AdRequest Build() => new(new List<string>(keywords), new Dictionary<string, string>(extras));
    }
}

public enum AdKind { Banner, Interstitial, Rewarded }

/// <summary>A load the network was asked for, kept for inspection.</summary>
public sealed record AdLoadRecord(AdKind Kind, string UnitId, AdRequest Request, bool Fills);

public sealed class AdInitializationStatus
{
    public IReadOnlyDictionary<string, string> Adapters { get; init; } = new Dictionary<string, string>();
}

public sealed class AdFailedEventArgs : EventArgs
{
    public string Message { get; init; } = "";
}

public sealed class AdRewardEventArgs : EventArgs
{
    public string Type { get; init; } = "coins";
    public double Amount { get; init; } = 1;
}

/// <summary>
/// The local stand-in for a mobile ad SDK. Its adverts are drawn in the game window as its own
/// interface objects; its reports arrive on its own thread after a small latency, as a real SDK's
/// do, so callers must hand them to the main loop themselves.
/// </summary>
public sealed partial class AdNetwork
{
    private readonly Runtime rt;
    private readonly object gate = new();
    private readonly PriorityQueue<Action, (long due, long seq)> queue = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Random latencyRandom = new();
    private readonly List<AdLoadRecord> loads = new();
    private Thread? worker;
    private long seq;
    private int pending;
    private int loadCounter;
    private long networkLastDue;

    internal AdNetwork(Runtime rt) { this.rt = rt; }

    public Runtime Runtime => rt;
    public AdNetworkOptions Options { get; } = new();
    public PartnerConsent Partners { get; } = new();
    public int InitializeCalls { get; private set; }
    public bool PausesAppOnFullScreenAd { get; private set; }
    public IReadOnlyList<AdLoadRecord> Loads { get { lock (loads) return loads.ToList(); } }
    /// <summary>Reports scheduled and not yet delivered to their handlers.</summary>
    public int PendingReports => Volatile.Read(ref pending);

    /// <summary>Starts the SDK; the completion report comes from the network's thread.</summary>
    public void Initialize(Action<AdInitializationStatus> onComplete)
    {
        InitializeCalls++;
        rt.Log.Info("[ads] initialise requested");
        var status = new AdInitializationStatus
        {
            Adapters = new Dictionary<string, string> { ["cellads.local"] = "Ready", ["cellads.mediation.demo"] = "Ready" },
        };
        Schedule(null, Latency(), () => onComplete(status));
    }

    /// <summary>The option that suspends the application while a full-screen ad shows.</summary>
    public void SetIOSAppPauseOnBackground(bool pause) => PausesAppOnFullScreenAd = pause;

    /// <summary>Blocks until every scheduled report has been handed to its handlers.</summary>
    public bool WaitUntilDelivered(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (Volatile.Read(ref pending) > 0)
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    // ---------------------------------------------------------------- internals for the ad objects

    internal bool DecideFill(AdKind kind, string unitId, AdRequest request, out string message)
    {
        bool fills;
        message = "";
        int n = ++loadCounter;
        if (!rt.Device.NetworkReachable) { fills = false; message = "Network Error"; }
        else
        {
            switch (Options.Fill)
            {
                case AdFill.Never: fills = false; message = "No fill"; break;
                case AdFill.FailEveryNth:
                    fills = n % Math.Max(1, Options.FailEvery) != 0;
                    if (!fills) message = "No fill";
                    break;
                default: fills = true; break;
            }
        }
        lock (loads) loads.Add(new AdLoadRecord(kind, unitId, request, fills));
        return fills;
    }

    internal int Latency()
    {
        int lo = Math.Max(0, Options.LatencyMinMs), hi = Math.Max(lo, Options.LatencyMaxMs);
        if (hi == 0) return 0;
        lock (latencyRandom) return latencyRandom.Next(lo, hi + 1);
    }

    internal int NoFillLatency() => Math.Max(Latency(), Options.NoFillLatencyMs);

    /// <summary>Runs the report on the network's thread after the delay; reports of one ad keep their order.</summary>
    internal void Schedule(AdBase? ad, int delayMs, Action report)
    {
        lock (gate)
        {
            long due = clock.ElapsedMilliseconds + Math.Max(0, delayMs);
            if (ad != null) { due = Math.Max(due, ad.lastDue); ad.lastDue = due; }
            else { due = Math.Max(due, networkLastDue); networkLastDue = due; }
            queue.Enqueue(report, (due, seq++));
            Interlocked.Increment(ref pending);
            if (worker == null)
            {
                worker = new Thread(Work) { IsBackground = true, Name = "cellads reports" };
                worker.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    private void Work()
    {
        while (true)
        {
            Action report;
            lock (gate)
            {
                while (true)
                {
                    if (queue.Count == 0)
                    {
                        // An idle network lets its thread go; the next report starts a new one.
                        if (!Monitor.Wait(gate, 2000) && queue.Count == 0) { worker = null; return; }
                        continue;
                    }
                    queue.TryPeek(out _, out var key);
                    long wait = key.due - clock.ElapsedMilliseconds;
                    if (wait > 0) { Monitor.Wait(gate, (int)Math.Min(wait, int.MaxValue)); continue; }
                    report = queue.Dequeue();
                    break;
                }
            }
            try { report(); }
            catch (Exception e) { rt.Log.Error("[ads] a report handler failed: " + e.Message); }
            finally { Interlocked.Decrement(ref pending); }
        }
    }
}

public sealed partial class Runtime
{
    private AdNetwork? ads;
    private AnalyticsService? analytics;

    /// <summary>The local ad network of this runtime.</summary>
    public AdNetwork Ads => ads ??= new AdNetwork(this);
    /// <summary>The local analytics service of this runtime.</summary>
    public AnalyticsService Analytics => analytics ??= new AnalyticsService(this);
}
