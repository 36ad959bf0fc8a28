using System.Diagnostics;

namespace Tock.Tests.Desktop;

/// <summary>
/// What a player sees of WATCH on a board row in the real window: the row's control, then the
/// game's window giving way to the replay's, which draws the run in play, and the game's window
/// alone again once the replay has played to its end.
/// </summary>
internal static class WatchedReplay
{
    /// <summary>The WATCH on the first row, and the rows' step down the panel.</summary>
    public const float WatchX = 175f;
    public const float FirstRowY = 140f;
    public const float RowStep = 64f;

    public static readonly TimeSpan Within = TimeSpan.FromSeconds(60);

    public static bool WatchShows(CanvasShot shot, int row) =>
        shot.Pixel(WatchX - 40f, FirstRowY - (row * RowStep)).IsReddish && shot.Pixel(WatchX + 40f, FirstRowY - (row * RowStep)).IsReddish;

    /// <summary>From WATCH pressed: the replay's window shows the run in play in the game's place, and closes at its end, the game's window back.</summary>
    public static void SeenToItsEnd(DesktopApp app, string data)
    {
        var replay = WaitForReplayWindow(app);

        // The replay's output is the game's: its window has drawn once it says so.
        app.WaitForLogged("First frame drawn", 2, Within);
        var shot = Path.Combine(data, "replay-in-play.png");
        WaitOn(() => InPlay(new CanvasShot(app.ScreenshotOf(replay, shot))), $"the replay's window showing the run in play; last screenshot {shot}", app);
        Assert.DoesNotContain(app.WindowId, app.ShownGameWindows());

        WaitOn(() => app.ShownGameWindows() is [var only] && only == app.WindowId, "the game's window alone again", app);
    }

    /// <summary>The lines the game logs of a replay watched to its end.</summary>
    public static void LoggedToItsEnd(string log)
    {
        Assert.Contains("The replay has played all", log, StringComparison.Ordinal);
        Assert.Contains("The watched run's replay is over (exit 0)", log, StringComparison.Ordinal);
    }

    // The stage's gold disc at the top left over the white field: a run in play, not the dark title.
    private static bool InPlay(CanvasShot shot) => shot.Pixel(-342f, 692f).IsGold && shot.Pixel(-400f, 0f).IsWhite;

    // The game's window hides as the replay's shows: a shown window named as the game's that is not the game's own.
    private static string WaitForReplayWindow(DesktopApp app)
    {
        string? found = null;
        WaitOn(() => (found = app.ShownGameWindows().FirstOrDefault(id => id != app.WindowId)) is not null, "the replay's window", app);
        return found!;
    }

    private static void WaitOn(Func<bool> seen, string what, DesktopApp app)
    {
        var clock = Stopwatch.StartNew();
        while (!seen())
        {
            Assert.True(clock.Elapsed < Within && !app.HasExited, $"Did not see {what} within {Within.TotalSeconds:0} s.\n{app.Output}");
            Thread.Sleep(100);
        }
    }
}
