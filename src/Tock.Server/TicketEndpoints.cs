/*
 * Adds the POST route on which a signed-in player draws a batch of run tickets. IssueAsync checks
 * the count, then looks the player up in the store, and only then has TicketSigner sign the
 * tickets.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using static Tock.Server.Refusals;

namespace Tock.Server;

public static class TicketEndpoints
{
    /// <summary>
    /// RequireRateLimiting finds its policy by this text, so a policy must be registered under the
    /// same constant.
    /// </summary>
    public const string PerPlayer = "tickets per player";
    public const int MaxCount = 5;

    public static void Map(RouteGroupBuilder players) =>
        players.MapPost("/tickets", IssueAsync).RequireRateLimiting(PerPlayer)
            .ProducesProblem(StatusCodes.Status400BadRequest).ProducesProblem(StatusCodes.Status403Forbidden);

    private static async Task<Results<Ok<RunTicket[]>, ValidationProblem, ProblemHttpResult>> IssueAsync([FromQuery] string[]? count, ClaimsPrincipal user, PlayerStore players, TicketSigner tickets)
    {
        if (QueryNumber.Read(count, 1, 1, MaxCount) is not { } wanted)
        {
            return Invalid("count", $"count is a whole number from 1 to {MaxCount}");
        }

        var player = BearerTokenHandler.PlayerOf(user);
        // A bearer token stays good until it expires whatever happens to the player, so existence
        // and removal are checked here.
        if (await players.StateAsync(player) is not { } state)
        {
            return Problem(StatusCodes.Status401Unauthorized, "No such player");
        }

        if (state.Removed)
        {
            return Problem(StatusCodes.Status403Forbidden, PlayerStore.RemovedReason);
        }

        // Signing stores nothing, so tickets left unused need no cleanup; each has its own random
        // id and seed.
        var issued = new RunTicket[wanted];
        for (var i = 0; i < wanted; i++)
        {
            issued[i] = tickets.Issue(player);
        }

        return TypedResults.Ok(issued);
    }
}
