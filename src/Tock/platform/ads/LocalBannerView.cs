namespace Tock.Platform.Ads;

/// <summary>A banner of the local service; it is on screen once it has been shown and has an advert.</summary>
internal sealed class LocalBannerView(LocalAdService service, AdSize size, AdPosition position)
    : LocalAd(service, AdUnit.Banner, "banner"), IBannerView
{
    public AdSize Size { get; } = size;

    public AdPosition Position { get; } = position;

    /// <summary>Whether the game asked for it to be shown; guarded by the service's lock.</summary>
    internal bool ShowRequested { get; set; }

    public void LoadAd(AdRequest request) => Service.Load(this, request);

    public void Show() => Service.ShowBanner(this);
}
