namespace Tock.Server;

/// <summary>
/// Where Redis is: the configured connection, or else a private redis-server started for this
/// process and stopped with it, its data kept in the data folder's redis folder for the next start.
/// </summary>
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

        own = PrivateRedis.StartKept(FolderOf(settings));
        Connection = own.Connection;
        if (own.StoppedStale is { } stale)
        {
            logger.LogWarning("Stopped redis-server {Pid}, left running on {Folder} by a server that did not stop cleanly", stale, own.Folder);
        }

        logger.LogWarning("No Redis:Connection is set: started a private redis-server on {Connection}, its data kept in {Folder} (back it up as docs/server.md says)", own.Connection, own.Folder);
    }

    public string Connection { get; }

    /// <summary>The private Redis's folder in the data folder.</summary>
    public static string FolderOf(ServerSettings settings) => Path.Combine(settings.DataFolder, "redis");

    public void Dispose() => own?.Dispose();
}
