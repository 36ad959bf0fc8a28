using System.Net;

namespace Tock.Server.Tests;

/// <summary>
/// The metrics page after one run is taken (accepted, or held) and one refused: the runs by outcome
/// and reason, the replay queue and time, the requests by route and status and Redis's round trip,
/// under the names a Prometheus scraper reads.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class MetricsTests(OneRedisFixture server) : ServerTests(server)
{
    // Under the board's own bounds the autoplayer's run is held for review rather than taken.
    [SkippableTheory]
    [InlineData(false, ServerMetrics.Accepted)]
    [InlineData(true, ServerMetrics.Held)]
    public async Task TheMetricsPageCountsATakenAndARefusedRunWithTheirLabels(bool boundsOfPeople, string outcome)
    {
        // A server of its own: its exporter counts from its start, and the tests run one at a time.
        using var own = Server.NewServer(boundsOfPeople ? TockServer.DefaultHumanPlay : null);
        using var client = own.CreateClient();
        var (_, token) = await ServerFixture.SignedInAsync(client, "metered");
        var accepted = await Server.PlayedAsync(token, client: client);
        var ticket = await ServerFixture.TicketAsync(client, token);
        var wrongSeed = RecordedLogs.Record(ticket.Seed + 1, null, ticket: ticket.Token);
        Server.Clock.Advance(TimeSpan.FromMinutes(1));

        Assert.Equal(HttpStatusCode.OK, (await ServerFixture.SubmitAsync(client, token, accepted.Log, 0)).StatusCode);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await ServerFixture.SubmitAsync(client, token, wrongSeed, 0)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/health/ready")).StatusCode);
        var answer = await client.GetAsync("/metrics");
        var text = await answer.Content.ReadAsStringAsync();
        var metrics = new PrometheusText(text);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(1, metrics.Value("tock_runs_total", ("outcome", outcome)));
        Assert.Equal(1, metrics.Value("tock_runs_total", ("outcome", "refused"), ("reason", RefusedBecause.WrongSeed)));
        Assert.Equal(2, metrics.Value("tock_runs_total"));
        // The wrong seed is refused before its replay: one replay, of the accepted run.
        Assert.Equal(1, metrics.Value("tock_replay_duration_seconds_count"));
        Assert.True(metrics.Value("tock_replay_duration_seconds_sum") > 0, text);
        Assert.Equal(0, metrics.Value("tock_replay_queue_depth"));
        // The readiness probe's PING, and any the server made on its own meanwhile.
        Assert.True(metrics.Value("tock_redis_round_trip_seconds_count") >= 1, text);
        Assert.Equal(1, metrics.Value("http_server_request_duration_seconds_count", ("http_route", "/runs"), ("http_response_status_code", "200")));
        Assert.Equal(1, metrics.Value("http_server_request_duration_seconds_count", ("http_route", "/runs"), ("http_response_status_code", "422")));
        Assert.Equal(2, metrics.Value("http_server_request_duration_seconds_count", ("http_route", "/tickets"), ("http_response_status_code", "200")));
    }
}
