using System.Net;
using System.Net.Http.Json;

namespace Tock.Server.Tests;

/// <summary>
/// Replays on several workers at once: the game's state is process-wide, so without a private copy
/// per worker two replays would play into each other and depart from their runs.
/// </summary>
public sealed class ParallelReplayTests
{
    private const int Workers = 4;
    private const int Runs = 16;

    [SkippableFact]
    public async Task LogsReplayedSideBySideEachScoreWhatTheirRunScored()
    {
        RedisTools.RequireOrSkip();
        var logs = Enumerable.Range(300, Runs).Select(seed => RecordedLogs.Record(seed, null, 15 * 60)).ToArray();
        using var redis = PrivateRedis.Start();
        var clock = new TestClock();
        using var server = new TockServer(redis.Connection, clock, new CollectedLogs(), new Dictionary<string, string>
        {
            ["Verification:Workers"] = Workers.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Verification:QueueLength"] = Runs.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        using var client = server.CreateClient();
        var tokens = new string[Runs];
        for (var i = 0; i < Runs; i++)
        {
            tokens[i] = (await ServerFixture.SignedInAsync(client, $"player {i}")).Token;
        }

        clock.Advance(TimeSpan.FromMinutes(1));
        var answers = await Task.WhenAll(Enumerable.Range(0, Runs).Select(i => ServerFixture.SubmitAsync(client, tokens[i], logs[i], 0)));

        for (var i = 0; i < Runs; i++)
        {
            Assert.True(answers[i].IsSuccessStatusCode, await answers[i].Content.ReadAsStringAsync());
            Assert.Equal(RecordedLogs.BestOf(logs[i]), (await answers[i].Content.ReadFromJsonAsync<RunAccepted>())!.Score);
        }
    }
}
