/*
 * Follows runs through submission, holding and the operator's decision, against a shared server
 * that each derived class supplies on a different Redis layout. A run is held when its starting
 * record is not where the player's last accepted run ended, or when its play falls outside the
 * human bounds. Held runs stay off the public board and log routes until approved, yet the
 * player's stored record moves on at once. The tests check each outcome through the public routes
 * as well as the operator's list, so both views must agree.
 */
using System.Net;
using System.Net.Http.Json;
using Tock.Core;

namespace Tock.Server.Tests;

/// <summary>Runs held off the board for the operator, and the operator's routes behind their key.</summary>
public abstract class ReviewTests(ServerFixture server) : ServerTests(server)
{
    private const string Unseen = "not where your last accepted run ended";

    /// <summary>
    /// These texts name the test cases and also choose the record in the test, which compares
    /// against the first one exactly; change the wording in both places.
    /// </summary>
    public static TheoryData<string> Held => ["a forged starting record", "a carry-on from a run never accepted"];

    public static TheoryData<string> Fresh => ["no record", "a new record's text, as a launch that played nothing stores it"];

    /// <summary>
    /// The caller's text also steers the test body, where it selects the server and the header to
    /// send, so a reworded row must be changed there too.
    /// </summary>
    public static TheoryData<string, int, string> Outsiders => new()
    {
        // Who calls the operator's routes, the status, and the reason.
        { "no key", 401, "needed in X-Operator-Key" },
        { "a wrong key", 401, "not the operator's key" },
        { "a player's token", 401, "needed in X-Operator-Key" },
        { "a server with no key set", 404, "review is closed" },
    };

    [SkippableTheory]
    [MemberData(nameof(Held))]
    public async Task ARunFromARecordTheBoardHasNotSeenIsHeldOffTheBoardThenApprovedOntoIt(string start)
    {
        var (id, token) = await Server.SignedInAsync("ann");
        // The second case starts from the end of a genuine recorded run that this player never
        // submitted, so the record is well formed but unknown to the server.
        var run = await Server.PlayedAsync(token, start == "a forged starting record" ? RecordedLogs.ForgedRecord : RecordedLogs.EndOf(Server.Logs.First).Record);

        var answer = await Server.SubmitAsync(token, run.Log, 0);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var held = (await answer.Content.ReadFromJsonAsync<RunAccepted>())!;
        // Rank 0 marks a run without a place, since places on the board count from 1.
        Assert.Equal((run.Best, 0L, run.Id, true), (held.Score, held.Rank, held.Run, held.Held));
        Assert.Contains(Unseen, held.HeldBecause, StringComparison.Ordinal);
        Assert.Empty(await TopAsync());
        // The stored record moves to the run's end even while it is held, so the player can carry
        // on from there without waiting for the operator.
        Assert.Equal(RecordedLogs.EndOf(run.Log).Record, (string?)await Server.Database.HashGetAsync(PlayerStore.KeyOf(id), PlayerStore.RecordField));
        // The log is hidden from the public route but readable on the operator's, and approval
        // below opens the public one.
        Assert.Equal(HttpStatusCode.NotFound, (await Server.Client.GetAsync($"/runs/{run.Id}/log")).StatusCode);
        var listed = Assert.Single(await ListAsync());
        Assert.Equal((run.Id, id, "ann", run.Best, held.HeldBecause), (listed.Run, listed.Player, listed.Name, listed.Score, listed.HeldBecause));
        Assert.Equal(run.Log, await (await Server.ReviewAsync(HttpMethod.Get, $"/held/{run.Id}/log")).Content.ReadAsByteArrayAsync());

        var approved = await Server.ReviewAsync(HttpMethod.Post, $"/held/{run.Id}/approve");

        Assert.Equal(HttpStatusCode.OK, approved.StatusCode);
        Assert.Equal(new RunApproved(run.Id, 1), await approved.Content.ReadFromJsonAsync<RunApproved>());
        Assert.Equal([new BoardEntry(1, "ann", run.Best, run.Id)], await TopAsync());
        Assert.Empty(await ListAsync());
        Assert.Equal(run.Log, await Server.Client.GetByteArrayAsync($"/runs/{run.Id}/log"));
        // A decision can be made only once: approval takes the run off the held list, so a second
        // attempt finds nothing.
        Assert.Equal(HttpStatusCode.NotFound, (await Server.ReviewAsync(HttpMethod.Post, $"/held/{run.Id}/approve")).StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(Fresh))]
    public async Task AFirstRunFromANewRecordGoesOntoTheBoardUnheld(string start)
    {
        var (_, token) = await Server.SignedInAsync("ann");
        // Both cases start from nothing played: one log has no starting record, the other has the
        // text of an untouched SaveData.
        var run = await Server.PlayedAsync(token, start == "no record" ? null : new SaveData().ToJson());

        var taken = (await (await Server.SubmitAsync(token, run.Log, 0)).Content.ReadFromJsonAsync<RunAccepted>())!;

        Assert.Equal(new RunAccepted(run.Best, 1, run.Id), taken);
        Assert.Equal([new BoardEntry(1, "ann", run.Best, run.Id)], await TopAsync());
    }

