using Tock.Core;
using Tock.Platform;
using Tock.Platform.Ads;
using Tock.Platform.GameServices;
using Tock.Platform.Scenes;
using Tock.Platform.UI;
using Tock.UI;

namespace Tock.Session;

/// <summary>
/// What a host steps and tells, whether the game is played (<see cref="GameSession"/>) or a recorded
/// run plays again (<see cref="ReplaySession"/>): the scene, the overlays' services, the screen in
/// view, and the window's notifications and keys, each of which the two answer in their own way.
/// </summary>
public abstract class HostedSession : IDisposable
{
    private readonly MainControl? mainControl;

    protected HostedSession(Scene scene, int seed, LocalAdService ads, LocalGameServices? gameServices)
    {
        Scene = scene;
        Seed = seed;
        Ads = ads;
        GameServices = gameServices;
        mainControl = Scene.FindComponent<MainControl>();
        Pause = Scene.FindComponent<PauseMenu>() ?? throw new InvalidOperationException("The game screen has no pause menu.");
        Choices = Scene.FindComponent<SettingsMenu>() ?? throw new InvalidOperationException("The game screen has no settings panel.");
    }

    public Scene Scene { get; }

    public int Seed { get; }

    public LocalAdService Ads { get; }

    public LocalGameServices? GameServices { get; }

    /// <summary>The settings file the window keeps its place in; none for a replay, which writes nothing.</summary>
    public virtual SettingsFile? Settings => null;

    public PauseMenu Pause { get; }

    /// <summary>The player chose Quit in the pause menu: the host saves and closes.</summary>
    public virtual bool QuitChosen => Pause.QuitChosen;

    public long Frames { get; protected set; }

    /// <summary>
    /// Seconds of the steps' time until the session changes by itself beyond what its scene says
    /// (a replay's next logged frame, its end held up), so a host asleep on a still screen wakes for it; infinity for never.
    /// </summary>
    public virtual double SecondsUntilDue => double.PositiveInfinity;

    /// <summary>The control that Enter or Space presses on the screen in view; null during a run.</summary>
    public Button? MainControl => mainControl?.Current;

    /// <summary>The game's own leaderboard panel is in view, beneath whatever board the services showed over it.</summary>
    public bool MainControlClosesThePanel => mainControl?.ClosesThePanel ?? false;

    /// <summary>Sound and full screen as the player chose them (in the settings panel, with M or F11), for the window to carry out.</summary>
    public abstract HostSettings HostSettings { get; }

    protected SettingsMenu Choices { get; }

    /// <summary>The window lost focus or was minimised.</summary>
    public abstract void LeftUnattended();

    /// <summary>Esc.</summary>
    public abstract void TogglePause();

    /// <summary>M.</summary>
    public abstract void ToggleSound();

    /// <summary>F11 asks for full screen or the window back; a window that went in or out of it by itself says so.</summary>
    public abstract void SetFullscreen(bool on);

    public abstract void RaiseFocus(bool hasFocus);

    public abstract void RaisePause(bool isPaused);

    /// <summary>One host frame of <paramref name="delta"/> seconds, with the host's input.</summary>
    public abstract void Step(float delta = GameTime.FrameDelta, IHostInput? input = null);

    /// <summary>The host is closing.</summary>
    public abstract void Quit();

    public virtual void Dispose()
    {
        Ads.Dispose();
        GameServices?.Dispose();
        GC.SuppressFinalize(this);
    }
}
