using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>
/// The pause menu over the whole screen. While it shows, the game's time stands still (the session
/// steps the scene by nothing) and nothing beneath it can be pressed. Esc brings it up with Resume
/// and Quit; when the game paused itself (the window lost focus or was minimised) it also says
/// "tap to resume", and a tap anywhere does.
/// </summary>
public sealed class PauseMenu : Component
{
    public const string TapToResumeText = "tap to resume";

    public GameObject root = null!;

    /// <summary>The line "tap to resume", shown only when the game paused itself.</summary>
    public GameObject tapToResume = null!;

    /// <summary>The dim backing across the screen: takes the tap anywhere only when the game paused itself.</summary>
    public Button backing = null!;

    public bool IsShowing => root.ActiveSelf;

    /// <summary>The player chose Quit: the host saves and closes.</summary>
    public bool QuitChosen { get; private set; }

    /// <summary>Shows the menu; <paramref name="byItself"/> when the player did not ask for it and must tap to come back.</summary>
    public void Show(bool byItself)
    {
        root.SetActive(true);
        tapToResume.SetActive(byItself);
        backing.Interactable = byItself;
    }

    /// <summary>Esc: the menu comes up, or goes if it is up.</summary>
    public void Toggle()
    {
        if (IsShowing)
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
