namespace Tock.UI;

/// <summary>
/// The screen in view. The flow (<see cref="AnimationManager"/>) moves between the first four where
/// it starts their tweens; the pause menu and the settings panel stand over whichever it shows.
/// </summary>
public enum ScreenState
{
    Title,
    Play,
    LoseMenu,
    Leaderboard,
    Paused,
    Settings,
}
