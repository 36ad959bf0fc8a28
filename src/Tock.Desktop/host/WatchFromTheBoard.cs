using Tock.Core;
using Tock.Platform.Logging;
using Tock.Services.Remote;
using Tock.Session;
using static SDL.SDL3;

namespace Tock.Desktop.Host;

/// <summary>
/// A run the player chose to watch on the board, from the window's side: once its log is in hand the
/// game is left as a player leaving it is (a run in play waits in the pause menu), the window hides
/// and the <see cref="WatchedReplay"/> opens in its place at its size; the game steps no frame until
/// the replay is over, and then the window is back as it was, the board open.
/// </summary>
internal sealed unsafe class WatchFromTheBoard(HostedSession session, RemoteGameServices? remote, SDL.SDL_Window* window, string dataFolder) : IDisposable
{
    /// <summary>How often a waiting window looks at the replay, between its own events.</summary>
    public const int LookMilliseconds = 50;

    private WatchedReplay? replay;

    public bool Watching => replay is not null;

    /// <summary>After a frame: a log that came in starts its replay.</summary>
    public void StartIfReady()
    {
        if (replay is not null || remote?.Watched.TakeReady() is not { } log)
        {
            return;
        }

        var place = WindowPlacement.Current(window);
        session.LeftUnattended();
        replay = WatchedReplay.Start(log, dataFolder, place);
        if (replay is null)
        {
            remote.Watched.CouldNotPlay();
            return;
        }

        SDL_HideWindow(window);
    }

    /// <summary>True while the replay plays; the turn it ends, the window comes back.</summary>
    public bool StillWatching()
    {
        if (replay is not { HasExited: true } ended)
        {
            return replay is not null;
        }

        Log.Info($"The watched run's replay is over (exit {ended.ExitCode}); back to the game");
        if (ended.ExitCode == ReplayedLog.CannotReplay)
        {
            remote?.Watched.CouldNotPlay();
        }

        ended.Dispose();
        replay = null;
        SDL_ShowWindow(window);
        SDL_RaiseWindow(window);
        return false;
    }

    public void Dispose() => replay?.Dispose();
}
