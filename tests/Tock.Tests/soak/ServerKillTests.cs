using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tock.Core;
using Tock.Platform.GameServices;
using Tock.Platform.Storage;
using Tock.Platform.Threading;
using Tock.Services.Remote;
using Tock.Session.Replay;
using Tock.Tests.Desktop;
using Tock.Tests.Session;
using Tock.Tests.Platform.Storage;
using Xunit.Abstractions;

namespace Tock.Tests.Soak;

/// <summary>
/// The leaderboard server in its own process, killed with SIGKILL while many games send it their
/// runs, then started again on the same port, key and redis. Each game is the game's own remote
/// services on a data folder of its own: an outbox, its sender and the client. Each plays a line of
/// runs on tickets it took from the server, every one carrying on from the record the last ended with
/// (some from a new record, as a lost data folder would), and all of them send a run at once each round. A kill lands in a round
/// the moment redis takes the run after the first quarter of it, so that now and then the server
/// dies between taking a run and answering it. Afterwards every run is on the board once,
/// with the score the server answered, every outbox reads back empty as the next launch would read
/// it, and none was refused. Bounded: 16 games of 5 runs, three kills; a wait fails once 20 s pass
/// with no game getting further, or after two minutes in all, so a loaded machine is slower, not failed.
/// </summary>
public sealed class ServerKillTests(ITestOutputHelper output)
{
    private const int Games = 16;
    private const int RunsEach = 5;
    private const int NewRecordRun = 2;
    private const int BoardRows = 100;

    // Two seconds of game time a run, enough for the autoplayer to score.
    private const int RunFrames = 2 * 60;

    private static readonly TimeSpan WaitAtMost = TimeSpan.FromSeconds(20);

    private static readonly TimeSpan LongestWait = TimeSpan.FromMinutes(2);

    // A kill lands on an answer about half the time, so there are three; the first and last rounds are quiet.
    private static readonly int[] KillRounds = [1, 2, 3];

    private static readonly Dictionary<string, string> Generous = new()
    {
        ["RateLimits__RequestsPerMinutePerAddress"] = "100000",
        ["RateLimits__RunsPerMinutePerPlayer"] = "100000",
        ["Verification__QueueLength"] = "64",
        // Bounds that judge no figure: the autoplayer's runs reach the board as a person's would.
        ["HumanPlay__MinPresses"] = "1000000",
        ["HumanPlay__MinPointerPresses"] = "1000000",
        ["HumanPlay__MinMinutesForRates"] = "1000000",
    };

    // xunit 2 holds a Timeout only for a test that returns a task: the body runs on one of its own,
    // so a hang fails the test at the limit (the runner's blame-hang in .ci/run ends the rest).
    [SkippableFact(Timeout = 5 * 60 * 1000)]
    [Trait("Category", "Kill")]
    public Task EveryRunReachesTheBoardOnceWhenTheServerIsKilledUnderLoadAndStartedAgain() => Task.Run(KillUnderLoad);

