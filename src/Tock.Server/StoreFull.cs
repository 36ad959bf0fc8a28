using StackExchange.Redis;

namespace Tock.Server;

/// <summary>
/// A Redis at its maxmemory under noeviction refuses every write with OOM and still serves reads.
/// A request whose write it refused is answered 507 with a line at error level, not as the outage
/// of <see cref="RedisOutage"/>: trying again shortly will not help until its operator frees or grows it.
/// Redis refuses a script at its first write and a transaction before it runs, so a refused step
/// wrote nothing; the steps before it undo themselves where they would leave a trace.
/// </summary>
public static class StoreFull
{
    /// <summary>What a 507 tells the client to wait: the store stays full until someone acts.</summary>
    public const string RetryAfterSeconds = "60";

    public const string Reason = "The board's store is full, so it cannot take this now; the board's operator has been told, try again later";

    /// <summary>Whether Redis refused the command because it is at its maxmemory.</summary>
    public static bool Is(Exception e) => e is RedisServerException && e.Message.StartsWith("OOM ", StringComparison.Ordinal);

    public static void Answer507(WebApplication app) => app.Use(async (context, next) =>
    {
        try
        {
            await next(context);
        }
        catch (RedisServerException e) when (Is(e) && !context.Response.HasStarted)
        {
            app.Logger.LogError("Redis is full, so {Method} {Path} was answered 507 (raise its maxmemory or free memory): {Problem}", context.Request.Method, context.Request.Path.Value, e.Message);
            context.Response.Headers.RetryAfter = RetryAfterSeconds;
            await Refusals.Problem(StatusCodes.Status507InsufficientStorage, Reason).ExecuteAsync(context);
        }
    });
}
