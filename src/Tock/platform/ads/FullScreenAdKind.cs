/*
 * Decides, in FullScreenAdState, an advert's length and when it can close.
 */
namespace Tock.Platform.Ads;

public enum FullScreenAdKind
{
    Interstitial,
    RewardedVideo,
}
