using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;
using Tock.Platform.GameServices;

namespace Tock.Server.Tests;

/// <summary>
/// A Redis at its maxmemory under noeviction: sign-ups and runs are answered 507 saying the store is
/// full, with a line at error level, while the board and signing in still answer. Then its maxmemory
/// is set a little further past what it holds at each try, until some try is refused between its
/// writes (its first write seen undone): every refused try leaves the data exactly as it was, but
/// for a run refused only at its board write after its commit, which its next try puts back.
/// </summary>
public sealed class FullRedisTests
{
    private const int RunFrames = 5 * 60;
    private const int FillerBytes = 64;
    private const int MostFillers = 20_000;
    private const long Headroom = 64 * 1024;

    // What Redis holds besides the data (clients' buffers, resized now and then) moves by kilobytes
    // between tries, so a round may step over the gap between a try's writes (a sign-up's name key,
    // some hundred bytes; a run's kept log, some more): rounds go on until one lands in it.
    private const long FirstRoom = -4 * 1024;
    private const long MostRoom = 32 * 1024;
    private const long Step = 32;
    private const int Rounds = 16;

    private static readonly TimeSpan UndoneSeenWithin = TimeSpan.FromSeconds(1);

    [SkippableFact]
    public async Task AFullStoreIsAnswered507AndARefusedWriteChangesNothing()
    {
        using var redis = new KillableRedis("--enable-debug-command", "yes", "--notify-keyspace-events", "Kg");
        using var admin = ConnectionMultiplexer.Connect($"{redis.Connection},allowAdmin=true");
        var store = admin.GetServer(admin.GetEndPoints()[0]);
        var database = admin.GetDatabase();
        var clock = new TestClock();
        var logs = new LoggedEntries();
        using var server = new Logged(redis.Connection, clock, logs);
        using var client = server.CreateClient();
        var ada = await ServerFixture.CreatePlayerAsync(client, "Ada");
        var adaToken = await ServerFixture.TokenAsync(client, ada);
        var adaRun = Assert.Single(await ServerFixture.PlayedOnTicketsAsync(client, adaToken, 1, RunFrames));
        var bob = await ServerFixture.SignedInAsync(client, "Bob");
        var bobRun = Assert.Single(await ServerFixture.PlayedOnTicketsAsync(client, bob.Token, 1, RunFrames));
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, (await ServerFixture.SubmitAsync(client, adaToken, adaRun.Log, 0)).StatusCode);

        store.ConfigSet("maxmemory", Used(store) + Headroom);
        Fill(database);
        var full = Digest(store);
        await AssertFullAsync(await client.PostAsJsonAsync("/players", new { name = "Cy" }));
        await AssertFullAsync(await ServerFixture.SubmitAsync(client, bob.Token, bobRun.Log, 0));
        Assert.Equal(full, Digest(store));
        var line = Assert.Single(logs.Entries, entry => entry.Message.StartsWith("Redis is full, so POST /runs was answered 507", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, line.Level);

        // Reads need no room: the board, a player's place, signing in.
        Assert.Equal(["Ada"], (await client.GetFromJsonAsync<BoardEntry[]>("/boards/TopRank"))!.Select(row => row.Name));
        Assert.Equal(HttpStatusCode.OK, (await ServerFixture.SendAsync(client, HttpMethod.Get, "/boards/TopRank/me", adaToken)).StatusCode);
        await ServerFixture.TokenAsync(client, ada);

        var runners = new List<string>();
        await UntilRefusedHalfWayAsync(admin, async round =>
        {
            runners.Add($"Runner {round}");
            var player = await ServerFixture.SignedInAsync(client, runners[^1]);
            var run = Assert.Single(await ServerFixture.PlayedOnTicketsAsync(client, player.Token, 1, RunFrames));
            clock.Advance(run.GameTime + TimeSpan.FromMinutes(1));
            return new Tries(KeptRuns.KeyOf(run.Id), () => ServerFixture.SubmitAsync(client, player.Token, run.Log, 0),
                async () => await database.HashExistsAsync(UsedTickets.AnswersKeyOf(player.Id), run.Id));
        });
        await UntilRefusedHalfWayAsync(admin, round => Task.FromResult(new Tries(
            PlayerStore.NameKeyOf(NameSkeleton.Of($"Cy {round}")), () => client.PostAsJsonAsync("/players", new { name = $"Cy {round}" }), null)));
        Assert.Equal(["Ada", .. runners], (await client.GetFromJsonAsync<BoardEntry[]>("/boards/TopRank?top=100"))!.Select(row => row.Name).Order());
    }

