using System.Globalization;
using static Tock.Server.Refusals;

namespace Tock.Server;

public static class BoardEndpoints
{
    public const int MaxPage = 100;
    private const int DefaultPage = 10;

    public static void Map(WebApplication app)
    {
        app.MapGet("/boards/{name}", async (HttpContext context, string name, Board board) =>
        {
            if (name != Board.Name)
            {
                return Refuse(context, StatusCodes.Status404NotFound, $"There is no board but {Board.Name}");
            }

            var top = DefaultPage;
            if (context.Request.Query["top"] is { Count: > 0 } asked
                && (asked.Count > 1 || !int.TryParse(asked[0], NumberStyles.None, CultureInfo.InvariantCulture, out top) || top is < 1 or > MaxPage))
            {
                return Refuse(context, StatusCodes.Status400BadRequest, $"top is a whole number from 1 to {MaxPage}");
            }

            return Results.Json(await board.TopAsync(top));
        });

        app.MapGet("/boards/{name}/me", async (HttpContext context, string name, Board board, TokenSigner tokens) =>
        {
            if (tokens.PlayerOf(context.Request.Headers.Authorization) is not { } player)
            {
                return Refuse(context, StatusCodes.Status401Unauthorized, "A good bearer token is needed");
            }

            if (name != Board.Name)
            {
                return Refuse(context, StatusCodes.Status404NotFound, $"There is no board but {Board.Name}");
            }

            return await board.MineAsync(player) is { } mine
                ? Results.Json(mine)
                : Refuse(context, StatusCodes.Status404NotFound, "You have no accepted run on the board yet");
        });
    }
}
