namespace Cellbreak.Platform;

/// <summary>Size of a banner; <see cref="SmartBanner"/> spans the screen's width with an adaptive height.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public const int FullWidth = -1;
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize SmartBanner = new(FullWidth, 0);
}

public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>
/// What every ad object shares: its unit, its load state and ordered reports. The public
/// operations are called on the main loop; the events are raised on the network's thread.
/// </summary>
public abstract class AdBase
{
    internal readonly AdNetwork net;
    internal long lastDue;
    // One field for the whole load state, so a reader on the main loop never sees a load that is neither on its way nor answered.
    private volatile int state;
    private const int Idle = 0, Loading = 1, Filled = 2, NoFill = 3;
    private volatile bool destroyed;
    private int generation;

    protected AdBase(string unitId, AdNetwork? network)
    {
        net = network ?? Runtime.Current?.Ads ?? throw new InvalidOperationException("No runtime is current.");
        UnitId = unitId ?? "";
    }

    public string UnitId { get; }
    public bool IsDestroyed => destroyed;
    internal bool Loaded => state == Filled && !destroyed;
    /// <summary>Asked for and not answered yet.</summary>
    internal bool IsLoading => state == Loading && !destroyed;
    /// <summary>Loaded, or asked for and not answered yet (read in one go: a load that fills is never missed in between).</summary>
    internal bool LoadingOrLoaded => state is Loading or Filled && !destroyed;

    internal void BeginLoad(AdKind kind, AdRequest request, Action onLoaded, Action<string> onFailed)
    {
        if (destroyed) return;
        int gen = Interlocked.Increment(ref generation);
        state = Loading;
        bool fills = net.DecideFill(kind, UnitId, request, out var message);
        net.Schedule(this, fills ? net.Latency() : net.NoFillLatency(), () =>
        {
            // A newer load or a destroy makes this answer stale.
            if (destroyed || gen != Volatile.Read(ref generation)) return;
            if (fills) { state = Filled; onLoaded(); }
            else { state = NoFill; onFailed(message); }
        });
    }

    /// <summary>Marks a full-screen ad as used: it shows once.</summary>
    internal void Consume() => state = Idle;

    internal void Report(Action raise) => net.Schedule(this, net.Latency(), () => { if (!destroyed) raise(); });

    internal void MarkDestroyed()
    {
        destroyed = true;
        state = Idle;
    }
}

public sealed class BannerView : AdBase
{
    private volatile bool hidden;

    public BannerView(string unitId, AdSize size, AdPosition position, AdNetwork? network = null) : base(unitId, network)
    {
        Size = size;
        Position = position;
        net.Presenter.Track(this);
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }
    /// <summary>On screen: loaded, not hidden, not destroyed.</summary>
    public bool IsVisible => Loaded && !hidden;
    public bool IsHidden => hidden;
    /// <summary>Shown, or on its way and not hidden: the screens keep its strip free.</summary>
    internal bool Expected => !hidden && LoadingOrLoaded;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public void LoadAd(AdRequest request)
    {
        BeginLoad(AdKind.Banner, request,
            () => OnAdLoaded?.Invoke(this, EventArgs.Empty),
            m => OnAdFailedToLoad?.Invoke(this, new AdFailedEventArgs { Message = m }));
        net.Presenter.RefreshStrip();
    }

    public void Show()
    {
        hidden = false;
        net.Presenter.RefreshStrip();
    }

    public void Hide()
    {
        hidden = true;
        net.Presenter.RefreshStrip();
    }

    public void Destroy()
    {
        MarkDestroyed();
        net.Presenter.Forget(this);
    }

    /// <summary>The player tapped the banner: the advert opens, the game is left, the player comes back.</summary>
    internal void Tapped()
    {
        Report(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
        Report(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
        Report(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }
}

public sealed class InterstitialAd : AdBase
{
    public InterstitialAd(string unitId, AdNetwork? network = null) : base(unitId, network) { }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public void LoadAd(AdRequest request) => BeginLoad(AdKind.Interstitial, request,
        () => OnAdLoaded?.Invoke(this, EventArgs.Empty),
        m => OnAdFailedToLoad?.Invoke(this, new AdFailedEventArgs { Message = m }));

    public bool IsLoaded() => Loaded;

    public void Show()
    {
        if (!IsLoaded())
        {
            net.Runtime.Log.Warning("[ads] interstitial is not ready; show ignored");
            return;
        }
        if (net.Presenter.FullScreenBusy)
        {
            net.Runtime.Log.Warning("[ads] another full-screen ad is showing; show ignored");
            return;
        }
        Consume();
        net.Presenter.ShowInterstitial(this);
        Report(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    public void Destroy()
    {
        MarkDestroyed();
        net.Presenter.Dismiss(this);
    }

    internal void ClosedByPlayer() => Report(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    internal void FollowedByPlayer() => Report(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
}

public sealed class RewardedAd : AdBase
{
    public RewardedAd(string unitId, AdNetwork? network = null) : base(unitId, network) { }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<AdFailedEventArgs>? OnAdFailedToShow;
    public event EventHandler<AdRewardEventArgs>? OnUserEarnedReward;
    public event EventHandler<EventArgs>? OnAdClosed;

    public void LoadAd(AdRequest request) => BeginLoad(AdKind.Rewarded, request,
        () => OnAdLoaded?.Invoke(this, EventArgs.Empty),
        m => OnAdFailedToLoad?.Invoke(this, new AdFailedEventArgs { Message = m }));

    public bool IsLoaded() => Loaded;

    public void Show()
    {
        if (!IsLoaded())
        {
            Report(() => OnAdFailedToShow?.Invoke(this, new AdFailedEventArgs { Message = "The ad is not ready to be shown." }));
            return;
        }
        if (net.Presenter.FullScreenBusy)
        {
            Report(() => OnAdFailedToShow?.Invoke(this, new AdFailedEventArgs { Message = "Another full-screen ad is showing." }));
            return;
        }
        Consume();
        net.Presenter.ShowRewarded(this);
        Report(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    public void Destroy()
    {
        MarkDestroyed();
        net.Presenter.Dismiss(this);
    }

    internal void RewardEarned() => Report(() => OnUserEarnedReward?.Invoke(this, new AdRewardEventArgs()));
    internal void ClosedByPlayer() => Report(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
}
