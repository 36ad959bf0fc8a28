namespace Tock.Server;

/// <summary>Every refused request is answered with its reason and logged, so bad input is seen without being trusted.</summary>
public static class Refusals
{
    /// <summary>What a 503 tells the client to wait before trying again.</summary>
    public const string RetryAfterSeconds = "5";

    public static IResult Refuse(HttpContext context, int status, string reason)
    {
        if (status == StatusCodes.Status503ServiceUnavailable)
        {
            context.Response.Headers.RetryAfter = RetryAfterSeconds;
        }

        context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Tock.Server.Refused")
            .LogWarning("{Method} {Path} refused with {Status}: {Reason}", context.Request.Method, context.Request.Path.Value, status, reason);
        return Results.Json(new Refusal(reason), statusCode: status);
    }
}
