using System.Globalization;
using System.Security.Claims;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Tock.Server;

/// <summary>Requests per minute from each address, everywhere, and run submissions and ticket requests per minute for each player.</summary>
public static class RateLimits
{
    public static void Add(IServiceCollection services) => services.AddRateLimiter(options =>
    {
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.OnRejected = async (rejected, _) =>
        {
            // Until the window opens again, whole seconds rounded up so a client that waits that long is let in.
            var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var left) ? left : Window;
            rejected.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            await Refusals.Refuse(rejected.HttpContext, StatusCodes.Status429TooManyRequests, "Too many requests").ExecuteAsync(rejected.HttpContext);
        };
        options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            RateLimitPartition.GetFixedWindowLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "in-process",
                _ => PerMinute(context.RequestServices.GetRequiredService<ServerSettings>().RequestsPerMinutePerAddress)));
        options.AddPolicy(RunEndpoints.PerPlayer, context => PerPlayer(context, settings => settings.RunsPerMinutePerPlayer));
        options.AddPolicy(TicketEndpoints.PerPlayer, context => PerPlayer(context, settings => settings.TicketRequestsPerMinutePerPlayer));
    });

    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private static RateLimitPartition<string> PerPlayer(HttpContext context, Func<ServerSettings, int> permits)
    {
        // Signed in by then: authentication runs before the limiter. Each policy has limiters of its own.
        var player = context.User.FindFirstValue(ClaimTypes.NameIdentifier);
        return player is null
            ? RateLimitPartition.GetNoLimiter("")
            : RateLimitPartition.GetFixedWindowLimiter(player, _ => PerMinute(permits(context.RequestServices.GetRequiredService<ServerSettings>())));
    }

    private static FixedWindowRateLimiterOptions PerMinute(int permits) => new() { PermitLimit = permits, Window = Window, QueueLimit = 0 };
}
