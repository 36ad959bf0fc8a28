/*
 * Puts a server on a Redis Cluster under load and kills the primary that serves the board's slot.
 * Sixteen player tasks submit logs recorded beforehand and queue each answer with its time, while
 * another task reads the board. Meanwhile the test body waits for accepted runs, kills the node,
 * waits for a promotion, restarts the old node and notes in replicaBackAt when the cluster has
 * settled, which is what lets the players stop early. The queued answers are then checked, and
 * each player's best accepted score is compared with the board in Redis.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using StackExchange.Redis;
using Xunit.Abstractions;

namespace Tock.Server.Tests;

/// <summary>
/// The cluster's primary for the board's slot killed outright while players submit and read the
/// board: its replica takes over, the server follows it, and every run answered as accepted is on
/// the board. Until the slot has a primary again, and that primary a replica, runs are answered
/// 503, never 500 or a hang.
/// </summary>
public sealed class ClusterFailoverTests(ITestOutputHelper output)
{
    private const int Players = 16;
    private const int RunsEach = 40;
    private const int LogFrames = 2 * 60;
    private const int AcceptedBeforeTheKill = 20;
    private const int AcceptedAfterTheReplicaIsBack = 20;
    /// <summary>
    /// With at least 10 ms between them, 20000 reads take over 200 s, far longer than LoadWithin,
    /// so reading normally ends because the players have.
    /// </summary>
    private const int MaxReads = 20000;

    // Short, so a call to the dead primary fails within a second; the replicas' wait is shorter still.
    private const string Timeouts = ",connectTimeout=1000,asyncTimeout=1000,syncTimeout=1000";

    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(100);
    /// <summary>
    /// Bounds the wait for the first accepted runs and, through the stop token, the players' whole
    /// load, failover included.
    /// </summary>
    private static readonly TimeSpan LoadWithin = TimeSpan.FromSeconds(25);
    private static readonly TimeSpan FailoverWithin = TimeSpan.FromSeconds(15);

    [SkippableFact]
    public async Task EveryRunAnsweredAcceptedOutlivesTheBoardsPrimaryBeingKilled()
    {
        RedisTools.RequireOrSkip();
        var started = Stopwatch.StartNew();
        using var cluster = new RedisCluster();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the cluster up in {started.Elapsed.TotalSeconds:0.00} s"));
        using var admin = await ConnectionMultiplexer.ConnectAsync(cluster.Connection);
        var slot = admin.HashSlot(Board.Key);
        var killed = cluster.PrimaryOfSlot(slot) ?? throw new InvalidOperationException($"No primary serves slot {slot}");
        var clock = new TestClock();
        var lines = new CollectedLogs();
        using var server = new TockServer(cluster.Connection + Timeouts, clock, lines, new Dictionary<string, string>
        {
            ["Redis:ReplicasToWait"] = "1",
            ["Redis:ReplicaWaitMilliseconds"] = "500",
            ["Verification:QueueLength"] = "64",
        });
        using var client = server.CreateClient();
        // A request that hangs fails the test instead of holding it up.
        client.Timeout = TimeSpan.FromSeconds(10);
        var players = new List<(string Id, string Token)>();
        for (var i = 0; i < Players; i++)
        {
            players.Add(await ServerFixture.SignedInAsync(client, $"player {i}"));
        }

        // Recorded before the load starts, so that during the failover the players only have to
        // submit.
        var recording = Stopwatch.StartNew();
        var logs = new byte[Players][][];
        for (var i = 0; i < Players; i++)
        {
            logs[i] = [.. (await ServerFixture.PlayedOnTicketsAsync(client, players[i].Token, RunsEach, LogFrames)).Select(run => run.Log)];
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Players * RunsEach} logs recorded on their tickets in {recording.Elapsed.TotalSeconds:0.00} s"));

        // Room for every run's game time, within the tokens' lifetime.
        clock.Advance(TimeSpan.FromMinutes(5));

        var load = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource(LoadWithin);
        var answers = new ConcurrentQueue<(int Player, HttpStatusCode Status, int Score, TimeSpan At)>();
        var reads = new ConcurrentBag<HttpStatusCode>();
        // No answer can be later than MaxValue, so AcceptedSince(replicaBackAt) stays 0 and the
        // players keep going until the real time is set.
        var replicaBackAt = TimeSpan.MaxValue;
        int AcceptedSince(TimeSpan since) => answers.Count(a => a.Status == HttpStatusCode.OK && a.At > since);
        async Task PlayAsync(int player)
        {
            // A player stops at the first of three: its 40 runs are sent, the load's time is up,
            // or all players together have had 20 runs accepted since the replica came back. This
            // is looked at only between runs, so a submission under way is still finished and its
            // answer queued.
            for (var run = 0; run < RunsEach && !stop.IsCancellationRequested && AcceptedSince(replicaBackAt) < AcceptedAfterTheReplicaIsBack; run++)
            {
                var answer = await ServerFixture.SubmitAsync(client, players[player].Token, logs[player][run], 0);
                // A refused run has no score to read, so it is queued with -1. It is not sent
                // again: the loop goes on to the next log.
                var score = answer.IsSuccessStatusCode ? (await answer.Content.ReadFromJsonAsync<RunAccepted>())!.Score : -1;
                answers.Enqueue((player, answer.StatusCode, score, load.Elapsed));
                await Task.Delay(Pause);
            }
        }

        var playing = Task.WhenAll(Enumerable.Range(0, Players).Select(player => Task.Run(() => PlayAsync(player))));
        var reading = Task.Run(async () =>
        {
            for (var i = 0; i < MaxReads && !playing.IsCompleted; i++)
            {
                reads.Add((await client.GetAsync("/boards/TopRank?top=100")).StatusCode);
                await Task.Delay(10);
            }
        });

        // The wait also ends if the players finish early, so that the assertion after it can say
        // how many runs were accepted.
        await WaitForAsync(() => AcceptedSince(TimeSpan.Zero) >= AcceptedBeforeTheKill || playing.IsCompleted, LoadWithin, "runs accepted before the kill");
        Assert.True(AcceptedSince(TimeSpan.Zero) >= AcceptedBeforeTheKill, $"only {AcceptedSince(TimeSpan.Zero)} runs were accepted before the kill");
        var killedAt = load.Elapsed;
        cluster.Kill(killed);
        // Both no primary at all and the killed one still being named count as not yet failed
        // over.
        await WaitForAsync(() => cluster.PrimaryOfSlot(slot) is { } promoted && promoted != killed, FailoverWithin, "a replica taking over the board's slot");
        var failedOverAt = load.Elapsed;
        // Back as the new primary's replica, so runs can be made safe again.
        cluster.Restart(killed);
        cluster.WaitUntilSettled();
        // Set only once the cluster has settled, so runs accepted earlier do not count towards the
        // 20 that end the load.
        replicaBackAt = load.Elapsed;
        await Task.WhenAll(playing, reading);

        var all = answers.ToArray();
        var unavailable = all.Count(a => a.Status == HttpStatusCode.ServiceUnavailable);
        // Without the default, Min would throw when no run was accepted after the kill. The value
        // is only used in the output.
        var firstAcceptedAfterTheKill = all.Where(a => a.Status == HttpStatusCode.OK && a.At > killedAt).Select(a => a.At).DefaultIfEmpty(TimeSpan.MaxValue).Min();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{all.Length} runs sent, {all.Count(a => a.Status == HttpStatusCode.OK)} accepted, {unavailable} answered 503; {reads.Count} board reads, {reads.Count(r => r == HttpStatusCode.ServiceUnavailable)} answered 503"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"killed at {killedAt.TotalSeconds:0.00} s; replica promoted {(failedOverAt - killedAt).TotalSeconds:0.00} s later; old primary back as its replica {(replicaBackAt - killedAt).TotalSeconds:0.00} s after the kill; first run accepted {(firstAcceptedAfterTheKill - killedAt).TotalSeconds:0.00} s after the kill; load over at {load.Elapsed.TotalSeconds:0.00} s"));

        Assert.All(all, a => Assert.True(a.Status is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, $"a run answered {a.Status}"));
        Assert.All(reads, status => Assert.True(status is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, $"a read answered {status}"));
        // Without a single 503 the load would have missed the outage, and the checks on accepted
        // runs would prove little.
        Assert.True(unavailable > 0, "no run was answered 503 while the board's slot failed over");
        Assert.True(AcceptedSince(replicaBackAt) >= AcceptedAfterTheReplicaIsBack, $"only {AcceptedSince(replicaBackAt)} runs were accepted after the replica was back");
        var database = admin.GetDatabase();
        // Only a player's best accepted score is looked up, as the sorted set holds one entry per
        // player. The board may show more than that: a run can be written and still be answered
        // 503 when no replica confirmed it, hence at least rather than equal.
        foreach (var (player, best) in all.Where(a => a.Status == HttpStatusCode.OK).GroupBy(a => a.Player).Select(g => (g.Key, g.Max(a => a.Score))))
        {
            var onBoard = await database.SortedSetScoreAsync(Board.Key, players[player].Id);
            Assert.True(onBoard is { } packed && Board.ScoreOf(packed) >= best, $"player {player}'s accepted {best} is not on the board ({onBoard})");
        }
    }

    /// <summary>
    /// Polls every 50 ms and fails the test once the time is up. The condition is tried before the
    /// clock, so one that holds at once passes whatever the limit.
    /// </summary>
    private static async Task WaitForAsync(Func<bool> done, TimeSpan within, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < within, $"no {what} within {within.TotalSeconds} s");
            await Task.Delay(50);
        }
    }
}
