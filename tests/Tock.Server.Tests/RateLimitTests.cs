/*
 * Sets one limit at a time to a small number and checks that the request past it gets 429 with a
 * usable Retry-After, and that health probes and metrics scrapes are neither refused nor counted.
 * Each test empties the shared Redis, then starts a server of its own with the lowered setting.
 * Limits per player need a bearer token, which SignInAsync gets by creating a player and opening a
 * session.
 */
using System.Net;

namespace Tock.Server.Tests;

/// <summary>
/// Tests of one xUnit collection don't run in parallel, so emptying the shared Redis here can't
/// wipe the counts of another test in the collection halfway through.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class RateLimitTests(OneRedisFixture shared)
{
    /// <summary>
    /// The last value picks the kind of request: false sends an anonymous GET, true a POST with a
    /// token and an empty body.
    /// </summary>
    [SkippableTheory]
    [InlineData("RateLimits:RequestsPerMinutePerAddress", "/boards/TopRank", false)]
    [InlineData("RateLimits:RunsPerMinutePerPlayer", "/runs?score=0", true)]
    [InlineData("RateLimits:TicketRequestsPerMinutePerPlayer", "/tickets", true)]
    public async Task RequestsPastTheLimitAreRefusedWithTooManyRequests(string setting, string path, bool signedIn)
    {
        shared.Empty();
        using var server = shared.NewServer(new Dictionary<string, string> { [setting] = "2" });
        using var client = server.CreateClient();
        var token = signedIn ? await SignInAsync(client) : null;
        var method = signedIn ? HttpMethod.Post : HttpMethod.Get;

        var answers = new List<HttpResponseMessage>();
        for (var i = 0; i < 3; i++)
        {
            var request = new HttpRequestMessage(method, path);
            if (token is not null)
            {
                request.Headers.TryAddWithoutValidation("Authorization", $"Bearer {token}");
                request.Content = ServerFixture.Octets([]);
            }

            answers.Add(await client.SendAsync(request));
        }

        // The first two need only not be 429: an empty body may be turned down for another reason,
        // and that doesn't matter here.
        Assert.DoesNotContain(HttpStatusCode.TooManyRequests, answers[..2].Select(a => a.StatusCode));
        Assert.Equal(HttpStatusCode.TooManyRequests, answers[2].StatusCode);
        // Within the minute's window, in whole seconds.
        Assert.InRange(answers[2].Headers.RetryAfter?.Delta ?? TimeSpan.Zero, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(1));
        // The typed header above is parsed; this reads the raw text, which must be digits alone. A
        // Retry-After given as a date would leave Delta null, which counts as zero and fails the
        // range.
        Assert.Matches("^[0-9]+$", string.Join(",", answers[2].Headers.GetValues("Retry-After")));
    }

    // A balancer or a scraper polls from one address, often: a probe answered 429 would take a working server out.
    [SkippableFact]
    public async Task ProbesAndScrapesAreOutsideTheLimit()
    {
        shared.Empty();
        using var server = shared.NewServer(new Dictionary<string, string> { ["RateLimits:RequestsPerMinutePerAddress"] = "1" });
        using var client = server.CreateClient();

        var answers = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            // Three rounds of three paths make nine requests from one client, where the limit
            // allows one.
            foreach (var path in (string[])["/health/live", "/health/ready", "/metrics"])
            {
                answers.Add((await client.GetAsync(path)).StatusCode);
            }
        }

        Assert.All(answers, status => Assert.Equal(HttpStatusCode.OK, status));
        // The limit itself still holds: the probes did not use it up, and it takes one request.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.TooManyRequests], [(await client.GetAsync("/boards/TopRank")).StatusCode, (await client.GetAsync("/boards/TopRank")).StatusCode]);
    }

    /// <summary>
    /// Takes two calls: creating the player returns an id and a secret, and posting those to
    /// /sessions returns the token.
    /// </summary>
    private static async Task<string> SignInAsync(HttpClient client)
    {
        var player = await System.Net.Http.Json.HttpClientJsonExtensions.PostAsJsonAsync(client, "/players", new { name = "ann" });
        var created = await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<PlayerCreated>(player.Content);
        var session = await System.Net.Http.Json.HttpClientJsonExtensions.PostAsJsonAsync(client, "/sessions", new { created!.Id, created.Secret });
        return (await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<SessionToken>(session.Content))!.Token;
    }
}
