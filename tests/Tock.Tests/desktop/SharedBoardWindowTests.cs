using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tock.Gameplay;
using Tock.Services.Remote;
using Xunit.Abstractions;

namespace Tock.Tests.Desktop;

/// <summary>
/// The game and the leaderboard server as a player meets them, from signing up. The first launch
/// signs up: it had no player to take a board ticket for, so its run stays on this computer, which
/// the board panel says. The next launches play on tickets: the first starts from that local run's
/// record, which the board has not seen, so the server takes it for the player's record but holds
/// it off the board; a run played by real clicks from there goes up at quit and shows on the
/// server's board with the high score the game saved. A better run finished while the server is
/// down waits in the outbox, which the board opened at the next launch says, over the local rows,
/// offline; once the server is back the run arrives, the open board shows the player's place on the
/// server's, and WATCH on that row plays the run in the window to its end before the game is back.
/// </summary>
public sealed class SharedBoardWindowTests(ITestOutputHelper output)
{
    private const string Player = "Ann";
    private static readonly TimeSpan OnTheBoardWithin = TimeSpan.FromSeconds(30);

    // The outbox's next try after the server is back can be a while off: the waits double from 2 s.
    private static readonly TimeSpan PlacedWithin = TimeSpan.FromSeconds(50);

    // The panel's rows from the top, 64 canvas units apart, and the foot's line above CLOSE.
    private const float FirstRowY = WatchedReplay.FirstRowY;
    private const float RowStep = WatchedReplay.RowStep;
    private const float OutboxLineY = -432f;

    // The foot's gold letters span about this far for "This run stays on this computer: no board
    // ticket", against well under it for the outbox's "1 score waiting to be sent".
    private const float StaysLocalSpan = 560f;

    // Screenshots are named by the launch they are of.
    private int launch;

