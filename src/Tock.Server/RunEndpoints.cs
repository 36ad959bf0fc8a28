using System.Globalization;
using Tock.Session.Replay;
using static Tock.Server.Refusals;

namespace Tock.Server;

public static class RunEndpoints
{
    public const string PerPlayer = "runs per player";

    public static void Map(WebApplication app) => app.MapPost("/runs", async (HttpContext context, TokenSigner tokens, RunSubmissions runs) =>
    {
        var request = context.Request;
        if (tokens.PlayerOf(request.Headers.Authorization) is not { } player)
        {
            return Refuse(context, StatusCodes.Status401Unauthorized, "A good bearer token is needed");
        }

        if (request.Query["score"] is not [{ } claimed]
            || !int.TryParse(claimed, NumberStyles.None, CultureInfo.InvariantCulture, out var claim) || claim > Board.MaxScore)
        {
            return Refuse(context, StatusCodes.Status400BadRequest, $"The claimed score goes in ?score=, a whole number from 0 to {Board.MaxScore}");
        }

        if (request.ContentType is not "application/octet-stream")
        {
            return Refuse(context, StatusCodes.Status415UnsupportedMediaType, "The run log goes in the body as application/octet-stream");
        }

        if (await RequestBody.ReadAsync(request, RunLogFormat.MaxBytes) is not { } log)
        {
            return Refuse(context, StatusCodes.Status413RequestEntityTooLarge, $"A run log is at most {RunLogFormat.MaxBytes} bytes");
        }

        if (log.Length == 0)
        {
            return Refuse(context, StatusCodes.Status400BadRequest, "The body holds no run log");
        }

        var (accepted, status, reason) = await runs.SubmitAsync(player, claim, log);
        return accepted is not null ? Results.Json(accepted) : Refuse(context, status, reason);
    }).RequireRateLimiting(PerPlayer);
}
