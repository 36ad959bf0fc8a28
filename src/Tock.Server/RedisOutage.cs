using StackExchange.Redis;

namespace Tock.Server;

/// <summary>
/// While Redis is down or restarting, a request that needs it is answered 503 with a log line
/// rather than 500; the connection keeps trying in the background, so the server answers again
/// once Redis is back.
/// </summary>
public static class RedisOutage
{
    public static ConfigurationOptions Options(string connection)
    {
        var options = ConfigurationOptions.Parse(connection);
        // Without this a Redis that is down at start stops the server, and one that goes away is not waited for.
        options.AbortOnConnectFail = false;
        return options;
    }

    public static void Answer503(WebApplication app) => app.Use(async (context, next) =>
    {
        try
        {
            await next(context);
        }
        catch (Exception e) when (e is RedisException or RedisTimeoutException && !context.Response.HasStarted)
        {
            app.Logger.LogError("{Method} {Path} answered 503, Redis is out of reach: {Problem}", context.Request.Method, context.Request.Path.Value, e.Message);
            context.Response.Headers.RetryAfter = Refusals.RetryAfterSeconds;
            await Refusals.Problem(StatusCodes.Status503ServiceUnavailable, "The board's store is out of reach; try again shortly").ExecuteAsync(context);
        }
    });
}
