using Microsoft.Extensions.Diagnostics.HealthChecks;
using StackExchange.Redis;

namespace Tock.Server;

/// <summary>Redis answers a PING within a second; its round trip goes to the metrics.</summary>
public sealed class RedisCheck(IConnectionMultiplexer redis, ServerMetrics metrics) : IHealthCheck
{
    // Short, so a probe is answered before a balancer's own timeout, typically a few seconds.
    private static readonly TimeSpan Within = TimeSpan.FromSeconds(1);

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            var took = await redis.GetDatabase().PingAsync().WaitAsync(Within, cancellationToken);
            metrics.RedisAnswered(took);
            return HealthCheckResult.Healthy();
        }
        catch (TimeoutException)
        {
            return HealthCheckResult.Unhealthy($"no answer to a PING within {Within.TotalSeconds:0} s");
        }
        catch (RedisException e)
        {
            return HealthCheckResult.Unhealthy($"out of reach ({e.GetType().Name})");
        }
    }
}
