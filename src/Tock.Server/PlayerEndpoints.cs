using Tock.Platform.GameServices;
using static Tock.Server.Refusals;

namespace Tock.Server;

public static class PlayerEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapPost("/players", async (HttpContext context, PlayerStore players) =>
        {
            var (body, problem) = await RequestBody.ReadJsonAsync<NewPlayer>(context.Request);
            if (body is null)
            {
                return Refuse(context, StatusCodes.Status400BadRequest, problem ?? "");
            }

            if (!PlayerName.TryNormalize(body.Name ?? "", out var name, out var nameProblem))
            {
                return Refuse(context, StatusCodes.Status400BadRequest, nameProblem);
            }

            if (await players.CreateAsync(name) is not (var id, var secret))
            {
                return Refuse(context, StatusCodes.Status503ServiceUnavailable, "The player was written but no replica holds it yet; sign up again shortly");
            }

            return Results.Json(new PlayerCreated(id, secret), statusCode: StatusCodes.Status201Created);
        });

        app.MapPost("/sessions", async (HttpContext context, PlayerStore players, TokenSigner tokens) =>
        {
            var (body, problem) = await RequestBody.ReadJsonAsync<SignIn>(context.Request);
            if (body is null || body.Id is null || body.Secret is null)
            {
                return Refuse(context, StatusCodes.Status400BadRequest, problem ?? "Both id and secret are needed");
            }

            if (!await players.SecretMatchesAsync(body.Id, body.Secret))
            {
                return Refuse(context, StatusCodes.Status401Unauthorized, "No player has that id and secret");
            }

            var (token, expires) = tokens.Issue(body.Id);
            return Results.Json(new SessionToken(token, expires));
        });
    }
}
