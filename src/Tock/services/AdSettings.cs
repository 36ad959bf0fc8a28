using Tock.Platform.Ads;

namespace Tock.Services;

/// <summary>
/// How the game names itself and its three advert slots to the advertising service. The defaults are
/// the local house-advert service's; a real account's identifiers replace them here, not in code.
/// </summary>
public sealed record AdSettings(string AppId, string BannerId, string InterstitialId, string RewardedVideoId)
{
    public static AdSettings Local { get; } = new("tock-local-app", "tock-local-banner", "tock-local-interstitial", "tock-local-rewarded");

    /// <summary>What the local service's rewarded video pays: one second chance.</summary>
    public static Reward LocalVideoReward { get; } = new("second chance", 1);
}
