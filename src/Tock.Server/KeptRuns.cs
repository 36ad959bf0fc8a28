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

    public static RedisKey KeyOf(string run) => $"tock:run:{{{run}}}";

    public static RedisKey HeldKey => "tock:held";

    /// <summary>
    /// Writes a run's log, and lists it as held when it is; done before the player's commit, so a run
    /// the board shows always has its log. False when the run's key is there already: another
    /// submission on the same ticket wrote it, whose log is not overwritten.
    /// </summary>
    public static async Task<bool> KeepAsync(IDatabase database, string run, string player, byte[] log, int score, DateTimeOffset reached, string? heldBecause)
    {
        HashEntry[] fields =
        [
            new(PlayerField, player),
            new(LogField, log),
            new(ScoreField, score),
            new(ReachedField, reached.ToUnixTimeMilliseconds()),
        ];
        var keep = database.CreateTransaction();
        keep.AddCondition(Condition.KeyNotExists(KeyOf(run)));
        _ = keep.HashSetAsync(KeyOf(run), heldBecause is null ? fields : [.. fields, new(HeldBecauseField, heldBecause)]);
        if (!await keep.ExecuteAsync())
        {
            return false;
        }

        if (heldBecause is not null)
        {
            await database.SortedSetAddAsync(HeldKey, run, reached.ToUnixTimeMilliseconds());
        }

        return true;
    }

    /// <summary>Drops a run's log, and its place among the held.</summary>
    public static async Task DropAsync(IDatabase database, string run)
    {
        await database.SortedSetRemoveAsync(HeldKey, run);
        await database.KeyDeleteAsync(KeyOf(run));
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
