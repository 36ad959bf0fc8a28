using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Tock.Server;

/// <summary>
/// Redis's round trip measured every few seconds, so the metrics show it on a server no balancer
/// polls; each readiness probe measures it too.
/// </summary>
public sealed class RedisRoundTrips(RedisCheck check) : BackgroundService
{
    private static readonly TimeSpan Every = TimeSpan.FromSeconds(10);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Every);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            await check.CheckHealthAsync(new HealthCheckContext(), stoppingToken);
        }
    }
}
