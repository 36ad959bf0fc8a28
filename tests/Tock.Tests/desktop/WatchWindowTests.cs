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
            Wait(app, data, "board with a watch", s => WatchedReplay.WatchShows(s, 0));

            if (pressed == "click")
            {
                CanvasShot.Click(app, WatchedReplay.WatchX, WatchedReplay.FirstRowY);
            }
            else
            {
                app.SendKey("Down");
                Wait(app, data, "watch focused", s => s.AnyPixel(WatchedReplay.WatchX - 60f, WatchedReplay.WatchX + 60f, WatchedReplay.FirstRowY + 20f, WatchedReplay.FirstRowY + 28f, p => p.IsGold));
                app.SendKey("Return");
            }

            WatchedReplay.SeenToItsEnd(app, data);
            Wait(app, data, "board again", s => WatchedReplay.WatchShows(s, 0));
            app.SendKey("Escape");
            Wait(app, data, "title again", s => s.ShowsTheTitleWithoutTheBoardPanel);
        });

        Assert.Equal(1, board.Heard($"GET /runs/{RunId}/log"));
        Assert.Equal(recorded, File.ReadAllBytes(Path.Combine(data, "watched", RunId + ".tockrun")));
        WatchedReplay.LoggedToItsEnd(run.ReadLog());
        Directory.Delete(data, recursive: true);
    }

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

    private void Wait(DesktopApp app, string data, string what, Func<CanvasShot, bool> seen) =>
        CanvasShot.WaitFor(app, data, what, seen, TimeSpan.FromSeconds(10), output);
}
