/*
 * Plays sixteen runs one after another through the server, each for a player of its own, then
 * submits all their logs at once with four verification workers configured. Each answer is checked
 * against the score noted while that run was played, so a replay that picked up another's state
 * would show as a refusal or a wrong score.
 */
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

        var runs = new PlayedRun[Runs];
        for (var i = 0; i < Runs; i++)
        {
            runs[i] = Assert.Single(await ServerFixture.PlayedOnTicketsAsync(client, tokens[i], 1, 15 * 60));
        }

        clock.Advance(TimeSpan.FromMinutes(1));
        // WhenAll gives its results in the order of the tasks passed in, whichever finishes first,
        // so answers[i] belongs to tokens[i] and runs[i].
        var answers = await Task.WhenAll(Enumerable.Range(0, Runs).Select(i => ServerFixture.SubmitAsync(client, tokens[i], runs[i].Log, 0)));

        for (var i = 0; i < Runs; i++)
        {
            // The response body serves as the failure message, so a refused run shows what the
            // server answered.
            Assert.True(answers[i].IsSuccessStatusCode, await answers[i].Content.ReadAsStringAsync());
            Assert.Equal(runs[i].Best, (await answers[i].Content.ReadFromJsonAsync<RunAccepted>())!.Score);
        }
    }
}
