namespace Tock.Server;

/// <summary>
/// A client that stops sending its body, too slowly or by closing the connection, is the client's
/// doing, not a fault of the server's: one information line, not an unhandled exception's stack.
/// </summary>
public static class CutShortBodies
{
    public static void LogOneLine(WebApplication app) => app.Use(async (context, next) =>
    {
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException e)
        {
            // The status Kestrel would have answered with, had the exception reached it.
            if (!context.Response.HasStarted)
            {
                context.Response.StatusCode = e.StatusCode;
            }

            app.Logger.LogInformation("{Method} {Path} from {Address} was cut short, answered {Status}: {Reason}",
                context.Request.Method, context.Request.Path.Value, context.Connection.RemoteIpAddress, e.StatusCode, e.Message);
        }
    });
}
