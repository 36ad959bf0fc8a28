/*
 * Starts a second server that wants one replica to confirm its writes within 50 ms, which a lone
 * Redis cannot give. Sign-up and run submission must then answer 503 with Retry-After, and a
 * sign-up refused this way must not keep its name. The shared server does the writes that have to
 * succeed.
 */
using System.Net;
using System.Net.Http.Json;

namespace Tock.Server.Tests;

/// <summary>A server asking for a replica that its lone Redis does not have: what it writes is never answered as done.</summary>
[Collection(ServerCollection.Name)]
public sealed class ReplicaWaitTests(OneRedisFixture server) : ServerTests(server)
{
    [SkippableTheory]
    [InlineData("/players")]
    [InlineData("/runs")]
    public async Task AWriteNoReplicaHoldsIsAnswered503WithRetryAfter(string path)
    {
        // The account is made on the shared server, because the strict one would answer its
        // sign-up with 503.
        var ann = await Server.CreatePlayerAsync("ann");
        using var strict = Server.NewServer(new Dictionary<string, string> { ["Redis:ReplicasToWait"] = "1", ["Redis:ReplicaWaitMilliseconds"] = "50" });
        using var client = strict.CreateClient();
        // Signing in only reads; its token is under the strict server's own key.
        var token = (await (await client.PostAsJsonAsync("/sessions", new { ann.Id, ann.Secret })).Content.ReadFromJsonAsync<SessionToken>())!.Token;
        var run = await Server.PlayedAsync(token, client: client);

        // Each path makes one write of its own kind, and both must end in the same refusal.
        var answer = path == "/players"
            ? await client.PostAsJsonAsync("/players", new { name = "bob" })
            : await ServerFixture.SubmitAsync(client, token, run.Log, 0);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
        Assert.NotNull(answer.Headers.RetryAfter);
        Assert.Contains("no replica holds it", (await answer.Content.ReadFromJsonAsync<ProblemDetails>())!.Detail, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task ASignUpAnswered503LeavesItsNameFreeForTheSignUpAgain()
    {
        using var strict = Server.NewServer(new Dictionary<string, string> { ["Redis:ReplicasToWait"] = "1", ["Redis:ReplicaWaitMilliseconds"] = "50" });
        using var client = strict.CreateClient();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await client.PostAsJsonAsync("/players", new { name = "bob" })).StatusCode);

        // Asked of the shared server, as the strict one would answer 503 again. A name left
        // reserved by the first attempt would keep this from being 201.
        var again = await Server.Client.PostAsJsonAsync("/players", new { name = "Bob" });

        Assert.Equal(HttpStatusCode.Created, again.StatusCode);
    }
}
