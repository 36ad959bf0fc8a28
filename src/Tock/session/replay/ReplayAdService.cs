using Tock.Platform.Ads;

namespace Tock.Session.Replay;

/// <summary>
/// The advertising service of a replay: no timeline and no thread of its own; the log's
/// notifications are raised on the frame thread at the frames where the run's handlers saw them,
/// each on the latest advert of its kind the game created.
/// </summary>
internal sealed class ReplayAdService : IAdService
{
    private readonly ReplayAd video;
    private ReplayAd? banner;
    private ReplayAd? interstitial;
    private ReplayAd? covering;

    public ReplayAdService() => video = new ReplayAd(this, AdUnit.RewardedVideo);

    public IRewardBasedVideoAd RewardBasedVideo => video;

    public void Initialize(string appId)
    {
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => banner = new ReplayAd(this, AdUnit.Banner);

    public IInterstitialAd CreateInterstitial(string adUnitId) => interstitial = new ReplayAd(this, AdUnit.Interstitial);

    /// <summary>False when the log names an advert the game never created: a log that does not belong to this run.</summary>
    public bool Raise(AdNotice notice)
    {
        var ad = notice.Unit switch
        {
            AdUnit.Banner => banner,
            AdUnit.Interstitial => interstitial,
            _ => video,
        };
        if (ad is null)
        {
            return false;
        }

        ad.Raise(notice);
        return true;
    }

    // One full-screen advert at a time, as the live service allows.
    internal bool TryCover(ReplayAd ad)
    {
        if (covering is not null)
        {
            return false;
        }

        covering = ad;
        return true;
    }

    internal void Uncover(ReplayAd ad)
    {
        if (covering == ad)
        {
            covering = null;
        }
    }
}
