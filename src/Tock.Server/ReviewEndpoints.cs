using Microsoft.AspNetCore.Http.HttpResults;
using static Tock.Server.Refusals;

namespace Tock.Server;

/// <summary>The operator's review of held runs and players, all behind the operator's key (<see cref="OperatorKeyHandler"/>).</summary>
public static class ReviewEndpoints
{
    private const string NotHeld = "No run with that id is held for review";

    public static void Map(RouteGroupBuilder review)
    {
        review.MapGet("/held", (HeldRuns held) => held.ListAsync());
        review.MapGet("/held/{id}/log", LogAsync).Produces<byte[]>(StatusCodes.Status200OK, RunEndpoints.LogType);
        review.MapPost("/held/{id}/approve", ApproveAsync).ProducesProblem(StatusCodes.Status409Conflict);
        review.MapPost("/held/{id}/reject", RejectAsync).ProducesProblem(StatusCodes.Status503ServiceUnavailable);
        review.MapPost("/players/{id}/remove", RemoveAsync);
    }

    private static async Task<Results<FileContentHttpResult, ProblemHttpResult>> LogAsync(string id, HeldRuns held) =>
        await held.LogAsync(id) is { } log ? TypedResults.File(log, RunEndpoints.LogType, $"{id}.tockrun") : Refused(ReviewOutcome.NotFound);

    private static async Task<Results<Ok<RunApproved>, ProblemHttpResult>> ApproveAsync(string id, HeldRuns held)
    {
        var (outcome, rank) = await held.ApproveAsync(id);
        return outcome == ReviewOutcome.Done ? TypedResults.Ok(new RunApproved(id, rank)) : Refused(outcome);
    }

    private static async Task<Results<NoContent, ProblemHttpResult>> RejectAsync(string id, HeldRuns held) => Done(await held.RejectAsync(id));

    private static async Task<Results<NoContent, ProblemHttpResult>> RemoveAsync(string id, PlayerStore players) => Done(await players.RemoveAsync(id), "No such player");

    private static Results<NoContent, ProblemHttpResult> Done(ReviewOutcome outcome, string notFound = NotHeld) =>
        outcome == ReviewOutcome.Done ? TypedResults.NoContent() : Refused(outcome, notFound);

    private static ProblemHttpResult Refused(ReviewOutcome outcome, string notFound = NotHeld) => outcome switch
    {
        ReviewOutcome.NotFound => Problem(StatusCodes.Status404NotFound, notFound),
        ReviewOutcome.PlayerRemoved => Problem(StatusCodes.Status409Conflict, "The run's player was removed from the board; reject the run instead"),
        ReviewOutcome.Conflict => Problem(StatusCodes.Status409Conflict, "The player's best changed meanwhile; approve again"),
        _ => Problem(StatusCodes.Status503ServiceUnavailable, "It was written but no replica holds it yet; do it again shortly"),
    };
}
