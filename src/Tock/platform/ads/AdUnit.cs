namespace Tock.Platform.Ads;

/// <summary>The three kinds of advert a service serves.</summary>
public enum AdUnit : byte
{
    Banner,
    Interstitial,
    RewardedVideo,
}
