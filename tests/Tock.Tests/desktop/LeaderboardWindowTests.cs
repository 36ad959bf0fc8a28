using Xunit.Abstractions;

namespace Tock.Tests.Desktop;

/// <summary>
/// The leaderboard in the real window, by real keys: its name field takes what is typed, M included,
/// after a click elsewhere on the board; Enter signs in; Esc closes the board and the game's own
/// panel beneath it in one step back to the title, and does not quit.
/// </summary>
public sealed class LeaderboardWindowTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void TheBoardTakesTheTypedNameAndEscClosesItWithoutQuitting()
    {
        using var run = WindowRun.Start();
        var (app, data) = (run.App, run.Data);
        run.PlayThenQuit(output, () =>
        {
            Wait(app, data, "title", s => s.Pixel(150, 20).IsReddish);

            // A settled title, its controls faded in, as a player who has read it: the game's own panel
            // then opens beneath the board.
            Wait(app, data, "title faded in", s => s.ShowsTheTitleFadedIn);
            CanvasShot.Click(app, 0, -600);
            Wait(app, data, "board", s => s.Pixel(-180, -545).IsReddish && s.Pixel(-300, 0).IsDark);

            CanvasShot.Click(app, 0, 0);
            app.SendKey("M");
            app.SendKey("o");
            app.SendKey("Return");
            app.SendKey("Escape");
            Wait(app, data, "title again", s => s.ShowsTheTitleWithoutTheBoardPanel);
            Assert.False(app.HasExited, "Esc on the board closed the game.");
        });

        var log = run.ReadLog();
        Assert.Contains("Signed in to game services as Mo", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Sound muted", log, StringComparison.Ordinal);
        Directory.Delete(data, recursive: true);
    }

    private void Wait(DesktopApp app, string data, string what, Func<CanvasShot, bool> seen) =>
        CanvasShot.WaitFor(app, data, what, seen, TimeSpan.FromSeconds(10), output);
}
