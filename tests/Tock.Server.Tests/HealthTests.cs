/*
 * Checks the health answers at two levels. The first test asks a whole server over HTTP while its
 * Redis is killed and restarted, with AssertAnswersAsync checking status, body and media type. The
 * second builds a RunVerifier without a server and asks ReplayWorkersCheck directly before its
 * start, after it and after its stop. Both poll for up to BackWithin, since neither the server's
 * reconnection nor the workers' start need be complete when the call that sets it off returns.
 */
using System.Diagnostics;
using System.Diagnostics.Metrics;
using System.Net;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Logging.Abstractions;

namespace Tock.Server.Tests;

/// <summary>
/// /health/live answers while the process runs; /health/ready only while Redis answers and the
/// replay workers are up, so a balancer takes a server out of its pool during a Redis outage and
/// puts it back once Redis returns.
/// </summary>
public sealed class HealthTests
{
    // Short, so the board's own calls give up on a stopped Redis within a second.
    private const string Timeouts = ",connectTimeout=1000,asyncTimeout=1000,syncTimeout=1000";

    private static readonly TimeSpan BackWithin = TimeSpan.FromSeconds(15);

    [SkippableFact]
    public async Task ReadinessFollowsRedisWhileLivenessStaysUp()
    {
        RedisTools.RequireOrSkip();
        using var redis = new KillableRedis();
        using var server = new TockServer(redis.Connection + Timeouts, new TestClock(), new CollectedLogs());
        using var client = server.CreateClient();
        // A health request that hangs throws after ten seconds instead of holding up the test.
        client.Timeout = TimeSpan.FromSeconds(10);

        await AssertAnswersAsync(client, "/health/ready", HttpStatusCode.OK, "Healthy");
        redis.Kill();
        var down = await AssertAnswersAsync(client, "/health/ready", HttpStatusCode.ServiceUnavailable, "Unhealthy");
        // The body names what failed: Redis must be in it, and the replay workers, which do not
        // depend on it here, must not.
        Assert.Contains("redis:", down, StringComparison.Ordinal);
        Assert.DoesNotContain("replay workers", down, StringComparison.Ordinal);
        await AssertAnswersAsync(client, "/health/live", HttpStatusCode.OK, "Healthy");

        redis.Restart();
        var clock = Stopwatch.StartNew();
        // Only the status is polled, as the server needs a moment to find Redis again. The time
        // limit is checked after each failed answer.
        while ((await client.GetAsync("/health/ready")).StatusCode != HttpStatusCode.OK)
        {
            Assert.True(clock.Elapsed < BackWithin, $"/health/ready did not pass within {BackWithin.TotalSeconds} s of Redis's restart");
            await Task.Delay(100);
        }

        await AssertAnswersAsync(client, "/health/live", HttpStatusCode.OK, "Healthy");
    }

    [Fact]
    public async Task TheReplayWorkersAreReadyOnlyWhileTheyAllRun()
    {
        // Two workers, so that healthy has to mean more than the first one being up.
        var settings = ServerSettings.From(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Verification:Workers"] = "2" }).Build());
        // Built only for its IMeterFactory, which ServerMetrics needs.
        using var meters = new ServiceCollection().AddMetrics().BuildServiceProvider();
        using var verifier = new RunVerifier(settings, new RulesCatalogue(null, NullLogger.Instance), new ServerMetrics(meters.GetRequiredService<IMeterFactory>()), NullLogger<RunVerifier>.Instance);
        var check = new ReplayWorkersCheck(verifier);

        Assert.Equal(HealthStatus.Unhealthy, (await check.CheckHealthAsync(new HealthCheckContext())).Status);
        await verifier.StartAsync(CancellationToken.None);
        // Each worker counts itself in from its own thread, once its copy of the game is loaded.
        var clock = Stopwatch.StartNew();
        while ((await check.CheckHealthAsync(new HealthCheckContext())).Status != HealthStatus.Healthy)
        {
            Assert.True(clock.Elapsed < BackWithin, "the replay workers were not all up within 15 s");
            await Task.Delay(20);
        }

        await verifier.StopAsync(CancellationToken.None);
        // Asked once, without polling: the workers must no longer count as running by the time
        // StopAsync completes.
        Assert.Equal(HealthStatus.Unhealthy, (await check.CheckHealthAsync(new HealthCheckContext())).Status);
    }

    /// <summary>
    /// Returns the body so that a caller can look for the checks named in it. Only its start is
    /// compared, as details may follow the status word, and it is read before the status is
    /// asserted so that a failure can show it.
    /// </summary>
    private static async Task<string> AssertAnswersAsync(HttpClient client, string path, HttpStatusCode status, string starts)
    {
        var answer = await client.GetAsync(path);
        var body = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.StatusCode == status, $"{path} answered {answer.StatusCode}: {body}");
        Assert.StartsWith(starts, body, StringComparison.Ordinal);
        Assert.Equal("text/plain", answer.Content.Headers.ContentType?.MediaType);
        return body;
    }
}
