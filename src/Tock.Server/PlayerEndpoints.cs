/*
 * Signs players up and in. Signing up normalizes the name, has PlayerStore create the player and
 * answers with the id and secret; signing in checks that pair and exchanges it for an expiring
 * token from TokenSigner. Both handlers read the JSON body themselves through RequestBody, and
 * pass on its refusal when there is no body to work with.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Tock.Platform.GameServices;
using static Tock.Server.Refusals;

namespace Tock.Server;

public static class PlayerEndpoints
{
    /// <summary>Short enough for the game's sign-in screen, which shows it under the name.</summary>
    public const string LooksTakenMessage = "A player's name looks the same: pick another.";

    public static void Map(RouteGroupBuilder anyone)
    {
        // The handler takes the bare HttpRequest, so Reads is what puts the body's schema in the
        // OpenAPI document.
        anyone.MapPost("/players", SignUpAsync).Reads<NewPlayer>(RequestBody.JsonType)
            .ProducesProblem(StatusCodes.Status409Conflict).ProducesProblem(StatusCodes.Status415UnsupportedMediaType);
        anyone.MapPost("/sessions", SignInAsync).Reads<SignIn>(RequestBody.JsonType)
            .ProducesProblem(StatusCodes.Status400BadRequest).ProducesProblem(StatusCodes.Status401Unauthorized)
            .ProducesProblem(StatusCodes.Status415UnsupportedMediaType);
    }

    private static async Task<Results<Created<PlayerCreated>, ValidationProblem, ProblemHttpResult>> SignUpAsync(HttpRequest request, PlayerStore players)
    {
        var (body, refusal) = await RequestBody.ReadJsonAsync<NewPlayer>(request);
        if (body is null)
        {
            return refusal!;
        }

        if (!PlayerName.TryNormalize(body.Name ?? "", out var name, out var nameProblem))
        {
            return Invalid("name", nameProblem);
        }

        // The last arm takes every other outcome, so a new SignUpOutcome would be answered as not
        // replicated until it gets an arm of its own. The null location is cast to choose between
        // Created's string and Uri overloads.
        return await players.CreateAsync(name) switch
        {
            (SignUpOutcome.Created, { } player) => TypedResults.Created((string?)null, player),
            (SignUpOutcome.NameTaken, _) => Problem(StatusCodes.Status409Conflict, LooksTakenMessage),
            _ => Problem(StatusCodes.Status503ServiceUnavailable, "The player was written but no replica holds it yet; sign up again shortly"),
        };
    }

    private static async Task<Results<Ok<SessionToken>, ProblemHttpResult>> SignInAsync(HttpRequest request, PlayerStore players, TokenSigner tokens)
    {
        var (body, refusal) = await RequestBody.ReadJsonAsync<SignIn>(request);
        if (body is null)
        {
            return refusal!;
        }

        // Both are nullable in SignIn because JSON may leave them out; past this check they can go
        // to the store as they are.
        if (body.Id is null || body.Secret is null)
        {
            return Problem(StatusCodes.Status400BadRequest, "Both id and secret are needed");
        }

        // One bool covers an unknown id and a wrong secret, so the 401 does not tell which it was.
        if (!await players.SecretMatchesAsync(body.Id, body.Secret))
        {
            return Problem(StatusCodes.Status401Unauthorized, "No player has that id and secret");
        }

        var (token, expires) = tokens.Issue(body.Id);
        return TypedResults.Ok(new SessionToken(token, expires));
    }
}
