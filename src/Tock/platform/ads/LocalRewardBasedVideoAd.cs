/*
 * Hands the game's load, readiness and show calls to the ad service, and raises the video's start
 * and payout as events to the game.
 */
namespace Tock.Platform.Ads;

/// <summary>The local service's one rewarded video: watched to the end, it pays out before it closes.</summary>
internal sealed class LocalRewardBasedVideoAd(LocalAdService service) : LocalAd(service, AdUnit.RewardedVideo, "rewarded video"), IRewardBasedVideoAd
{
    public event EventHandler<EventArgs>? OnAdStarted;

    public event EventHandler<Reward>? OnAdRewarded;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        // The id must not be blank but goes no further: the load below depends on the request
        // alone.
        ArgumentException.ThrowIfNullOrWhiteSpace(adUnitId);
        Service.Load(this, request);
    }

    public bool IsLoaded() => Service.IsLoaded(this);

    public void Show() => Service.ShowFullScreen(this, FullScreenAdKind.RewardedVideo);

    internal void RaiseStarted()
    {
        OnAdStarted?.Invoke(this, EventArgs.Empty);
        Service.Delivered(new AdNotice(Unit, AdEvent.Started));
    }

    internal void RaiseRewarded(Reward reward)
    {
        OnAdRewarded?.Invoke(this, reward);
        // Reached only after the game's handlers return, so one that throws keeps this notice from
        // the service.
        Service.Delivered(new AdNotice(Unit, AdEvent.Rewarded, reward.Type, reward.Amount));
    }
}
