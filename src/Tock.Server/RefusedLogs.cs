using StackExchange.Redis;

namespace Tock.Server;

/// <summary>
/// Refused run logs kept for a look later, in a Redis stream of the last <see cref="Kept"/>: who
/// sent it, why it was refused, when, and the log (its first <see cref="MaxLogBytes"/>, so the
/// stream stays within a few megabytes whatever is sent).
/// </summary>
public sealed class RefusedLogs(IConnectionMultiplexer redis, TimeProvider clock)
{
    public const int Kept = 100;
    public const int MaxLogBytes = 64 * 1024;

    public static RedisKey Key => "tock:refused";

    public Task KeepAsync(string player, string reason, ReadOnlyMemory<byte> log) =>
        redis.GetDatabase().StreamAddAsync(Key,
        [
            new("player", player),
            new("reason", reason),
            new("at", clock.GetUtcNow().ToString("O", System.Globalization.CultureInfo.InvariantCulture)),
            new("bytes", log.Length),
            new("log", log[..Math.Min(log.Length, MaxLogBytes)]),
        ],
        maxLength: Kept,
        useApproximateMaxLength: false);
}
