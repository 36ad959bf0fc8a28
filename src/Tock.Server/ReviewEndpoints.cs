/*
 * Maps the operator's routes for held runs and players onto HeldRuns and PlayerStore, which do the
 * work and keep the state. The approve, reject and remove steps come back as a ReviewOutcome:
 * anything but Done goes through Refused, which picks the status and text, and Done is logged
 * before it is answered. Reading a log has no outcome of its own, so a null log is answered as
 * NotFound.
 */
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

    // Each step the operator takes is logged, so what reached or left the board can be traced.
    private static async Task<Results<Ok<RunApproved>, ProblemHttpResult>> ApproveAsync(string id, HeldRuns held, ILogger<HeldRuns> logger)
    {
        // The rank is read only once the outcome is Done; any other outcome is answered without
        // it.
        var (outcome, rank) = await held.ApproveAsync(id);
        if (outcome != ReviewOutcome.Done)
        {
            return Refused(outcome);
        }

        logger.LogInformation("The operator approved held run {Run}; its player ranks {Rank}", id, rank);
        return TypedResults.Ok(new RunApproved(id, rank));
    }

    private static async Task<Results<NoContent, ProblemHttpResult>> RejectAsync(string id, HeldRuns held, ILogger<HeldRuns> logger) =>
        Done(await held.RejectAsync(id), logger, "The operator rejected held run {Id}", id);

    /// <summary>
    /// Passes its own 404 text, as the default one speaks of a held run and the id here is a
    /// player's.
    /// </summary>
    private static async Task<Results<NoContent, ProblemHttpResult>> RemoveAsync(string id, PlayerStore players, ILogger<HeldRuns> logger) =>
        Done(await players.RemoveAsync(id), logger, "The operator removed player {Id} from the board", id, "No such player");

    /// <summary>
    /// The done text is a log template, not a finished message: its single placeholder is filled
    /// with the id by position, so a template passed here needs exactly one.
    /// </summary>
    private static Results<NoContent, ProblemHttpResult> Done(ReviewOutcome outcome, ILogger logger, string done, string id, string notFound = NotHeld)
    {
        if (outcome != ReviewOutcome.Done)
        {
            return Refused(outcome, notFound);
        }

        logger.LogInformation(done, id);
        return TypedResults.NoContent();
    }

    /// <summary>
    /// The last arm takes NotReplicated and whatever has no arm of its own, Done included, so
    /// callers rule out Done first. A value added to ReviewOutcome is answered 503 until it gets an
    /// arm here.
    /// </summary>
    private static ProblemHttpResult Refused(ReviewOutcome outcome, string notFound = NotHeld) => outcome switch
    {
        ReviewOutcome.NotFound => Problem(StatusCodes.Status404NotFound, notFound),
        ReviewOutcome.PlayerRemoved => Problem(StatusCodes.Status409Conflict, "The run's player was removed from the board; reject the run instead"),
        ReviewOutcome.Conflict => Problem(StatusCodes.Status409Conflict, "The player's best changed meanwhile; approve again"),
        _ => Problem(StatusCodes.Status503ServiceUnavailable, "It was written but no replica holds it yet; do it again shortly"),
    };
}
