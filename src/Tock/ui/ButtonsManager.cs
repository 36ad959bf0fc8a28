using Tock.Core;
using Tock.Platform.Scenes;

namespace Tock.UI;

/// <summary>Turns presses of on-screen controls into events of the hub.</summary>
public sealed class ButtonsManager : Component
{
    public void PlayButton() => EventsManager.CallOnPlayClicked();

    public void RestartButton() => EventsManager.CallOnRestart();

    public void LeaderBoardClick() => EventsManager.CallLogIn();

    // The panel's close control also calls AnimationManager.LeaderBoardClosed, which does the work.
    public void ExitLeaderBoard()
    {
    }
}
