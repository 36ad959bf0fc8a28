using Tock.Desktop.Overlays;
using Tock.Session;

namespace Tock.Desktop.Host;

/// <summary>
/// The keys the window answers itself: Esc brings up the pause menu or takes it away, F11 and M
/// change the player's settings in the scene as the settings panel's switches do.
/// </summary>
internal sealed class WindowKeys(HostedSession session, ServiceOverlays overlays)
{
    // Over a full-screen advert Esc does nothing: a pause menu opened beneath it would greet the player after it.
    public void Escape(WindowEvents events)
    {
        if (events.EscapePressed && !overlays.TakesEscape && !session.Ads.IsShowingFullScreen)
        {
            session.TogglePause();
        }
    }

    public void Settings(WindowEvents events)
    {
        if (events.FullscreenToggled)
        {
            session.SetFullscreen(!session.HostSettings.Fullscreen);
        }

        // While a name is being typed, M is a letter.
        if (events.MuteToggled && !overlays.IsTyping)
        {
            session.ToggleSound();
        }
    }
}
