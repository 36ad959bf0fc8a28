using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>
/// Says which screen is in view and which control a key (Enter, Space) stands for on it: DONE in
/// the settings panel, Resume in the pause menu, the leaderboard panel's CLOSE, PLAY on the title,
/// RESTART on the lose menu, none during a run.
/// </summary>
public sealed class MainControl : Component
{
    public AnimationManager flow = null!;
    public PauseMenu pause = null!;
    public SettingsMenu settings = null!;

    public Button settingsDone = null!;
    public Button resume = null!;
    public Button panelClose = null!;
    public Button play = null!;
    public Button restart = null!;

    /// <summary>The settings panel stands over the pause menu, which stands over the flow's screen.</summary>
    public ScreenState Screen =>
        settings.IsShowing ? ScreenState.Settings
        : pause.IsShowing ? ScreenState.Paused
        : flow.Showing;

    /// <summary>The control in view is the leaderboard panel's close.</summary>
    public bool ClosesThePanel => Current is { } control && control == panelClose;

    public Button? Current
    {
        get
        {
            var button = Screen switch
            {
                ScreenState.Settings => settingsDone,
                ScreenState.Paused => resume,
                ScreenState.Leaderboard => panelClose,
                ScreenState.Title => play,
                ScreenState.LoseMenu => restart,
                _ => null,
            };
            return button is not null && button.IsAlive && button.GameObject.ActiveInHierarchy ? button : null;
        }
    }
}
