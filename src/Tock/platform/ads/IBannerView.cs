namespace Tock.Platform.Ads;

/// <summary>A banner.</summary>
public interface IBannerView : IAdNotifications
{
    /// <summary>Returns at once; the outcome arrives as loaded or failed to load.</summary>
    void LoadAd(AdRequest request);

    /// <summary>Shows the banner at its position as soon as it has an advert.</summary>
    void Show();
}
