using Tock.Platform.Storage;
using Tock.Services.Remote;
using Tock.Session.Replay;
using Tock.Tests.Session;
using Xunit.Abstractions;

namespace Tock.Tests.Desktop;

/// <summary>
/// A run of rules the server does not hold yet, as its player meets it: sent at launch, answered
/// with the server's reason, which the board panel's line shows in place of the count, and kept in
/// the outbox to send again rather than filed as refused.
/// </summary>
public sealed class RulesUnheldWindowTests(ITestOutputHelper output)
{
    // The reason is shrunk to the panel's row width (740 canvas units); "1 score waiting to be sent" spans well under half of it.
    private const float ReasonSpan = 700f;

    [SkippableFact]
    public void ARunOfRulesTheServerLacksStaysInTheOutboxAndTheBoardPanelSaysWhy()
    {
        ExternalTool.RequireWindowToolsOrSkip();
        LeaderboardServerProcess.RequireRedisOrSkip();
        var data = Path.Combine(Path.GetTempPath(), "tock-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        using var server = LeaderboardServerProcess.Start();
        try
        {
            new PlayerFile(data).Save(LeaderboardClient.For(new Uri(server.Address)).SignUpAsync("Ann", CancellationToken.None).GetAwaiter().GetResult());
            var log = RecordedRuns.Record(new MemoryKeyValueStore(), seed: 5, frames: 600);
            log[RunLogFormat.Magic.Length + 1] = (byte)(RulesVersion.Current + 1);
            Assert.True(new Outbox(data, TimeProvider.System).Add(log, 0));

            using (var display = XvfbDisplay.Start())
            using (var app = DesktopApp.Launch(display, data, "--seed", "5", "--leaderboard", server.Address))
            {
                try
                {
                    app.WaitForWindow(TimeSpan.FromSeconds(20));
                    app.WaitForLogged("cannot replay this version's runs", 1, TimeSpan.FromSeconds(20));
                    CanvasShot.WaitFor(app, data, "title faded in", s => s.ShowsTheTitleFadedIn, TimeSpan.FromSeconds(10), output);
                    CanvasShot.Click(app, 0, -600);
                    CanvasShot.WaitFor(app, data, "the board panel saying why", s => s.FootSpan() >= ReasonSpan, TimeSpan.FromSeconds(10), output);
                    app.SendKey("Escape");
                    CanvasShot.WaitFor(app, data, "title after the board", s => s.ShowsTheTitleWithoutTheBoardPanel, TimeSpan.FromSeconds(10), output);
                    app.QuitFromPauseMenu();
                    Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(30)));
                }
                finally
                {
                    output.WriteLine(app.Output);
                }
            }

            var waiting = Assert.Single(new Outbox(data, TimeProvider.System).Runs, r => r.Log.SequenceEqual(log));
            Assert.Null(waiting.Refusal);
            Assert.Equal("The board is not ready for this version yet; the run goes when it is", waiting.RulesUnheld);
            Assert.Contains("refused with 426", server.Output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
