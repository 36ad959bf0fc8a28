using System.Net;
using System.Net.Http.Json;

namespace Tock.Server.Tests;

/// <summary>The replica of the board's primary frozen: the primary takes the run, but a failover now could lose it, so it is not answered as accepted.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterReplicaTests(ClusterFixture server) : ServerTests(server)
{
    [SkippableFact]
    public async Task ARunTheBoardsReplicaHasNotTakenIsAnswered503AndCountsOnceItHas()
    {
        var cluster = server.Cluster;
        var replica = cluster.ReplicaOf(cluster.PrimaryOfSlot(server.Admin.HashSlot(Board.Key)) ?? throw new InvalidOperationException("The board's slot has no primary"));
        // A short wait, so the replica is thawed well within the cluster's node timeout and never counted as failed.
        using var quick = Server.NewServer(new Dictionary<string, string> { ["Redis:ReplicaWaitMilliseconds"] = "200" });
        using var client = quick.CreateClient();
        var (_, token) = await ServerFixture.SignedInAsync(client, "ann");
        var first = await Server.PlayedAsync(token, client: client);

        HttpResponseMessage answer;
        cluster.Freeze(replica);
        try
        {
            answer = await ServerFixture.SubmitAsync(client, token, first.Log, 0);
        }
        finally
        {
            cluster.Thaw(replica);
        }

        Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
        Assert.NotNull(answer.Headers.RetryAfter);
        Assert.Contains("no replica holds it", (await answer.Content.ReadFromJsonAsync<ProblemDetails>())!.Detail, StringComparison.Ordinal);
        var following = await Server.PlayedAsync(token, RecordedLogs.EndOf(first.Log).Record, client);
        var next = await ServerFixture.SubmitAsync(client, token, following.Log, 0);
        Assert.Equal(HttpStatusCode.OK, next.StatusCode);
    }
}
