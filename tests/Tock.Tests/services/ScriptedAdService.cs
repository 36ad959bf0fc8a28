/*
 * Hands scripted adverts to the game and keeps each one, so that a test can find it later and
 * raise its notifications. Every request also becomes a line of text in Calls, in order of
 * arrival. One lock guards the advert lists and the adding of calls, as requests may come from
 * several threads.
 */
using Tock.Platform.Ads;

namespace Tock.Tests.Services;

/// <summary>
/// An advertising service whose every notification a test raises by hand, from any thread it likes,
/// and which records what the game asked of it.
/// </summary>
public sealed class ScriptedAdService : IAdService
{
    private readonly object gate = new();
    private readonly List<ScriptedAd> banners = [];
    private readonly List<ScriptedAd> interstitials = [];

    public List<string> Calls { get; } = [];

    public ScriptedAd Video { get; } = new("video");

    public IRewardBasedVideoAd RewardBasedVideo
    {
        get
        {
            // Each read of this property is noted, so tests reach the same advert through Video,
            // which adds nothing to Calls.
            Note("take video");
            return Video;
        }
    }

    public IReadOnlyList<ScriptedAd> Banners
    {
        get
        {
            lock (gate)
            {
                // A copy made under the lock: a list taken earlier does not grow, so a test must
                // read the property again to see a replacement.
                return [.. banners];
            }
        }
    }

    public IReadOnlyList<ScriptedAd> Interstitials
    {
        get
        {
            lock (gate)
            {
                return [.. interstitials];
            }
        }
    }

    public void Initialize(string appId) => Note("initialize " + appId);

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var banner = new ScriptedAd("banner");
        lock (gate)
        {
            banners.Add(banner);
        }

        // Gives a line such as "banner <unit> 320x50 Bottom", which tests compare word for word.
        // The lock has been released by now, and Note takes it again.
        Note($"banner {adUnitId} {size.Width}x{size.Height} {position}");
        return banner;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new ScriptedAd("interstitial");
        lock (gate)
        {
            interstitials.Add(ad);
        }

        Note("interstitial " + adUnitId);
        return ad;
    }

    private void Note(string call)
    {
        lock (gate)
        {
            Calls.Add(call);
        }
    }
}
