using StackExchange.Redis;

namespace Tock.Server;

/// <summary>
/// The operator's side of runs held for review (<see cref="KeptRuns"/>). Approving one puts it on the
/// board as an accepted run would be: ZADD GT of its score, and its log kept as the player's best if it
/// is (the player's transaction first, held by the best it replaces, so the board never shows a run
/// whose log is gone). Rejecting one drops it and its log; the player's chain stays where it moved.
/// </summary>
public sealed class HeldRuns(DurableWrites writes, PlayerStore players, Board board)
{
    /// <summary>The most held runs one listing shows, oldest first.</summary>
    public const int Listed = 100;

    public async Task<IReadOnlyList<HeldRun>> ListAsync()
    {
        var database = writes.Database;
        var ids = await database.SortedSetRangeByRankAsync(KeptRuns.HeldKey, 0, Listed - 1);
        var runs = await Task.WhenAll(ids.Select(id => database.HashGetAsync(KeptRuns.KeyOf((string)id!),
            [KeptRuns.PlayerField, KeptRuns.ScoreField, KeptRuns.ReachedField, KeptRuns.HeldBecauseField])));
        var rows = await players.RowsAsync(runs.Select(run => (string?)run[0] ?? ""));
        return
        [
            .. runs.Select((run, i) => run[3].IsNull
                ? null
                : new HeldRun((string)ids[i]!, (string)run[0]!, rows[i].Name, (int)run[1], (string)run[3]!, DateTimeOffset.FromUnixTimeMilliseconds((long)run[2])))
                .OfType<HeldRun>(),
        ];
    }

    /// <summary>A held run's log, or null when the run is not held.</summary>
    public async Task<byte[]?> LogAsync(string run)
    {
        if (!PlayerStore.IsId(run))
        {
            return null;
        }

        var values = await writes.Database.HashGetAsync(KeptRuns.KeyOf(run), [KeptRuns.LogField, KeptRuns.HeldBecauseField]);
        return values[1].IsNull ? null : (byte[]?)values[0];
    }

    public async Task<(ReviewOutcome Outcome, long Rank)> ApproveAsync(string run)
    {
        if (await HeldAsync(run) is not var (player, score, reached))
        {
            return (ReviewOutcome.NotFound, 0);
        }

        if (await players.StateAsync(player) is not { Removed: false } state)
        {
            return (ReviewOutcome.PlayerRemoved, 0);
        }

        var database = writes.Database;
        var runKey = KeptRuns.KeyOf(run);
        var playerKey = PlayerStore.KeyOf(player);
        var packed = Board.Packed(score, reached);
        if (packed > (state.Best ?? double.NegativeInfinity))
        {
            var best = database.CreateTransaction();
            best.AddCondition(state.BestRun is { } current
                ? Condition.HashEqual(playerKey, PlayerStore.BestRunField, current)
                : Condition.HashNotExists(playerKey, PlayerStore.BestRunField));
            _ = best.HashSetAsync(playerKey, [new(PlayerStore.BestField, packed), new(PlayerStore.BestRunField, run)]);
            if (!await best.ExecuteAsync())
            {
                return (ReviewOutcome.Conflict, 0);
            }

            await database.HashDeleteAsync(runKey, KeptRuns.HeldBecauseField);
            await database.SortedSetRemoveAsync(KeptRuns.HeldKey, run);
            await database.SortedSetAddAsync(Board.Key, player, packed, SortedSetWhen.GreaterThan);
            if (state.BestRun is { } beaten)
            {
                await database.KeyDeleteAsync(KeptRuns.KeyOf(beaten));
            }
        }
        else
        {
            // Not the player's best: the board keeps what it shows, and no log but the best's is kept.
            await KeptRuns.DropAsync(database, run);
        }

        return await writes.ReplicatedAsync(runKey, playerKey, Board.Key, KeptRuns.HeldKey)
            ? (ReviewOutcome.Done, await board.RankOfAsync(player) ?? 0)
            : (ReviewOutcome.NotReplicated, 0);
    }

    /// <summary>Drops a held run and its log.</summary>
    public async Task<ReviewOutcome> RejectAsync(string run)
    {
        if (await HeldAsync(run) is null)
        {
            return ReviewOutcome.NotFound;
        }

        await KeptRuns.DropAsync(writes.Database, run);
        return await writes.ReplicatedAsync(KeptRuns.KeyOf(run), KeptRuns.HeldKey) ? ReviewOutcome.Done : ReviewOutcome.NotReplicated;
    }

    private async Task<(string Player, int Score, DateTimeOffset Reached)?> HeldAsync(string run)
    {
        if (!PlayerStore.IsId(run))
        {
            return null;
        }

        var values = await writes.Database.HashGetAsync(KeptRuns.KeyOf(run), [KeptRuns.PlayerField, KeptRuns.ScoreField, KeptRuns.ReachedField, KeptRuns.HeldBecauseField]);
        return values[3].IsNull || values[0].IsNull
            ? null
            : ((string)values[0]!, (int)values[1], DateTimeOffset.FromUnixTimeMilliseconds((long)values[2]));
    }
}
