/*
 * Builds the leaderboard page and the player pages by appending to one StringBuilder per request.
 * HtmlPage.Begin opens the page, the handlers here add its body, and HtmlPage.End closes it, sets
 * the headers and makes the result. BoardAsync serves both the root address and PageWhenAsked, an
 * endpoint filter that either answers with the page or passes the request on. No state is kept
 * between requests; the data comes from Board and PlayerStore.
 */
using System.Globalization;
using Microsoft.Net.Http.Headers;

namespace Tock.Server;

/// <summary>
/// The board and each player as pages for a browser, rendered here in one pass, with no script.
/// <c>/boards/TopRank</c> answers the page only to an Accept that prefers HTML, so the game and any
/// other client keep getting the JSON rows there.
/// </summary>
public static class BoardPages
{
    /// <summary>
    /// Rows asked of the board, tied to the endpoint's page limit so the two change together.
    /// </summary>
    public const int Shown = BoardEndpoints.MaxPage;

    /// <summary>
    /// Maps two routes only. PageWhenAsked works as a filter, so it acts only where it is added to
    /// a route, and that route needs a {name} value.
    /// </summary>
    public static void Map(RouteGroupBuilder anyone)
    {
        // Pages, not part of the API the OpenAPI document describes.
        anyone.MapGet("/", (HttpResponse response, Board board) => BoardAsync(response, board)).ExcludeFromDescription();
        anyone.MapGet("/players/{id}", PlayerAsync).ExcludeFromDescription();
    }

    /// <summary>On <c>/boards/{name}</c>: the board's page to a browser, the endpoint's JSON to anyone else.</summary>
    public static async ValueTask<object?> PageWhenAsked(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        // One address, two bodies: a cache keeps them apart by Accept.
        http.Response.Headers.Vary = HeaderNames.Accept;
        return HtmlPage.Wanted(http.Request) && http.Request.RouteValues["name"] as string == Board.Name
            ? await BoardAsync(http.Response, http.RequestServices.GetRequiredService<Board>())
            : await next(context);
    }

    private static async Task<IResult> BoardAsync(HttpResponse response, Board board)
    {
        var places = await board.PlacesAsync(Shown);
        // Append writes markup as it stands and only Text escapes, so names and other data must go
        // through Text or the helpers built on it.
        var page = HtmlPage.Begin($"{Board.Name} · Tock").Append("<h1>LEADERBOARD</h1>\n<p class=\"board\">").Text(Board.Name).Append("</p>\n");
        if (places.Count == 0)
        {
            page.Append("<p class=\"note\">No run is on the board yet: the first one the server accepts leads it.</p>\n");
        }
        else
        {
            page.Append("<table>\n<thead><tr><th>#</th><th>PLAYER</th><th class=\"n\">BEST</th><th>SET (UTC)</th><th></th></tr></thead>\n<tbody>\n");
            foreach (var place in places)
            {
                page.Append(place.Rank == 1 ? "<tr class=\"first\">" : "<tr>")
                    .Append("<td class=\"n\">").Append(place.Rank.ToString(CultureInfo.InvariantCulture)).Append("</td><td class=\"name\">").PlayerLink(place.Player, place.Name)
                    .Append("</td><td class=\"n\">").Append(place.Score.ToString(CultureInfo.InvariantCulture)).Append("</td><td>").Time(place.Reached).Append("</td><td>");
                // With no run to download the link is left out, but the cell stays, keeping five
                // columns in the row.
                if (place.Run.Length > 0)
                {
                    page.Watch(place.Run);
                }

                page.Append("</td></tr>\n");
            }

            page.Append("</tbody>\n</table>\n");
        }

        // States the limit, not the number of rows above it, so it reads the same on a short or
        // empty board.
        page.Append("<footer>The top ").Append(Shown.ToString(CultureInfo.InvariantCulture))
            .Append(", each run replayed by the server from its log. WATCH downloads a run's log; the game plays it with <code>--replay FILE</code>.</footer>\n");
        return HtmlPage.End(page, response);
    }

    private static async Task<IResult> PlayerAsync(string id, HttpResponse response, PlayerStore players, Board board)
    {
        // A null name ends here with a 404. End gives that page the same ten-second caching, so it
        // can outlive the player's first appearance briefly.
        if (await players.ShownNameAsync(id) is not { } name)
        {
            var missing = HtmlPage.Begin("No such player · Tock").Append("<h1>No such player</h1>\n<p class=\"board\"><a href=\"/\">")
                .Text(Board.Name).Append("</a></p>\n<p class=\"note\">No player on this board has that id.</p>\n");
            return HtmlPage.End(missing, response, StatusCodes.Status404NotFound);
        }

        var page = HtmlPage.Begin($"{name} · {Board.Name} · Tock").Append("<h1>").Text(name).Append("</h1>\n<p class=\"board\"><a href=\"/\">").Text(Board.Name).Append("</a></p>\n");
        // A player can have a name and no place; the page is then still a 200, with a note instead
        // of figures.
        if (await board.PlaceOfAsync(id) is { } place)
        {
            page.Append("<dl><dt>BEST</dt><dd>").Append(place.Score.ToString(CultureInfo.InvariantCulture))
                .Append("</dd><dt>RANK</dt><dd>").Append(place.Rank.ToString(CultureInfo.InvariantCulture))
                .Append("</dd><dt>SET (UTC)</dt><dd>").Time(place.Reached).Append("</dd></dl>\n");
            if (place.Run.Length > 0)
            {
                page.Append("<p class=\"note\">").Watch(place.Run).Append("</p>\n");
            }
        }
        else
        {
            page.Append("<p class=\"note\">No run of theirs is on the board yet.</p>\n");
        }

        return HtmlPage.End(page, response);
    }
}