    private static async Task AssertFullAsync(HttpResponseMessage answer)
    {
        Assert.Equal(HttpStatusCode.InsufficientStorage, answer.StatusCode);
        Assert.Equal(StoreFull.Reason, (await answer.Content.ReadFromJsonAsync<ProblemDetails>())!.Detail);
        Assert.Equal(StoreFull.RetryAfterSeconds, Assert.Single(answer.Headers.GetValues("Retry-After")));
    }

    /// <summary>Small keys until Redis refuses one as full.</summary>
    private static void Fill(IDatabase database)
    {
        for (var filler = 0; filler < MostFillers; filler++)
        {
            try
            {
                database.StringSet($"filler:{filler}", new byte[FillerBytes]);
            }
            catch (RedisServerException e) when (StoreFull.Is(e))
            {
                return;
            }
        }

        throw new InvalidOperationException($"Redis took {MostFillers} fillers without filling up.");
    }

    /// <summary>
    /// Rounds of a new sign-up or run, each tried with a little more room until taken, until a round
    /// saw its first write deleted again: a try refused between its writes, undone.
    /// </summary>
    private static async Task UntilRefusedHalfWayAsync(ConnectionMultiplexer admin, Func<int, Task<Tries>> next)
    {
        var store = admin.GetServer(admin.GetEndPoints()[0]);
        for (var round = 0; round < Rounds; round++)
        {
            // Room for the round's player and ticket; each try sets it anew.
            store.ConfigSet("maxmemory", 0);
            var tries = await next(round);
            var undone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var channel = RedisChannel.Literal($"__keyspace@0__:{tries.FirstWrite}");
            await admin.GetSubscriber().SubscribeAsync(channel, (_, happened) =>
            {
                if (happened == "del")
                {
                    undone.TrySetResult();
                }
            });
            await UntilTakenAsync(store, tries);
            var seen = await Task.WhenAny(undone.Task, Task.Delay(UndoneSeenWithin)) == undone.Task;
            await admin.GetSubscriber().UnsubscribeAsync(channel);
            if (seen)
            {
                return;
            }
        }

        Assert.Fail($"in {Rounds} rounds no try was refused between its writes");
    }

    /// <summary>Tries with a little more room each time until the store takes it; a 507 must leave the data as it was, or be committed.</summary>
    private static async Task UntilTakenAsync(IServer store, Tries tries)
    {
        for (var room = FirstRoom; room <= MostRoom; room += Step)
        {
            store.ConfigSet("maxmemory", Used(store) + room);
            var before = Digest(store);
            var answer = await tries.Attempt();
            if (answer.IsSuccessStatusCode)
            {
                return;
            }

            Assert.True(answer.StatusCode == HttpStatusCode.InsufficientStorage, $"answered {answer.StatusCode} with {room} bytes of room: {await answer.Content.ReadAsStringAsync()}");
            if (Digest(store) != before)
            {
                // Only a run's board write refused after its commit, which its next try puts back first.
                Assert.True(tries.Committed is { } committed && await committed(), $"a write refused as the store was full changed the data, with {room} bytes of room");
            }
        }

        Assert.Fail($"still refused with {MostRoom} bytes of room");
    }

    private static long Used(IServer store) =>
        long.Parse(store.Info("memory").SelectMany(section => section).Single(field => field.Key == "used_memory").Value, CultureInfo.InvariantCulture);

    /// <summary>A digest of everything Redis holds.</summary>
    private static string Digest(IServer store) => (string)store.Execute("DEBUG", "DIGEST")!;

    /// <summary>A sign-up or run to try: the key its first write makes, and for a run whether its commit was taken.</summary>
    private sealed record Tries(RedisKey FirstWrite, Func<Task<HttpResponseMessage>> Attempt, Func<Task<bool>>? Committed);

    private sealed class Logged(string redis, TestClock clock, LoggedEntries logs) : TockServer(redis, clock, new CollectedLogs())
    {
        protected override void ConfigureWebHost(IWebHostBuilder builder)
        {
            base.ConfigureWebHost(builder);
            builder.ConfigureLogging(logging => logging.AddProvider(logs));
        }
    }
}
