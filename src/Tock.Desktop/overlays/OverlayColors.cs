using Raylib_cs;

namespace Tock.Desktop.Overlays;

/// <summary>
/// The house adverts wear the game's own colours, being the game's own promotion; the
/// game-services interface wears a light, neutral look of its own, being another service's.
/// </summary>
internal static class OverlayColors
{
    public static readonly Color Backdrop = new(0, 0, 0, 190);

    public static readonly Color HouseNight = new(18, 20, 30, 255);
    public static readonly Color HouseInk = new(30, 32, 44, 255);
    public static readonly Color HousePaper = new(244, 241, 232, 255);
    public static readonly Color HouseAccent = new(255, 94, 77, 255);
    public static readonly Color HouseGold = new(255, 196, 61, 255);
    public static readonly Color HouseMuted = new(150, 154, 170, 255);
    public static readonly Color HouseTrack = new(255, 255, 255, 40);

    public static readonly Color ServiceCard = new(248, 248, 250, 255);
    public static readonly Color ServiceText = new(28, 28, 30, 255);
    public static readonly Color ServiceMuted = new(110, 110, 118, 255);
    public static readonly Color ServiceField = new(232, 232, 237, 255);
    public static readonly Color ServiceBlue = new(0, 122, 255, 255);
    public static readonly Color ServiceHighlight = new(0, 122, 255, 36);
    public static readonly Color ServiceError = new(215, 40, 40, 255);
}
