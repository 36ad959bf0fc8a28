using System.Security.Cryptography;
using Microsoft.AspNetCore.Http.HttpResults;
using StackExchange.Redis;
using Tock.Core;
using Tock.Session.Replay;
using static Tock.Server.Refusals;

namespace Tock.Server;

/// <summary>
/// Judges a submitted run log and, when it holds, puts its score on the board. The score is the
/// best the replay reaches within the run (<see cref="ReplayVerdict.RunBest"/>), never the claim;
/// the claim only has to be no higher than the high score the replayed record ends with.
///
/// A run is played on a ticket (<see cref="TicketSigner"/>) the log's header carries: one run a
/// ticket, from its player, on its seed, with no more game time than the wall time since it was
/// issued, before it expires. A run's identity is its ticket, so no re-encoding or copy of a log
/// counts again. Its game time must also fit the time since the player's accepted play could have
/// ended: "played" starts at sign-up less an allowance for play before it, and each accepted run
/// moves it on by its game time, so runs played back to back and sent together all fit.
///
/// A run is held for review (<see cref="HoldReasons"/>) rather than refused when nothing proves it
/// false but the board should not take it unseen: it moves the player's chain on (record, played,
/// the ticket used) and waits, its log kept, off the board.
///
/// An accepted run is written in steps, each within one hash slot, as a cluster requires:
/// 1. its log, when it is held or the player's new best (<see cref="KeptRuns"/>), so a row never shows a run without one,
///    and only if no other submission on the ticket wrote it first;
/// 2. the player's commit (<see cref="RunCommit"/>: record, played, best, the ticket among the used ones), which holds
///    only if the accepted-run counter has not moved since the state was read and the ticket is unused;
/// 3. ZADD GT of the score on the board (not for a held run), then the old best's log dropped.
/// It is answered 200 only once the replicas asked for hold them. A failure after step 2 leaves the
/// board behind the player's best, which each later submission of theirs puts back first. A player
/// sending again a log of theirs that was accepted (its answer lost on the way) is answered as then.
/// </summary>
public sealed class RunSubmissions(
    DurableWrites writes,
    PlayerStore players,
    Board board,
    RunVerifier verifier,
    RulesCatalogue catalogue,
    RunCosts costs,
    RefusedLogs refused,
    TicketSigner tickets,
    HumanPlayBounds humanPlay,
    TimeProvider clock,
    ServerMetrics metrics,
    ILogger<RunSubmissions> logger)
{
    private static readonly string NewRecord = new SaveData().ToJson();

    public async Task<Results<Ok<RunAccepted>, ProblemHttpResult>> SubmitAsync(string player, int claim, byte[] bytes)
    {
        var answer = await JudgeAsync(player, claim, bytes);
        if (answer.Result is ProblemHttpResult { StatusCode: StatusCodes.Status422UnprocessableEntity } refusal)
        {
            try
            {
                await refused.KeepAsync(player, refusal.ProblemDetails.Detail ?? "", bytes);
            }
            catch (RedisServerException e) when (StoreFull.Is(e))
            {
                // The log is kept only for a look later; the refusal stands without it.
                logger.LogError("Player {Player}'s refused log is not kept, Redis is full: {Problem}", player, e.Message);
            }
        }

        return answer;
    }

    /// <summary>Why a run that replays true is still held off the board for the operator; none for a run the board takes.</summary>
    public IReadOnlyList<string> HoldReasons(ReplayVerdict verdict, RunLog log, PlayerState state)
    {
        List<string> reasons = [];
        // A new record (a first launch) may start any run; the game's store reads it as "", and a
        // launch that played nothing (one that only signed the player up) stores it as a new record's
        // text. A run played without a ticket stays local and moves the record on, so a chain can break honestly.
        if (log.Header.StartRecord is { Length: > 0 } start && start != state.Record && start != NewRecord)
        {
            reasons.Add("it starts from a record that is not where your last accepted run ended");
        }

        if (verdict.Figures is { } figures)
        {
            foreach (var outside in humanPlay.AllOutside(figures))
            {
                reasons.Add($"its play is outside what a person's is: {outside}");
            }
        }

        return reasons;
    }

    private async Task<Results<Ok<RunAccepted>, ProblemHttpResult>> JudgeAsync(string player, int claim, byte[] bytes)
    {
        // The log is weighed, read and its ticket checked while the player's state is on its way, and
        // the ticket's answer is asked for beside it: one round trip for both. Refusals keep their order.
        var reading = players.StateAsync(player);
        var now = clock.GetUtcNow();
        var database = writes.Database;
        // First its rules: a log of rules this server lacks is neither weighed nor read, but waits in its outbox.
        var (rules, unheld) = RulesOf(bytes);
        // Before it is parsed: a log that costs more than its run can have played for is refused unread.
        var (measure, tooCostly) = unheld is null ? costs.Weigh(bytes) : default;
        RunLog? log = null;
        (string Reason, string Detail)? unread = tooCostly is null ? null : (RefusedBecause.TooCostly, tooCostly);
        try
        {
            log = tooCostly is null && unheld is null ? RunLogReader.Parse(bytes, rules) : null;
        }
        catch (RunLogException e)
        {
            unread = (RefusedBecause.Unreadable, e.Message);
        }

        SignedTicket? ticket = null;
        (string Reason, string Detail)? wrong = null;
        if (log is not null)
        {
            wrong = TicketRefusal(player, log.Header, now, out var read);
            ticket = read;
        }

        var answering = ticket is not null && wrong is null ? UsedTickets.AnswerOfAsync(database, player, ticket.Id) : null;
        var state = await reading;
        var used = answering is null ? null : await answering;
        if (state is null)
        {
            return Problem(StatusCodes.Status401Unauthorized, "No such player");
        }

        if (state.Removed)
        {
            return Refused(RefusedBecause.PlayerRemoved, PlayerStore.RemovedReason);
        }

        if (unheld is not null)
        {
            return Problem(StatusCodes.Status426UpgradeRequired, unheld);
        }

        if (unread is (var reason, var detail))
        {
            return Refused(reason, detail);
        }

        // Puts back a best whose board write failed after its commit; nothing changes otherwise. Sent
        // ahead of this run's own board write on the same connection, so it lands first, and not waited
        // for until the run is judged.
        var puttingBack = state.Best is { } best ? database.SortedSetAddAsync(Board.Key, player, best, SortedSetWhen.GreaterThan) : Task.CompletedTask;
        try
        {
            return wrong is (var why, var text) ? Refused(why, text)
                : used is not null ? await AnsweredAgainAsync(player, ticket!.Id, Digest(bytes), used)
                : await JudgeReadAsync(player, claim, bytes, log!, state, ticket!, measure, now);
        }
        finally
        {
            await puttingBack;
        }
    }

    private async Task<Results<Ok<RunAccepted>, ProblemHttpResult>> JudgeReadAsync(string player, int claim, byte[] bytes, RunLog log, PlayerState state, SignedTicket ticket, RunLogMeasure measure, DateTimeOffset now)
    {
        var database = writes.Database;
        var digest = Digest(bytes);
        // Its frames, which its game time cannot exceed, were measured before the parse: no replay for
        // a run longer than the time since its ticket, or than the player's budget.
        if (measure.Outlasts(now - ticket.Issued))
        {
            return Refused(RefusedBecause.LongerThanTicket, $"The log's frames add up to {measure.FrameSeconds:0.0} s, more than the {(now - ticket.Issued).TotalSeconds:0.0} s since its ticket was issued");
        }

        var budget = now - DateTimeOffset.FromUnixTimeMilliseconds(state.Played);
        if (measure.Outlasts(budget))
        {
            return Refused(RefusedBecause.LongerThanPlayTime, $"The log's frames add up to {measure.FrameSeconds:0.0} s, more than the {Math.Max(0, budget.TotalSeconds):0.0} s since your accepted play could have ended");
        }

        if (verifier.TryVerify(bytes) is not { } pending)
        {
            return Problem(StatusCodes.Status503ServiceUnavailable, "Too many logs are waiting to be checked; submit again shortly");
        }

        var verdict = await pending;
        if (verdict.Refusal is { } why)
        {
            return Refused(RefusedBecause.Replay, why);
        }

        if (claim > verdict.Score)
        {
            return Refused(RefusedBecause.ClaimAboveReplay, $"The run claims {claim}; its replay reaches {verdict.Score}");
        }

        if (verdict.Score > Board.MaxScore)
        {
            return Refused(RefusedBecause.ScoreTooHigh, $"A score above {Board.MaxScore} cannot be kept");
        }

        // Its game time is no more than its frames, which fit the budget: played never passes now.
        var played = Math.Min(now.ToUnixTimeMilliseconds(), state.Played + (long)Math.Ceiling(verdict.GameSeconds * 1000));

        var reasons = HoldReasons(verdict, log, state);
        var heldBecause = reasons.Count == 0 ? null : "The run is held for review: " + string.Join("; ", reasons);
        var packed = Board.Packed(verdict.RunBest, now);
        var newBest = heldBecause is null && packed > (state.Best ?? double.NegativeInfinity);
        var runKey = KeptRuns.KeyOf(ticket.Id);
        string? keptClaim = null;
        if ((heldBecause is not null || newBest)
            && (keptClaim = await KeptRuns.KeepAsync(database, ticket.Id, player, bytes, verdict.RunBest, now, heldBecause, now - KeptRuns.ClaimHolds)) is null)
        {
            // Another submission on this ticket is ahead: its answer once it is taken, a wait until then.
            return await UsedTickets.AnswerOfAsync(database, player, ticket.Id) is { } ahead
                ? await AnsweredAgainAsync(player, ticket.Id, digest, ahead)
                : Problem(StatusCodes.Status409Conflict, "Another run on this ticket is being taken; submit this one again shortly");
        }

        HashEntry[] chain = [new(PlayerStore.RecordField, verdict.EndRecord), new(PlayerStore.PlayedField, played)];
        var answer = new UsedTicket(digest, verdict.RunBest, heldBecause);
        bool committed;
        try
        {
            committed = await RunCommit.CommitAsync(database, player, state, ticket, answer, now, newBest ? [.. chain, new(PlayerStore.BestField, packed), new(PlayerStore.BestRunField, ticket.Id)] : chain);
        }
        catch (RedisServerException) when (keptClaim is not null)
        {
            // A full Redis: the log kept for a run it did not take would stay until the ticket's next try.
            await KeptRuns.DropAsync(database, ticket.Id, keptClaim);
            throw;
        }

        if (!committed)
        {
            if (keptClaim is not null)
            {
                await KeptRuns.DropAsync(database, ticket.Id, keptClaim);
            }

            // The commit also fails when a node refuses it (the cluster down mid-failover, say).
            if (await UsedTickets.AnswerOfAsync(database, player, ticket.Id) is { } meanwhile)
            {
                // This player's own copy, sent twice at once.
                return await AnsweredAgainAsync(player, ticket.Id, digest, meanwhile);
            }

            return await players.StateAsync(player) is { } since && (since.Accepted != state.Accepted || since.BestRun != state.BestRun || since.Removed)
                ? Problem(StatusCodes.Status409Conflict, "Another run of yours was accepted meanwhile; submit this one again")
                : Problem(StatusCodes.Status503ServiceUnavailable, "The board's store could not take the run just now; submit it again shortly");
        }

        Task<long?>? ranking = null;
        if (heldBecause is not null)
        {
            logger.LogInformation("Player {Player}'s run {Run} is held for review: {Reason}", player, ticket.Id, heldBecause);
        }
        else
        {
            // The rank is asked for behind the board's write on its connection, so it counts it, in the same round trip.
            var onBoard = database.SortedSetAddAsync(Board.Key, player, packed, SortedSetWhen.GreaterThan);
            ranking = database.SortedSetRankAsync(Board.Key, player, Order.Descending);
            await onBoard;
            if (newBest && state.BestRun is { } beaten && beaten != ticket.Id)
            {
                await database.KeyDeleteAsync(KeptRuns.KeyOf(beaten));
            }
        }

        RedisKey[] kept = heldBecause is not null ? [runKey, KeptRuns.HeldKey] : newBest ? [runKey] : [];
        var taken = await AcceptedOnceHeldAsync(player, answer, ticket.Id, ranking, kept);
        // Counted here, not in the answer, so a player's retry of a taken run does not count it again.
        if (taken.Result is Ok<RunAccepted>)
        {
            metrics.Taken(heldBecause is not null);
        }

        return taken;
    }

    /// <summary>The rules the log names, and why they are not held here (null when they are, or when the log is no log: the parse says why).</summary>
    private (int Rules, string? Unheld) RulesOf(byte[] bytes)
    {
        try
        {
            var rules = RunLogReader.RulesOf(bytes);
            return (rules, catalogue.Unheld(rules));
        }
        catch (RunLogException)
        {
            return (0, null);
        }
    }

    /// <summary>Why the run's ticket does not let it in (its label and text), or null with the ticket when it does.</summary>
    private (string Reason, string Detail)? TicketRefusal(string player, RunHeader header, DateTimeOffset now, out SignedTicket ticket)
    {
        ticket = null!;
        if (header.Ticket is not { } token)
        {
            return (RefusedBecause.NoTicket, "The log carries no ticket: the run was played without one (offline, or not signed in), so it stays on the computer it was played on");
        }

        if (tickets.Read(token) is not { } read)
        {
            return (RefusedBecause.UnknownTicket, "The log's ticket is not one this server issued, or it is damaged");
        }

        ticket = read;
        if (read.Expires <= now)
        {
            return (RefusedBecause.TicketExpired, $"The log's ticket expired at {read.Expires:u}");
        }

        if (read.Player != player)
        {
            return (RefusedBecause.TicketOfAnother, "The log's ticket was issued to another player");
        }

        return read.Seed != header.Seed ? (RefusedBecause.WrongSeed, "The log's seed is not the one its ticket gave") : null;
    }

    /// <param name="reason">Its label in the metrics, one of <see cref="RefusedBecause"/>'s.</param>
    private ProblemHttpResult Refused(string reason, string why)
    {
        metrics.RunRefused(reason);
        return Problem(StatusCodes.Status422UnprocessableEntity, why);
    }

    private static string Digest(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>The same log again is the player's retry of a run whose answer was lost; any other log on a used ticket is refused.</summary>
    private async Task<Results<Ok<RunAccepted>, ProblemHttpResult>> AnsweredAgainAsync(string player, string run, string digest, UsedTicket used)
    {
        if (used.LogDigest != digest)
        {
            return Refused(RefusedBecause.TicketUsed, "The log's ticket was already used by another run; a ticket takes one run");
        }

        logger.LogInformation("Player {Player} sent a log of theirs again that was accepted before; answered as then", player);
        return await AcceptedOnceHeldAsync(player, used, run, null, KeptRuns.KeyOf(run), KeptRuns.HeldKey);
    }

    // The first answer may have been lost before its replicas held it: it is not given again until they do.
    // The rank is the one already asked for after the board's write, or read now when there is none.
    private async Task<Results<Ok<RunAccepted>, ProblemHttpResult>> AcceptedOnceHeldAsync(string player, UsedTicket answer, string run, Task<long?>? ranking, params RedisKey[] keys)
    {
        if (!await writes.ReplicatedAsync([PlayerStore.KeyOf(player), Board.Key, .. keys]))
        {
            return Problem(StatusCodes.Status503ServiceUnavailable, "The run was written but no replica holds it yet, so it could still be lost");
        }

        var rank = answer.HeldBecause is not null ? 0 : ranking is null ? await board.RankOfAsync(player) ?? 0 : await ranking + 1 ?? 0;
        return TypedResults.Ok(new RunAccepted(answer.Score, rank, run, answer.HeldBecause is not null, answer.HeldBecause));
    }
}
