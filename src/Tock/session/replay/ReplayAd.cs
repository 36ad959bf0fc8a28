using Tock.Platform.Ads;

namespace Tock.Session.Replay;

/// <summary>
/// An advert of a replay: it answers the game as the live one did at the same point of the run,
/// because its state follows the notifications the log raises (loaded, failed, closed) and the
/// game's own calls (a load, a show), just as a live service's does.
/// </summary>
internal sealed class ReplayAd(ReplayAdService service, AdUnit unit) : IBannerView, IInterstitialAd, IRewardBasedVideoAd
{
    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public event EventHandler<EventArgs>? OnAdStarted;

    public event EventHandler<Reward>? OnAdRewarded;

    public AdUnit Unit { get; } = unit;

    internal AdState State { get; private set; }

    public void LoadAd(AdRequest request)
    {
        if (State == AdState.Idle)
        {
            State = AdState.Loading;
        }
    }

    public void LoadAd(AdRequest request, string adUnitId) => LoadAd(request);

    public bool IsLoaded() => State == AdState.Loaded;

    public void Show()
    {
        if (Unit != AdUnit.Banner && State == AdState.Loaded && service.TryCover(this))
        {
            State = AdState.Showing;
        }
    }

    internal void Raise(AdNotice notice)
    {
        switch (notice.Event)
        {
            case AdEvent.Loaded:
                State = AdState.Loaded;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
                break;
            case AdEvent.FailedToLoad:
                State = AdState.Idle;
                OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(notice.Text ?? ""));
                break;
            case AdEvent.Opening:
                OnAdOpening?.Invoke(this, EventArgs.Empty);
                break;
            case AdEvent.Started:
                OnAdStarted?.Invoke(this, EventArgs.Empty);
                break;
            case AdEvent.Rewarded:
                OnAdRewarded?.Invoke(this, new Reward(notice.Text ?? "", notice.Amount));
                break;
            case AdEvent.Closed:
                if (Unit != AdUnit.Banner)
                {
                    State = AdState.Idle;
                    service.Uncover(this);
                }

                OnAdClosed?.Invoke(this, EventArgs.Empty);
                break;
            case AdEvent.LeavingApplication:
                OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
                break;
        }
    }
}
