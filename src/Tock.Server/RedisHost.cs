namespace Tock.Server;

/// <summary>Where Redis is: the configured connection, or else a private redis-server started for this process and stopped with it.</summary>
public sealed class RedisHost : IDisposable
{
    private readonly PrivateRedis? own;

    public RedisHost(ServerSettings settings, ILogger<RedisHost> logger)
    {
        if (settings.RedisConnection is { } configured)
        {
            Connection = configured;
            return;
        }

        own = PrivateRedis.Start();
        Connection = own.Connection;
        logger.LogWarning("No Redis:Connection is set: started a private redis-server on {Connection} in {Folder}; its data goes when the server stops", own.Connection, own.Folder);
    }

    public string Connection { get; }

    public void Dispose() => own?.Dispose();
}
