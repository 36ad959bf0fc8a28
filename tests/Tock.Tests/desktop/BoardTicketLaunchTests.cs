using Tock.Services.Remote;
using Tock.Session.Replay;

namespace Tock.Tests.Desktop;

/// <summary>
/// The real program's choice of a board ticket at a launch with --leaderboard, against a stand-in
/// server on loopback: a spare in hand is played on at once and is out of the file; with none, a
/// player known and tickets to be had, they are fetched and the oldest played on; otherwise the run
/// plays on no ticket and stays out of the outbox, and a player who signs up meanwhile has spares for
/// the next launch. The run's log carries the ticket, and the seed is the ticket's whatever --seed said.
/// </summary>
public sealed class BoardTicketLaunchTests : IDisposable
{
    private const int AskedSeed = 5;
    private static readonly DateTimeOffset Issued = DateTimeOffset.UtcNow.AddHours(-1);
    private static readonly RunTicket Spare = Ticket('a', 4242, Issued);
    private static readonly RunTicket Spent = Ticket('e', 99, Issued.AddDays(-8)) with { Expires = Issued.AddDays(-1) };
    private static readonly RunTicket[] Served = [Ticket('c', 303, Issued), Ticket('b', 202, Issued.AddMinutes(-5)), Ticket('d', 404, Issued), Ticket('f', 505, Issued), Ticket('9', 909, Issued.AddHours(-1))];

    // A player who signs up and plays on for two seconds, time enough on loopback for the sign-up and the tickets after it.
    private static readonly string[] SigningUp = ["--sign-in", "Ann", "--speed", "1", "--for", "2"];

    private readonly string data = Directory.CreateTempSubdirectory("tock-ticket-launch-").FullName;

    public static TheoryData<string, string, string, bool, string, int, int, int> Launches() => new()
    {
        // case; spare in the file (none, good, spent); the player (none, kept, signs up during the
        // launch); the server gives tickets; the ticket played on ("-" for none); the run's seed;
        // runs in the outbox; spares left
        { "a spare in hand", "good", "none", true, "a", Spare.Seed, 1, 0 },
        { "a spare in hand, no server tickets", "good", "kept", false, "a", Spare.Seed, 1, 0 },
        { "none in hand, a player known", "none", "kept", true, "b", 202, 1, 3 },
        { "only a spent spare, a player known", "spent", "kept", true, "b", 202, 1, 3 },
        { "none in hand, no player yet", "none", "none", true, "-", AskedSeed, 0, 0 },
        { "none in hand, the server gives none", "none", "kept", false, "-", AskedSeed, 0, 0 },
        { "none in hand, signing up during the launch", "none", "signs up", true, "-", AskedSeed, 0, 3 },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void ALaunchPlaysOnASpareOrOnTicketsFetchedAndWithoutOneItsRunStaysOutOfTheOutbox(
        string what, string spare, string player, bool serverGives, string playedOn, int seed, int outboxRuns, int sparesLeft)
    {
        var tickets = new TicketFile(data, TimeProvider.System);
        if (spare != "none")
        {
            Assert.True(tickets.Add([spare == "good" ? Spare : Spent]));
        }

        if (player == "kept")
        {
            Assert.True(new PlayerFile(data).Save(new PlayerCredentials("p1", "secret")));
        }

        using var board = new LoopbackBoard("[]", new Dictionary<string, byte[]>(), serverGives ? Json(Served) : null);
        var run = ExternalTool.Run(
            DesktopApp.DotnetHost(),
            [DesktopApp.LocateAssembly(), "--data-dir", data, "--headless", "--seed", "5", "--for", "1", "--leaderboard", board.Address, .. player == "signs up" ? SigningUp : Array.Empty<string>()],
            new Dictionary<string, string> { ["TOCK_DATA_DIR"] = "" },
            TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 0, $"{what}: {run}");
        var header = RunLogReader.Read(Assert.Single(Directory.GetFiles(Path.Combine(data, "runs"))), RulesVersion.Current).Header;
        var expectedToken = playedOn == "-" ? null : "token-" + playedOn;
        Assert.True(header.Ticket?[..7] == expectedToken?[..7] && header.Seed == seed, $"{what}: played on {header.Ticket ?? "none"} with seed {header.Seed}.\n{run}");
        Assert.True(new Outbox(data, TimeProvider.System).Runs.Count == outboxRuns, $"{what}: the outbox holds {new Outbox(data, TimeProvider.System).Runs.Count} runs.\n{run}");
        Assert.True(tickets.Usable == sparesLeft, $"{what}: {tickets.Usable} spares left.\n{run}");
        Assert.Equal(seed != AskedSeed, run.Error.Contains("--seed 5 gives way to the board ticket's seed", StringComparison.Ordinal));
        Assert.Equal(playedOn == "-", run.Error.Contains("played without a board ticket: it stays on this computer's board", StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(data, recursive: true);

    // As the server writes them: camel-cased, times in ISO 8601.
    private static string[] Json(RunTicket[] tickets) => [.. tickets.Select(t =>
        $$"""{"token":"{{t.Token}}","id":"{{t.Id}}","seed":{{t.Seed}},"issued":"{{t.Issued:O}}","expires":"{{t.Expires:O}}"}""")];

    private static RunTicket Ticket(char id, int seed, DateTimeOffset issued) =>
        new($"token-{id}", new string(id, RunId.Length), seed, issued, issued.AddDays(7));
}
