using Tock.Platform.Ads;

namespace Tock.Tests.Platform.Ads;

/// <summary>
/// A local service whose timeline only the test moves, and the three kinds of advert behind one
/// shape, so a rule that holds for all of them is one table.
/// </summary>
internal sealed class AdFixture : IDisposable
{
    public const string Banner = "banner";
    public const string Interstitial = "interstitial";
    public const string Video = "video";

    /// <summary>What the fixture's rewarded video pays, as the game's own house video does.</summary>
    public static readonly Reward VideoReward = new("second chance", 1);

    // Generous: the service's thread answers in microseconds unless the machine is starved.
    private static readonly TimeSpan DeliveryTimeout = TimeSpan.FromSeconds(10);

    public AdFixture(AdMode mode = AdMode.Normal, int seed = 11)
    {
        Service = new LocalAdService(mode, seed, VideoReward);
        Service.Initialize("tock-test-app");
    }

    public LocalAdService Service { get; }

    public static TheoryData<string> AllKinds => [Banner, Interstitial, Video];

    public static TheoryData<string> FullScreenKinds => [Interstitial, Video];

    public static AdRequest Request => new AdRequest.Builder().Build();

    public AdUnderTest Create(string kind)
    {
        switch (kind)
        {
            case Banner:
                var banner = Service.CreateBanner("test-banner", AdSize.Banner, AdPosition.Bottom);
                // A banner says it has an advert by appearing; it is shown at once, as the game does.
                banner.Show();
                return new AdUnderTest(AdJournal.Of(banner), () => banner.LoadAd(Request), () => Service.Banner is not null, banner.Show);
            case Interstitial:
                var interstitial = Service.CreateInterstitial("test-interstitial");
                return new AdUnderTest(AdJournal.Of(interstitial), () => interstitial.LoadAd(Request), interstitial.IsLoaded, interstitial.Show);
            default:
                var video = Service.RewardBasedVideo;
                return new AdUnderTest(AdJournal.Of(video), () => video.LoadAd(Request, "test-video"), video.IsLoaded, video.Show);
        }
    }

    public void Advance(double seconds) => Service.Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>Waits for the service's thread to deliver everything decided so far.</summary>
    public void Deliver() => Assert.True(Service.WaitForNotifications(DeliveryTimeout), "The service's thread did not deliver in time.");

    /// <summary>Loads the advert, lets the longest latency pass, and waits for the answer.</summary>
    public AdUnderTest Loaded(string kind)
    {
        var ad = Create(kind);
        ad.Load();
        Advance(1.5);
        Deliver();
        Assert.True(ad.IsLoaded());
        return ad;
    }

    public void Dispose() => Service.Dispose();
}

internal sealed record AdUnderTest(AdJournal Journal, Action Load, Func<bool> IsLoaded, Action Show);
