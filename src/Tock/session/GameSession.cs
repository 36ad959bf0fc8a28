using Tock.Core;
using Tock.Platform;
using Tock.Platform.Ads;
using Tock.Platform.GameServices;
using Tock.Platform.Scenes;
using Tock.Platform.Storage;
using Tock.Services;
using Tock.UI;

namespace Tock.Session;

/// <summary>
/// The whole game: the screen, its record and store, the house adverts, the leaderboards and, when
/// asked for, the autoplayer. A window steps it once per displayed frame with that frame's time;
/// without one, <see cref="Step"/> runs <see cref="GameTime.FrameDelta"/> of game time. While a
/// full-screen advert covers the game, the game gets no presses and its time stands still.
/// </summary>
public sealed class GameSession : IDisposable
{
    public GameSession(IKeyValueStore store, int seed, AdMode adMode, string? leaderboardFolder, AutoPlaySettings? autoplay)
    {
        Seed = seed;
        Ads = new LocalAdService(adMode, seed, AdSettings.LocalVideoReward);
        GameServices = leaderboardFolder is null ? null : new LocalGameServices(leaderboardFolder);
        Scene = new Scene(store, new RandomSource(seed)) { Ads = Ads, GameServices = GameServices };
        if (GameServices is not null)
        {
            GameServices.SignedIn += ReportBestScore;
        }

        Scene.Load(GameScreen.SceneName, GameScreen.Build);
        if (autoplay is not null)
        {
            Player = AutoPlayer.Join(Scene, autoplay);
        }
    }

    public Scene Scene { get; }

    public int Seed { get; }

    public LocalAdService Ads { get; }

    public LocalGameServices? GameServices { get; }

    public AutoPlayer? Player { get; }

    public long Frames { get; private set; }

    /// <summary>
    /// One host frame, in the order every host keeps: the advert service's clock moves on, the
    /// autoplayer sits through adverts, the host's input goes to whatever covers the game and then
    /// to the scene, and the scene steps; its time stands still while something covers it. Without
    /// a host's input (no window), only a full-screen advert covers the game.
    /// </summary>
    public void Step(float delta = GameTime.FrameDelta, IHostInput? input = null)
    {
        Ads.Advance(TimeSpan.FromSeconds(delta));
        if (Player is not null)
        {
            // Nobody is at the screen when the autoplayer plays, so someone has to sit through the adverts.
            AdViewer.Watch(Ads);
        }

        var covered = input?.Deliver(Scene) ?? Ads.IsShowingFullScreen;
        Scene.Input.Captured = covered;
        Scene.Step(covered ? 0f : delta);
        Frames++;
    }

    /// <summary>Raises the quit notification, which saves the record, then puts the leaderboards on disk.</summary>
    public void Quit()
    {
        Scene.RaiseQuit();
        GameServices?.Flush();
    }

    /// <summary>Stops the services' threads; the leaderboards' writer puts what it holds on disk first.</summary>
    public void Dispose()
    {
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
}
