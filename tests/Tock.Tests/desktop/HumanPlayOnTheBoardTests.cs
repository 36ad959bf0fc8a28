using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tock.Core;
using Tock.Platform.Storage;
using Tock.Services.Remote;
using Tock.Session.Replay;
using Tock.Tests.Session;
using Tock.Tests.Session.Replay;
using Xunit.Abstractions;

namespace Tock.Tests.Desktop;

/// <summary>
/// The board's human-play bounds against the real server process, as they are shipped: a run
/// played by hand in the window on a ticket reaches the board; the autoplayer's and a frame-perfect
/// bot's, each played on a ticket of its own player's, are taken but held off it, each for the
/// figures that give it away; the operator approving one puts it on the board, and removing its
/// player takes them off it and refuses their next run.
/// </summary>
public sealed class HumanPlayOnTheBoardTests(ITestOutputHelper output) : FreshProcess
{
    private const string Hand = "hand-played in the window";
    private const string Autoplayer = "autoplayer";
    private const string Bot = "frame-perfect bot";
    private const int HandTaps = 30;
    private const string OutsideAPersons = "its play is outside what a person's is: ";

    // Enough game time for the bots' presses to be judged, well under the wall time since their
    // tickets (taken before the hand plays), too short for the hourly rates to be judged.
    private const int BotFrames = 25 * 60;

    private static readonly TimeSpan OnTheBoardWithin = TimeSpan.FromSeconds(30);
    private static readonly string OperatorKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    // Kind of run, its player, and the figures its hold names, in the order named (none: on the board).
    private static readonly (string Kind, string Player, string[] HeldFor)[] Runs =
    [
        (Hand, "Ann", []),
        (Autoplayer, "Otto", ["CentreShare", "AimMedian"]),
        (Bot, "Bea", ["ReactionMedianMs", "ReactionSpreadMs", "CentreShare", "AimMedian"]),
    ];

