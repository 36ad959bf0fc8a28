namespace Tock.Platform.Ads;

/// <summary>
/// An advert of any kind whose notifications are raised from outside the service: by a replay from
/// its log, by a test by hand. What it does with the game's calls (a load, a show) is its own;
/// <see cref="OnRaising"/> lets it change its state before the game's handlers hear of it.
/// </summary>
public abstract class RaisedAd : IBannerView, IInterstitialAd, IRewardBasedVideoAd
{
    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdStarted;

    public event EventHandler<Reward>? OnAdRewarded;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>How many handlers listen, over all seven notifications: one attached twice counts twice.</summary>
    public int HandlerCount => (OnAdLoaded?.GetInvocationList().Length ?? 0) + (OnAdFailedToLoad?.GetInvocationList().Length ?? 0)
        + (OnAdOpening?.GetInvocationList().Length ?? 0) + (OnAdStarted?.GetInvocationList().Length ?? 0)
        + (OnAdRewarded?.GetInvocationList().Length ?? 0) + (OnAdClosed?.GetInvocationList().Length ?? 0)
        + (OnAdLeavingApplication?.GetInvocationList().Length ?? 0);

    public abstract void LoadAd(AdRequest request);

    public virtual void LoadAd(AdRequest request, string adUnitId) => LoadAd(request);

    public abstract bool IsLoaded();

    public abstract void Show();

    /// <summary>Raises one notification; <paramref name="text"/> is a failure's message or a reward's type, <paramref name="amount"/> a reward's amount.</summary>
    public void Raise(AdEvent notification, string? text = null, double amount = 0)
    {
        OnRaising(notification);
        switch (notification)
        {
            case AdEvent.Loaded:
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
                break;
            case AdEvent.FailedToLoad:
                OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(text ?? ""));
                break;
            case AdEvent.Opening:
                OnAdOpening?.Invoke(this, EventArgs.Empty);
                break;
            case AdEvent.Started:
                OnAdStarted?.Invoke(this, EventArgs.Empty);
                break;
            case AdEvent.Rewarded:
                OnAdRewarded?.Invoke(this, new Reward(text ?? "", amount));
                break;
            case AdEvent.Closed:
                OnAdClosed?.Invoke(this, EventArgs.Empty);
                break;
            case AdEvent.LeavingApplication:
                OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
                break;
        }
    }

    /// <summary>Called before the handlers of <paramref name="notification"/> run.</summary>
    protected virtual void OnRaising(AdEvent notification)
    {
    }
}
