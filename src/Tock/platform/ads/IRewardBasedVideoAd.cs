namespace Tock.Platform.Ads;

/// <summary>The service's one rewarded-video object; its notifications may arrive on the service's own thread.</summary>
public interface IRewardBasedVideoAd
{
    event EventHandler<EventArgs>? OnAdLoaded;

    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    event EventHandler<EventArgs>? OnAdOpening;

    event EventHandler<EventArgs>? OnAdStarted;

    event EventHandler<Reward>? OnAdRewarded;

    event EventHandler<EventArgs>? OnAdClosed;

    event EventHandler<EventArgs>? OnAdLeavingApplication;

    void LoadAd(AdRequest request, string adUnitId);

    bool IsLoaded();

    void Show();
}
