using Tock.Core;
using Tock.Platform;
using Tock.Platform.Ads;
using Tock.Platform.GameServices;
using Tock.Platform.Logging;
using Tock.Platform.Scenes;
using Tock.Platform.Storage;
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
public sealed class GameSession : HostedSession
{
    private readonly IKeyValueStore store;
    private readonly RunHeader start;
    private bool adsStuckLogged;

    /// <param name="settings">The settings file, which also remembers the hints shown; none keeps defaults in memory.</param>
    /// <param name="ticket">The board's ticket the run is played on, whose seed <paramref name="seed"/> is; its log carries it.</param>
    public GameSession(IKeyValueStore store, int seed, AdMode adMode, string? leaderboardFolder, AutoPlaySettings? autoplay, SettingsFile? settings = null, string? ticket = null)
        : base(Build(store, seed, adMode, leaderboardFolder, settings, ticket, out var header, out var ads, out var gameServices), seed, ads, gameServices)
    {
        Settings = settings;
        this.store = store;
        start = header;
        if (autoplay is not null)
        {
            Player = AutoPlayer.Join(Scene, autoplay);
        }
    }

    public override SettingsFile? Settings { get; }

    public AutoPlayer? Player { get; }

    /// <summary>The run's log, when one is kept (<see cref="RecordTo"/>).</summary>
    public RunRecorder? Recorder { get; private set; }

    public override HostSettings HostSettings => new(Choices.settings.Muted, Choices.settings.Fullscreen);

    /// <summary>
    /// A run in play waits in the pause menu, for a tap when the player comes back. The title and
    /// the lose menu have nothing that runs out, so they stay.
    /// </summary>
    public override void LeftUnattended()
    {
        if (!Pause.IsShowing && MainControl is null)
        {
            Recorder?.LeftUnattended();
            Pause.Show(byItself: true);
        }
    }

    /// <summary>Esc: the pause menu opens, or closes as Resume would.</summary>
    public override void TogglePause()
    {
        Recorder?.TogglePause();
        Pause.Toggle();
    }

    /// <summary>M: the sound goes off, or comes back on; the settings panel's switch is the same setting.</summary>
    public override void ToggleSound()
    {
        var muted = !Choices.settings.Muted;
        Recorder?.Muted(muted);
        Choices.SetMuted(muted);
    }

    public override void SetFullscreen(bool on)
    {
        if (Choices.settings.Fullscreen != on)
        {
            Recorder?.Fullscreen(on);
            Choices.SetFullscreen(on);
        }
    }

    public override void RaiseFocus(bool hasFocus)
    {
        Recorder?.Focus(hasFocus);
        Scene.RaiseFocus(hasFocus);
    }

    public override void RaisePause(bool isPaused)
    {
        Recorder?.AppPause(isPaused);
        Scene.RaisePause(isPaused);
    }

    /// <summary>
    /// Keeps the run's log on <paramref name="stream"/>, from the record the session started with.
    /// Only before the first frame: a log must hold the whole run to replay it.
    /// </summary>
    public RunRecorder RecordTo(Stream stream)
    {
        if (Frames > 0 || Recorder is not null)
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
    public override void Step(float delta = GameTime.FrameDelta, IHostInput? input = null)
    {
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
        var stepped = covered || Pause.IsShowing || Choices.IsShowing ? 0f : delta;
        Recorder?.BeforeStep(Scene, stepped);
        Scene.Step(stepped);
        Recorder?.AfterStep(Scene);
        Frames++;
    }

    /// <summary>Raises the quit notification, which saves the record, then puts the leaderboards on disk.</summary>
    public override void Quit()
    {
        Recorder?.Quitting();
        Scene.RaiseQuit();
        Recorder?.End(Scene, store.GetString(SaveDataManager.StoreKey) ?? "");
        GameServices?.Flush();
    }

    /// <summary>Stops the services' threads; the leaderboards' writer puts what it holds on disk first.</summary>
    public override void Dispose()
    {
        Recorder?.Dispose();
        base.Dispose();
    }

    // The record as it stood before anything ran (the log's header), then the services, then the
    // scene, which loads already listening to a sign-in.
    private static Scene Build(IKeyValueStore store, int seed, AdMode adMode, string? leaderboardFolder, SettingsFile? settings, string? ticket, out RunHeader header, out LocalAdService ads, out LocalGameServices? gameServices)
    {
        header = RunHeader.Of(seed, store.GetString(SaveDataManager.StoreKey), settings?.Current ?? new Settings(), ticket);
        ads = new LocalAdService(adMode, seed, AdSettings.LocalVideoReward);
        gameServices = leaderboardFolder is null ? null : new LocalGameServices(leaderboardFolder);
        if (gameServices is { } services)
        {
            services.SignedIn += () => ReportBestScore(services);
        }

        var scene = new Scene(store, new RandomSource(seed)) { Ads = ads, GameServices = gameServices };
        scene.Load(GameScreen.SceneName, s => GameScreen.Build(s, settings));
        return scene;
    }

    // A player who signs in brings the record they already hold to the board.
    private static void ReportBestScore(LocalGameServices services)
    {
        if (SaveDataManager.Instance?.SaveData is { highScore: > 0 } record)
        {
            services.ReportScore(LoginManager.Board, record.highScore, null);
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
