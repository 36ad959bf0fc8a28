using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using StackExchange.Redis;

namespace Tock.Server;

/// <summary>
/// Players in Redis, one hash each: the name, a SHA-256 of the secret (the secret itself is only
/// ever in the creation's answer), since when the player's game time is counted, and the record
/// where the last accepted run ended.
/// </summary>
public sealed class PlayerStore(IConnectionMultiplexer redis, TimeProvider clock)
{
    public const string NameField = "name";
    public const string SinceField = "since";
    public const string RecordField = "record";
    public const string SecretField = "secret";

    public static bool IsId(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigitLower);

    public static RedisKey KeyOf(string id) => $"tock:player:{id}";

    public async Task<(string Id, string Secret)> CreateAsync(string name)
    {
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var secret = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        await redis.GetDatabase().HashSetAsync(KeyOf(id),
        [
            new(NameField, name),
            new(SecretField, HashOf(secret)),
            new(SinceField, clock.GetUtcNow().ToUnixTimeMilliseconds()),
        ]);
        return (id, secret);
    }

    public async Task<bool> SecretMatchesAsync(string id, string secret)
    {
        if (!IsId(id))
        {
            return false;
        }

        var stored = await redis.GetDatabase().HashGetAsync(KeyOf(id), SecretField);
        return !stored.IsNull && CryptographicOperations.FixedTimeEquals((byte[])stored!, HashOf(secret));
    }

    /// <summary>What a submission is checked against; null for a player that does not exist.</summary>
    public async Task<PlayerState?> StateAsync(string id)
    {
        var values = await redis.GetDatabase().HashGetAsync(KeyOf(id), [SinceField, RecordField]);
        return values[0].IsNull ? null : new PlayerState((long)values[0], values[1].IsNull ? null : (string?)values[1]);
    }

    public async Task<string[]> NamesAsync(IEnumerable<string> ids)
    {
        var database = redis.GetDatabase();
        var names = await Task.WhenAll(ids.Select(id => database.HashGetAsync(KeyOf(id), NameField)));
        return [.. names.Select(name => (string?)name ?? "")];
    }

    private static byte[] HashOf(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));
}
