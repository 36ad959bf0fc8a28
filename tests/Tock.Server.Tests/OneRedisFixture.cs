namespace Tock.Server.Tests;

/// <summary>The server on one redis-server of its own, which syncs its append-only file on every write.</summary>
public sealed class OneRedisFixture : ServerFixture
{
    public OneRedisFixture()
        : this(Started())
    {
    }

    private OneRedisFixture(PrivateRedis redis)
        : base(redis, redis.Connection, new Dictionary<string, string>())
    {
    }

    private static PrivateRedis Started()
    {
        RedisTools.RequireOrSkip();
        return PrivateRedis.Start();
    }
}
