/*
 * Drives the board page and the players' pages in a real browser against a server listening on a
 * loopback socket, with Redis shared through the collection's fixture. Each test first seeds
 * players and runs through the inherited Server helpers, sometimes patching a player's Redis hash
 * directly, and only then opens a page on the second server, which reads the same Redis. What the
 * browser shows is pulled out by small scripts and compared with what was seeded. The Chromium
 * fixture is shared by the class, while every test case starts its own web server and disposes it.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Playwright;
using StackExchange.Redis;
using Tock.Platform.GameServices;

namespace Tock.Server.Tests;

/// <summary>The board's and the players' pages in headless Chromium, from a server on 127.0.0.1.</summary>
[Collection(ServerCollection.Name)]
public sealed class BoardPageBrowserTests : ServerTests, IClassFixture<Chromium>, IDisposable
{
    /// <summary>Set to a folder, the layout test writes the README's pictures of the board there.</summary>
    public const string PicturesVariable = "TOCK_BOARD_PICTURES";

    /// <summary>
    /// The set time of seeded runs, fixed so that the player's page can be compared with the
    /// literal text 2026-12-24 12:00.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    private readonly Chromium chromium;
    private readonly TockServer web;
    private readonly Uri address;

    public BoardPageBrowserTests(OneRedisFixture server, Chromium chromium)
        : base(server)
    {
        // Comes before the server is started: a skip is thrown as an exception, and a constructor
        // that throws leaves no instance whose Dispose could stop a server.
        Chromium.RequireOrSkip();
        this.chromium = chromium;
        (web, address) = LoopbackServer.Start(server);
    }

    /// <summary>
    /// Plays three real runs through the API, then follows the second row from its cells to the
    /// bytes of its downloaded log. Both addresses must give the same page to a browser.
    /// </summary>
    [SkippableTheory]
    [InlineData("/")]
    [InlineData("/boards/TopRank")]
    public async Task TheBoardListsTheAcceptedRunsInOrderAndWatchDownloadsTheLogTheServerKept(string path)
    {
        // Logs are keyed by run id and scores by player name, because a row's link carries the
        // first and its cells show the second.
        var logs = new Dictionary<string, byte[]>();
        var scores = new Dictionary<string, int>();
        foreach (var name in new[] { "ann", "bob", "cy" })
        {
            var (_, token) = await Server.SignedInAsync(name);
            var played = await Server.PlayedAsync(token);
            var answer = await Server.SubmitAsync(token, played.Log, 0);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            logs[played.Id] = played.Log;
            scores[name] = (await answer.Content.ReadFromJsonAsync<RunAccepted>())!.Score;
        }

        var page = await chromium.PageAsync(1280, 800);
        await page.GotoAsync(new Uri(address, path).ToString());
        // Flattens each row to six strings: rank, name, score, the time's machine-readable value,
        // the watch link and its download name. The asserts below use these positions.
        var rows = await page.EvaluateAsync<string[][]>(
            "() => [...document.querySelectorAll('tbody tr')].map(r => [r.cells[0].textContent, r.cells[1].textContent, r.cells[2].textContent, "
            + "r.querySelector('time').dateTime, r.querySelector('a.watch').getAttribute('href'), r.querySelector('a.watch').getAttribute('download')])");

        Assert.Equal(["1", "2", "3"], rows.Select(r => r[0]));
        // Compares the names as a set only. The order is checked by score on the next line, so
        // runs with equal scores may stand either way round.
        Assert.Equal(scores.Keys.Order(), rows.Select(r => r[1]).Order());
        Assert.Equal([.. rows.Select(r => scores[r[1]]).OrderDescending()], rows.Select(r => int.Parse(r[2], System.Globalization.CultureInfo.InvariantCulture)));
        Assert.All(rows, r => Assert.True(DateTimeOffset.TryParse(r[3], System.Globalization.CultureInfo.InvariantCulture, out _) && r[3].EndsWith('Z'), $"datetime {r[3]}"));
        // Finds which submitted run the second row links to. Exactly one id must match, and that
        // id then picks the expected file name and bytes.
        var run = Assert.Single(logs.Keys, id => rows[1][4] == $"/runs/{id}/log");
        Assert.Equal($"{run}.tockrun", rows[1][5]);
        // The wait is set up before the click runs, so a download that starts at once is not
        // missed.
        var download = await page.RunAndWaitForDownloadAsync(() => page.Locator("tbody tr").Nth(1).Locator("a.watch").ClickAsync());
        Assert.Equal($"{run}.tockrun", download.SuggestedFilename);
        Assert.Equal(logs[run], await File.ReadAllBytesAsync((await download.PathAsync())!));
    }

    // The name rules refuse the first (25 characters, over 20), so it is written into Redis as an old row could hold it;
    // the others are the nastiest they accept: an unclosed script, and a handler that fires with no click.
    [SkippableTheory]
    [InlineData("<script>alert(1)</script>", false)]
    [InlineData("<script>alert(1)", true)]
    [InlineData("<svg onload=alert``>", true)]
    [InlineData("\"'><b>&amp;</b>", true)]
    public async Task ANameOfMarkupShowsAsTextOnBothPagesAndRunsNothing(string name, bool accepted)
    {
        // Guards the test data: if the name rules change, the row fails here instead of quietly
        // testing the wrong path.
        Assert.Equal(accepted, PlayerName.TryNormalize(name, out _, out _));
        // A refused name cannot be registered, so that player joins under a plain one and the name
        // field is overwritten afterwards.
        var id = await Server.OnBoardAsync(accepted ? name : "stand-in", 7, Noon);
        if (!accepted)
        {
            await Server.Database.HashSetAsync(PlayerStore.KeyOf(id), PlayerStore.NameField, name);
        }

        // The policy would stop an injected script by itself; bypassed, so only the escaping is tested.
        var page = await chromium.PageAsync(1280, 800, bypassPolicy: true);
        // Collects the message of each alert that opens. The handler must also dismiss it, since
        // Playwright leaves a dialog to a registered listener and the page would hang until it is
        // closed.
        var dialogs = new List<string>();
        page.Dialog += (_, dialog) =>
        {
            dialogs.Add(dialog.Message);
            _ = dialog.DismissAsync();
        };
        await page.GotoAsync(address.ToString());
        var onBoard = await page.Locator("tbody td.name a").TextContentAsync();
        Assert.Equal($"/players/{id}", await page.Locator("tbody td.name a").GetAttributeAsync("href"));
        await page.GotoAsync(new Uri(address, $"/players/{id}").ToString());
        var heading = await page.Locator("h1").TextContentAsync();
        var title = await page.TitleAsync();
        // Counts elements that only injected markup could have made. It looks at the page open
        // now, the player's; the board is covered by the dialogs and by its name cell.
        var injected = await page.EvaluateAsync<int>("() => document.querySelectorAll('script, svg, b, [onload], [onclick]').length");

        Assert.Empty(dialogs);
        Assert.Equal(0, injected);
        Assert.Equal(name, onBoard);
        Assert.Equal(name, heading);
        Assert.StartsWith(name, title, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers a ranked player, one without a run, one removed by the operator and an id that no
    /// player has. The last two must read the same, so the page does not tell a removed player from
    /// an unknown one.
    /// </summary>
    [SkippableTheory]
    [InlineData("second", 200, "BEST 20 RANK 2 SET (UTC) 2026-12-24 12:00 WATCH")]
    [InlineData("unranked", 200, "No run of theirs is on the board yet.")]
    [InlineData("removed", 404, "No player on this board has that id.")]
    [InlineData("nobody", 404, "No player on this board has that id.")]
    public async Task APlayersPageShowsTheirBestAndRank(string whose, int status, string shown)
    {
        // The removed player has the highest score on purpose: with 40, 30, 20 and 10 on the board
        // second would be third, and only without the 40 does the expected RANK 2 hold.
        var ids = new Dictionary<string, string>
        {
            ["first"] = await Server.OnBoardAsync("first", 30, Noon),
            ["second"] = await Server.OnBoardAsync("second", 20, Noon),
            ["third"] = await Server.OnBoardAsync("third", 10, Noon),
            ["removed"] = await Server.OnBoardAsync("removed", 40, Noon),
            ["unranked"] = (await Server.CreatePlayerAsync("unranked")).Id,
            ["nobody"] = new string('0', 32),
        };
        // Gives second a best run id, as the expected text ends in the WATCH link.
        await Server.Database.HashSetAsync(PlayerStore.KeyOf(ids["second"]), PlayerStore.BestRunField, new string('a', 32));
        Assert.Equal(HttpStatusCode.NoContent, (await Server.ReviewAsync(HttpMethod.Post, $"/players/{ids["removed"]}/remove")).StatusCode);
        var page = await chromium.PageAsync(1280, 800);

        var answer = await page.GotoAsync(new Uri(address, $"/players/{ids[whose]}").ToString());
        // Runs of whitespace become one space, so the expected text does not depend on line breaks
        // or table layout.
        var text = await page.EvaluateAsync<string>("() => document.querySelector('main').innerText.replace(/\\s+/g, ' ').trim()");

        Assert.Equal(status, answer!.Status);
        Assert.EndsWith(shown, text, StringComparison.Ordinal);
        Assert.StartsWith(status == 200 ? $"{whose} TopRank" : "No such player TopRank", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Measures both pages at two window widths, with ordinary names and with the widest ones, and
    /// saves a picture for the rows that name a file when a folder is set.
    /// </summary>
    [SkippableTheory]
    [InlineData(Chromium.PhoneWidth, "players", "board-page-phone.png")]
    [InlineData(Chromium.PhoneWidth, "widest", null)]
    [InlineData(1280, "players", "board-page.png")]
    [InlineData(1280, "widest", null)]
    public async Task NothingScrollsSidewaysAtAPhonesWidthOrADesktopsAndTheStyleApplies(int width, string board, string? picture)
    {
        // The widest names the rules let in: twenty of the widest letter, unbroken, in Latin and full-width forms.
        string[] names = board == "widest"
            ? [new string('W', PlayerName.MaxLength), new string('Ｍ', PlayerName.MaxLength), "Mainspring"]
            : ["Mainspring", "Escapement", "Tourbillon", "Crown", "Balance", "Bezel", "Ratchet", "Anchor"];
        // The widest case takes the greatest scores the board allows, so the score column is
        // stretched together with the names.
        int[] scores = board == "widest" ? [Board.MaxScore, Board.MaxScore - 1, 1] : [131, 97, 64, 58, 41, 23, 12, 9];
        for (var i = 0; i < names.Length; i++)
        {
            // Each run is 7 hours 13 minutes older than the one before, so the times differ:
            // 12:00, then 04:47 the same day.
            var id = await Server.OnBoardAsync(names[i], scores[i], Noon.AddHours(-7 * i).AddMinutes(-13 * i));
            // Builds a distinct id of 32 hex digits per player: eight bytes of the index give 16,
            // and 16 zeros follow.
            await Server.Database.HashSetAsync(PlayerStore.KeyOf(id), PlayerStore.BestRunField, Convert.ToHexStringLower(BitConverter.GetBytes((long)i)) + new string('0', 16));
        }

        var page = await chromium.PageAsync(width, width < 480 ? 740 : 640);
        await page.GotoAsync(address.ToString());
        var widths = await page.EvaluateAsync<int[]>("() => [document.documentElement.clientWidth, document.documentElement.scrollWidth]");
        var background = await page.EvaluateAsync<string>("() => getComputedStyle(document.body).backgroundColor");
        // Opens the top row's player, which in the widest case is one with a name of full length.
        await page.GotoAsync(new Uri(address, (await page.Locator("tbody td.name a").First.GetAttributeAsync("href"))!).ToString());
        var playerWidths = await page.EvaluateAsync<int[]>("() => [document.documentElement.clientWidth, document.documentElement.scrollWidth]");

        // The layout width must equal the window's. A mobile page whose viewport tag was not
        // obeyed would be laid out wider and then shrunk, and the overflow checks would prove
        // nothing.
        Assert.Equal(width, widths[0]);
        Assert.True(widths[1] <= widths[0], $"the board is {widths[1]} px wide in a {widths[0]} px window");
        Assert.True(playerWidths[1] <= playerWidths[0], $"the player's page is {playerWidths[1]} px wide in a {playerWidths[0]} px window");
        // The game's Night behind the card: the stylesheet got past the page's own policy.
        Assert.Equal("rgb(18, 20, 30)", background);
        if (picture is not null && Environment.GetEnvironmentVariable(PicturesVariable) is { Length: > 0 } folder)
        {
            // The page now shows the player, so it returns to the board before the picture is
            // taken.
            await page.GoBackAsync();
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(folder, picture), FullPage = true });
        }
    }

    public void Dispose() => web.Dispose();
}
