/*
 * Checks the pages without a browser, by sending requests with chosen Accept headers and reading
 * status, headers and raw HTML. Most tests seed the shared server through the inherited helpers
 * and go through GetAsync, which sets the header exactly as given. The outage test instead builds
 * its own server on a Redis it can kill, so the other tests' store is untouched.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.RegularExpressions;

namespace Tock.Server.Tests;

/// <summary>The pages as HTTP answers: who gets HTML, and the headers every page carries.</summary>
[Collection(ServerCollection.Name)]
public sealed partial class BoardPageTests(OneRedisFixture server) : ServerTests(server)
{
    private const string ChromiumAccept = "text/html,application/xhtml+xml,application/xml;q=0.9,image/avif,image/webp,image/apng,*/*;q=0.8,application/signed-exchange;v=b3;q=0.7";
    private const string FirefoxAccept = "text/html,application/xhtml+xml,application/xml;q=0.9,*/*;q=0.8";
    private static readonly DateTimeOffset Noon = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    // The game's client sends no Accept; curl sends */*.
    [SkippableTheory]
    [InlineData(null, "application/json")]
    [InlineData("*/*", "application/json")]
    [InlineData("application/json", "application/json")]
    [InlineData("text/html, application/json", "application/json")]
    [InlineData("text/html;q=0, */*", "application/json")]
    [InlineData("application/json;q=0.5, text/html", "text/html")]
    [InlineData(ChromiumAccept, "text/html")]
    [InlineData(FirefoxAccept, "text/html")]
    public async Task TheBoardsAddressAnswersThePageOnlyToAnAcceptThatPrefersHtml(string? accept, string expected)
    {
        await Server.OnBoardAsync("ann", 5, Noon);

        var answer = await GetAsync("/boards/TopRank", accept);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(expected, answer.Content.Headers.ContentType?.MediaType);
        // One address has two forms, so a cache must key on Accept; otherwise it could hand a
        // stored HTML page to the game's client. The header is required on the JSON answers too.
        Assert.Contains("Accept", answer.Headers.Vary);
        if (expected == "application/json")
        {
            Assert.Equal("ann", Assert.Single((await answer.Content.ReadFromJsonAsync<BoardEntry[]>())!).Name);
        }
    }

    /// <summary>
    /// Runs the same header checks over the found pages and the not-found ones, so an error page
    /// cannot drop a header. The names in braces stand for ids that exist only once the players are
    /// created.
    /// </summary>
    [SkippableTheory]
    [InlineData("/", HttpStatusCode.OK)]
    [InlineData("/boards/TopRank", HttpStatusCode.OK)]
    [InlineData("/players/{ann}", HttpStatusCode.OK)]
    [InlineData("/players/{bob}", HttpStatusCode.OK)]
    [InlineData("/players/{removed}", HttpStatusCode.NotFound)]
    [InlineData("/players/00000000000000000000000000000000", HttpStatusCode.NotFound)]
    [InlineData("/players/not-an-id", HttpStatusCode.NotFound)]
    public async Task EveryPageForbidsScriptFitsAPhoneAndMayBeKeptTenSeconds(string path, HttpStatusCode status)
    {
        var ann = await Server.OnBoardAsync("ann", 5, Noon);
        var bob = (await Server.CreatePlayerAsync("bob")).Id;
        // With 9 points against 5 this player would lead the board, so the last assert would find
        // the name there if removal did not take it off.
        var removed = await Server.OnBoardAsync("removed", 9, Noon);
        Assert.Equal(HttpStatusCode.NoContent, (await Server.ReviewAsync(HttpMethod.Post, $"/players/{removed}/remove")).StatusCode);

        var answer = await GetAsync(path.Replace("{ann}", ann, StringComparison.Ordinal).Replace("{bob}", bob, StringComparison.Ordinal)
            .Replace("{removed}", removed, StringComparison.Ordinal), ChromiumAccept);

        Assert.Equal(status, answer.StatusCode);
        Assert.Equal("text/html; charset=utf-8", answer.Content.Headers.ContentType?.ToString());
        // The header may be sent more than once, so its values are joined before searching. With
        // default-src 'none' and no script-src, the browser falls back to the default and runs no
        // script.
        var policy = string.Join("; ", answer.Headers.GetValues("Content-Security-Policy"));
        Assert.Contains("default-src 'none'", policy, StringComparison.Ordinal);
        Assert.DoesNotContain("script-src", policy, StringComparison.Ordinal);
        Assert.DoesNotContain("unsafe", policy, StringComparison.Ordinal);
        Assert.Equal("nosniff", Assert.Single(answer.Headers.GetValues("X-Content-Type-Options")));
        Assert.True(answer.Headers.CacheControl is { Public: true, MaxAge.TotalSeconds: 10 }, $"Cache-Control: {answer.Headers.CacheControl}");
        var page = await answer.Content.ReadAsStringAsync();
        Assert.Contains("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">", page, StringComparison.Ordinal);
        Assert.DoesNotContain("<script", page, StringComparison.OrdinalIgnoreCase);
        // Neither the board nor the removed player's own 404 page may contain the name. The search
        // is case-sensitive and covers the whole page, so wording with this lower-case word would
        // fail as well.
        Assert.DoesNotContain("removed", page, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task ARowShowsWhenItsScoreWasReachedInUtcAndAnEmptyBoardSaysSo()
    {
        // Must be fetched before the run is added, while the board has no rows.
        var empty = await (await GetAsync("/", ChromiumAccept)).Content.ReadAsStringAsync();
        // 14:34:56 at two hours ahead of UTC is 12:34:56 UTC, a difference that a page printing
        // local time would show.
        await Server.OnBoardAsync("ann", 5, new DateTimeOffset(2026, 12, 24, 14, 34, 56, TimeSpan.FromHours(2)));

        var page = await (await GetAsync("/", ChromiumAccept)).Content.ReadAsStringAsync();

        Assert.Contains("No run is on the board yet", empty, StringComparison.Ordinal);
        Assert.DoesNotContain("<table", empty, StringComparison.Ordinal);
        // Group 0 is the whole match and is skipped. The other three are the attribute, with
        // seconds, and the visible date and time, cut to the minute.
        Assert.Equal("2026-12-24T12:34:56Z 2026-12-24 12:34", string.Join(" ", TimeElement().Match(page).Groups.Values.Skip(1)));
    }

    /// <summary>
    /// The limit of 3 is counted out exactly: creating the player spends one request, the page with
    /// Redis up the second, the page with Redis down the third. The fourth must be refused with
    /// 429, not 503, so the limit holds during the outage.
    /// </summary>
    [SkippableTheory]
    [InlineData("/")]
    [InlineData("/boards/TopRank")]
    [InlineData("/players/{id}")]
    public async Task APageMeetsARedisOutageAndTheRateLimitAsTheApiDoes(string path)
    {
        using var redis = new KillableRedis();
        using var server = new TockServer(redis.Connection + RedisKillTests.Timeouts, new TestClock(), new CollectedLogs(),
            new Dictionary<string, string> { ["RateLimits:RequestsPerMinutePerAddress"] = "3" });
        using var client = server.CreateClient();
        var player = await ServerFixture.CreatePlayerAsync(client, "ann");
        // Builds a new message per call, because HttpClient refuses to send the same one twice.
        var request = () =>
        {
            var page = new HttpRequestMessage(HttpMethod.Get, path.Replace("{id}", player.Id, StringComparison.Ordinal));
            page.Headers.TryAddWithoutValidation("Accept", ChromiumAccept);
            return client.SendAsync(page);
        };

        var up = await request();
        redis.Kill();
        var down = await request();
        var past = await request();

        Assert.Equal(HttpStatusCode.OK, up.StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
        Assert.NotNull(down.Headers.RetryAfter);
        Assert.Equal(HttpStatusCode.TooManyRequests, past.StatusCode);
    }

    [GeneratedRegex("<time datetime=\"([^\"]*)\"><span>([^<]*)</span> <span>([^<]*)</span></time>")]
    private static partial Regex TimeElement();

    /// <summary>
    /// A null accept sends no header at all, which differs from an empty one. Adding without
    /// validation keeps the text as written.
    /// </summary>
    private Task<HttpResponseMessage> GetAsync(string path, string? accept)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (accept is not null)
        {
            request.Headers.TryAddWithoutValidation("Accept", accept);
        }

        return Server.Client.SendAsync(request);
    }
}
