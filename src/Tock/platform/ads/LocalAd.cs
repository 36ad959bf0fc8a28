namespace Tock.Platform.Ads;

/// <summary>
/// What the local service's three kinds of advert share: their notifications, raised only on the
/// service's thread, and their state, which only the service touches, under its lock.
/// </summary>
internal abstract class LocalAd : IAdNotifications
{
    protected LocalAd(LocalAdService service, AdUnit unit, string kind)
    {
        Service = service;
        Unit = unit;
        Kind = kind;

        // Made once: loads answer every few seconds in the middle of play, and a fresh delegate for
        // each would be garbage in frames that should allocate nothing.
        FinishLoad = () => service.FinishLoad(this);
        NotifyLoaded = RaiseLoaded;
        NotifyFailedToLoad = () => RaiseFailedToLoad(service.LoadFailure ?? "");
    }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public AdUnit Unit { get; }

    /// <summary>For log lines: "banner", "interstitial", "rewarded video".</summary>
    public string Kind { get; }

    internal AdState State { get; set; }

    /// <summary>Scheduled when a load starts, to answer it when its latency has passed.</summary>
    internal Action FinishLoad { get; }

    internal Action NotifyLoaded { get; }

    internal Action NotifyFailedToLoad { get; }

    protected LocalAdService Service { get; }

    // Each raise tells the service once the game's handlers have run, for whoever records the run.
    internal void RaiseLoaded()
    {
        OnAdLoaded?.Invoke(this, EventArgs.Empty);
        Service.Delivered(new AdNotice(Unit, AdEvent.Loaded));
    }

    internal void RaiseFailedToLoad(string message)
    {
        OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
        Service.Delivered(new AdNotice(Unit, AdEvent.FailedToLoad, message));
    }

    internal void RaiseOpening()
    {
        OnAdOpening?.Invoke(this, EventArgs.Empty);
        Service.Delivered(new AdNotice(Unit, AdEvent.Opening));
    }

    internal void RaiseClosed()
    {
        OnAdClosed?.Invoke(this, EventArgs.Empty);
        Service.Delivered(new AdNotice(Unit, AdEvent.Closed));
    }

    internal void RaiseLeavingApplication()
    {
        OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
        Service.Delivered(new AdNotice(Unit, AdEvent.LeavingApplication));
    }
}
