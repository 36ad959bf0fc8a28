/*
 * Runs a server of its own with an added log provider, walks one player from sign-up to a read of
 * their board place, then sends a request with a bad token and one to an unknown path. The
 * collected entries are checked two ways: the information lines must match the requests one for
 * one and in order, and no entry at any level may contain a secret.
 */
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace Tock.Server.Tests;

/// <summary>
/// Each request leaves one information line (method, route, status, time, address) and no line
/// anywhere carries a player's secret, a token or a ticket, sent in a header, a body or an answer.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed partial class RequestLogTests(OneRedisFixture server) : ServerTests(server)
{
    private const string BadToken = "not-a-token-but-a-secret-of-the-callers";

    [SkippableFact]
    public async Task EachRequestIsOneInformationLineThatCarriesNoSecretOrToken()
    {
        var logs = new LoggedEntries();
        using var own = new WithEntries(Server, logs);
        using var client = own.CreateClient();
        // Entries written while the server started are left out of the line-by-line comparison,
        // though the search for secrets still covers them.
        var before = logs.Entries.Count;

        var player = await ServerFixture.CreatePlayerAsync(client, "quiet");
        var token = await ServerFixture.TokenAsync(client, player);
        var run = await Server.PlayedAsync(token, client: client);
        var submitted = await ServerFixture.SubmitAsync(client, token, run.Log, 0);
        var mine = await ServerFixture.SendAsync(client, HttpMethod.Get, "/boards/TopRank/me", token);
        var refused = await ServerFixture.SendAsync(client, HttpMethod.Get, "/boards/TopRank/me", BadToken);
        var nowhere = await client.GetAsync("/nowhere");

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.Unauthorized, HttpStatusCode.NotFound], [submitted.StatusCode, mine.StatusCode, refused.StatusCode, nowhere.StatusCode]);
        // A matched request is logged by its route pattern, so the board's name appears as {name},
        // while the unmatched /nowhere keeps its path. The duration varies between runs, so Timed
        // cuts it off before comparing.
        var during = logs.Entries.Skip(before).ToList();
        // Nothing else at information: ASP.NET's and the authentication handlers' own lines are at Warning.
        Assert.Equal(
            ["POST /players answered 201", "POST /sessions answered 200", "POST /tickets answered 200", "POST /runs answered 200",
                "GET /boards/{name}/me answered 200", "GET /boards/{name}/me answered 401", "GET /nowhere answered 404"],
            during.Where(entry => entry.Level == LogLevel.Information).Select(entry => Timed().Replace(entry.Message, "")));
        // The comparison above would also pass for a line with no timing at all, so the ending is
        // required here.
        Assert.All(during.Where(entry => entry.Level == LogLevel.Information), entry =>
        {
            Assert.Equal("Tock.Server.Requests", entry.Category);
            // The test server's requests come from no address.
            Assert.Matches(Timed(), entry.Message);
        });
        // The four travel differently: the player's secret in bodies, the session token in an
        // answer and then a header, the ticket in an answer, and the bad token only in a refused
        // header.
        foreach (var secret in (string[])[player.Secret, token, run.Ticket!.Token, BadToken])
        {
            Assert.DoesNotContain(logs.Entries, entry => entry.Message.Contains(secret, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Turns "POST /players answered 201 in 12.3 ms to -" into "POST /players answered 201"; the
    /// final dash stands where an address would be.
    /// </summary>
    [GeneratedRegex(@" in \d+\.\d ms to -$")]
    private static partial Regex Timed();

    /// <summary>
    /// Shares the fixture's Redis connection, clock and lines, and adds the provider after the base
    /// set-up so that it joins what is configured there.
    /// </summary>
    private sealed class WithEntries(ServerFixture shared, LoggedEntries logs) : TockServer(shared.Connection, shared.Clock, shared.Lines)
    {
        protected override void ConfigureWebHost(IWebHostBuilder builder)
        {
            base.ConfigureWebHost(builder);
            builder.ConfigureLogging(logging => logging.AddProvider(logs));
        }
    }
}
