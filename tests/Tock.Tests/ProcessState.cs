using Tock.Core;
using Tock.Services;
using Tock.UI;

namespace Tock.Tests;

/// <summary>
/// The game keeps process-wide state (the hub's lists, the single instances, the pair toggle), as the
/// shipped game does. Each test that starts a game begins from a fresh process's state.
/// </summary>
public abstract class FreshProcess : IDisposable
{
    protected FreshProcess() => Reset();

    public virtual void Dispose()
    {
        Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>A fresh process's state, for a test that starts a second game as a relaunch would.</summary>
    internal static void Reset()
    {
        EventsManager.RestoreInitialLists();
        SaveDataManager.ForgetInstance();
        GameManager.howMush = 1;
        ADSManager.ForgetInstance();
        InputManager.ForgetCamera();
    }
}
