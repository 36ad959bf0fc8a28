using Tock.Platform.UI;
using Tock.UI;

namespace Tock.Desktop.Overlays;

/// <summary>
/// What the overlays add to the game's own colours (<see cref="Palette"/>), which the house adverts
/// and the leaderboard wear: a dimming backdrop, a faint light track on the dark card, and the
/// mark of the player's own row.
/// </summary>
internal static class OverlayColors
{
    public static readonly Color Backdrop = Color.FromBytes(0, 0, 0, 190);

    // Faint white over the card's ink, mixed here: drawn see-through, a long thin shape shows
    // the seams of its triangles as grey dashes.
    public static readonly Color HouseTrack = Color.FromBytes(65, 67, 77);

    public static readonly Color OwnRow = Color.FromBytes(255, 196, 61, 56);
}