    private void KillUnderLoad()
    {
        LeaderboardServerProcess.RequireRedisOrSkip();
        using var gameLog = new LogRecorder();
        using var server = LeaderboardServerProcess.Start(Generous);
        var root = Directory.CreateTempSubdirectory("tock-server-kill-").FullName;
        var games = new List<Game>();
        try
        {
            for (var i = 0; i < Games; i++)
            {
                games.Add(new Game(Path.Combine(root, i.ToString(CultureInfo.InvariantCulture)), $"Kill {i}", new Uri(server.Address)));
            }

            WaitFor(games, g => g.Player.Load() is not null, "every game signed up", server, gameLog);

            // All recorded before any is sent: this process plays them, the server's replays them.
            var tickets = games.Select(TicketsOf).ToArray();
            var logs = Enumerable.Range(0, Games).Select(i => RecordLine(i, tickets[i])).ToArray();
            Assert.Equal(Games * RunsEach, logs.SelectMany(l => l).Select(run => Convert.ToHexString(run.Log)).Distinct().Count());

            // A run has no more game time than the wall time since its ticket was issued.
            var playable = tickets.SelectMany(t => t).Max(t => t.Issued) + TimeSpan.FromSeconds((RunFrames / 60.0) + 1);
            if (playable > DateTimeOffset.UtcNow)
            {
                Thread.Sleep(playable - DateTimeOffset.UtcNow);
            }

            var kills = new List<string>();
            var unansweredAtKills = 0;
            for (var round = 0; round < RunsEach; round++)
            {
                // A round starts as soon as the last is on the board: each run is sent straight behind
                // the one before it, as a backlog is after an outage, and fits the player's game-time budget.
                using var writes = KillRounds.Contains(round) ? new PlayerWrites(server.RedisPort) : null;
                // Every player finishes a run at the same moment.
                var kept = new bool[Games];
                Parallel.For(0, Games, new ParallelOptions { MaxDegreeOfParallelism = Games }, i => kept[i] = games[i].Remote.EndRun(logs[i][round].Log, ClaimOf(logs[i][round].Log)));
                Assert.All(kept, Assert.True);
                if (writes is null)
                {
                    WaitFor(games, g => g.Remote.Outbox.NextDue is null, $"every run of round {round + 1} sent", server, gameLog);
                    continue;
                }

                // Aimed at an answer: the moment redis takes the run after the first quarter of the
                // round's, before the server can answer it.
                var taken = 0;
                while (taken <= Games / 4 && writes.Next(TimeSpan.FromSeconds(5)))
                {
                    taken++;
                }

                server.KillServer();
                var unanswered = games.Count(g => g.Remote.Outbox.NextDue is not null);
                var killed = Stopwatch.StartNew();
                server.StartServer();
                var restarted = killed.Elapsed;
                WaitFor(games, g => g.Remote.Outbox.NextDue is null, $"every run of round {round + 1} sent after the kill", server, gameLog);
                unansweredAtKills += unanswered;
                var lost = server.Output.Split('\n').Count(line => line.Contains("accepted before; answered as then", StringComparison.Ordinal));
                kills.Add($"round {round + 1}: {unanswered} of {Games} runs unanswered at the kill, {lost} of them taken with the answer lost; "
                    + $"answering again after {restarted.TotalSeconds:0.0} s, every outbox empty after {killed.Elapsed.TotalSeconds:0.0} s");
            }

            var board = games[0].Client.TopAsync(BoardRows, CancellationToken.None).GetAwaiter().GetResult();
            output.WriteLine($"{Games} games, {Games * RunsEach} runs, {KillRounds.Length} kills:\n{string.Join("\n", kills)}");
            // Stopped senders have posted all they heard.
            foreach (var game in games)
            {
                game.Dispose();
                game.Frames.RunPending((_, e) => throw e);
            }

            for (var i = 0; i < Games; i++)
            {
                var game = games[i];
                var left = new Outbox(game.Folder, TimeProvider.System).Runs;
                Assert.True(left.Count == 0, $"{game.Name}'s outbox still holds {string.Join("; ", left.Select(r => $"{r.Attempts} tries, {r.LastProblem}, refused: {r.Refusal}"))}");
                Assert.Empty(Directory.GetFiles(game.Folder, "*.corrupt-*"));
                // The board's score of a run is the best it reached itself, not the record's high score it carried.
                Assert.Equal(logs[i].Select(run => run.Best).Order(), game.Answered.Order());
                var row = Assert.Single(board, r => r.Name == game.Name);
                Assert.Equal(game.Answered.Max(), row.Score);
                Assert.Contains(row.Run, tickets[i].Where((_, run) => logs[i][run].Best == row.Score).Select(t => t.Id));
            }

            Assert.Equal(Games, board.Count);
            Assert.True(unansweredAtKills > 0, "every kill found all the runs of its round answered");
        }
        finally
        {
            foreach (var game in games)
            {
                game.Dispose();
            }

            output.WriteLine(string.Join("\n", gameLog.Mentioning("leaderboard server").Select(line => line.Message)));
            output.WriteLine(server.Output);
            Directory.Delete(root, recursive: true);
        }
    }

    // The game claims the high score its record ends with.
    private static int ClaimOf(byte[] log) => SaveDataReader.Read(RunLogReader.Parse(log, RulesVersion.Current).End!.Record).Record.highScore;

    // The game's own client takes a line's tickets, one a run, as a launch does.
    private static RunTicket[] TicketsOf(Game game)
    {
        var token = game.Client.TokenAsync(game.Player.Load()!, CancellationToken.None).GetAwaiter().GetResult();
        var tickets = game.Client.TicketsAsync(token, RunsEach, CancellationToken.None).GetAwaiter().GetResult();
        Assert.Equal(RunsEach, tickets.Select(t => t.Id).Distinct().Count());
        return [.. tickets];
    }

