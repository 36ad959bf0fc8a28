using System.Text;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Tock.Server;

/// <summary>
/// /health/live answers while the process does; /health/ready only while Redis answers a PING and
/// every replay worker is up, so a balancer sends players elsewhere meanwhile. Both are open to
/// anyone and outside the rate limit: a balancer polls from one address, often, and a probe answered
/// 429 would take a working server out of its pool.
/// </summary>
public static class Health
{
    private const string Ready = "ready";

    public static void Add(IServiceCollection services)
    {
        services.AddSingleton<RedisCheck>();
        services.AddHostedService<RedisRoundTrips>();
        services.AddHealthChecks()
            .AddCheck<RedisCheck>("redis", tags: [Ready])
            .AddCheck<ReplayWorkersCheck>("replay workers", tags: [Ready]);
    }

    public static void Map(WebApplication app)
    {
        app.MapHealthChecks("/health/live", new HealthCheckOptions { Predicate = _ => false, ResponseWriter = WriteAsync })
            .DisableRateLimiting().WithMetadata(RequestLines.Quiet);
        app.MapHealthChecks("/health/ready", new HealthCheckOptions { Predicate = check => check.Tags.Contains(Ready), ResponseWriter = WriteAsync })
            .DisableRateLimiting().WithMetadata(RequestLines.Quiet);
    }

    /// <summary>The status, and what is wrong when something is: a line a person reads from curl.</summary>
    private static Task WriteAsync(HttpContext context, HealthReport report)
    {
        var text = new StringBuilder(report.Status.ToString());
        foreach (var (name, entry) in report.Entries)
        {
            if (entry.Status != HealthStatus.Healthy)
            {
                text.Append($"; {name}: {entry.Description}");
            }
        }

        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(text.Append('\n').ToString());
    }
}
