using System.Globalization;
using System.Security.Cryptography;
using StackExchange.Redis;
using Tock.Session.Replay;

namespace Tock.Server;

/// <summary>
/// Judges a submitted run log and, when it holds, puts its score on the board. The score is the
/// one the replay reaches, never the claim; the claim only has to be no higher. A player sending a
/// log of theirs that was accepted again (its answer lost on the way) is answered as it was then.
/// </summary>
public sealed class RunSubmissions(IConnectionMultiplexer redis, PlayerStore players, Board board, RunVerifier verifier, RefusedLogs refused, TimeProvider clock, ILogger<RunSubmissions> logger)
{
    /// <summary>Digests of every accepted log, so none counts twice.</summary>
    public static RedisKey SeenKey => "tock:runs:seen";

    /// <summary>Each accepted log's digest to "player score": who sent it and what it scored.</summary>
    public static RedisKey AcceptedKey => "tock:runs:accepted";

    public async Task<(RunAccepted? Accepted, int Status, string Reason)> SubmitAsync(string player, int claim, byte[] bytes)
    {
        var (accepted, status, reason) = await JudgeAsync(player, claim, bytes);
        if (accepted is null && status == StatusCodes.Status422UnprocessableEntity)
        {
            await refused.KeepAsync(player, reason, bytes);
        }

        return (accepted, status, reason);
    }

    private async Task<(RunAccepted? Accepted, int Status, string Reason)> JudgeAsync(string player, int claim, byte[] bytes)
    {
        const int refusedStatus = StatusCodes.Status422UnprocessableEntity;
        RunLog log;
        try
        {
            log = RunLogReader.Parse(bytes, BuildVersion.Current);
        }
        catch (RunLogException e)
        {
            return (null, refusedStatus, e.Message);
        }

        var digest = Convert.ToHexStringLower(SHA256.HashData(bytes));
        var database = redis.GetDatabase();
        if (await database.SetContainsAsync(SeenKey, digest))
        {
            return await AcceptedBeforeAsync(database, player, digest) is { } again
                ? (again, StatusCodes.Status200OK, "")
                : (null, refusedStatus, "This log was already submitted");
        }

        if (await players.StateAsync(player) is not { } state)
        {
            return (null, StatusCodes.Status401Unauthorized, "No such player");
        }

        // A new record (a first launch) may start any run; the game's store reads it as "".
        if (log.Header.StartRecord is { Length: > 0 } start && start != state.Record)
        {
            return (null, refusedStatus, "The log starts from a record that is not where your last accepted run ended");
        }

        if (verifier.TryVerify(log) is not { } pending)
        {
            return (null, StatusCodes.Status503ServiceUnavailable, "Too many logs are waiting to be checked; submit again shortly");
        }

        var verdict = await pending;
        if (verdict.Refusal is { } why)
        {
            return (null, refusedStatus, why);
        }

        if (claim > verdict.Score)
        {
            return (null, refusedStatus, $"The run claims {claim}; its replay reaches {verdict.Score}");
        }

        if (verdict.Score > Board.MaxScore)
        {
            return (null, refusedStatus, $"A score above {Board.MaxScore} cannot be kept");
        }

        var now = clock.GetUtcNow();
        var wallSeconds = (now.ToUnixTimeMilliseconds() - state.Since) / 1000d;
        if (verdict.GameSeconds > wallSeconds)
        {
            return (null, refusedStatus, $"The run lasts {verdict.GameSeconds:0.0} s of game time, more than the {Math.Max(0, wallSeconds):0.0} s since your last accepted run");
        }

        // Holds only if no other run of the player's was accepted since its state was read.
        var commit = database.CreateTransaction();
        var playerKey = PlayerStore.KeyOf(player);
        commit.AddCondition(Condition.HashEqual(playerKey, PlayerStore.SinceField, state.Since));
        commit.AddCondition(Condition.SetNotContains(SeenKey, digest));
        _ = commit.SetAddAsync(SeenKey, digest);
        _ = commit.HashSetAsync(AcceptedKey, digest, $"{player} {verdict.Score.ToString(CultureInfo.InvariantCulture)}");
        _ = commit.HashSetAsync(playerKey, [new(PlayerStore.RecordField, verdict.EndRecord), new(PlayerStore.SinceField, now.ToUnixTimeMilliseconds())]);
        _ = commit.SortedSetAddAsync(Board.Key, player, Board.Packed(verdict.Score, now), SortedSetWhen.GreaterThan);
        if (!await commit.ExecuteAsync())
        {
            return (null, StatusCodes.Status409Conflict, "Another run of yours was accepted meanwhile; submit this one again");
        }

        return (new RunAccepted(verdict.Score, await board.RankOfAsync(player) ?? 0), StatusCodes.Status200OK, "");
    }

    /// <summary>The answer to a log this player already had accepted, with their rank now; null when it was someone else's.</summary>
    private async Task<RunAccepted?> AcceptedBeforeAsync(IDatabase database, string player, string digest)
    {
        var sent = (string?)await database.HashGetAsync(AcceptedKey, digest);
        if (sent?.Split(' ') is not [var by, var scored] || by != player
            || !int.TryParse(scored, NumberStyles.None, CultureInfo.InvariantCulture, out var score))
        {
            return null;
        }

        logger.LogInformation("Player {Player} sent a log of theirs again that was accepted before; answered as then", player);
        return new RunAccepted(score, await board.RankOfAsync(player) ?? 0);
    }
}
