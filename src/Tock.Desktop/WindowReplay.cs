using Tock.Core;
using Tock.Desktop.Host;
using Tock.Platform.GameServices;
using Tock.Session;

namespace Tock.Desktop;

/// <summary>
/// --replay FILE in the window: the recorded run plays again at its own pace (times --speed), on a
/// record and boards of its own, so the player's files are never touched. Watched from the board, it
/// opens where the game's window stands and closes at its end (--window-place, --close-at-end).
/// </summary>
internal static class WindowReplay
{
    public static int Run(string path, DesktopOptions options, SettingsFile settings)
    {
        if (ReplayedLog.Open(path) is not { } log)
        {
            return ReplayedLog.CannotReplay;
        }

        var boards = Path.Combine(Path.GetTempPath(), "tock-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (options.WindowPlace is { } place)
            {
                // Never saved: a replay writes no settings.
                settings.Current.Window = place;
            }

            using var session = ReplaySession.Of(log, new LocalGameServices(boards), settings.Current, options.CloseAtEnd);
            using var window = GameWindow.Open(Task.FromResult(session), options, settings.Current);
            if (window is null)
            {
                return 1;
            }

            window.Run();
            return session.Departure is null ? 0 : 1;
        }
        finally
        {
            if (Directory.Exists(boards))
            {
                Directory.Delete(boards, recursive: true);
            }
        }
    }
}
