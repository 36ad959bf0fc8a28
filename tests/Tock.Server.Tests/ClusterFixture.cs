namespace Tock.Server.Tests;

/// <summary>The server on a Redis Cluster of its own, answering only once a replica holds what it wrote.</summary>
public sealed class ClusterFixture : ServerFixture
{
    public ClusterFixture()
        : this(new RedisCluster())
    {
    }

    private ClusterFixture(RedisCluster cluster)
        : base(cluster, cluster.Connection, new Dictionary<string, string> { ["Redis:ReplicasToWait"] = "1" })
    {
        Cluster = cluster;
    }

    public RedisCluster Cluster { get; }
}
