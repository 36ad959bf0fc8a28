namespace Tock.Platform.Ads;

/// <summary>The advertising service as the game sees it.</summary>
public interface IAdService
{
    void Initialize(string appId);

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>The same object for the whole process.</summary>
    IRewardBasedVideoAd RewardBasedVideo { get; }
}
