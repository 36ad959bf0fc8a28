using Microsoft.AspNetCore.Http.HttpResults;
using StackExchange.Redis;
using Tock.Session.Replay;
using static Tock.Server.Refusals;

namespace Tock.Server;

/// <summary>
/// Judges a submitted run log and, when it holds, puts its score on the board. The score is the
/// one the replay reaches, never the claim; the claim only has to be no higher.
///
/// A run's game time must fit the time since the player's accepted play could have ended: the
/// player's "played" starts at sign-up less an allowance for play before it, and each accepted run
/// moves it on by its game time, so runs played back to back and sent together all fit.
///
/// An accepted run is written in three steps, each within one hash slot, as a cluster requires:
/// 1. the run's digest (<see cref="RunIdentity"/>: what it is, not its bytes) is claimed for the player with SET NX and an expiry, so no copy of it counts again;
/// 2. the player's transaction (record, played, best, the digest among theirs), which holds only
///    if the accepted-run counter has not moved since the state was read;
/// 3. ZADD GT of the score on the board.
/// It is answered 200 only once the replicas asked for hold all three. A failure after step 1
/// leaves a claim of the player's own, which does not stop their retry; one after step 2 leaves the
/// board behind the player's best, which each later submission of theirs puts back first. A player
/// sending again a log of theirs that was accepted (its answer lost on the way) is answered as then.
/// </summary>
public sealed class RunSubmissions(
    IConnectionMultiplexer redis,
    DurableWrites writes,
    PlayerStore players,
    Board board,
    RunVerifier verifier,
    RunCosts costs,
    RefusedLogs refused,
    ServerSettings settings,
    TimeProvider clock,
    ILogger<RunSubmissions> logger)
{
    public static RedisKey ClaimKeyOf(string digest) => $"tock:log:{{{digest}}}";

    public async Task<Results<Ok<RunAccepted>, ProblemHttpResult>> SubmitAsync(string player, int claim, byte[] bytes)
    {
        var answer = await JudgeAsync(player, claim, bytes);
        if (answer.Result is ProblemHttpResult { StatusCode: StatusCodes.Status422UnprocessableEntity } refusal)
        {
            await refused.KeepAsync(player, refusal.ProblemDetails.Detail ?? "", bytes);
        }

        return answer;
    }

    private async Task<Results<Ok<RunAccepted>, ProblemHttpResult>> JudgeAsync(string player, int claim, byte[] bytes)
    {
        const string submitted = "This log was already submitted";
        if (await players.StateAsync(player) is not { } state)
        {
            return Problem(StatusCodes.Status401Unauthorized, "No such player");
        }

        // Before it is parsed: a log that costs more than its run can have played for is refused unread.
        if (costs.Weigh(bytes, clock.GetUtcNow() - DateTimeOffset.FromUnixTimeMilliseconds(state.Played)) is (_, { } tooCostly))
        {
            return Refused(tooCostly);
        }

        RunLog log;
        try
        {
            log = RunLogReader.Parse(bytes, BuildVersion.Current);
        }
        catch (RunLogException e)
        {
            return Refused(e.Message);
        }

        var database = writes.Database;
        if (state.Best is { } best)
        {
            // Puts back a best whose board write failed after its commit; nothing changes otherwise.
            await database.SortedSetAddAsync(Board.Key, player, best, SortedSetWhen.GreaterThan);
        }

        var digest = RunIdentity.Of(log);
        var claimKey = ClaimKeyOf(digest);
        var playerKey = PlayerStore.KeyOf(player);
        switch (await EarlierAsync(player, digest, await redis.GetDatabase().StringGetAsync(claimKey)))
        {
            case { Theirs: { } score }:
                return await AnsweredAgainAsync(player, score, claimKey, playerKey);
            case { Submitted: true }:
                return Refused(submitted);
        }

        // A new record (a first launch) may start any run; the game's store reads it as "".
        if (log.Header.StartRecord is { Length: > 0 } start && start != state.Record)
        {
            return Refused("The log starts from a record that is not where your last accepted run ended");
        }

        if (verifier.TryVerify(bytes) is not { } pending)
        {
            return Problem(StatusCodes.Status503ServiceUnavailable, "Too many logs are waiting to be checked; submit again shortly");
        }

        var verdict = await pending;
        if (verdict.Refusal is { } why)
        {
            return Refused(why);
        }

        if (claim > verdict.Score)
        {
            return Refused($"The run claims {claim}; its replay reaches {verdict.Score}");
        }

        if (verdict.Score > Board.MaxScore)
        {
            return Refused($"A score above {Board.MaxScore} cannot be kept");
        }

        var now = clock.GetUtcNow();
        var nowMilliseconds = now.ToUnixTimeMilliseconds();
        var played = state.Played + (long)Math.Ceiling(verdict.GameSeconds * 1000);
        if (played > nowMilliseconds)
        {
            var unplayed = Math.Max(0, nowMilliseconds - state.Played) / 1000d;
            return Refused($"The run lasts {verdict.GameSeconds:0.0} s of game time, more than the {unplayed:0.0} s since your accepted play could have ended");
        }

        if (!await database.StringSetAsync(claimKey, player, settings.LogClaimLifetime, When.NotExists))
        {
            // Claimed while it replayed: by someone else, or by this player's own copy sent twice at once.
            switch (await EarlierAsync(player, digest, await database.StringGetAsync(claimKey)))
            {
                case { Theirs: { } score }:
                    return await AnsweredAgainAsync(player, score, claimKey, playerKey);
                case { Submitted: true }:
                    return Refused(submitted);
            }
        }

        var packed = Board.Packed(verdict.Score, now);
        var logsKey = AcceptedLogs.KeyOf(player);
        var commit = database.CreateTransaction();
        // Holds only if no other run of the player's was accepted since its state was read.
        commit.AddCondition(Condition.HashEqual(playerKey, PlayerStore.AcceptedField, state.Accepted));
        _ = commit.HashSetAsync(playerKey,
        [
            new(PlayerStore.RecordField, verdict.EndRecord),
            new(PlayerStore.PlayedField, played),
            new(PlayerStore.BestField, Math.Max(state.Best ?? packed, packed)),
        ]);
        _ = commit.HashIncrementAsync(playerKey, PlayerStore.AcceptedField);
        _ = commit.SortedSetAddAsync(logsKey, digest, AcceptedLogs.Pack(now, verdict.Score));
        _ = commit.SortedSetRemoveRangeByScoreAsync(logsKey, double.NegativeInfinity, AcceptedLogs.Before(now - settings.LogClaimLifetime), Exclude.Stop);
        if (!await commit.ExecuteAsync())
        {
            // EXEC also fails when a node refuses a queued command (the cluster down mid-failover, say).
            return (long)await database.HashGetAsync(playerKey, PlayerStore.AcceptedField) != state.Accepted
                ? Problem(StatusCodes.Status409Conflict, "Another run of yours was accepted meanwhile; submit this one again")
                : Problem(StatusCodes.Status503ServiceUnavailable, "The board's store could not take the run just now; submit it again shortly");
        }

        await database.SortedSetAddAsync(Board.Key, player, packed, SortedSetWhen.GreaterThan);
        return await AcceptedOnceHeldAsync(player, verdict.Score, claimKey, playerKey);
    }

    private static ProblemHttpResult Refused(string why) => Problem(StatusCodes.Status422UnprocessableEntity, why);

    /// <summary>
    /// Whether the log was submitted before: claimed by someone else, or by this player for a run
    /// that was accepted, with what it scored. A claim of theirs whose commit failed is not.
    /// </summary>
    private async Task<(bool Submitted, int? Theirs)> EarlierAsync(string player, string digest, RedisValue claimant)
    {
        if (claimant.IsNull)
        {
            return (false, null);
        }

        if (claimant != player)
        {
            return (true, null);
        }

        return await redis.GetDatabase().SortedSetScoreAsync(AcceptedLogs.KeyOf(player), digest) is { } accepted
            ? (true, AcceptedLogs.ScoreOf(accepted))
            : (false, null);
    }

    // The first answer may have been lost before its replicas held it: it is not given again until they do.
    private Task<Results<Ok<RunAccepted>, ProblemHttpResult>> AnsweredAgainAsync(string player, int score, RedisKey claimKey, RedisKey playerKey)
    {
        logger.LogInformation("Player {Player} sent a log of theirs again that was accepted before; answered as then", player);
        return AcceptedOnceHeldAsync(player, score, claimKey, playerKey);
    }

    private async Task<Results<Ok<RunAccepted>, ProblemHttpResult>> AcceptedOnceHeldAsync(string player, int score, RedisKey claimKey, RedisKey playerKey)
    {
        if (!await writes.ReplicatedAsync(claimKey, playerKey, Board.Key))
        {
            return Problem(StatusCodes.Status503ServiceUnavailable, "The run was written but no replica holds it yet, so it could still be lost");
        }

        return TypedResults.Ok(new RunAccepted(score, await board.RankOfAsync(player) ?? 0));
    }
}
