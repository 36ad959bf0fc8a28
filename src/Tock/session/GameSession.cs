using Tock.Core;
using Tock.Platform;
using Tock.Platform.Ads;
using Tock.Platform.GameServices;
using Tock.Platform.Logging;
using Tock.Platform.Scenes;
using Tock.Platform.Storage;
using Tock.Platform.UI;
using Tock.Services;
using Tock.Session.Replay;
using Tock.UI;

namespace Tock.Session;

/// <summary>
/// The whole game: the screen, its record and store, the house adverts, the leaderboards and, when
/// asked for, the autoplayer. A window steps it once per displayed frame with that frame's time;
/// without one, <see cref="Step"/> runs <see cref="GameTime.FrameDelta"/> of game time. While a
/// full-screen advert covers the game, the game gets no presses and its time stands still; while the
/// pause menu or the settings panel shows, only it can be pressed and the time stands still too.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly MainControl? mainControl;
    private readonly SettingsMenu choices;
    private readonly IKeyValueStore store;
    private readonly RunHeader start;
    private readonly RunReplay? replay;
    private double replayOwed;
    private bool replayEndTold;
    private bool adsStuckLogged;

    // A replay's window keeps its watcher's sound and screen: no key of theirs enters the run.
    private HostSettings watcher;

    /// <param name="settings">The settings file, which also remembers the hints shown; none keeps defaults in memory.</param>
    public GameSession(IKeyValueStore store, int seed, AdMode adMode, string? leaderboardFolder, AutoPlaySettings? autoplay, SettingsFile? settings = null)
    {
        Seed = seed;
        Settings = settings;
        this.store = store;
        start = RunHeader.Of(seed, store.GetString(SaveDataManager.StoreKey), settings?.Current ?? new Settings());
        Ads = new LocalAdService(adMode, seed, AdSettings.LocalVideoReward);
        GameServices = leaderboardFolder is null ? null : new LocalGameServices(leaderboardFolder);
        Scene = new Scene(store, new RandomSource(seed)) { Ads = Ads, GameServices = GameServices };
        if (GameServices is not null)
        {
            GameServices.SignedIn += ReportBestScore;
        }

        Scene.Load(GameScreen.SceneName, s => GameScreen.Build(s, settings));
        mainControl = Scene.FindComponent<MainControl>();
        Pause = Scene.FindComponent<PauseMenu>() ?? throw new InvalidOperationException("The game screen has no pause menu.");
        choices = Scene.FindComponent<SettingsMenu>() ?? throw new InvalidOperationException("The game screen has no settings panel.");
        if (autoplay is not null)
        {
            Player = AutoPlayer.Join(Scene, autoplay);
        }
    }

    // A recorded run played again: its own scene, fed only by the log. The local advert service is
    // there for the window's overlays and stays idle, as the game never asks it for anything.
    private GameSession(RunLog log, LocalGameServices? gameServices, Settings watching)
    {
        watcher = new HostSettings(watching.Muted, watching.Fullscreen);
        replay = new RunReplay(log);
        Seed = log.Header.Seed;
        start = log.Header;
        store = new MemoryKeyValueStore();
        Ads = new LocalAdService(AdMode.NoFill, log.Header.Seed, AdSettings.LocalVideoReward);
        GameServices = gameServices;
        Scene = replay.Scene;
        mainControl = Scene.FindComponent<MainControl>();
        Pause = Scene.FindComponent<PauseMenu>() ?? throw new InvalidOperationException("The game screen has no pause menu.");
        choices = Scene.FindComponent<SettingsMenu>() ?? throw new InvalidOperationException("The game screen has no settings panel.");
    }

    public Scene Scene { get; }

    public SettingsFile? Settings { get; }

    public PauseMenu Pause { get; }

    /// <summary>The player chose Quit in the pause menu: the host saves and closes.</summary>
    public bool QuitChosen => Pause.QuitChosen;

    public int Seed { get; }

    public LocalAdService Ads { get; }

    public LocalGameServices? GameServices { get; }

    public AutoPlayer? Player { get; }

    public long Frames { get; private set; }

    /// <summary>Where a replay departed from its run; null while it agrees (or for a new run).</summary>
    public string? ReplayDeparture => replay?.Departure;

    /// <summary>The run's log, when one is kept (<see cref="RecordTo"/>).</summary>
    public RunRecorder? Recorder { get; private set; }

    /// <summary>The control that Enter or Space presses on the screen in view; null during a run.</summary>
    public Button? MainControl => mainControl?.Current;

    /// <summary>The game's own leaderboard panel is in view, beneath whatever board the services showed over it.</summary>
    public bool MainControlClosesThePanel => mainControl?.ClosesThePanel ?? false;

    /// <summary>Sound and full screen as the player chose them (in the settings panel, with M or F11), for the window to carry out.</summary>
    public HostSettings HostSettings => replay is null ? new HostSettings(choices.settings.Muted, choices.settings.Fullscreen) : watcher;

    /// <summary>
    /// The window lost focus or was minimised: a run in play waits in the pause menu, for a tap when
    /// the player comes back. The title and the lose menu have nothing that runs out, so they stay.
    /// </summary>
    public void LeftUnattended()
    {
        if (replay is null && !Pause.IsShowing && MainControl is null)
        {
            Recorder?.LeftUnattended();
            Pause.Show(byItself: true);
        }
    }

    /// <summary>Esc: the pause menu opens, or closes as Resume would.</summary>
    public void TogglePause()
    {
        if (replay is not null)
        {
            return;
        }

        Recorder?.TogglePause();
        Pause.Toggle();
    }

    /// <summary>M: the sound goes off, or comes back on; the settings panel's switch is the same setting.</summary>
    public void ToggleSound()
    {
        if (replay is not null)
        {
            watcher = watcher with { Muted = !watcher.Muted };
            return;
        }

        var muted = !choices.settings.Muted;
        Recorder?.Muted(muted);
        choices.SetMuted(muted);
    }

    /// <summary>F11 asks for full screen or the window back; a window that went in or out of it by itself says so.</summary>
    public void SetFullscreen(bool on)
    {
        if (replay is not null)
        {
            watcher = watcher with { Fullscreen = on };
            return;
        }

        if (choices.settings.Fullscreen != on)
        {
            Recorder?.Fullscreen(on);
            choices.SetFullscreen(on);
        }
    }

    public void RaiseFocus(bool hasFocus)
    {
        if (replay is not null)
        {
            return;
        }

        Recorder?.Focus(hasFocus);
        Scene.RaiseFocus(hasFocus);
    }

    public void RaisePause(bool isPaused)
    {
        if (replay is not null)
        {
            return;
        }

        Recorder?.AppPause(isPaused);
        Scene.RaisePause(isPaused);
    }

    /// <summary>
    /// A session that plays <paramref name="log"/> again, at the pace the host steps it; the host's
    /// input does not reach it. M and F11 change only the watcher's sound and screen, which start as
    /// <paramref name="watching"/> says and are never saved.
    /// </summary>
    public static GameSession Replaying(RunLog log, LocalGameServices? gameServices, Settings watching) => new(log, gameServices, watching);

    /// <summary>
    /// Keeps the run's log on <paramref name="stream"/>, from the record the session started with.
    /// Only before the first frame: a log must hold the whole run to replay it.
    /// </summary>
    public RunRecorder RecordTo(Stream stream)
    {
        if (Frames > 0 || Recorder is not null || replay is not null)
        {
            throw new InvalidOperationException("A run is recorded from its first frame, once.");
        }

        Recorder = new RunRecorder(stream, start, Ads);
        return Recorder;
    }

    /// <summary>
    /// One host frame, in the order every host keeps: the advert service's clock moves on (its
    /// notifications handled before and after, so their effects land at the same frame every run), the
    /// autoplayer sits through adverts, the host's input goes to whatever covers the game and then
    /// to the scene, and the scene steps; its time stands still while something covers it. Without
    /// a host's input (no window), only a full-screen advert covers the game.
    /// </summary>
    public void Step(float delta = GameTime.FrameDelta, IHostInput? input = null)
    {
        if (replay is not null)
        {
            StepReplay(delta);
            return;
        }

        // Settled either side of the advance, so each notification's handling (a re-request, a
        // reward handed to the frame) lands at the same point of the run however the threads ran.
        SettleAds();
        Ads.Advance(TimeSpan.FromSeconds(delta));
        SettleAds();
        if (Player is not null)
        {
            // Nobody is at the screen when the autoplayer plays, so someone has to sit through the adverts.
            AdViewer.Watch(Ads);
        }

        var covered = input?.Deliver(Scene) ?? Ads.IsShowingFullScreen;

        // A close or a click on an advert just now is handled before the scene steps, too.
        SettleAds();
        Scene.Input.Captured = covered;
        var stepped = covered || Pause.IsShowing || choices.IsShowing ? 0f : delta;
        Recorder?.BeforeStep(Scene, stepped);
        Scene.Step(stepped);
        Recorder?.AfterStep(Scene);
        Frames++;
    }

    /// <summary>Raises the quit notification, which saves the record, then puts the leaderboards on disk.</summary>
    public void Quit()
    {
        if (replay is not null)
        {
            return;
        }

        Recorder?.Quitting();
        Scene.RaiseQuit();
        Recorder?.End(Scene, store.GetString(SaveDataManager.StoreKey) ?? "");
        GameServices?.Flush();
    }

    /// <summary>Stops the services' threads; the leaderboards' writer puts what it holds on disk first.</summary>
    public void Dispose()
    {
        replay?.Dispose();
        Recorder?.Dispose();
        Ads.Dispose();
        GameServices?.Dispose();
    }

    // A player who signs in brings the record they already hold to the board.
    private void ReportBestScore()
    {
        if (SaveDataManager.Instance?.SaveData is { highScore: > 0 } record)
        {
            GameServices!.ReportScore(LoginManager.Board, record.highScore, null);
        }
    }

    // The log's frames as their game time comes due; those with none (the run was paused or covered)
    // pass at once. Bounded, so a fast --speed cannot stall the window.
    private void StepReplay(float delta)
    {
        replayOwed += delta;
        for (var frames = 0; frames < 1000 && !replay!.Finished && replay.NextDelta <= replayOwed; frames++)
        {
            replayOwed -= replay.NextDelta;
            replay.Step();
            Frames++;
        }

        if (replay!.Finished && !replayEndTold)
        {
            replayEndTold = true;
            if (replay.Departure is { } departure)
            {
                Log.Warning(departure);
            }
            else
            {
                Log.Info($"The replay has played all {replay.Frames} frames of its run");
            }
        }
    }

    private void SettleAds()
    {
        if (!Ads.SettleNotifications() && !adsStuckLogged)
        {
            Log.Warning("An advert notification handler is still busy after two seconds; the run goes on without waiting for it.");
            adsStuckLogged = true;
        }
    }
}
