/*
 * Plays runs, submits them, and checks what the server then returns for a run's log. The tests are
 * in an abstract class, which xUnit does not run by itself; the two sealed classes at the end
 * inherit them, one on a single Redis and one on a cluster. A test added to the abstract class
 * therefore runs on both.
 */
using System.Net;
using System.Net.Http.Json;

namespace Tock.Server.Tests;

/// <summary>The log of each player's best run on the board, kept for anyone to watch.</summary>
public abstract class KeptLogTests(ServerFixture server) : ServerTests(server)
{
    [SkippableFact]
    public async Task TheLogARowShowsIsFetchedByAnyoneAndReplaysToTheRowsScoreWhileABeatenOrLesserRunsIsNotKept()
    {
        var (_, token) = await Server.SignedInAsync("ann");
        var first = await Server.PlayedAsync(token);
        Assert.Equal(HttpStatusCode.OK, (await Server.SubmitAsync(token, first.Log, 0)).StatusCode);
        // The second run starts from the record the first one ended with, as a player's next run
        // would.
        var following = await Server.PlayedAsync(token, RecordedLogs.EndOf(first.Log).Record);
        Assert.Equal(HttpStatusCode.OK, (await Server.SubmitAsync(token, following.Log, 0)).StatusCode);
        // Two runs were accepted, yet the board must hold one row for the player.
        var row = Assert.Single((await Server.Client.GetFromJsonAsync<BoardEntry[]>("/boards/TopRank"))!);
        // The test does not assume which run scored higher; the row decides. If it names the
        // second run, the first one's log must be the one answered 404.
        var (shown, other) = row.Run == first.Id ? (first, following) : (following, first);

        // Sent on the plain client without the token, since a kept log needs no sign-in.
        var log = await Server.Client.GetAsync($"/runs/{row.Run}/log");

        Assert.Equal(HttpStatusCode.OK, log.StatusCode);
        Assert.Equal("application/octet-stream", log.Content.Headers.ContentType?.MediaType);
        var bytes = await log.Content.ReadAsByteArrayAsync();
        Assert.Equal(shown.Log, bytes);
        // Ties the row to its log: replaying the bytes just fetched must give the score the board
        // shows.
        Assert.Equal(row.Score, RecordedLogs.ReplayedBest(bytes));
        Assert.Equal(HttpStatusCode.NotFound, (await Server.Client.GetAsync($"/runs/{other.Id}/log")).StatusCode);
    }

    [SkippableTheory]
    [InlineData("00000000000000000000000000000000")]
    [InlineData("not-a-run")]
    public async Task ARunWithNoKeptLogIsAnswered404AsProblemDetails(string run)
    {
        // An id of 32 zeros and a text of another shape must get the same answer, a 404 with a
        // problem body rather than a different error for the malformed one.
        var answer = await Server.Client.GetAsync($"/runs/{run}/log");

        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        Assert.Contains("No log is kept", (await answer.Content.ReadFromJsonAsync<ProblemDetails>())!.Detail, StringComparison.Ordinal);
    }
}

/// <summary>
/// The collection supplies the fixture that the constructor hands to the base class, and xUnit
/// shares that one fixture among the collection's classes.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class KeptLogOnOneRedisTests(OneRedisFixture server) : KeptLogTests(server);

[Collection(ClusterCollection.Name)]
public sealed class KeptLogOnAClusterTests(ClusterFixture server) : KeptLogTests(server);
