using Tock.Desktop.Overlays;
using Tock.Session;

namespace Tock.Desktop.Host;

/// <summary>
/// The services' board opens over the game's own leaderboard panel; when the board closes, the panel
/// closes with it: one step back, to the title.
/// </summary>
internal sealed class PanelBeneathTheBoard(HostedSession session, ServiceOverlays overlays)
{
    private bool boardWasOpen;

    /// <summary>True in the frame the board closed over the panel: the panel's close is to be pressed.</summary>
    public bool CloseNow()
    {
        var closed = boardWasOpen && !overlays.TakesEscape;
        boardWasOpen = overlays.TakesEscape;
        return closed && session.MainControlClosesThePanel;
    }
}
