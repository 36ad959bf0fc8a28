namespace Tock.Platform.Ads;

/// <summary>What every kind of advert tells the game; the notifications may arrive on the service's own thread.</summary>
public interface IAdNotifications
{
    event EventHandler<EventArgs>? OnAdLoaded;

    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    event EventHandler<EventArgs>? OnAdOpening;

    event EventHandler<EventArgs>? OnAdClosed;

    event EventHandler<EventArgs>? OnAdLeavingApplication;
}
