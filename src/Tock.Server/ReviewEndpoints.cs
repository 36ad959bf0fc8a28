using Microsoft.AspNetCore.Http.HttpResults;
using static Tock.Server.Refusals;

namespace Tock.Server;

/// <summary>The operator's review of held runs and players, all behind the operator's key (<see cref="OperatorKeyHandler"/>).</summary>
public static class ReviewEndpoints
{
    public static void Map(RouteGroupBuilder review)
    {
        review.MapGet("/held", (HeldRuns held) => held.ListAsync());
        review.MapGet("/held/{id}/log", LogAsync).Produces<byte[]>(StatusCodes.Status200OK, RunEndpoints.LogType);
        review.MapPost("/held/{id}/approve", ApproveAsync).ProducesProblem(StatusCodes.Status409Conflict);
        review.MapPost("/held/{id}/reject", RejectAsync);
        review.MapPost("/players/{id}/remove", RemoveAsync);
    }

    private static async Task<Results<FileContentHttpResult, ProblemHttpResult>> LogAsync(string id, HeldRuns held) =>
        await held.LogAsync(id) is { } log ? TypedResults.File(log, RunEndpoints.LogType, $"{id}.tockrun") : NotHeld();

    private static async Task<Results<Ok<RunApproved>, ProblemHttpResult>> ApproveAsync(string id, HeldRuns held) =>
        await held.ApproveAsync(id) switch
        {
            (HeldRuns.Outcome.Approved, var rank) => TypedResults.Ok(new RunApproved(id, rank)),
            (HeldRuns.Outcome.NotHeld, _) => NotHeld(),
            (HeldRuns.Outcome.PlayerRemoved, _) => Problem(StatusCodes.Status409Conflict, "The run's player was removed from the board; reject the run instead"),
            (HeldRuns.Outcome.Conflict, _) => Problem(StatusCodes.Status409Conflict, "The player's best changed meanwhile; approve again"),
            _ => Problem(StatusCodes.Status503ServiceUnavailable, "The approval was written but no replica holds it yet; approve again shortly"),
        };

    private static async Task<Results<NoContent, ProblemHttpResult>> RejectAsync(string id, HeldRuns held) =>
        await held.RejectAsync(id) ? TypedResults.NoContent() : NotHeld();

    private static async Task<Results<NoContent, ProblemHttpResult>> RemoveAsync(string id, PlayerStore players) =>
        await players.RemoveAsync(id) ? TypedResults.NoContent() : Problem(StatusCodes.Status404NotFound, "No such player");

    private static ProblemHttpResult NotHeld() => Problem(StatusCodes.Status404NotFound, "No run with that id is held for review");
}
