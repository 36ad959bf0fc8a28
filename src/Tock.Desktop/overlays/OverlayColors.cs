using Tock.Platform.UI;
using Tock.UI;

namespace Tock.Desktop.Overlays;

/// <summary>
/// The house adverts wear the game's own colours (<see cref="Palette"/>), being the game's own
/// promotion, with a faint white track of their own on the dark card; the game-services interface
/// wears a light, neutral look of its own, being another service's.
/// </summary>
internal static class OverlayColors
{
    public static readonly Color Backdrop = Color.FromBytes(0, 0, 0, 190);

    public static readonly Color HouseTrack = Color.FromBytes(255, 255, 255, 40);

    public static readonly Color ServiceCard = Color.FromBytes(248, 248, 250, 255);
    public static readonly Color ServiceText = Color.FromBytes(28, 28, 30, 255);
    public static readonly Color ServiceMuted = Color.FromBytes(110, 110, 118, 255);
    public static readonly Color ServiceField = Color.FromBytes(232, 232, 237, 255);
    public static readonly Color ServiceBlue = Color.FromBytes(0, 122, 255, 255);
    public static readonly Color ServiceHighlight = Color.FromBytes(0, 122, 255, 36);
    public static readonly Color ServiceError = Color.FromBytes(215, 40, 40, 255);
}
