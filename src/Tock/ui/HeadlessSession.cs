using Tock.Platform;
using Tock.Platform.Ads;
using Tock.Platform.GameServices;
using Tock.Platform.Scenes;
using Tock.Platform.Storage;
using Tock.Services;

namespace Tock.UI;

/// <summary>
/// The whole game without a window: the screen, its record and store, the house adverts and the
/// leaderboards, stepped at a fixed 60 frames a second of game time. While a full-screen advert
/// covers the game, the game gets no presses and its time stands still, as in the window.
/// </summary>
public sealed class HeadlessSession : IDisposable
{
    public const float FrameDelta = 1f / 60f;

    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(FrameDelta);

    public HeadlessSession(IKeyValueStore store, int seed, AdMode adMode, string? leaderboardFolder, AutoPlaySettings? autoplay)
    {
        Ads = new LocalAdService(adMode, seed);
        GameServices = leaderboardFolder is null ? null : new LocalGameServices(leaderboardFolder);
        Scene = new Scene(store, new RandomSource(seed)) { Ads = Ads, GameServices = GameServices };
        Scene.Load(GameScreen.SceneName, s => GameScreen.Build(s, AdSettings.Local));
        if (autoplay is not null)
        {
            Player = AutoPlayer.Join(Scene, autoplay);
        }
    }

    public Scene Scene { get; }

    public LocalAdService Ads { get; }

    public LocalGameServices? GameServices { get; }

    public AutoPlayer? Player { get; }

    public long Frames { get; private set; }

    /// <summary>One frame: the advert service's clock moves on whatever happens; the game's only when nothing covers it.</summary>
    public void Step()
    {
        Ads.Advance(Frame);
        if (Player is not null)
        {
            AdViewer.Watch(Ads);
        }

        var covered = Ads.IsShowingFullScreen;
        Scene.Input.Captured = covered;
        Scene.Step(covered ? 0f : FrameDelta);
        Frames++;
    }

    /// <summary>Raises the quit notification, which saves the record.</summary>
    public void Quit() => Scene.RaiseQuit();

    public void Dispose() => Ads.Dispose();
}
