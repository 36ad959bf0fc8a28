using System.Numerics;
using Tock.Core;
using Tock.Platform.Ads;
using Tock.Platform.Scenes;
using Tock.Platform.Storage;
using Tock.Platform.UI;
using Tock.Session;
using Tock.Tests.Gameplay;

namespace Tock.Tests.Session;

/// <summary>
/// A whole session on a data folder, as the desktop app runs it (record, settings file, pause menu),
/// stepped with a fixed delta; presses go in as a window's would.
/// </summary>
internal sealed class SessionDriver : IDisposable
{
    // Disposed with the session, so a write it set going in the background lands before the folder goes.
    private readonly FileKeyValueStore store;

    /// <param name="recordTo">Keeps the run's log there, from the first frame.</param>
    public SessionDriver(string folder, string? stored = null, Stream? recordTo = null)
    {
        store = new FileKeyValueStore(folder);
        if (stored is not null)
        {
            store.SetString(SaveDataManager.StoreKey, stored);
        }

        Settings = new SettingsFile(folder);
        Session = new GameSession(store, seed: 3, AdMode.Offline, leaderboardFolder: null, autoplay: null, Settings);
        if (recordTo is not null)
        {
            Session.RecordTo(recordTo);
        }

        Session.Step(PlayHarness.Frame);
    }

    public GameSession Session { get; }

    public SettingsFile Settings { get; }

    public Scene Scene => Session.Scene;

    public void StepSeconds(float seconds)
    {
        for (var i = 0; i < (int)MathF.Ceiling(seconds / PlayHarness.Frame); i++)
        {
            Session.Step(PlayHarness.Frame);
        }
    }

    /// <summary>Enter or Space: the screen's main control, pressed by name, and the frame that handles it.</summary>
    public void PressMainControl()
    {
        Scene.Input.Press(Session.MainControl ?? throw new InvalidOperationException("No main control on the screen in view."));
        Session.Step(PlayHarness.Frame);
    }

    /// <summary>A click at a canvas point, and the frame that handles it.</summary>
    public void ClickAt(Vector3 world)
    {
        Scene.Input.Press(new Vector2(world.X, world.Y));
        Session.Step(PlayHarness.Frame);
    }

    /// <summary>A click on the centre of the object with that name, where a player sees it.</summary>
    public void Click(string name) => ClickAt(Object(name).Transform.Position);

    public Label Label(string name) => Object(name).RequireComponent<Label>();

    public void Dispose()
    {
        Session.Dispose();
        store.Dispose();
        Settings.Dispose();
    }

    private GameObject Object(string name) =>
        Scene.Find(name) ?? throw new InvalidOperationException($"No object named {name}.");
}
