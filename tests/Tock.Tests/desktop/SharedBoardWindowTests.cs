using System.Globalization;
using System.Text.Json;
using Xunit.Abstractions;

namespace Tock.Tests.Desktop;

/// <summary>
/// The game and the leaderboard server as a player meets them: a run played by real clicks in the
/// window goes up at quit and shows on the server's board with the high score the game saved; a
/// better run finished while the server is down waits in the outbox, which the board opened at the
/// next launch says, over the local rows, offline; once the server is back the run arrives and the
/// open board shows the player's place on the server's.
/// </summary>
public sealed class SharedBoardWindowTests(ITestOutputHelper output)
{
    private const string Player = "Ann";
    private const int FarFromLastTap = 40;
    private static readonly TimeSpan OnTheBoardWithin = TimeSpan.FromSeconds(30);

    // The outbox's next try after the server is back can be a while off: the waits double from 2 s.
    private static readonly TimeSpan PlacedWithin = TimeSpan.FromSeconds(50);

    // The panel's rows from the top, 64 canvas units apart, and the outbox's line above CLOSE.
    private const float FirstRowY = 140f;
    private const float RowStep = 64f;
    private const float OutboxLineY = -432f;

    [SkippableFact]
    public void ARunPlayedInTheWindowReachesTheServersBoardAndOneFinishedWhileItWasDownArrivesNextLaunch()
    {
        ExternalTool.RequireWindowToolsOrSkip();
        LeaderboardServerProcess.RequireRedisOrSkip();
        var data = Path.Combine(Path.GetTempPath(), "tock-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        using var server = LeaderboardServerProcess.Start();
        try
        {
            PlayThenQuit(server, data, taps: 1, beforeQuit: null);
            var first = SavedHighScore(data);
            Assert.True(first > 0, "The tapped clock did not raise the high score.");
            var top = server.WaitForEntry(Player, first, OnTheBoardWithin);
            Assert.True(top.Contains((Player, first)), $"{Player} with {first} is not on the board: {Describe(top)}.\n{server.Output}");

            // The server goes away mid-run; the better run can only wait in the data folder.
            PlayThenQuit(server, data, taps: 2, beforeQuit: server.StopServer);
            var better = SavedHighScore(data);
            Assert.True(better > first, $"The second run's high score {better} is not above the first's {first}.");
            Assert.True(File.Exists(Path.Combine(data, "outbox.json")), "No outbox.json kept the run the server missed.");

            // The next launch opens the board while the server is still down, and keeps it open as
            // the server comes back: the waiting run goes up while the game runs, not only at its quit.
            WatchTheBoardAsTheServerComesBack(server, data, whenBack: () =>
            {
                // The waiting run may already have replaced the first as the player's best.
                var kept = server.TryTop() ?? [];
                Assert.True(kept.Contains((Player, first)) || kept.Contains((Player, better)), $"The board lost the first run across the server's restart: {Describe(kept)}.");
            });
            top = server.WaitForEntry(Player, better, OnTheBoardWithin);
            Assert.True(top.Contains((Player, better)), $"The waiting run ({Player}, {better}) did not arrive: {Describe(top)}.\n{server.Output}");
        }
        finally
        {
            output.WriteLine(server.Output);
            Directory.Delete(data, recursive: true);
        }
    }

    private static string Describe(IReadOnlyList<(string Name, int Score)> top) =>
        top.Count == 0 ? "(empty or unreachable)" : string.Join(", ", top.Select(e => $"{e.Name} {e.Score}"));

    private static int SavedHighScore(string data)
    {
        using var store = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "store.json")));
        using var record = JsonDocument.Parse(store.RootElement.GetProperty("SaveData").GetString()!);
        return record.RootElement.GetProperty("highScore").GetInt32();
    }

    // From the settled title: PLAY, that many clocks tapped by real clicks, then QUIT in the pause menu.
    private void PlayThenQuit(LeaderboardServerProcess server, string data, int taps, Action? beforeQuit)
    {
        using var display = XvfbDisplay.Start();
        using var app = DesktopApp.Launch(display, data, "--seed", "5", "--leaderboard", server.Address, "--sign-in", Player);
        try
        {
            app.WaitForWindow(TimeSpan.FromSeconds(20));
            CanvasShot.WaitFor(app, data, "title", s => s.Pixel(150, 20).IsReddish, TimeSpan.FromSeconds(10), output);
            CanvasShot.Click(app, 0, -470);
            (int X, int Y) last = (-1000, -1000);
            for (var tap = 1; tap <= taps; tap++)
            {
                var clock = WaitForClock(app, data, $"clock {tap.ToString(CultureInfo.InvariantCulture)}", last);
                app.Click(clock.X, clock.Y);
                last = clock;
            }

            // The last tap has landed once the next clock shows.
            WaitForClock(app, data, "the clock after the last tap", last);

            beforeQuit?.Invoke();
            app.QuitFromPauseMenu();
            Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(30)));
        }
        finally
        {
            output.WriteLine(app.Output);
        }
    }

    // From the settled title, LEADERBOARD: offline, the local rows under a warning and the waiting run
    // counted; the server started, the run taken, the server's rows with the player's at the top.
    private void WatchTheBoardAsTheServerComesBack(LeaderboardServerProcess server, string data, Action whenBack)
    {
        using var display = XvfbDisplay.Start();
        using var app = DesktopApp.Launch(display, data, "--seed", "5", "--leaderboard", server.Address, "--sign-in", Player);
        try
        {
            app.WaitForWindow(TimeSpan.FromSeconds(20));
            CanvasShot.WaitFor(app, data, "title", s => s.Pixel(150, 20).IsReddish, TimeSpan.FromSeconds(10), output);

            // The title's controls fade in before LEADERBOARD takes a click.
            CanvasShot.WaitFor(app, data, "title faded in", s => s.ShowsTheTitleFadedIn, TimeSpan.FromSeconds(10), output);
            CanvasShot.Click(app, 0, -600);
            CanvasShot.WaitFor(app, data, "offline board", s => OwnRowAt(s, 1) && !OwnRowAt(s, 0) && OutboxLineShows(s), TimeSpan.FromSeconds(10), output);

            server.StartServer();
            whenBack();
            CanvasShot.WaitFor(app, data, "placed on the servers board", s => OwnRowAt(s, 0) && !OwnRowAt(s, 1) && !OutboxLineShows(s), PlacedWithin, output);
            app.SendKey("Escape");
            CanvasShot.WaitFor(app, data, "title again", s => s.ShowsTheTitleWithoutTheBoardPanel, TimeSpan.FromSeconds(10), output);
            app.QuitFromPauseMenu();
            Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(30)));
        }
        finally
        {
            output.WriteLine(app.Output);
        }
    }

    // The gold wash of the player's own row, seen left of its rank on the dark card.
    private static bool OwnRowAt(CanvasShot shot, int row)
    {
        var p = shot.Pixel(-356f, FirstRowY - (row * RowStep));
        return p.R is >= 60 and <= 110 && p.R - p.B >= 20 && p.G is >= 50 and <= 95;
    }

    // Some gold letters along the outbox's line.
    private static bool OutboxLineShows(CanvasShot shot)
    {
        var gold = 0;
        for (var x = -300f; x <= 300f; x += 1.5f)
        {
            for (var dy = -9f; dy <= 9f; dy += 3f)
            {
                var p = shot.Pixel(x, OutboxLineY + dy);
                gold += p.R >= 150 && p.G >= 110 && p.B <= 120 ? 1 : 0;
            }
        }

        return gold >= 20;
    }

    private (int X, int Y) WaitForClock(DesktopApp app, string data, string what, (int X, int Y) lastTap)
    {
        var path = Path.Combine(data, what.Replace(' ', '-') + ".png");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        for (var look = 0; look < 100; look++)
        {
            var found = FieldClocks.Find(app.Screenshot(path));
            var fresh = found.Where(c => Math.Abs(c.X - lastTap.X) + Math.Abs(c.Y - lastTap.Y) > FarFromLastTap).ToList();
            if (fresh.Count == 1)
            {
                return fresh[0];
            }

            Assert.True(DateTime.UtcNow < deadline && !app.HasExited, $"Did not see {what}: found {string.Join(", ", found)}; last screenshot {path}.\n{app.Output}");
            Thread.Sleep(100);
        }

        Assert.Fail($"Did not see {what}; last screenshot {path}.");
        return default;
    }
}