    // A player's launches one after another on one save, each on its ticket's seed and starting where the last ended; one from a new save.
    private static (byte[] Log, int Best)[] RecordLine(int game, RunTicket[] tickets)
    {
        var store = new MemoryKeyValueStore();
        var line = new (byte[] Log, int Best)[RunsEach];
        for (var run = 0; run < RunsEach; run++)
        {
            if (run == NewRecordRun && game % 2 == 1)
            {
                store = new MemoryKeyValueStore();
            }

            line[run] = RecordedRuns.Play(store, tickets[run].Seed, RunFrames, ticket: tickets[run].Token);
        }

        return line;
    }

    // Polls what the games wait on; each game that gets there starts the wait for the next afresh.
    private static void WaitFor(List<Game> games, Func<Game, bool> done, string what, LeaderboardServerProcess server, LogRecorder gameLog)
    {
        var clock = Stopwatch.StartNew();
        var sinceOneGotThere = Stopwatch.StartNew();
        var there = 0;
        while (true)
        {
            foreach (var game in games)
            {
                game.Frames.RunPending((_, e) => throw e);
            }

            var now = games.Count(done);
            if (now == games.Count)
            {
                return;
            }

            if (now > there)
            {
                there = now;
                sinceOneGotThere.Restart();
            }

            if (sinceOneGotThere.Elapsed >= WaitAtMost || clock.Elapsed >= LongestWait)
            {
                var late = games.Where(g => !done(g)).Select(g => $"{g.Name}: {string.Join(", ", g.Remote.Outbox.Runs.Select(r => r.LastProblem))}");
                var problems = gameLog.Mentioning("Could not").Select(line => line.Message);
                Assert.Fail($"not {what}: {there} of {games.Count} after {clock.Elapsed.TotalSeconds:0} s, none further for {sinceOneGotThere.Elapsed.TotalSeconds:0} s: "
                    + $"{string.Join("; ", late)}\n{string.Join("\n", problems)}\n{server.Output}");
            }

            Thread.Sleep(20);
        }
    }

    // Redis's word, pushed the moment it happens, that a player's hash was written: the server writes
    // it in the transaction that takes a run, and answers only after one more round trip to redis.
    private sealed class PlayerWrites : IDisposable
    {
        private readonly TcpClient connection;
        private readonly byte[] buffer = new byte[4096];
        private string heard = "";

        /// <summary>Listens from now on; what happened before is not heard.</summary>
        public PlayerWrites(int port)
        {
            connection = new TcpClient(IPAddress.Loopback.ToString(), port) { ReceiveTimeout = (int)WaitAtMost.TotalMilliseconds };
            connection.GetStream().Write("CONFIG SET notify-keyspace-events Eh\r\nPSUBSCRIBE __keyevent@*__:hset\r\n"u8);
            ReadUntil(":1\r\n");
        }

        /// <summary>Returns as soon as a player's hash is written; false when none is within the wait.</summary>
        public bool Next(TimeSpan within)
        {
            connection.ReceiveTimeout = (int)within.TotalMilliseconds;
            try
            {
                ReadUntil("pmessage");
                return true;
            }
            catch (IOException)
            {
                return false;
            }
        }

        public void Dispose() => connection.Dispose();

        private void ReadUntil(string mark)
        {
            while (!heard.Contains(mark, StringComparison.Ordinal))
            {
                var read = connection.GetStream().Read(buffer);
                Assert.True(read > 0, "redis closed the connection");
                heard += Encoding.ASCII.GetString(buffer, 0, read);
            }

            heard = heard[(heard.IndexOf(mark, StringComparison.Ordinal) + mark.Length)..];
        }
    }

    // One game's services on its own data folder, signed in under its own name, its sender running.
    private sealed class Game : IDisposable
    {
        private readonly LocalGameServices local;
        private bool disposed;

        public Game(string folder, string name, Uri server)
        {
            Folder = folder;
            Name = name;
            Directory.CreateDirectory(folder);
            Client = LeaderboardClient.For(server);
            local = new LocalGameServices(folder);
            Remote = new RemoteGameServices(local, folder, Client, Frames, TimeProvider.System);
            Remote.Sender.Accepted += accepted => Answered.Add(accepted.Score);
            Player = new PlayerFile(folder);
            Remote.Start();
            Assert.True(local.SignIn(name), local.Message);
        }

        public string Folder { get; }

        public string Name { get; }

        public LeaderboardClient Client { get; }

        public FrameDispatcher Frames { get; } = new();

        public RemoteGameServices Remote { get; }

        public PlayerFile Player { get; }

        /// <summary>The scores the server answered for this game's runs, as they reached its frame thread.</summary>
        public List<int> Answered { get; } = [];

        public void Dispose()
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            Remote.Dispose();
            local.Dispose();
        }
    }
}
