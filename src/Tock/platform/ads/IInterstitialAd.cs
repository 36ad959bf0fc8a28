namespace Tock.Platform.Ads;

/// <summary>A full-screen advert.</summary>
public interface IInterstitialAd : IAdNotifications
{
    void LoadAd(AdRequest request);

    /// <summary>True while a loaded advert waits to be shown.</summary>
    bool IsLoaded();

    void Show();
}