    [SkippableFact]
    public async Task UnderTheBoardsOwnBoundsTheAutoplayersRunIsHeldForItsAimAndApprovingPutsItOnTheBoard()
    {
        // The shared server takes the autoplayer's runs unheld, so the default bounds need a
        // server of their own to be seen at work.
        using var strict = Server.NewServer(TockServer.DefaultHumanPlay);
        using var client = strict.CreateClient();
        var (_, token) = await ServerFixture.SignedInAsync(client, "ann");
        var run = await Server.PlayedAsync(token, client: client);

        var held = (await (await ServerFixture.SubmitAsync(client, token, run.Log, 0)).Content.ReadFromJsonAsync<RunAccepted>())!;

        Assert.True(held.Held, "the autoplayer's run was taken onto the board unseen");
        // The run starts from no record, so its play is the only ground left for holding it, and
        // the reason names the bound it broke.
        Assert.Contains("its play is outside what a person's is: CentreShare", held.HeldBecause, StringComparison.Ordinal);
        Assert.Empty(await client.GetFromJsonAsync<BoardEntry[]>("/boards/TopRank") ?? []);
        // Built by hand so that it goes to the strict server through its own client, with the
        // /review prefix and the key written out.
        var approve = new HttpRequestMessage(HttpMethod.Post, $"/review/held/{run.Id}/approve");
        approve.Headers.Add("X-Operator-Key", TockServer.OperatorKey);
        Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(approve)).StatusCode);
        Assert.Equal([new BoardEntry(1, "ann", run.Best, run.Id)], await client.GetFromJsonAsync<BoardEntry[]>("/boards/TopRank") ?? []);
    }

    [SkippableFact]
    public async Task AnApprovedRunBelowThePlayersBestLeavesTheBoardAsItWasAndKeepsNoLog()
    {
        var (_, token) = await Server.SignedInAsync("ann");
        var best = await Server.PlayedAsync(token);
        Assert.Equal(HttpStatusCode.OK, (await Server.SubmitAsync(token, best.Log, 0)).StatusCode);
        // The forged record gets the run held, and 60 frames, one second of play, keep its score
        // under the first run's.
        var lesser = await Server.PlayedAsync(token, RecordedLogs.ForgedRecord, frames: 60);
        // Checks the test's own premise: with a higher score, approval would rightly replace the
        // board entry.
        Assert.True(lesser.Best < best.Best, "a second of play scores less than twenty");
        Assert.True((await (await Server.SubmitAsync(token, lesser.Log, 0)).Content.ReadFromJsonAsync<RunAccepted>())!.Held);

        var approved = await Server.ReviewAsync(HttpMethod.Post, $"/held/{lesser.Id}/approve");

        Assert.Equal(HttpStatusCode.OK, approved.StatusCode);
        Assert.Equal([new BoardEntry(1, "ann", best.Best, best.Id)], await TopAsync());
        // The better run's log must survive the approval, while the lesser one's is not published,
        // as it has no entry on the board.
        Assert.Equal(best.Log, await Server.Client.GetByteArrayAsync($"/runs/{best.Id}/log"));
        Assert.Equal(HttpStatusCode.NotFound, (await Server.Client.GetAsync($"/runs/{lesser.Id}/log")).StatusCode);
        Assert.Empty(await ListAsync());
    }

    [SkippableFact]
    public async Task ARejectedRunIsDroppedWithItsLogWhileThePlayersRecordStaysWhereItMoved()
    {
        var (_, token) = await Server.SignedInAsync("ann");
        var run = await Server.PlayedAsync(token, RecordedLogs.ForgedRecord);
        Assert.True((await (await Server.SubmitAsync(token, run.Log, 0)).Content.ReadFromJsonAsync<RunAccepted>())!.Held);

        var rejected = await Server.ReviewAsync(HttpMethod.Post, $"/held/{run.Id}/reject");

        Assert.Equal(HttpStatusCode.NoContent, rejected.StatusCode);
        Assert.Empty(await ListAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await Server.ReviewAsync(HttpMethod.Get, $"/held/{run.Id}/log")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await Server.ReviewAsync(HttpMethod.Post, $"/held/{run.Id}/approve")).StatusCode);
        Assert.Empty(await TopAsync());
        // Starts where the rejected run ended. Being taken unheld at rank 1 shows that rejection
        // did not move the stored record back.
        var next = await Server.PlayedAsync(token, RecordedLogs.EndOf(run.Log).Record);
        var taken = (await (await Server.SubmitAsync(token, next.Log, 0)).Content.ReadFromJsonAsync<RunAccepted>())!;
        Assert.Equal(new RunAccepted(next.Best, 1, next.Id), taken);
    }

    [SkippableFact]
    public async Task ARemovedPlayerLeavesTheBoardAndTheirNextRunAndTicketsAreRefused()
    {
        var (ann, token) = await Server.SignedInAsync("ann");
        var (_, bobs) = await Server.SignedInAsync("bob");
        var hers = await Server.PlayedAsync(token);
        var his = await Server.PlayedAsync(bobs);
        Assert.Equal(HttpStatusCode.OK, (await Server.SubmitAsync(token, hers.Log, 0)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Server.SubmitAsync(bobs, his.Log, 0)).StatusCode);
        // Played before the removal, because playing needs a ticket and a removed player is
        // refused one with 403.
        var next = await Server.PlayedAsync(token, RecordedLogs.EndOf(hers.Log).Record);

        var removed = await Server.ReviewAsync(HttpMethod.Post, $"/players/{ann}/remove");

        Assert.Equal(HttpStatusCode.NoContent, removed.StatusCode);
        Assert.Equal([new BoardEntry(1, "bob", his.Best, his.Id)], await TopAsync());
        // The token and ticket were issued before the removal, so this refusal has to come from
        // the player's state when the run is submitted. It is 422 here, against 403 for a new
        // ticket.
        var refused = await Server.SubmitAsync(token, next.Log, 0);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, refused.StatusCode);
        Assert.Contains("removed you from the board", (await refused.Content.ReadFromJsonAsync<ProblemDetails>())!.Detail, StringComparison.Ordinal);
        var ticket = await Server.SendAsync(HttpMethod.Post, "/tickets", token);
        Assert.Equal(HttpStatusCode.Forbidden, ticket.StatusCode);
        Assert.Equal([new BoardEntry(1, "bob", his.Best, his.Id)], await TopAsync());
        // An id of 32 zeros belongs to no player here, so removing it is answered 404 rather than
        // passed off as done.
        Assert.Equal(HttpStatusCode.NotFound, (await Server.ReviewAsync(HttpMethod.Post, $"/players/{new string('0', 32)}/remove")).StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(Outsiders))]
    public async Task TheOperatorsRoutesAreRefusedToAnyoneWithoutTheOperatorsKey(string caller, int status, string reason)
    {
        var (_, token) = await Server.SignedInAsync("ann");
        var run = await Server.PlayedAsync(token, RecordedLogs.ForgedRecord);
        Assert.True((await (await Server.SubmitAsync(token, run.Log, 0)).Content.ReadFromJsonAsync<RunAccepted>())!.Held);
        // Created for every row, though only the last one sends its requests there.
        using var closed = Server.NewServer(new Dictionary<string, string> { ["Review:OperatorKeyHash"] = "" });
        using var client = caller == "a server with no key set" ? closed.CreateClient() : Server.Server.CreateClient();

        // Two reads and one change are tried with the same caller, so a route left without the key
        // check would show up. Approval comes last because it would empty the list the others rely
        // on.
        foreach (var (method, path) in new[] { (HttpMethod.Get, "/review/held"), (HttpMethod.Get, $"/review/held/{run.Id}/log"), (HttpMethod.Post, $"/review/held/{run.Id}/approve") })
        {
            var request = new HttpRequestMessage(method, path);
            if (caller == "a player's token")
            {
                request.Headers.TryAddWithoutValidation("Authorization", $"Bearer {token}");
            }
            else if (caller != "no key")
            {
                // The server with no key set is sent the right key, which shows that it stays
                // closed whatever the caller holds. The wrong key is the right one with a
                // character added, so a check of its beginning alone would let it in.
                request.Headers.Add("X-Operator-Key", caller == "a wrong key" ? TockServer.OperatorKey + "!" : TockServer.OperatorKey);
            }

            var answer = await client.SendAsync(request);

            Assert.Equal(status, (int)answer.StatusCode);
            Assert.Contains(reason, (await answer.Content.ReadFromJsonAsync<ProblemDetails>())!.Detail, StringComparison.OrdinalIgnoreCase);
        }

        // A refusal must also have no effect: the approve requests left the board empty and the
        // run still held.
        Assert.Empty(await TopAsync());
        Assert.Single(await ListAsync());
    }

    /// <summary>
    /// Reads the shared server's held runs with the operator's key; a test that uses a server of
    /// its own must ask that one instead.
    /// </summary>
    private async Task<HeldRun[]> ListAsync() => (await (await Server.ReviewAsync(HttpMethod.Get, "/held")).Content.ReadFromJsonAsync<HeldRun[]>())!;

    private async Task<BoardEntry[]> TopAsync() => (await Server.Client.GetFromJsonAsync<BoardEntry[]>("/boards/TopRank"))!;
}

/// <summary>
/// The collection hands in the fixture for a single Redis, and the inherited tests run here
/// unchanged.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class ReviewOnOneRedisTests(OneRedisFixture server) : ReviewTests(server);

/// <summary>
/// Repeats the same tests on a cluster, where keys can sit on different nodes and a step that
/// touches several of them may behave differently.
/// </summary>
[Collection(ClusterCollection.Name)]
public sealed class ReviewOnAClusterTests(ClusterFixture server) : ReviewTests(server);
