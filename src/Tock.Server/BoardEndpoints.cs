/*
 * Answers the top of the board to anyone and a player's own place on it to that player. Map hangs
 * each route on the group it is given for that audience, and MineAsync takes the player's id from
 * the request's claims. Both handlers refuse a name other than Board.Name before they ask the
 * board anything.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using static Tock.Server.Refusals;

namespace Tock.Server;

public static class BoardEndpoints
{
    public const int MaxPage = 100;
    private const int DefaultPage = 10;

    public static void Map(RouteGroupBuilder anyone, RouteGroupBuilder players)
    {
        anyone.MapGet("/boards/{name}", TopAsync).AddEndpointFilter(BoardPages.PageWhenAsked).ProducesProblem(StatusCodes.Status404NotFound);
        players.MapGet("/boards/{name}/me", MineAsync).ProducesProblem(StatusCodes.Status404NotFound);
    }

    /// <summary>
    /// top binds as raw strings, so text that is no number reaches QueryNumber.Read and gets a
    /// validation problem naming the range, not a framework binding error.
    /// </summary>
    private static async Task<Results<Ok<IReadOnlyList<BoardEntry>>, ValidationProblem, ProblemHttpResult>> TopAsync(string name, [FromQuery] string[]? top, Board board)
    {
        if (name != Board.Name)
        {
            return NoSuchBoard();
        }

        if (QueryNumber.Read(top, DefaultPage, 1, MaxPage) is not { } count)
        {
            return Invalid("top", $"top is a whole number from 1 to {MaxPage}");
        }

        return TypedResults.Ok(await board.TopAsync(count));
    }

    private static async Task<Results<Ok<MyRank>, ProblemHttpResult>> MineAsync(string name, ClaimsPrincipal user, Board board)
    {
        if (name != Board.Name)
        {
            return NoSuchBoard();
        }

        // Null means the player has no rank to show, which is answered 404 like an unknown board,
        // with its own reason.
        return await board.MineAsync(BearerTokenHandler.PlayerOf(user)) is { } mine
            ? TypedResults.Ok(mine)
            : Problem(StatusCodes.Status404NotFound, "You have no accepted run on the board yet");
    }

    private static ProblemHttpResult NoSuchBoard() => Problem(StatusCodes.Status404NotFound, $"There is no board but {Board.Name}");
}
