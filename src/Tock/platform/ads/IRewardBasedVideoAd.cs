namespace Tock.Platform.Ads;

/// <summary>The service's one rewarded-video object; on top of every advert's notifications it says when it starts and pays out.</summary>
public interface IRewardBasedVideoAd : IAdNotifications
{
    event EventHandler<EventArgs>? OnAdStarted;

    event EventHandler<Reward>? OnAdRewarded;

    void LoadAd(AdRequest request, string adUnitId);

    bool IsLoaded();

    void Show();
}
