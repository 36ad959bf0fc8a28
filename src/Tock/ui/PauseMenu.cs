using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>
/// The pause menu over the whole screen. While it shows, the game's time stands still (the session
/// steps the scene by nothing) and nothing beneath it can be pressed. Esc brings it up with Resume,
/// Quit and the settings gear; when the game paused itself (the window lost focus or was minimised)
/// it also says "tap to resume", and a tap anywhere does. Over a run it reads PAUSED; over the title
/// or the lose menu, where nothing is running, it is the game's MENU, and Resume reads BACK. Esc
/// with the settings panel open closes the panel and leaves the menu as it was.
/// </summary>
public sealed class PauseMenu : Component
{
    public const string TapToResumeText = "tap to resume";
    public const string PausedHeading = "PAUSED";
    public const string MenuHeading = "MENU";
    public const string ResumeText = "RESUME";
    public const string BackText = "BACK";

    public GameObject root = null!;

    /// <summary>The line "tap to resume", shown only when the game paused itself.</summary>
    public GameObject tapToResume = null!;

    /// <summary>The dim backing across the screen: takes the tap anywhere only when the game paused itself.</summary>
    public Button backing = null!;

    public Label heading = null!;
    public Label resume = null!;

    /// <summary>Tells a run in play from the title and the lose menu.</summary>
    public MainControl screens = null!;

    public SettingsMenu settings = null!;

    public bool IsShowing => root.ActiveSelf;

    /// <summary>The player chose Quit: the host saves and closes.</summary>
    public bool QuitChosen { get; private set; }

    /// <summary>Shows the menu; <paramref name="byItself"/> when the player did not ask for it and must tap to come back.</summary>
    public void Show(bool byItself)
    {
        var running = screens.Screen == ScreenState.Play;
        heading.Text = running ? PausedHeading : MenuHeading;
        resume.Text = running ? ResumeText : BackText;
        root.SetActive(true);
        tapToResume.SetActive(byItself);
        backing.Interactable = byItself;
    }

    /// <summary>Esc: the settings panel closes if it is open; else the menu comes up, or goes if it is up.</summary>
    public void Toggle()
    {
        if (settings.IsShowing)
        {
            settings.Close();
        }
        else if (IsShowing)
        {
            Resume();
        }
        else
        {
            Show(byItself: false);
        }
    }

    public void Resume() => root.SetActive(false);

    public void Quit() => QuitChosen = true;
}