    [SkippableFact]
    public void APlayersRunsFromSigningUpReachTheServersBoardOnTicketsAndOneFinishedWhileItWasDownArrivesNextLaunchToBeWatched()
    {
        ExternalTool.RequireWindowToolsOrSkip();
        LeaderboardServerProcess.RequireRedisOrSkip();
        var data = Path.Combine(Path.GetTempPath(), "tock-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        using var server = LeaderboardServerProcess.Start();
        try
        {
            var signingUp = PlayThenQuit(server, data, taps: 1, atTheTitle: app => SeeTheRunStaysLocal(app, data));
            var local = SavedHighScore(data);
            Assert.True(local == 1, $"One clock tapped on stage 1 made a high score of {local}, not 1.");
            Assert.Contains("played without a board ticket: it stays on this computer's board", signingUp, StringComparison.Ordinal);
            Assert.Empty(new Outbox(data, TimeProvider.System).Runs);
            var spares = new TicketFile(data, TimeProvider.System).Usable;
            Assert.True(spares == TicketFile.Spares, $"Signing up kept {spares} board tickets for the next launch, not {TicketFile.Spares}.\n{signingUp}");

            // From a record the board has not seen: taken for the player's record, held off the board.
            PlayThenQuit(server, data, taps: 2);
            Assert.Equal(2, SavedHighScore(data));
            WaitOn(() => server.Output.Contains("is held for review: it starts from a record", StringComparison.Ordinal), "the server holding the run from the local record", server);
            Assert.Empty(new Outbox(data, TimeProvider.System).Runs);
            Assert.DoesNotContain(server.TryTop() ?? [], row => row.Name == Player);

            PlayThenQuit(server, data, taps: 3);
            var first = SavedHighScore(data);
            Assert.True(first == 3, $"Three clocks tapped made a high score of {first}, not 3.");
            var top = server.WaitForEntry(Player, first, OnTheBoardWithin);
            Assert.True(top.Contains((Player, first)), $"{Player} with {first} is not on the board: {Describe(top)}.\n{server.Output}");

            // The server goes away mid-run; the better run can only wait in the data folder.
            PlayThenQuit(server, data, taps: 4, beforeQuit: server.StopServer);
            var better = SavedHighScore(data);
            Assert.True(better == 4, $"Four clocks tapped made a high score of {better}, not 4.");
            Assert.True(File.Exists(Path.Combine(data, "outbox.json")), "No outbox.json kept the run the server missed.");

            // The next launch opens the board while the server is still down, and keeps it open as
            // the server comes back: the waiting run goes up while the game runs, not only at its quit.
            var watching = WatchTheBoardAsTheServerComesBack(server, data, whenBack: () =>
            {
                // The waiting run may already have replaced the first as the player's best.
                var kept = server.TryTop() ?? [];
                Assert.True(kept.Contains((Player, first)) || kept.Contains((Player, better)), $"The board lost the first run across the server's restart: {Describe(kept)}.");
            });
            top = server.WaitForEntry(Player, better, OnTheBoardWithin);
            Assert.True(top.Contains((Player, better)), $"The waiting run ({Player}, {better}) did not arrive: {Describe(top)}.\n{server.Output}");

            // The run watched is the one the row shows, as the server keeps it and as this computer played it.
            var run = server.RunShownFor(Player) ?? throw new InvalidOperationException($"The board names no run for {Player}.");
            var watched = File.ReadAllBytes(Path.Combine(data, "watched", run + ".tockrun"));
            Assert.Equal(server.KeptLog(run), watched);
            Assert.Contains(Directory.GetFiles(Path.Combine(data, "runs")), played => File.ReadAllBytes(played).AsSpan().SequenceEqual(watched));
            WatchedReplay.LoggedToItsEnd(watching);
        }
        finally
        {
            output.WriteLine(server.Output);
            Directory.Delete(data, recursive: true);
        }
    }

    private static string Describe(IReadOnlyList<(string Name, int Score)> top) =>
        top.Count == 0 ? "(empty or unreachable)" : string.Join(", ", top.Select(e => $"{e.Name} {e.Score}"));

    // A point a clock on stage 1, which lasts longer than these runs: the high score counts the taps that landed.
    private static int SavedHighScore(string data)
    {
        using var store = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "store.json")));
        using var record = JsonDocument.Parse(store.RootElement.GetProperty("SaveData").GetString()!);
        return record.RootElement.GetProperty("highScore").GetInt32();
    }

    // From the settled title (after what the caller sees there): PLAY, that many clocks tapped by
    // real clicks, then QUIT in the pause menu. Answers what the game logged.
    // Each launch signs in by name, as the sign-in screen would have it typed; the first signs up.
    private string PlayThenQuit(LeaderboardServerProcess server, string data, int taps, Action<DesktopApp>? atTheTitle = null, Action? beforeQuit = null)
    {
        launch++;
        using var display = XvfbDisplay.Start();
        using var app = DesktopApp.Launch(display, data, "--seed", "5", "--leaderboard", server.Address, "--sign-in", Player);
        try
        {
            app.WaitForWindow(TimeSpan.FromSeconds(20));
            CanvasShot.WaitFor(app, data, "title", s => s.Pixel(150, 20).IsReddish, TimeSpan.FromSeconds(10), output);
            atTheTitle?.Invoke(app);
            CanvasShot.Click(app, 0, -470);
            for (var tap = 1; tap <= taps; tap++)
            {
                var clock = WaitForClock(app, data, $"launch {launch} clock {tap.ToString(CultureInfo.InvariantCulture)}", afterATap: tap > 1);
                app.Click(clock.X, clock.Y);
            }

            // The last tap has landed once the next clock shows.
            WaitForClock(app, data, $"launch {launch} the clock after the last tap", afterATap: true);

            beforeQuit?.Invoke();
            app.QuitFromPauseMenu();
            Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(30)));
            return app.Output;
        }
        finally
        {
            output.WriteLine(app.Output);
        }
    }

    // LEADERBOARD at the title of a launch with no ticket: the foot says the run stays on this computer; closed again.
    private void SeeTheRunStaysLocal(DesktopApp app, string data)
    {
        CanvasShot.WaitFor(app, data, "title faded in before signing up", s => s.ShowsTheTitleFadedIn, TimeSpan.FromSeconds(10), output);
        CanvasShot.Click(app, 0, -600);
        CanvasShot.WaitFor(app, data, "the run stays local", s => s.FootSpan() >= StaysLocalSpan, TimeSpan.FromSeconds(10), output);
        app.SendKey("Escape");
        CanvasShot.WaitFor(app, data, "title after the board", s => s.ShowsTheTitleWithoutTheBoardPanel, TimeSpan.FromSeconds(10), output);
    }

    // From the settled title, LEADERBOARD: offline, the local rows under a warning and the waiting run
    // counted; the server started, the run taken, the server's rows with the player's at the top;
    // WATCH on it by one instant click, the run played to its end, and the board back. Answers what the game logged.
    private string WatchTheBoardAsTheServerComesBack(LeaderboardServerProcess server, string data, Action whenBack)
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
            CanvasShot.WaitFor(app, data, "placed on the servers board", s => OwnRowAt(s, 0) && !OwnRowAt(s, 1) && !OutboxLineShows(s) && WatchedReplay.WatchShows(s, 0), PlacedWithin, output);

            CanvasShot.Click(app, WatchedReplay.WatchX, FirstRowY);
            WatchedReplay.SeenToItsEnd(app, data);
            CanvasShot.WaitFor(app, data, "the servers board after watching", s => OwnRowAt(s, 0) && WatchedReplay.WatchShows(s, 0), TimeSpan.FromSeconds(10), output);
            app.SendKey("Escape");
            CanvasShot.WaitFor(app, data, "title again", s => s.ShowsTheTitleWithoutTheBoardPanel, TimeSpan.FromSeconds(10), output);
            app.QuitFromPauseMenu();
            Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(30)));
            return app.Output;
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

    // How far the gold letters along the foot's line reach from the first to the last.
    private static void WaitOn(Func<bool> seen, string what, LeaderboardServerProcess server)
    {
        var clock = Stopwatch.StartNew();
        while (!seen())
        {
            Assert.True(clock.Elapsed < OnTheBoardWithin, $"Did not see {what} within {OnTheBoardWithin.TotalSeconds:0} s.\n{server.Output}");
            Thread.Sleep(200);
        }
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

    // The eye looks once the tapped clock is gone: as it fades it grows across the field, and a part
    // of it the window's edge cuts off can look like a clock. Any clock then is a new one, wherever a
    // ticket's seed put it; a tap lost would leave the old one to be tapped again, one point short.
    private (int X, int Y) WaitForClock(DesktopApp app, string data, string what, bool afterATap)
    {
        var path = Path.Combine(data, what.Replace(' ', '-') + ".png");
        if (afterATap)
        {
            Thread.Sleep(TimeSpan.FromSeconds(ClockWise.RemoveAfter + 0.1));
        }

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        for (var look = 0; look < 100; look++)
        {
            var found = FieldClocks.Find(app.Screenshot(path));
            if (found.Count == 1)
            {
                return found[0];
            }

            Assert.True(DateTime.UtcNow < deadline && !app.HasExited, $"Did not see {what}: found {string.Join(", ", found)}; last screenshot {path}.\n{app.Output}");
            Thread.Sleep(100);
        }

        Assert.Fail($"Did not see {what}; last screenshot {path}.");
        return default;
    }
}
