namespace Tock.Platform.Ads;

/// <summary>A banner; its notifications may arrive on the service's own thread.</summary>
public interface IBannerView
{
    event EventHandler<EventArgs>? OnAdLoaded;

    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    event EventHandler<EventArgs>? OnAdOpening;

    event EventHandler<EventArgs>? OnAdClosed;

    event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>Returns at once; the outcome arrives as loaded or failed to load.</summary>
    void LoadAd(AdRequest request);

    /// <summary>Shows the banner at its position as soon as it has an advert.</summary>
    void Show();
}
