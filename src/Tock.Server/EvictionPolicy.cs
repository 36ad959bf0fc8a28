using StackExchange.Redis;

namespace Tock.Server;

/// <summary>
/// Redis's maxmemory-policy, read at start on every primary. Under any policy but noeviction a full
/// Redis drops keys without a word (players' hashes, used tickets, the board itself), so players
/// are refused and the board empties; under noeviction it refuses writes, which <see cref="StoreFull"/>
/// answers. A primary out of reach at start is not checked, with a warning.
/// </summary>
public static class EvictionPolicy
{
    public const string Kept = "noeviction";

    public static void Require(string connection, ILogger logger)
    {
        // CONFIG and INFO go only over a connection in admin mode, which the server's own do not need.
        var options = RedisOutage.Options(connection);
        options.AllowAdmin = true;
        using var admin = ConnectionMultiplexer.Connect(options);
        foreach (var server in admin.GetServers())
        {
            if (!server.IsConnected)
            {
                logger.LogWarning("Redis at {Server} is out of reach at start: its maxmemory-policy is not checked", server.EndPoint);
                continue;
            }

            if (!server.IsReplica && PolicyOf(server) is var policy && policy != Kept)
            {
                throw new SettingException($"Redis at {server.EndPoint} runs maxmemory-policy {policy}, which evicts the board's keys silently when it is full: set maxmemory-policy {Kept} in its redis.conf.");
            }
        }
    }

    private static string PolicyOf(IServer server)
    {
        try
        {
            return server.ConfigGet("maxmemory-policy").Single().Value;
        }
        catch (RedisServerException)
        {
            // Managed Redis often disables CONFIG; INFO's memory section says the same.
            return server.Info("memory").SelectMany(section => section).FirstOrDefault(field => field.Key == "maxmemory_policy").Value
                ?? throw new SettingException($"Redis at {server.EndPoint} answers neither CONFIG GET maxmemory-policy nor INFO memory's maxmemory_policy, so the server cannot tell whether it evicts the board's keys.");
        }
    }
}
