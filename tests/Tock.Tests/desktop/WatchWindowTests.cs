using System.Diagnostics;
using Xunit.Abstractions;

namespace Tock.Tests.Desktop;

/// <summary>
/// WATCH on a row of the board in the real window, by one real click or by Down and Enter, against a stand-in server on
/// loopback whose one row names a run and answers its log, a log the real program recorded: the
/// game's window gives way to the replay, which plays that run to its end in the window's place and
/// closes, and the game's window is back with the board as it was, the log fetched once and kept
/// under the run's id.
/// </summary>
public sealed class WatchWindowTests(ITestOutputHelper output)
{
    private const string RunId = "0123456789abcdef0123456789abcdef";
    private static readonly TimeSpan ReplayWithin = TimeSpan.FromSeconds(60);

    [SkippableTheory]
    [InlineData("click")]
    [InlineData("keys")]
    public void WatchOnARowPlaysItsRunInTheWindowToItsEndAndTheGameComesBackToTheBoard(string pressed)
    {
        ExternalTool.RequireWindowToolsOrSkip();
        var recorded = RecordedRun();
        using var board = new LoopbackBoard($$"""[{"rank":1,"name":"Ada","score":3,"run":"{{RunId}}"}]""", new Dictionary<string, byte[]> { [RunId] = recorded });
        using var run = WindowRun.Start(null, "--leaderboard", board.Address, "--sign-in", "Ann");
        var (app, data) = (run.App, run.Data);
        run.PlayThenQuit(output, () =>
        {
            Wait(app, data, "title faded in", s => s.ShowsTheTitleFadedIn);
            CanvasShot.Click(app, 0, -600);
            Wait(app, data, "board with a watch", s => WatchShows(s, 0));

            if (pressed == "click")
            {
                CanvasShot.Click(app, WatchX, FirstRowY);
            }
            else
            {
                app.SendKey("Down");
                Wait(app, data, "watch focused", s => s.AnyPixel(WatchX - 60f, WatchX + 60f, FirstRowY + 20f, FirstRowY + 28f, p => p.IsGold));
                app.SendKey("Return");
            }

            var replay = WaitForReplayWindow(app);

            // The replay's output is the game's: its window has drawn once it says so.
            app.WaitForLogged("First frame drawn", 2, ReplayWithin);
            var shot = Path.Combine(data, "replay-in-play.png");
            WaitOn(() => InPlay(new CanvasShot(app.ScreenshotOf(replay, shot))), $"the replay's window showing the run in play; last screenshot {shot}", app);
            Assert.DoesNotContain(app.WindowId, app.ShownGameWindows());

            WaitOn(() => app.ShownGameWindows() is [var only] && only == app.WindowId, "the game's window alone again", app);
            Wait(app, data, "board again", s => WatchShows(s, 0));
            app.SendKey("Escape");
            Wait(app, data, "title again", s => s.ShowsTheTitleWithoutTheBoardPanel);
        });

        Assert.Equal(1, board.Heard($"GET /runs/{RunId}/log"));
        Assert.Equal(recorded, File.ReadAllBytes(Path.Combine(data, "watched", RunId + ".tockrun")));
        var log = run.ReadLog();
        Assert.Contains("The replay has played all", log, StringComparison.Ordinal);
        Assert.Contains("The watched run's replay is over (exit 0)", log, StringComparison.Ordinal);
        Directory.Delete(data, recursive: true);
    }

    // The WATCH on the first row, and the rows' step.
    private const float WatchX = 175f;
    private const float FirstRowY = 140f;
    private const float RowStep = 64f;

    // A run of a few seconds the real program played headless, the autoplayer tapping.
    private static byte[] RecordedRun()
    {
        var folder = Directory.CreateTempSubdirectory("tock-watched-run-").FullName;
        try
        {
            var played = ExternalTool.Run(
                DesktopApp.DotnetHost(),
                [DesktopApp.LocateAssembly(), "--data-dir", folder, "--headless", "--autoplay", "--seed", "11", "--for", "6"],
                new Dictionary<string, string> { ["TOCK_DATA_DIR"] = "" },
                TimeSpan.FromSeconds(60));
            Assert.True(played.ExitCode == 0, played.ToString());
            return File.ReadAllBytes(Assert.Single(Directory.GetFiles(Path.Combine(folder, "runs"))));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static bool WatchShows(CanvasShot shot, int row) =>
        shot.Pixel(WatchX - 40f, FirstRowY - (row * RowStep)).IsReddish && shot.Pixel(WatchX + 40f, FirstRowY - (row * RowStep)).IsReddish;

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
            Assert.True(clock.Elapsed < ReplayWithin && !app.HasExited, $"Did not see {what} within {ReplayWithin.TotalSeconds:0} s.\n{app.Output}");
            Thread.Sleep(100);
        }
    }

    private void Wait(DesktopApp app, string data, string what, Func<CanvasShot, bool> seen) =>
        CanvasShot.WaitFor(app, data, what, seen, TimeSpan.FromSeconds(10), output);
}
