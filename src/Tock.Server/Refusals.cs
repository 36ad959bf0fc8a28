using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;

namespace Tock.Server;

/// <summary>
/// Every refused request is answered as problem details, its reason in "detail" (what the game
/// keeps beside a refused run), and logged, so bad input is seen without being trusted.
/// </summary>
public static class Refusals
{
    /// <summary>What a 503 tells the client to wait before trying again.</summary>
    public const string RetryAfterSeconds = "5";

    public static ProblemHttpResult Problem(int status, string reason) => TypedResults.Problem(detail: reason, statusCode: status);

    /// <summary>A 400 for one field of the request, named in the problem's errors.</summary>
    public static ValidationProblem Invalid(string field, string reason) =>
        TypedResults.ValidationProblem(new Dictionary<string, string[]> { [field] = [reason] }, detail: reason);

    /// <summary>Logs each refusal the group's endpoints answer with.</summary>
    public static void LogEach(RouteGroupBuilder group) => group.AddEndpointFilter(async (invocation, next) =>
    {
        var result = await next(invocation);
        if (ProblemIn(result) is { Status: { } status } problem)
        {
            Noted(invocation.HttpContext, status, problem.Detail ?? "");
        }

        return result;
    });

    /// <summary>A refusal made before any endpoint is reached (the token check, the rate limiter), logged here.</summary>
    public static ProblemHttpResult Refuse(HttpContext context, int status, string reason)
    {
        Noted(context, status, reason);
        return Problem(status, reason);
    }

    private static ProblemDetails? ProblemIn(object? result) => result switch
    {
        IValueHttpResult { Value: ProblemDetails problem } => problem,
        INestedHttpResult nested => ProblemIn(nested.Result),
        _ => null,
    };

    private static void Noted(HttpContext context, int status, string reason)
    {
        if (status == StatusCodes.Status503ServiceUnavailable)
        {
            context.Response.Headers.RetryAfter = RetryAfterSeconds;
        }

        context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Tock.Server.Refused")
            .LogWarning("{Method} {Path} refused with {Status}: {Reason}", context.Request.Method, context.Request.Path.Value, status, reason);
    }
}
