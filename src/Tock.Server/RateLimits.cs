using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Tock.Server;

/// <summary>Requests per minute from each address, everywhere, and run submissions per minute for each player.</summary>
public static class RateLimits
{
    public static void Add(IServiceCollection services) => services.AddRateLimiter(options =>
    {
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.OnRejected = (rejected, _) =>
        {
            Refusals.Refuse(rejected.HttpContext, StatusCodes.Status429TooManyRequests, "Too many requests");
            return ValueTask.CompletedTask;
        };
        options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            RateLimitPartition.GetFixedWindowLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "in-process",
                _ => PerMinute(context.RequestServices.GetRequiredService<ServerSettings>().RequestsPerMinutePerAddress)));
        options.AddPolicy(RunEndpoints.PerPlayer, context =>
        {
            var player = context.RequestServices.GetRequiredService<TokenSigner>().PlayerOf(context.Request.Headers.Authorization);
            return player is null
                ? RateLimitPartition.GetNoLimiter("")
                : RateLimitPartition.GetFixedWindowLimiter(player, _ => PerMinute(context.RequestServices.GetRequiredService<ServerSettings>().RunsPerMinutePerPlayer));
        });
    });

    private static FixedWindowRateLimiterOptions PerMinute(int permits) => new() { PermitLimit = permits, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 };
}
