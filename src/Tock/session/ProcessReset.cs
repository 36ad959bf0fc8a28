using Tock.Core;
using Tock.Services;
using Tock.UI;

namespace Tock.Session;

/// <summary>
/// The game keeps process-wide state, as the shipped game does: the hub's lists, the single
/// instances, the pair toggle and the input's camera. Tests and benchmarks that start a second game
/// in the same process put it all back here first, as a relaunch would find it.
/// </summary>
internal static class ProcessReset
{
    public static void Restore()
    {
        EventsManager.RestoreInitialLists();
        PlayEvents.RestoreInitialState();
        SaveDataManager.ForgetInstance();
        GameManager.howMush = 1;
        ADSManager.ForgetInstance();
        InputManager.ForgetCamera();
    }
}
