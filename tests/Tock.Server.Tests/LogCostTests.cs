using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Tock.Session.Replay;

namespace Tock.Server.Tests;

/// <summary>
/// A small request buys no more than its share of the server: a log that costs more than its run
/// can have played for is refused before it is parsed, the log bytes in flight stay within their
/// budget, and the replay's time limit covers every phase of it.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class LogCostTests(OneRedisFixture server) : ServerTests(server)
{
    /// <summary>
    /// What eight logs as large as a log can be, sent at once, may add to the managed heap, garbage
    /// not yet collected included: together they peak near 300 MiB, the plausible one parsed twice
    /// (for its identity, and by its replay) and replayed near 170 MiB of it; before the logs were
    /// measured a log of one-byte events alone took 1.4 GiB.
    /// </summary>
    private const long HeapBound = 512L << 20;

    private static readonly Lazy<byte[]> OneByteEvents = new(CostlyLogs.OneByteEvents);

    public static TheoryData<string, string> Costly => new()
    {
        // What the log is, what its refusal says.
        // Some 30 hours of frames in 88 bytes, on a ticket a minute old: cheap to read, refused on its measure.
        { "one frame repeated six million times", "s since its ticket was issued" },
        { "eight million one-byte events in a second of frames", "events in 1.0 s of frames, more than a person's play makes" },
        { "a second of controls pressed by names 4096 long", "bytes for 1.0 s of frames, more than a person's play makes" },
    };

    public static TheoryData<string, HttpStatusCode> Endings => new()
    {
        { "accepted", HttpStatusCode.OK },
        { "refused when measured", HttpStatusCode.UnprocessableEntity },
        { "refused by its replay", HttpStatusCode.UnprocessableEntity },
        { "larger than a log can be", HttpStatusCode.RequestEntityTooLarge },
        { "empty", HttpStatusCode.BadRequest },
    };

    [SkippableTheory]
    [MemberData(nameof(Costly))]
    public async Task ALogCostingMoreThanItsRunCanHavePlayedIsRefusedBeforeItsReplayWithinASecond(string kind, string reason)
    {
        var (_, token) = await Server.SignedInAsync("ann");
        var log = kind switch
        {
            "one frame repeated six million times" => CostlyLogs.OneFrameRepeated(await ServerFixture.TicketAsync(Server.Client, token)),
            "eight million one-byte events in a second of frames" => OneByteEvents.Value,
            _ => CostlyLogs.LongNames(),
        };
        Server.Clock.Advance(TimeSpan.FromMinutes(1));

        var clock = Stopwatch.StartNew();
        var answer = await Server.SubmitAsync(token, log, 0);
        clock.Stop();

        Assert.Equal(HttpStatusCode.UnprocessableEntity, answer.StatusCode);
        Assert.Contains(reason, (await answer.Content.ReadFromJsonAsync<ProblemDetails>())!.Detail, StringComparison.Ordinal);
        // A bound of the product, not of this machine's speed: unrefused, the first replays for its whole time limit.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"{kind} ({log.Length:N0} bytes) was answered in {clock.Elapsed.TotalMilliseconds:0} ms");
    }

    [SkippableFact]
    public async Task EightFullLogsAtOnceHoldTheHeapWithinItsBoundAndAnHonestRunIsStillAnswered()
    {
        // Play enough before signing up for the plausible log's frames, some 86 minutes at 144 Hz.
        var minutes = (int)Math.Ceiling(RunLogMeasure.Of(CostlyLogs.Plausible()).FrameSeconds / 60) + 10;
        using var allowing = Server.NewServer(new Dictionary<string, string> { ["Verification:PlayBeforeSignUpMinutes"] = $"{minutes}" });
        using var client = allowing.CreateClient();
        // On a ticket issued as long ago as its frames last, so the plausible log is replayed whole.
        var patient = await ServerFixture.CreatePlayerAsync(client, "patient");
        var plausible = CostlyLogs.Plausible(await ServerFixture.TicketAsync(client, await ServerFixture.TokenAsync(client, patient)));
        Server.Clock.Advance(TimeSpan.FromMinutes(minutes));
        var tokens = new string[8];
        for (var i = 0; i < tokens.Length - 1; i++)
        {
            tokens[i] = (await ServerFixture.SignedInAsync(client, $"player {i}")).Token;
        }

        tokens[^1] = await ServerFixture.TokenAsync(client, patient);
        var logs = Enumerable.Repeat(OneByteEvents.Value, 7).Append(plausible).ToArray();
        var (_, honest) = await ServerFixture.SignedInAsync(client, "ann");
        var honestRun = await Server.PlayedAsync(honest, client: client);

        HttpResponseMessage[] answers;
        HttpResponseMessage honestAnswer;
        MemoryPeak peak;
        await using (peak = new MemoryPeak())
        {
            var sent = logs.Select((log, i) => ServerFixture.SubmitAsync(client, tokens[i], log, 0)).ToArray();
            honestAnswer = await ServerFixture.SubmitAsync(client, honest, honestRun.Log, 0).WaitAsync(TimeSpan.FromSeconds(30));
            answers = await Task.WhenAll(sent).WaitAsync(TimeSpan.FromSeconds(60));
        }

        Assert.All(answers, answer => Assert.True(
            answer.StatusCode is HttpStatusCode.UnprocessableEntity or HttpStatusCode.ServiceUnavailable, $"a costly log was answered {answer.StatusCode}"));
        Assert.Contains("more than a person's play makes", (await answers[0].Content.ReadFromJsonAsync<ProblemDetails>())!.Detail, StringComparison.Ordinal);
        Assert.True(honestAnswer.StatusCode is HttpStatusCode.OK || (honestAnswer.StatusCode == HttpStatusCode.ServiceUnavailable && honestAnswer.Headers.RetryAfter is not null),
            $"the honest run was answered {honestAnswer.StatusCode}: {await honestAnswer.Content.ReadAsStringAsync()}");
        Assert.True(peak.Heap - peak.BaseHeap < HeapBound, $"eight full logs at once: {peak}");
        Assert.Equal(0, InFlight(allowing).Held);
    }

    [SkippableFact]
    public async Task ALogPastTheBytesInFlightIsAnswered503WithRetryAfterUntilTheyAreGivenBack()
    {
        var (_, token) = await Server.SignedInAsync("ann");
        Server.Clock.Advance(TimeSpan.FromMinutes(1));
        var inFlight = InFlight(Server.Server);
        var others = inFlight.TryReserve((64L << 20) - 100);
        Assert.NotNull(others);

        var run = await Server.PlayedAsync(token);
        var refused = await Server.SubmitAsync(token, run.Log, 0);
        others.Dispose();
        var accepted = await Server.SubmitAsync(token, run.Log, 0);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Assert.NotNull(refused.Headers.RetryAfter);
        Assert.Contains("Too many logs are being checked at once", (await refused.Content.ReadFromJsonAsync<ProblemDetails>())!.Detail, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(Endings))]
    public async Task TheLogBytesInFlightAreGivenBackHoweverASubmissionEnds(string ending, HttpStatusCode expected)
    {
        var (_, token) = await Server.SignedInAsync("ann");
        Server.Clock.Advance(TimeSpan.FromMinutes(1));
        var log = ending switch
        {
            "accepted" => (await Server.PlayedAsync(token)).Log,
            "refused when measured" => CostlyLogs.LongNames(),
            "refused by its replay" => LogEdits.WithEndScoreRaised((await Server.PlayedAsync(token)).Log),
            "larger than a log can be" => new byte[RunLogFormat.MaxBytes + 1],
            _ => [],
        };

        var answer = await Server.SubmitAsync(token, log, 0);

        Assert.Equal(expected, answer.StatusCode);
        Assert.Equal(0, InFlight(Server.Server).Held);
    }

    [SkippableFact]
    public async Task ALogWhoseEventsAfterItsLastFrameAreManyIsRefusedByTheTimeLimit()
    {
        // Loose bounds, so the log reaches its replay: a million quits save the record a million times, some seven seconds.
        using var strict = Server.NewServer(new Dictionary<string, string>
        {
            ["Verification:SecondsPerLog"] = "1",
            ["Verification:EventsPerSecond"] = "1000000",
            ["Verification:BytesPerSecond"] = "1000000",
        });
        using var client = strict.CreateClient();
        var (_, token) = await ServerFixture.SignedInAsync(client, "ann");
        var ticket = await ServerFixture.TicketAsync(client, token);
        Server.Clock.Advance(TimeSpan.FromMinutes(1));

        var answer = await ServerFixture.SubmitAsync(client, token, CostlyLogs.ManyTrailingQuits(1_000_000, ticket), 0);

        Assert.Equal(HttpStatusCode.UnprocessableEntity, answer.StatusCode);
        Assert.Contains("took longer than 1 s to replay", (await answer.Content.ReadFromJsonAsync<ProblemDetails>())!.Detail, StringComparison.Ordinal);
    }

    private static LogBytesInFlight InFlight(TockServer server) => server.Services.GetRequiredService<LogBytesInFlight>();
}
