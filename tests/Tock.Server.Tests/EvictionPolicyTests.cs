namespace Tock.Server.Tests;

/// <summary>
/// The server refuses to start on a Redis whose maxmemory-policy would evict the board's keys when
/// it is full, read by CONFIG GET or, where CONFIG is disabled as on managed Redis, from INFO.
/// </summary>
public sealed class EvictionPolicyTests
{
    public static TheoryData<string, bool, bool> Policies => new()
    {
        // The policy, whether CONFIG is renamed away, whether the server runs on it.
        { "noeviction", false, true },
        { "noeviction", true, true },
        { "allkeys-lru", false, false },
        { "allkeys-lru", true, false },
        { "volatile-ttl", false, false },
    };

    [SkippableTheory]
    [MemberData(nameof(Policies))]
    public void OnlyNoEvictionIsRunOn(string policy, bool configDisabled, bool runs)
    {
        using var redis = new KillableRedis(["--maxmemory-policy", policy, .. configDisabled ? new[] { "--rename-command", "CONFIG", "" } : []]);
        var lines = new CollectedLogs();
        var refusal = Record.Exception(() => EvictionPolicy.Require(redis.Connection, lines));
        if (runs)
        {
            Assert.Null(refusal);
            return;
        }

        Assert.Equal(Refusal(redis.Port, policy), Assert.IsType<SettingException>(refusal).Message);
    }

    [SkippableFact]
    public void AnEvictingRedisStopsTheServerAtStartWithOneLine()
    {
        using var redis = new KillableRedis("--maxmemory-policy", "allkeys-lru");
        using var server = ServerProcess.Start(new Dictionary<string, string> { ["Redis__Connection"] = redis.Connection });
        Assert.Equal(1, server.Exited());
        Assert.Contains($"Tock.Server: {Refusal(redis.Port, "allkeys-lru")}\n", server.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", server.Output, StringComparison.Ordinal);
    }

    private static string Refusal(int port, string policy) =>
        $"Redis at 127.0.0.1:{port} runs maxmemory-policy {policy}, which evicts the board's keys silently when it is full: set maxmemory-policy noeviction in its redis.conf.";
}
