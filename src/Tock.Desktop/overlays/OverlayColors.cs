using Tock.Platform.UI;

namespace Tock.Desktop.Overlays;

/// <summary>
/// The house adverts wear the game's own colours, being the game's own promotion; the
/// game-services interface wears a light, neutral look of its own, being another service's.
/// </summary>
internal static class OverlayColors
{
    public static readonly Color Backdrop = Color.FromBytes(0, 0, 0, 190);

    public static readonly Color HouseNight = Color.FromBytes(18, 20, 30, 255);
    public static readonly Color HouseInk = Color.FromBytes(30, 32, 44, 255);
    public static readonly Color HousePaper = Color.FromBytes(244, 241, 232, 255);
    public static readonly Color HouseAccent = Color.FromBytes(255, 94, 77, 255);
    public static readonly Color HouseGold = Color.FromBytes(255, 196, 61, 255);
    public static readonly Color HouseMuted = Color.FromBytes(150, 154, 170, 255);
    public static readonly Color HouseTrack = Color.FromBytes(255, 255, 255, 40);

    public static readonly Color ServiceCard = Color.FromBytes(248, 248, 250, 255);
    public static readonly Color ServiceText = Color.FromBytes(28, 28, 30, 255);
    public static readonly Color ServiceMuted = Color.FromBytes(110, 110, 118, 255);
    public static readonly Color ServiceField = Color.FromBytes(232, 232, 237, 255);
    public static readonly Color ServiceBlue = Color.FromBytes(0, 122, 255, 255);
    public static readonly Color ServiceHighlight = Color.FromBytes(0, 122, 255, 36);
    public static readonly Color ServiceError = Color.FromBytes(215, 40, 40, 255);
}
