using Tock.Platform.Ads;

namespace Tock.Session.Replay;

/// <summary>
/// An advert of a replay: it answers the game as the live one did at the same point of the run,
/// because its state follows the notifications the log raises (loaded, failed, closed) and the
/// game's own calls (a load, a show), just as a live service's does.
/// </summary>
internal sealed class ReplayAd(ReplayAdService service, AdUnit unit) : RaisedAd
{
    public AdUnit Unit { get; } = unit;

    internal AdState State { get; private set; }

    public override void LoadAd(AdRequest request)
    {
        if (State == AdState.Idle)
        {
            State = AdState.Loading;
        }
    }

    public override bool IsLoaded() => State == AdState.Loaded;

    public override void Show()
    {
        if (Unit != AdUnit.Banner && State == AdState.Loaded && service.TryCover(this))
        {
            State = AdState.Showing;
        }
    }

    internal void Raise(AdNotice notice) => Raise(notice.Event, notice.Text, notice.Amount);

    protected override void OnRaising(AdEvent notification)
    {
        switch (notification)
        {
            case AdEvent.Loaded:
                State = AdState.Loaded;
                break;
            case AdEvent.FailedToLoad:
                State = AdState.Idle;
                break;
            case AdEvent.Closed when Unit != AdUnit.Banner:
                State = AdState.Idle;
                service.Uncover(this);
                break;
        }
    }
}
