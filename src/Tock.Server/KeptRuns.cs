using StackExchange.Redis;

namespace Tock.Server;

/// <summary>
/// The logs kept to be watched and reviewed, one hash a run under the run's own hash tag: the player,
/// the log, its board score (<see cref="ReplayVerdict.RunBest"/>), when it was reached, and for a
/// run held for review why. Each player's best run on the board keeps its log (the board's rows are
/// all players' bests) until a better one replaces it; a held run's stays until it is reviewed. The
/// held runs are listed in a sorted set by when they were held.
/// </summary>
public sealed class KeptRuns(IConnectionMultiplexer redis)
{
    public const string PlayerField = "player";
    public const string LogField = "log";
    public const string ScoreField = "score";
    public const string ReachedField = "reached";
    public const string HeldBecauseField = "heldBecause";
    public const string ClaimField = "claim";

    /// <summary>How long a submission's claim on a run's key holds with no commit before another on the ticket may take it over.</summary>
    public static readonly TimeSpan ClaimHolds = TimeSpan.FromSeconds(10);

    // Writes the run's key unless another submission wrote it lately; one written before ARGV[1] is taken over.
    private static readonly string KeepScript = $"""
        local reached = tonumber(redis.call('HGET', KEYS[1], '{ReachedField}') or '')
        if redis.call('EXISTS', KEYS[1]) == 1 then
            if reached == nil or reached >= tonumber(ARGV[1]) then
                return 0
            end
            redis.call('DEL', KEYS[1])
        end
        redis.call('HSET', KEYS[1], unpack(ARGV, 2))
        return 1
        """;

    // Deletes the run's key if the claim is still its own. A script, not a transaction: a full Redis
    // refuses every command queued in MULTI, and this is what undoes a run it refused half-way.
    private static readonly string DropScript = $"""
        if redis.call('HGET', KEYS[1], '{ClaimField}') == ARGV[1] then
            redis.call('DEL', KEYS[1])
            return 1
        end
        return 0
        """;

    public static RedisKey KeyOf(string run) => $"tock:run:{{{run}}}";

    public static RedisKey HeldKey => "tock:held";

    /// <summary>
    /// Writes a run's log, and lists it as held when it is; done before the player's commit, so a run
    /// the board shows always has its log. Answers the claim it wrote, which the commit's failure drops
    /// by; null when another submission on the same ticket wrote the run's key lately, whose log is
    /// not overwritten. A key written before <paramref name="staleBefore"/> is a submission's that
    /// died before its commit (the server killed between the two), and is taken over.
    /// </summary>
    public static async Task<string?> KeepAsync(IDatabase database, string run, string player, byte[] log, int score, DateTimeOffset reached, string? heldBecause, DateTimeOffset staleBefore)
    {
        var claim = Guid.NewGuid().ToString("N");
        RedisValue[] arguments =
        [
            staleBefore.ToUnixTimeMilliseconds(),
            PlayerField, player,
            LogField, log,
            ScoreField, score,
            ReachedField, reached.ToUnixTimeMilliseconds(),
            ClaimField, claim,
        ];
        // One script, not a watched transaction: the connection is not held for a round trip while the key is checked.
        if ((int)await database.ScriptEvaluateAsync(KeepScript, [KeyOf(run)], heldBecause is null ? arguments : [.. arguments, HeldBecauseField, heldBecause]) == 0)
        {
            return null;
        }

        if (heldBecause is not null)
        {
            try
            {
                await database.SortedSetAddAsync(HeldKey, run, reached.ToUnixTimeMilliseconds());
            }
            catch (RedisServerException)
            {
                // A full Redis took the log but not its place among the held: the log goes with the refusal.
                await DropAsync(database, run, claim);
                throw;
            }
        }

        return claim;
    }

    /// <summary>Drops a run's log, and its place among the held.</summary>
    public static async Task DropAsync(IDatabase database, string run)
    {
        await database.SortedSetRemoveAsync(HeldKey, run);
        await database.KeyDeleteAsync(KeyOf(run));
    }

    /// <summary>Drops a run's log written under the claim, and its place among the held; a claim taken over since leaves both.</summary>
    public static async Task DropAsync(IDatabase database, string run, string claim)
    {
        if ((int)await database.ScriptEvaluateAsync(DropScript, [KeyOf(run)], [claim]) == 1)
        {
            await database.SortedSetRemoveAsync(HeldKey, run);
        }
    }

    /// <summary>The log of a run on the board (not one held), or null when none is kept.</summary>
    public async Task<byte[]?> WatchableLogAsync(string run)
    {
        if (!PlayerStore.IsId(run))
        {
            return null;
        }

        var values = await redis.GetDatabase().HashGetAsync(KeyOf(run), [LogField, HeldBecauseField]);
        return values[0].IsNull || !values[1].IsNull ? null : (byte[])values[0]!;
    }
}
