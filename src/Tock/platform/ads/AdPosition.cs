/*
 * Names the screen edge that BannerPlacement gives the host for drawing.
 */
namespace Tock.Platform.Ads;

public enum AdPosition
{
    Top,
    Bottom,
}
