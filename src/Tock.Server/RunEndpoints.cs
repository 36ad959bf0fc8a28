/*
 * Serves the kept logs of runs and takes in new ones. A submission passes the checks that need no
 * body first (claimed score, content type, room in memory), then its body is read within the log's
 * limit, and only a log that is not empty reaches RunSubmissions, which judges it. The order
 * matters: room is reserved before the first byte is read, and given back when the handler ends.
 */
using System.Globalization;
using System.Security.Claims;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using Tock.Session.Replay;
using static Tock.Server.Refusals;

namespace Tock.Server;

public static class RunEndpoints
{
    /// <summary>
    /// Names the rate limiting policy the submit route asks for; a policy has to be registered
    /// under this same string.
    /// </summary>
    public const string PerPlayer = "runs per player";
    public const string LogType = "application/octet-stream";

    /// <summary>
    /// ProblemHttpResult does not tell the endpoint's description which status it carries, so these
    /// are declared one by one in Map. 409, 422 and 426 come from RunSubmissions, the others from
    /// SubmitAsync.
    /// </summary>
    private static readonly int[] RefusedWith =
    [
        StatusCodes.Status400BadRequest, StatusCodes.Status409Conflict, StatusCodes.Status413RequestEntityTooLarge,
        StatusCodes.Status415UnsupportedMediaType, StatusCodes.Status422UnprocessableEntity, StatusCodes.Status426UpgradeRequired,
    ];

    public static void Map(RouteGroupBuilder anyone, RouteGroupBuilder players)
    {
        anyone.MapGet("/runs/{id}/log", LogAsync).Produces<byte[]>(StatusCodes.Status200OK, LogType).ProducesProblem(StatusCodes.Status404NotFound);
        var submit = players.MapPost("/runs", SubmitAsync).Reads<Stream>(LogType).RequireRateLimiting(PerPlayer);
        foreach (var status in RefusedWith)
        {
            submit.ProducesProblem(status);
        }
    }

    /// <summary>The kept log of a run on the board, for anyone to watch with the game's --replay.</summary>
    private static async Task<Results<FileContentHttpResult, ProblemHttpResult>> LogAsync(string id, KeptRuns kept) =>
        await kept.WatchableLogAsync(id) is { } log
            ? TypedResults.File(log, LogType, $"{id}.tockrun")
            : Problem(StatusCodes.Status404NotFound, "No log is kept for that run: only each player's best run on the board keeps one");

    // The body is read here, within the log's limit, rather than bound.
    private static async Task<Results<Ok<RunAccepted>, ProblemHttpResult>> SubmitAsync(HttpRequest request, [FromQuery] string[]? score, ClaimsPrincipal user, RunSubmissions runs, LogBytesInFlight inFlight)
    {
        // The pattern wants exactly one value, so a missing score and "?score=1&score=2" both
        // fail. NumberStyles.None takes digits only: "-5", "+5" and " 5" are refused, as is a
        // number too large for an int, so the claim is never negative.
        if (score is not [{ } claimed]
            || !int.TryParse(claimed, NumberStyles.None, CultureInfo.InvariantCulture, out var claim) || claim > Board.MaxScore)
        {
            return Problem(StatusCodes.Status400BadRequest, $"The claimed score goes in ?score=, a whole number from 0 to {Board.MaxScore}");
        }

        if (request.ContentType is not LogType)
        {
            return Problem(StatusCodes.Status415UnsupportedMediaType, "The run log goes in the body as application/octet-stream");
        }

        // A body of no stated length may be as long as a log can be, and holds that much until it is answered.
        using var reservation = inFlight.TryReserve(Math.Min(request.ContentLength ?? RunLogFormat.MaxBytes, RunLogFormat.MaxBytes));
        // Null means there is no room for this log now; it is refused before its body is read.
        if (reservation is null)
        {
            return Problem(StatusCodes.Status503ServiceUnavailable, "Too many logs are being checked at once; submit again shortly");
        }

        // Null comes back for a stated length over the limit, before any read, or once the bytes
        // read pass it.
        if (await RequestBody.ReadAsync(request, RunLogFormat.MaxBytes) is not { } log)
        {
            return Problem(StatusCodes.Status413RequestEntityTooLarge, $"A run log is at most {RunLogFormat.MaxBytes} bytes");
        }

        // An empty body is read as an empty array, not null, so it needs a check of its own.
        if (log.Length == 0)
        {
            return Problem(StatusCodes.Status400BadRequest, "The body holds no run log");
        }

        // Awaited while the reservation is still held, so the log's bytes stay counted until the
        // run is judged.
        return await runs.SubmitAsync(BearerTokenHandler.PlayerOf(user), claim, log);
    }
}
