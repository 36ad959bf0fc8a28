namespace Tock.Platform.Ads;

/// <summary>A full-screen house advert whose close control appears after a few seconds.</summary>
internal sealed class LocalInterstitialAd(LocalAdService service) : LocalAd(service, AdUnit.Interstitial, "interstitial"), IInterstitialAd
{
    public void LoadAd(AdRequest request) => Service.Load(this, request);

    public bool IsLoaded() => Service.IsLoaded(this);

    public void Show() => Service.ShowFullScreen(this, FullScreenAdKind.Interstitial);
}
