namespace Tock.Platform.Ads;

/// <summary>A full-screen advert; its notifications may arrive on the service's own thread.</summary>
public interface IInterstitialAd
{
    event EventHandler<EventArgs>? OnAdLoaded;

    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    event EventHandler<EventArgs>? OnAdOpening;

    event EventHandler<EventArgs>? OnAdClosed;

    event EventHandler<EventArgs>? OnAdLeavingApplication;

    void LoadAd(AdRequest request);

    /// <summary>True while a loaded advert waits to be shown.</summary>
    bool IsLoaded();

    void Show();
}
