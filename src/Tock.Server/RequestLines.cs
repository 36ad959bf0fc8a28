using System.Diagnostics;

namespace Tock.Server;

/// <summary>
/// One information line a request, once it is answered: its method, its route's pattern (the path
/// when no route took it), the status, the time it took and the client's address as the forwarded
/// headers give it. Never a header, the query or the body: those carry tokens, secrets and logs.
/// The probes' own lines (<see cref="Quiet"/>) are at debug, or a balancer polling every few
/// seconds would bury the players' requests.
/// </summary>
public static partial class RequestLines
{
    private const string Category = "Tock.Server.Requests";

    /// <summary>Endpoint metadata for a route polled by machines, logged at debug.</summary>
    public static readonly object Quiet = new QuietRoute();

    public static void LogEach(WebApplication app)
    {
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(Category);
        app.Use(async (context, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            var failed = false;
            try
            {
                await next(context);
            }
            catch
            {
                failed = true;
                throw;
            }
            finally
            {
                var endpoint = context.GetEndpoint();
                var route = (endpoint as RouteEndpoint)?.RoutePattern.RawText ?? context.Request.Path.Value ?? "";
                // Left unanswered, Kestrel answers 500.
                var status = failed && !context.Response.HasStarted ? StatusCodes.Status500InternalServerError : context.Response.StatusCode;
                var level = endpoint?.Metadata.GetMetadata<QuietRoute>() is null ? LogLevel.Information : LogLevel.Debug;
                Answered(logger, level, context.Request.Method, route, status, Stopwatch.GetElapsedTime(started).TotalMilliseconds, context.Connection.RemoteIpAddress?.ToString() ?? "-");
            }
        });
    }

    [LoggerMessage(EventId = 1, Message = "{Method} {Route} answered {Status} in {ElapsedMs:0.0} ms to {Address}")]
    private static partial void Answered(ILogger logger, LogLevel level, string method, string route, int status, double elapsedMs, string address);

    private sealed class QuietRoute;
}
