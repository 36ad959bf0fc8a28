namespace Tock.Platform.Ads;

/// <summary>
/// What the local service's three kinds of advert share: their notifications, raised only on the
/// service's thread, and their state, which only the service touches, under its lock.
/// </summary>
internal abstract class LocalAd(LocalAdService service, string kind) : IAdNotifications
{
    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>For log lines: "banner", "interstitial", "rewarded video".</summary>
    public string Kind { get; } = kind;

    internal AdState State { get; set; }

    protected LocalAdService Service { get; } = service;

    internal void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);

    internal void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));

    internal void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    internal void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);

    internal void RaiseLeavingApplication() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
}
