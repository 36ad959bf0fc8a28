/*
 * Drives the game's client, outbox and sender against the test server through Switch, a handler
 * that can refuse connections, lose answers or reply with a conflict. A typical test saves a
 * signed-up player in the temporary folder, plays a run on that player's ticket, adds its log to
 * an Outbox and calls SendDueAsync by hand. Retries fall due when the test advances Server.Clock,
 * and callbacks and board updates wait in the frame dispatcher until RunPending is called. A
 * second Outbox on the same folder stands for a restart of the game.
 */
using Tock.Platform.GameServices;
using Tock.Platform.Logging;
using Tock.Platform.Threading;
using Tock.Services.Remote;

namespace Tock.Server.Tests;

/// <summary>
/// The game's side of the board: the outbox on disk, its sender against the real server on a real
/// Redis, with the server switched off and on under it, and the player's secret file.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class OutboxTests : ServerTests, IDisposable
{
    /// <summary>
    /// How far the clock is moved after sign-up where a prepared log is sent, in place of the time
    /// spent playing it.
    /// </summary>
    private static readonly TimeSpan Played = TimeSpan.FromMinutes(1);

    /// <summary>
    /// xUnit makes a new instance for each test, so no test sees another's outbox or player file.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tock-outbox-").FullName;
    private readonly Switch network;
    private readonly LeaderboardClient client;
    /// <summary>
    /// Stands for the game's frame thread: what the sender and the board post here runs only when a
    /// test calls RunPending.
    /// </summary>
    private readonly FrameDispatcher frames = new();

    public OutboxTests(OneRedisFixture server)
        : base(server)
    {
        // The client talks to the in-memory server through the switch, so a test can break the
        // connection without stopping the server.
        network = new Switch(server.Server.Server.CreateHandler());
        client = new LeaderboardClient(new HttpClient(network) { BaseAddress = server.Client.BaseAddress });
    }

    public void Dispose()
    {
        network.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [SkippableFact]
    public void PendingRunsAndTheirTriesSurviveARestart()
    {
        var before = new Outbox(folder, Server.Clock);
        before.Add(Server.Logs.First, 3);
        before.Add(Server.Logs.Fresh, 5);
        // A failed try changes the attempt count, the next attempt and the last problem, which
        // gives the reload more than fresh runs to restore.
        before.Failed(before.Runs[0].Id, "connection refused");

        var after = new Outbox(folder, Server.Clock);

        // Described leaves the log's bytes out, so the two logs are compared on their own below.
        Assert.Equal(before.Runs.Select(Described), after.Runs.Select(Described));
        Assert.Equal(Server.Logs.First, after.Runs[0].Log);
        Assert.Equal(Server.Logs.Fresh, after.Runs[1].Log);
    }

    /// <summary>
    /// With one write there is no earlier state to fall back on, so no run comes back. With two,
    /// the backup holds the outbox as the first write left it, which is one run.
    /// </summary>
    [SkippableTheory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    public void ATornOutboxIsKeptAsideAndTheBackupUsed(int writes, int runsBack)
    {
        var outbox = new Outbox(folder, Server.Clock);
        for (var i = 0; i < writes; i++)
        {
            outbox.Add(Server.Logs.First, i);
        }

        var path = Path.Combine(folder, Outbox.FileName);
        var whole = File.ReadAllBytes(path);
        // Half of the file's bytes, as a write cut short would leave it.
        var torn = whole[..(whole.Length / 2)];
        File.WriteAllBytes(path, torn);

        var reloaded = new Outbox(folder, Server.Clock);

        Assert.Equal(runsBack, reloaded.Runs.Count);
        // The damaged file must survive byte for byte under its new name, and only one such copy
        // may appear.
        var aside = Assert.Single(Directory.GetFiles(folder, Outbox.FileName + ".corrupt-*"));
        Assert.Equal(torn, File.ReadAllBytes(aside));
    }

    [SkippableFact]
    public void OnlyTheNewestRefusedRunsAreKeptAndNoRunStillToSendIsDropped()
    {
        var outbox = new Outbox(folder, Server.Clock);
        outbox.Add(Server.Logs.Fresh, 1);
        // The bound is inclusive, so one run more than RefusedKept is refused, with claims from
        // 100 up to 100 + RefusedKept.
        for (var i = 0; i <= Outbox.RefusedKept; i++)
        {
            outbox.Add(Server.Logs.Forged, 100 + i);
            outbox.Refused(outbox.Runs[^1].Id, $"refusal {i}");
        }

        var kept = new Outbox(folder, Server.Clock).Runs;

        // Claim 100, the oldest refusal, is gone and the RefusedKept claims from 101 on remain.
        // The waiting run, claim 1, is older than all of them and still stays.
        Assert.Equal([1, .. Enumerable.Range(101, Outbox.RefusedKept)], kept.Select(r => r.Claim));
        Assert.Null(kept[0].Refusal);
    }

    [SkippableFact]
    public void EachFailedTryWaitsTwiceAsLongUpToFiveMinutes()
    {
        // The wait is 2 to the power of the try in seconds: 2 after the first and 256 after the
        // eighth. The ninth would be 512 and is held at 300.
        var waits = Enumerable.Range(1, 10).Select(Outbox.DelayAfter).Select(d => d.TotalSeconds);

        Assert.Equal([2, 4, 8, 16, 32, 64, 128, 256, 300, 300], waits);
    }

    [SkippableFact]
    public async Task ARunWaitsOutTheServerBeingDownAndEndsOnTheBoardWhenItIsBack()
    {
        // Saved before PlayedAsync, which reads the player from this folder to get a ticket.
        new PlayerFile(folder).Save(await client.SignUpAsync("patient", CancellationToken.None));
        var run = await PlayedAsync();
        var outbox = new Outbox(folder, Server.Clock);
        using var sender = new OutboxSender(outbox, client, new PlayerFile(folder), frames);
        Tock.Services.Remote.RunAccepted? heard = null;
        sender.Accepted += accepted => heard = accepted;
        outbox.Add(run.Log, run.Best);

        network.Up = false;
        await sender.SendDueAsync(CancellationToken.None);
        var failed = Assert.Single(outbox.Runs);
        Assert.Equal(Server.Clock.GetUtcNow() + Outbox.FirstDelay, failed.NextAttempt);
        Assert.NotNull(failed.LastProblem);

        network.Up = true;
        // The server is back but the clock has not moved, so the run is not due. Its unchanged
        // description, attempt count included, shows that no try was made.
        await sender.SendDueAsync(CancellationToken.None);
        Assert.Equal(Described(failed), Described(Assert.Single(outbox.Runs)));

        Server.Clock.Advance(Outbox.FirstDelay);
        await sender.SendDueAsync(CancellationToken.None);

        Assert.Empty(outbox.Runs);
        // The run is already taken, but the event must not be raised on the sender's side; it
        // arrives with RunPending.
        Assert.Null(heard);
        // Rethrows what a queued callback throws, so that a failure inside one fails the test.
        frames.RunPending((_, e) => throw e);
        Assert.Equal(run.Best, heard?.Score);
        var top = Assert.Single(await client.TopAsync(10, CancellationToken.None));
        Assert.Equal(("patient", run.Best), (top.Name, top.Score));
        Assert.Equal(1, (await sender.MineAsync(CancellationToken.None))?.Rank);
    }

    [SkippableFact]
    public async Task ARunWhoseAnswerWasLostOnTheWayIsTakenWhenSentAgainNotFiledAsRefused()
    {
        new PlayerFile(folder).Save(await client.SignUpAsync("unheard", CancellationToken.None));
        var run = await PlayedAsync();
        var outbox = new Outbox(folder, Server.Clock);
        using var sender = new OutboxSender(outbox, client, new PlayerFile(folder), frames);
        var heard = new List<Tock.Services.Remote.RunAccepted>();
        sender.Accepted += heard.Add;
        var best = run.Best;
        outbox.Add(run.Log, best);

        // The server takes the run and only its answer is lost, so the client sees a broken
        // connection and must treat the run as still to send.
        network.LoseRunAnswers = true;
        await sender.SendDueAsync(CancellationToken.None);
        Assert.Null(Assert.Single(outbox.Runs).Refusal);
        network.LoseRunAnswers = false;
        Server.Clock.Advance(Outbox.FirstDelay);
        await sender.SendDueAsync(CancellationToken.None);

        Assert.Empty(outbox.Runs);
        frames.RunPending((_, e) => throw e);
        // The second sending is answered as accepted, with the run's score and first place, and is
        // announced once although the server saw the log twice.
        Assert.Equal([new Tock.Services.Remote.RunAccepted(best, 1)], heard);
        var top = Assert.Single(await client.TopAsync(10, CancellationToken.None));
        Assert.Equal(("unheard", best), (top.Name, top.Score));
    }

    [SkippableFact]
    public async Task ARunFinishedWhileAnEarlierOneWaitsOutAFailedTryNeverGoesAheadOfItAndBringsItsTryForward()
    {
        new PlayerFile(folder).Save(await client.SignUpAsync("queued", CancellationToken.None));
        Server.Clock.Advance(Played);
        var outbox = new Outbox(folder, Server.Clock);
        using var sender = new OutboxSender(outbox, client, new PlayerFile(folder), frames);
        outbox.Add(Server.Logs.First, 0);
        network.Up = false;
        await sender.SendDueAsync(CancellationToken.None);
        Assert.Empty(outbox.Due());

        // The next run carries on from where the first ended, so it can only follow it.
        outbox.Add(Server.Logs.FollowingFirst, 0);
        // The clock has not moved since the failure, so it is the new run that makes the first one
        // due again, and the first keeps its place ahead.
        Assert.Equal([Server.Logs.First, Server.Logs.FollowingFirst], outbox.Due().Select(r => r.Log));
        await sender.SendDueAsync(CancellationToken.None);

        // The first run's second try fails and ends the pass, so the one behind it has no attempt
        // counted.
        Assert.Equal([2, 0], outbox.Runs.Select(r => r.Attempts));
        Assert.Empty(outbox.Due());
        // Two failed tries mean a wait of four seconds, and the whole queue waits on its first
        // run.
        Assert.Equal(Server.Clock.GetUtcNow() + Outbox.DelayAfter(2), outbox.NextDue);
        Assert.Equal(outbox.Runs.Select(Described), new Outbox(folder, Server.Clock).Runs.Select(Described));
    }

    [SkippableFact]
    public async Task ARunTheServerAsksForAgainAfterAConflictWaitsAndGoesAgain()
    {
        new PlayerFile(folder).Save(await client.SignUpAsync("again", CancellationToken.None));
        var run = await PlayedAsync();
        var outbox = new Outbox(folder, Server.Clock);
        using var sender = new OutboxSender(outbox, client, new PlayerFile(folder), frames);
        outbox.Add(run.Log, 0);

        // The switch answers by itself, so the server does not see this first sending and the
        // later one is new to it.
        network.RunsAnswerConflict = true;
        await sender.SendDueAsync(CancellationToken.None);
        var waiting = Assert.Single(outbox.Runs);
        network.RunsAnswerConflict = false;
        Server.Clock.Advance(Outbox.FirstDelay);
        await sender.SendDueAsync(CancellationToken.None);

        // A conflict counts as a failed try, with its status kept as the last problem, and not as
        // a refusal.
        Assert.Null(waiting.Refusal);
        Assert.StartsWith("409", waiting.LastProblem, StringComparison.Ordinal);
        Assert.Empty(outbox.Runs);
    }

    [SkippableFact]
    public async Task ARefusedRunIsKeptWithItsReasonAndNotSentAgain()
    {
        // Signed up before playing, so the missing ticket is the one thing wrong with the run.
        new PlayerFile(folder).Save(await client.SignUpAsync("untracked", CancellationToken.None));
        Server.Clock.Advance(Played);
        var outbox = new Outbox(folder, Server.Clock);
        using var sending = new OutboxSender(outbox, client, new PlayerFile(folder), frames);
        // A run played without a ticket stays local: sent all the same, it is refused.
        outbox.Add(Server.Logs.First, 0);

        await sending.SendDueAsync(CancellationToken.None);
        var refused = Assert.Single(outbox.Runs);
        // Twice the longest delay, 600 seconds: past any wait a failed try could have set, so a
        // run still unsent is one that is no longer tried.
        Server.Clock.Advance(Outbox.LongestDelay * 2);
        await sending.SendDueAsync(CancellationToken.None);

        Assert.NotNull(refused.Refusal);
        Assert.Contains("carries no ticket", refused.Refusal, StringComparison.Ordinal);
        Assert.Equal(Described(refused), Described(Assert.Single(new Outbox(folder, Server.Clock).Runs)));
        Assert.Empty(outbox.Due());
        // Null means that nothing is left to wake up for, though a run is still on file.
        Assert.Null(outbox.NextDue);
    }

    [SkippableFact]
    public void ASignUpThatFailsWhileARunWaitsIsTriedAgainAfterAWaitNotOverAndOver()
    {
        var logged = new Lines();
        var outbox = new Outbox(folder, Server.Clock);
        outbox.Add(Server.Logs.First, 0);
        network.Up = false;
        Log.AddSink(logged);
        using (var sender = new OutboxSender(outbox, client, new PlayerFile(folder), frames))
        {
            // The name is given before the start, so the sender's loop has both a sign-up and a
            // waiting run to deal with from its first pass.
            sender.SignUpAs("unlucky");
            sender.Start();
            // Real time, not the test clock: long enough for a sender that retried without waiting
            // to log far more than two failures.
            Thread.Sleep(TimeSpan.FromMilliseconds(500));
        }

        Log.RemoveSink(logged);
        // The first pass and the one the name's wake asked for, then the wait.
        Assert.InRange(logged.All.Count(line => line.StartsWith("Could not sign up", StringComparison.Ordinal)), 1, 2);
    }

    [SkippableFact]
    public async Task SigningUpKeepsASecretOnlyItsOwnerCanReadAndThatSignsIn()
    {
        var logged = new Lines();
        // Added before the sign-up is asked for, so that whatever is logged about it is caught.
        Log.AddSink(logged);
        using var sender = new OutboxSender(new Outbox(folder, Server.Clock), client, new PlayerFile(folder), frames);
        sender.SignUpAs("keeper");

        await sender.SendDueAsync(CancellationToken.None);
        Log.RemoveSink(logged);

        var file = new PlayerFile(folder);
        var kept = file.Load();
        Assert.NotNull(kept);
        // Getting a token proves that the secret read back from the file is the one the server
        // knows.
        Assert.NotEmpty(await client.TokenAsync(kept, CancellationToken.None));
        // Unix file modes cannot be read on Windows, where the call throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(PlayerFile.OwnerOnly, File.GetUnixFileMode(file.Path));
        }

        // The name in the log shows that the sign-up was logged and heard, which gives the missing
        // secret below its meaning.
        Assert.Contains(logged.All, line => line.Contains("keeper", StringComparison.Ordinal));
        Assert.DoesNotContain(logged.All, line => line.Contains(kept.Secret, StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task TheServersBoardReachesTheFrameThreadAndStaysWhileTheServerIsDown()
    {
        using var local = new LocalGameServices(folder);
        using var remote = new RemoteGameServices(local, folder, client, frames, Server.Clock);
        // The local sign-in supplies the name. The sending that follows signs the player up with
        // the server and leaves the player file that PlayedAsync needs.
        Assert.True(local.SignIn("shown"));
        await remote.Sender.SendDueAsync(CancellationToken.None);
        var run = await PlayedAsync();
        var best = run.Best;
        Assert.True(remote.EndRun(run.Log, best));
        await remote.Sender.SendDueAsync(CancellationToken.None);
        Assert.Empty(remote.Outbox.Runs);

        await remote.RefreshAsync(TimeSpan.FromSeconds(30));
        // The fetch has finished, yet the board is unchanged until the frame thread runs what was
        // posted.
        Assert.Equal((0, BoardFetch.None), (remote.Board.Count, remote.Fetch));
        frames.RunPending((_, e) => throw e);

        LeaderboardEntry[] expected = [new(1, "shown", best)];
        Assert.Equal(expected, remote.Board);
        Assert.Equal(BoardFetch.Fetched, remote.Fetch);
        Assert.Equal((1L, best), (remote.Mine?.Rank, remote.Mine?.Score));
        network.Up = false;
        // A failed fetch changes only the fetch state; the entries and the player's place from the
        // last good one stay.
        await remote.RefreshAsync(TimeSpan.FromSeconds(30));
        frames.RunPending((_, e) => throw e);
        Assert.Equal(expected, remote.Board);
        Assert.Equal(BoardFetch.Failed, remote.Fetch);
        Assert.Equal(1L, remote.Mine?.Rank);
    }

    [SkippableFact]
    public async Task ARunTakenWhileTheBoardIsOpenFetchesThePlayersPlaceAgainAndNotWhileItIsClosed()
    {
        using var local = new LocalGameServices(folder);
        using var remote = new RemoteGameServices(local, folder, client, frames, Server.Clock);
        var accepted = 0;
        remote.Sender.Accepted += _ => accepted++;
        Assert.True(local.SignIn("placed"));
        await remote.Sender.SendDueAsync(CancellationToken.None);
        var first = await PlayedAsync();
        remote.ShowLeaderboardUI();
        await remote.Refreshing;
        frames.RunPending((_, e) => throw e);
        // The board is open and fetched, but the player has no place yet because no run has been
        // taken.
        Assert.Equal((BoardFetch.Fetched, null), (remote.Fetch, remote.Mine));

        Assert.True(remote.EndRun(first.Log, first.Best));
        await remote.Sender.SendDueAsync(CancellationToken.None);
        Assert.Equal(new OutboxTally(0, 0), remote.Outbox.Tally);
        // The task is held so that it can be compared by reference: a new fetch puts another task
        // in its place.
        var fetchedAtOpening = remote.Refreshing;
        // Runs the accepted callback, which starts the new fetch while the board is open. That
        // fetch posts its own result, so it needs the second RunPending below.
        frames.RunPending((_, e) => throw e);
        Assert.NotSame(fetchedAtOpening, remote.Refreshing);
        await remote.Refreshing;
        frames.RunPending((_, e) => throw e);

        Assert.Equal((1L, first.Best), (remote.Mine?.Rank, remote.Mine?.Score));
        local.Close();
        // The second run starts from the record the first one ended with, as the player's next run
        // would.
        var following = await PlayedAsync(RecordedLogs.EndOf(first.Log).Record);
        Assert.True(remote.EndRun(following.Log, following.Best));
        await remote.Sender.SendDueAsync(CancellationToken.None);
        var fetchedAfterTheFirst = remote.Refreshing;
        frames.RunPending((_, e) => throw e);
        // Both acceptances were heard, so the unchanged task means that the closed board started
        // no fetch, not that the event was missed.
        Assert.Equal(2, accepted);
        Assert.Same(fetchedAfterTheFirst, remote.Refreshing);
    }

    [SkippableFact]
    public async Task ThePlayersPlaceIsStillFetchedOnceTheirTokenHasExpired()
    {
        new PlayerFile(folder).Save(await client.SignUpAsync("lasting", CancellationToken.None));
        var run = await PlayedAsync();
        var outbox = new Outbox(folder, Server.Clock);
        using var sender = new OutboxSender(outbox, client, new PlayerFile(folder), frames);
        outbox.Add(run.Log, run.Best);
        await sender.SendDueAsync(CancellationToken.None);

        // The sender got its token when it sent the run; at twice the lifetime that token is
        // expired and a new one is needed.
        Server.Clock.Advance(TimeSpan.FromSeconds(TockServer.TokenLifetimeSeconds * 2));

        Assert.Equal(1L, (await sender.MineAsync(CancellationToken.None))?.Rank);
    }

    /// <summary>The autoplayer's run on a ticket of the player whose secret the folder keeps, as the game would have played it.</summary>
    private async Task<PlayedRun> PlayedAsync(string? startRecord = null)
    {
        // Loaded from the folder at each call, so the ticket belongs to whichever player the test
        // has signed up there.
        var player = new PlayerFile(folder).Load() ?? throw new InvalidOperationException("No player is signed up in the folder.");
        return await Server.PlayedAsync(await client.TokenAsync(player, CancellationToken.None), startRecord);
    }

    /// <summary>
    /// One line of text for comparing runs before and after a reload. The log counts by its length
    /// only, and the next attempt is written in the round-trip format, so a small difference in
    /// time still shows.
    /// </summary>
    private static string Described(PendingRun run) => $"{run.Id} {run.Claim} {run.Log.Length} {run.Attempts} {run.NextAttempt:O} {run.LastProblem} {run.Refusal}";

    private sealed class Lines : ILogSink
    {
        /// <summary>
        /// The sender may log from another thread while a test reads, hence a concurrent queue.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentQueue<string> lines = new();

        public IReadOnlyCollection<string> All => lines;

        public void Write(LogLevel level, string message) => lines.Enqueue(message);
    }

    // The server's handler, or a connection that cannot be made, or one that drops a run's answer
    // after the server has acted on it, or a run answered with the conflict the server gives when
    // another run of the player's was accepted while it was checked.
    private sealed class Switch(HttpMessageHandler server) : DelegatingHandler(server)
    {
        public bool Up { get; set; } = true;

        public bool LoseRunAnswers { get; set; }

        public bool RunsAnswerConflict { get; set; }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Checked first, so while the network is down every request fails, sign-ups and board
            // fetches included.
            if (!Up)
            {
                throw new HttpRequestException("Connection refused (127.0.0.1)");
            }

            // The other two switches touch only run submissions; tokens, tickets and boards still
            // get through.
            var run = request.RequestUri?.AbsolutePath == "/runs";
            if (run && RunsAnswerConflict)
            {
                return new HttpResponseMessage(System.Net.HttpStatusCode.Conflict)
                {
                    Content = System.Net.Http.Json.JsonContent.Create(new ProblemDetails { Status = 409, Detail = "Another run of yours was accepted meanwhile; submit this one again" }),
                };
            }

            var answer = await base.SendAsync(request, cancellationToken);
            if (run && LoseRunAnswers)
            {
                // Dropped only after the server has answered, so whatever it did with the run
                // stands.
                answer.Dispose();
                throw new HttpRequestException("Connection reset by peer (127.0.0.1)");
            }

            return answer;
        }
    }
}
