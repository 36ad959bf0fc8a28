using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using StackExchange.Redis;

namespace Tock.Server.Tests;

/// <summary>
/// Redis killed outright while players submit and read the board, then started again on its
/// folder: nothing answered as accepted is lost, the outage is answered 503 rather than 500 or a
/// hang, and the server answers again once Redis is back.
/// </summary>
public sealed class RedisKillTests
{
    private const int Players = 40;
    private const int Submitters = 4;
    private const int MaxReads = 2000;
    private const int AcceptedBeforeTheKill = 5;
    private const int LogFrames = 3 * 60;

    // Short, so a call made while Redis is down fails within a second rather than the default five.
    public const string Timeouts = ",connectTimeout=1000,asyncTimeout=1000,syncTimeout=1000";

    private static readonly TimeSpan LoadWithin = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan RecoveredWithin = TimeSpan.FromSeconds(15);

    [SkippableFact]
    public async Task EveryRunAnsweredAcceptedSurvivesAKillAndTheServerAnswersAgainAfterTheRestart()
    {
        RedisTools.RequireOrSkip();
        using var redis = new KillableRedis();
        var clock = new TestClock();
        var lines = new CollectedLogs();
        using var server = new TockServer(redis.Connection + Timeouts, clock, lines);
        using var client = server.CreateClient();
        // A request that hangs fails the test instead of holding it up.
        client.Timeout = TimeSpan.FromSeconds(10);
        var players = new List<(string Id, string Token)>();
        for (var i = 0; i <= Players; i++)
        {
            players.Add(await ServerFixture.SignedInAsync(client, $"player {i}"));
        }

        // One more player than submit under load, for the run sent while Redis is down.
        var logs = new byte[Players + 1][];
        for (var i = 0; i <= Players; i++)
        {
            logs[i] = Assert.Single(await ServerFixture.PlayedOnTicketsAsync(client, players[i].Token, 1, LogFrames)).Log;
        }

        clock.Advance(TimeSpan.FromMinutes(1));

        using var stop = new CancellationTokenSource(LoadWithin);
        var accepted = new ConcurrentBag<string>();
        var statuses = new ConcurrentBag<HttpStatusCode>();
        var next = -1;
        async Task SubmitAsync()
        {
            for (var i = Interlocked.Increment(ref next); i < Players && !stop.IsCancellationRequested; i = Interlocked.Increment(ref next))
            {
                var answer = await ServerFixture.SubmitAsync(client, players[i].Token, logs[i], 0);
                statuses.Add(answer.StatusCode);
                if (answer.IsSuccessStatusCode)
                {
                    accepted.Add(players[i].Id);
                }
            }
        }

        var submitting = Task.WhenAll(Enumerable.Range(0, Submitters).Select(_ => Task.Run(SubmitAsync)));
        var reading = Task.Run(async () =>
        {
            for (var i = 0; i < MaxReads && !submitting.IsCompleted && !stop.IsCancellationRequested; i++)
            {
                statuses.Add((await client.GetAsync("/boards/TopRank?top=100")).StatusCode);
            }
        });

        while (accepted.Count < AcceptedBeforeTheKill && !submitting.IsCompleted && !stop.IsCancellationRequested)
        {
            await Task.Delay(10);
        }

        Assert.True(accepted.Count >= AcceptedBeforeTheKill, $"only {accepted.Count} runs were accepted before the kill");
        redis.Kill();
        var (lastId, lastToken) = players[Players];
        var readWhileDown = client.GetAsync("/boards/TopRank");
        var runWhileDown = ServerFixture.SubmitAsync(client, lastToken, logs[Players], 0);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await readWhileDown).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await runWhileDown).StatusCode);
        redis.Restart();
        await Task.WhenAll(submitting, reading);

        Assert.All(statuses, status => Assert.True(status is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, $"answered {status}"));
        Assert.Contains(lines.Lines, line => line.Contains("answered 503", StringComparison.Ordinal));
        await WaitForTheBoardAsync(client);
        // The run refused while Redis was down left nothing behind, so it is accepted now.
        var resent = await ServerFixture.SubmitAsync(client, lastToken, logs[Players], 0);
        Assert.Equal(HttpStatusCode.OK, resent.StatusCode);
        using var admin = await ConnectionMultiplexer.ConnectAsync(redis.Connection);
        var onBoard = (await admin.GetDatabase().SortedSetRangeByRankAsync(Board.Key)).Select(id => id.ToString()).ToHashSet();
        Assert.Subset(onBoard, accepted.Append(lastId).ToHashSet());
    }

    private static async Task WaitForTheBoardAsync(HttpClient client)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var answer = await client.GetAsync("/boards/TopRank");
            if (answer.StatusCode == HttpStatusCode.OK)
            {
                return;
            }

            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
            Assert.True(clock.Elapsed < RecoveredWithin, $"the board did not answer within {RecoveredWithin.TotalSeconds} s of Redis's restart");
            await Task.Delay(100);
        }
    }
}
