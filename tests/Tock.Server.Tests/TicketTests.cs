/*
 * Checks tickets from both ends: issued over HTTP by a running server, and read back by a signer
 * after being edited. The issuing tests go through the fixture, while the editing test calls
 * TicketSigner directly and sends no request. A ticket is dot-separated text ending in a mac, and
 * reading it gives either all of its values or null.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;

namespace Tock.Server.Tests;

/// <summary>Tickets as the server issues them, and tickets edited on their way back.</summary>
public abstract partial class TicketTests(ServerFixture server) : ServerTests(server)
{
    // Bearer tokens and tickets signed under one key, as the server signs them.
    private static readonly ServerSettings Settings = ServerSettings.From(new ConfigurationBuilder().Build());
    /// <summary>
    /// Static fields initialise in the order written, so Settings must stay above this one. The
    /// signer's clock is its own and is never advanced, so a ticket issued here cannot expire
    /// before it is read.
    /// </summary>
    private static readonly TicketSigner Signer = new(Settings, new TestClock());

    public static TheoryData<string> Edits => ["the player changed", "the seed changed", "issued earlier", "expiring later", "the mac changed", "a bearer token", "a part added", "nothing"];

    /// <summary>
    /// With no count, one ticket is issued; with no lifetime set, it lasts 7 days. The last row
    /// asks for three under a setting of 2 days, so each must have Expires minus Issued equal to 2
    /// days.
    /// </summary>
    [SkippableTheory]
    [InlineData("", null, 1, 7)]
    [InlineData("?count=5", null, 5, 7)]
    [InlineData("?count=3", "2", 3, 2)]
    public async Task TicketsAreIssuedAsAskedEachItsOwnGoodForTheLifetimeSet(string query, string? lifetimeDays, int count, int days)
    {
        // A separate server is needed because the lifetime is a setting given at start. It shares
        // the fixture's Redis and clock.
        using var server = Server.NewServer(lifetimeDays is null ? null : new Dictionary<string, string> { ["Tickets:LifetimeDays"] = lifetimeDays });
        using var client = server.CreateClient();
        var (_, token) = await ServerFixture.SignedInAsync(client, "ann");

        var answer = await ServerFixture.SendAsync(client, HttpMethod.Post, "/tickets" + query, token);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var tickets = (await answer.Content.ReadFromJsonAsync<RunTicket[]>())!;
        Assert.Equal(count, tickets.Length);
        Assert.All(tickets, t => Assert.Matches(Id(), t.Id));
        // The clock stands still during the test, so the issue time can be compared exactly.
        Assert.All(tickets, t => Assert.Equal((Server.Clock.GetUtcNow(), TimeSpan.FromDays(days)), (t.Issued, t.Expires - t.Issued)));
        Assert.Equal(count, tickets.Select(t => t.Id).Distinct().Count());
        Assert.Equal(count, tickets.Select(t => t.Token).Distinct().Count());
    }

    [SkippableFact]
    public async Task TicketsAreForPlayersSignedIn()
    {
        var answer = await Server.SendAsync(HttpMethod.Post, "/tickets", null);

        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(Edits))]
    public void ATicketEditedInAnyPartIsNotReadAsOneAndAnUneditedOneIs(string edit)
    {
        var player = new string('a', 32);
        var ticket = Signer.Issue(player);
        var parts = ticket.Token.Split('.');
        // Positions 1 to 5 hold the player, seed, issue time, expiry and mac. Each edit leaves the
        // rest alone: moving the expiry 3600 seconds on, for example, keeps the old mac, which no
        // longer matches. The bearer token is signed under the same settings, so a valid signature
        // of another kind must be refused too.
        var sent = edit switch
        {
            "the player changed" => Joined(parts, 1, new string('b', 32)),
            "the seed changed" => Joined(parts, 2, $"{ticket.Seed + 1}"),
            "issued earlier" => Joined(parts, 3, $"{ticket.Issued.ToUnixTimeSeconds() - 3600}"),
            "expiring later" => Joined(parts, 4, $"{ticket.Expires.ToUnixTimeSeconds() + 3600}"),
            "the mac changed" => Joined(parts, 5, (parts[5][0] == 'A' ? "B" : "A") + parts[5][1..]),
            "a bearer token" => new TokenSigner(Settings, new TestClock()).Issue(player).Token,
            "a part added" => ticket.Token + ".0",
            _ => ticket.Token,
        };

        var read = Signer.Read(sent);

        // The unedited case is the control: without it, a signer that refused everything would
        // pass.
        Assert.Equal(edit == "nothing" ? new SignedTicket(ticket.Id, player, ticket.Seed, ticket.Issued, ticket.Expires) : null, read);
    }

    /// <summary>
    /// Replaces the part at one index and joins the parts again, leaving the array itself
    /// unchanged.
    /// </summary>
    private static string Joined(string[] parts, int at, string value) => string.Join('.', parts.Select((part, i) => i == at ? value : part));

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex Id();
}

/// <summary>
/// Supplies the single-Redis fixture; xUnit does not run the abstract class by itself.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class TicketOnOneRedisTests(OneRedisFixture server) : TicketTests(server);