    [SkippableFact]
    public async Task APersonsRunReachesTheBoardWhileTheBotsAreHeldUntilTheOperatorApprovesOrRemovesThem()
    {
        ExternalTool.RequireWindowToolsOrSkip();
        LeaderboardServerProcess.RequireRedisOrSkip();
        using var server = LeaderboardServerProcess.Start(new Dictionary<string, string>
        {
            ["Review__OperatorKeyHash"] = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(OperatorKey))),
        });
        using var http = new HttpClient { BaseAddress = new Uri(server.Address), Timeout = TimeSpan.FromSeconds(30) };
        var board = new LeaderboardClient(http);
        try
        {
            // The bots' players and tickets first, so their runs' game time fits the wall time since.
            var bots = new Dictionary<string, (PlayerCredentials Player, string Token, IReadOnlyList<RunTicket> Tickets)>();
            foreach (var (kind, name, _) in Runs.Where(r => r.Kind != Hand))
            {
                var player = await board.SignUpAsync(name, CancellationToken.None);
                var token = await board.TokenAsync(player, CancellationToken.None);
                bots[kind] = (player, token, await board.TicketsAsync(token, 2, CancellationToken.None));
            }

            var handLog = HandPlayedRun.Record(output, HandTaps, seed: 5, data => SignUpByALaunch(server, data, "Ann"), "--leaderboard", server.Address);
            Assert.NotNull(RunLogReader.Parse(handLog, RulesVersion.Current).Header.Ticket);

            var answers = new Dictionary<string, RunAccepted>();
            var logs = new Dictionary<string, byte[]> { [Hand] = handLog };
            foreach (var (kind, (_, token, tickets)) in bots)
            {
                var ticket = tickets[0];
                logs[kind] = kind == Autoplayer
                    ? RecordedRuns.Record(new MemoryKeyValueStore(), ticket.Seed, BotFrames, ticket: ticket.Token)
                    : ScriptedPlayer.FramePerfect.Record(ticket.Seed, BotFrames, ticket.Token);
                var answer = await board.SubmitRunAsync(token, HighScoreAtEnd(logs[kind]), logs[kind], CancellationToken.None);
                Assert.True(answer.Accepted is not null, $"The {kind}'s run was refused: {answer.Status} {answer.Reason}.\n{server.Output}");
                answers[kind] = answer.Accepted;
            }

            var top = server.WaitForEntry("Ann", HighScoreAtEnd(handLog), OnTheBoardWithin);
            foreach (var (kind, name, heldFor) in Runs)
            {
                var figures = FiguresOf(logs[kind]);
                output.WriteLine($"{kind} ({name}): {figures}");
                Assert.True(figures.ScoringPresses >= new HumanPlayBounds().MinPresses, $"{kind}: {figures.ScoringPresses} scoring presses, too few to judge");
                Assert.Equal(heldFor.Length == 0, top.Any(row => row.Name == name));
                if (kind == Hand)
                {
                    // Each click one press: PLAY, the clocks, and QUIT in the pause menu.
                    Assert.Equal(HandTaps + 2, figures.Presses);
                }

                if (answers.TryGetValue(kind, out var answer))
                {
                    output.WriteLine($"  held because: {answer.HeldBecause}");
                    Assert.Equal((true, 0L), (answer.Held, answer.Rank));
                    Assert.Equal(heldFor, FiguresNamed(answer.HeldBecause));
                }
            }

            // The row anyone can watch is the hand's own run.
            var annsRow = (await board.TopAsync(10, CancellationToken.None)).Single(r => r.Name == "Ann");
            Assert.Equal(handLog, await board.RunLogAsync(annsRow.Run, CancellationToken.None));

            var held = await HeldAsync(http);
            Assert.Equal(bots.Values.Select(b => b.Tickets[0].Id).Order(), held.Select(h => h.Run).Order());

            // The operator lets the autoplayer's run onto the board, then removes its player.
            var otto = bots[Autoplayer];
            var approved = await ReviewAsync(http, $"/held/{otto.Tickets[0].Id}/approve");
            Assert.Equal(HttpStatusCode.OK, approved.StatusCode);
            var rows = await board.TopAsync(10, CancellationToken.None);
            Assert.Contains(new BoardRow(rows.Single(r => r.Name == "Otto").Rank, "Otto", answers[Autoplayer].Score, otto.Tickets[0].Id), rows);
            Assert.DoesNotContain(rows, r => r.Name == "Bea");
            Assert.Equal([bots[Bot].Tickets[0].Id], (await HeldAsync(http)).Select(h => h.Run));

            Assert.Equal(HttpStatusCode.NoContent, (await ReviewAsync(http, $"/players/{otto.Player.Id}/remove")).StatusCode);
            rows = await board.TopAsync(10, CancellationToken.None);
            Assert.Equal(["Ann"], rows.Select(r => r.Name));
            var next = RecordedRuns.Record(new MemoryKeyValueStore(), otto.Tickets[1].Seed, 60, ticket: otto.Tickets[1].Token);
            var refused = await board.SubmitRunAsync(otto.Token, 0, next, CancellationToken.None);
            Assert.Equal(HttpStatusCode.UnprocessableEntity, refused.Status);
            Assert.Contains("removed you from the board", refused.Reason, StringComparison.Ordinal);
        }
        finally
        {
            output.WriteLine(server.Output);
        }
    }

    // The player launches the game once with their name before they play: it signs them up and
    // fetches their tickets, and plays on nothing meanwhile.
    private static void SignUpByALaunch(LeaderboardServerProcess server, string data, string name)
    {
        var launch = ExternalTool.Run(
            DesktopApp.DotnetHost(),
            [DesktopApp.LocateAssembly(), "--data-dir", data, "--headless", "--speed", "1", "--for", "2", "--leaderboard", server.Address, "--sign-in", name],
            new Dictionary<string, string> { ["TOCK_DATA_DIR"] = "" },
            TimeSpan.FromSeconds(60));
        var spares = new TicketFile(data, TimeProvider.System).Usable;
        Assert.True(launch.ExitCode == 0 && spares == TicketFile.Spares, $"The launch signing {name} up kept {spares} tickets, not {TicketFile.Spares}: {launch}");
    }

    private static int HighScoreAtEnd(byte[] log) =>
        SaveDataReader.Read(RunLogReader.Parse(log, RulesVersion.Current).End!.Record).Record.highScore;

    private static PlayFigures FiguresOf(byte[] log)
    {
        Reset();
        using var replay = new RunReplay(RunLogReader.Parse(log, RulesVersion.Current));
        Assert.Null(replay.Verify());
        var figures = replay.Figures();
        Reset();
        return figures;
    }

    // "The run is held for review: its play is outside what a person's is: CentreShare 1.000 above …; …"
    private static string[] FiguresNamed(string? heldBecause) =>
        [.. (heldBecause ?? "").Split("; ").Where(r => r.Contains(OutsideAPersons, StringComparison.Ordinal))
            .Select(r => r[(r.IndexOf(OutsideAPersons, StringComparison.Ordinal) + OutsideAPersons.Length)..].Split(' ')[0])];

    private static async Task<HttpResponseMessage> ReviewAsync(HttpClient http, string path, HttpMethod? method = null)
    {
        var request = new HttpRequestMessage(method ?? HttpMethod.Post, "/review" + path);
        request.Headers.Add("X-Operator-Key", OperatorKey);
        return await http.SendAsync(request);
    }

    private static async Task<IReadOnlyList<(string Run, string HeldBecause)>> HeldAsync(HttpClient http)
    {
        using var answer = await ReviewAsync(http, "/held", HttpMethod.Get);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        using var held = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return [.. held.RootElement.EnumerateArray().Select(h => (h.GetProperty("run").GetString() ?? "", h.GetProperty("heldBecause").GetString() ?? ""))];
    }
}
