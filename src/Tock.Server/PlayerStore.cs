using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using StackExchange.Redis;
using Tock.Platform.GameServices;

namespace Tock.Server;

/// <summary>
/// Players in Redis, one hash each under the player's own hash tag, so a cluster spreads players
/// over its slots and a player's commit stays within one: the name, a SHA-256 of the
/// secret (the secret itself is only ever in the creation's answer), the earliest moment the
/// player's accepted play can have ended, how many runs were accepted, the record where the last
/// one ended, the best packed board score and the run it came from, whether the operator removed
/// the player, and the name's skeleton. Beside it, in the same slot, the tickets their runs used
/// (<see cref="UsedTickets"/>). Each skeleton taken has a key of its own holding its player's id, set
/// only if absent, so of two look-alike names signing up at once one wins.
/// </summary>
public sealed class PlayerStore(IConnectionMultiplexer redis, DurableWrites writes, ServerSettings settings, TimeProvider clock)
{
    public const string NameField = "name";
    public const string PlayedField = "played";
    public const string AcceptedField = "accepted";
    public const string RecordField = "record";
    public const string BestField = "best";
    public const string BestRunField = "bestRun";
    public const string RemovedField = "removed";
    public const string SecretField = "secret";
    public const string SkeletonField = "skeleton";

    public const string RemovedReason = "The board's operator removed you from the board; runs and tickets of yours are refused";

    private const string FreeNameScript = """
        if redis.call('GET', KEYS[1]) == ARGV[1] then
            return redis.call('DEL', KEYS[1])
        end
        return 0
        """;

    public static bool IsId(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigitLower);

    public static RedisKey KeyOf(string id) => $"tock:player:{{{id}}}";

    public static RedisKey NameKeyOf(string skeleton) => $"tock:name:{skeleton}";

    /// <summary>
    /// The new player's id and secret when created; none when a player's name looks the same, or
    /// when the write could not be made safe on the replicas asked for.
    /// </summary>
    public async Task<(SignUpOutcome Outcome, PlayerCreated? Player)> CreateAsync(string name)
    {
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var secret = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        var skeleton = NameSkeleton.Of(name);
        if (!await writes.Database.StringSetAsync(NameKeyOf(skeleton), id, when: When.NotExists))
        {
            return (SignUpOutcome.NameTaken, null);
        }

        // Runs played before signing up wait in the game's outbox; the allowance lets them in.
        var played = clock.GetUtcNow() - settings.PlayBeforeSignUp;
        try
        {
            await writes.Database.HashSetAsync(KeyOf(id),
            [
                new(NameField, name),
                new(SkeletonField, skeleton),
                new(SecretField, HashOf(secret)),
                new(PlayedField, played.ToUnixTimeMilliseconds()),
                new(AcceptedField, 0),
            ]);
        }
        catch (RedisServerException)
        {
            // Refused (a full Redis), so no player holds the name: it would stay taken by nobody.
            await FreeNameAsync(skeleton, id);
            throw;
        }
        if (await writes.ReplicatedAsync(KeyOf(id), NameKeyOf(skeleton)))
        {
            return (SignUpOutcome.Created, new PlayerCreated(id, secret));
        }

        // Nobody was given this player's secret: the name is freed, if still this id's, for the sign-up the 503 asks for again.
        await FreeNameAsync(skeleton, id);
        return (SignUpOutcome.NotReplicated, null);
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
        var values = await redis.GetDatabase().HashGetAsync(KeyOf(id), [PlayedField, AcceptedField, RecordField, BestField, BestRunField, RemovedField]);
        return values[0].IsNull || values[1].IsNull
            ? null
            : new PlayerState((long)values[0], (long)values[1], (string?)values[2], values[3].IsNull ? null : (double)values[3], (string?)values[4], !values[5].IsNull);
    }

    /// <summary>Each player's name and the run their board row shows ("" for either missing).</summary>
    public async Task<(string Name, string BestRun)[]> RowsAsync(IEnumerable<string> ids)
    {
        var database = redis.GetDatabase();
        var rows = await Task.WhenAll(ids.Select(id => database.HashGetAsync(KeyOf(id), [NameField, BestRunField])));
        return [.. rows.Select(row => ((string?)row[0] ?? "", (string?)row[1] ?? ""))];
    }

    /// <summary>The player's name for their page; null for no such player, or one the operator removed.</summary>
    public async Task<string?> ShownNameAsync(string id)
    {
        if (!IsId(id))
        {
            return null;
        }

        var values = await redis.GetDatabase().HashGetAsync(KeyOf(id), [NameField, RemovedField]);
        return values[1].IsNull ? (string?)values[0] : null;
    }

    /// <summary>Takes the player off the board for good: flagged, so their runs and tickets are refused.</summary>
    public async Task<ReviewOutcome> RemoveAsync(string id)
    {
        if (!IsId(id))
        {
            return ReviewOutcome.NotFound;
        }

        var removal = writes.Database.CreateTransaction();
        removal.AddCondition(Condition.HashExists(KeyOf(id), NameField));
        _ = removal.HashSetAsync(KeyOf(id), RemovedField, 1);
        if (!await removal.ExecuteAsync())
        {
            return ReviewOutcome.NotFound;
        }

        await writes.Database.SortedSetRemoveAsync(Board.Key, id);
        return await writes.ReplicatedAsync(KeyOf(id), Board.Key) ? ReviewOutcome.Done : ReviewOutcome.NotReplicated;
    }

    /// <summary>
    /// Frees the name's skeleton if it is still the id's. A script, not LockRelease's transaction: a
    /// full Redis refuses every command queued in MULTI, and this undoes a sign-up it refused half-way.
    /// </summary>
    private async Task FreeNameAsync(string skeleton, string id) =>
        await writes.Database.ScriptEvaluateAsync(FreeNameScript, [NameKeyOf(skeleton)], [id]);

    private static byte[] HashOf(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));
}
