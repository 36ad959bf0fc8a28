using System.Security.Claims;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Tock.Server;

/// <summary>Requests per minute from each address, everywhere, and run submissions per minute for each player.</summary>
public static class RateLimits
{
    public static void Add(IServiceCollection services) => services.AddRateLimiter(options =>
    {
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.OnRejected = async (rejected, _) =>
            await Refusals.Refuse(rejected.HttpContext, StatusCodes.Status429TooManyRequests, "Too many requests").ExecuteAsync(rejected.HttpContext);
        options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            RateLimitPartition.GetFixedWindowLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "in-process",
                _ => PerMinute(context.RequestServices.GetRequiredService<ServerSettings>().RequestsPerMinutePerAddress)));
        options.AddPolicy(RunEndpoints.PerPlayer, context =>
        {
            // Signed in by then: authentication runs before the limiter.
            var player = context.User.FindFirstValue(ClaimTypes.NameIdentifier);
            return player is null
                ? RateLimitPartition.GetNoLimiter("")
                : RateLimitPartition.GetFixedWindowLimiter(player, _ => PerMinute(context.RequestServices.GetRequiredService<ServerSettings>().RunsPerMinutePerPlayer));
        });
    });

    private static FixedWindowRateLimiterOptions PerMinute(int permits) => new() { PermitLimit = permits, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 };
}
