/*
 * Submits recorded runs over HTTP and compares the answer, the board and what Redis keeps. A test
 * usually signs a player in, takes a ticket, records a run on the ticket's seed, advances the
 * clock past the run's game time and then submits. That order matters, because the server weighs
 * game time against the time since the ticket and since earlier accepted play. Cases that need a
 * faulty run break one thing in an otherwise good one, so that the reason in the answer can be
 * pinned to it.
 */
using System.Net;
using System.Net.Http.Json;
using StackExchange.Redis;

namespace Tock.Server.Tests;

/// <summary>
/// Abstract, so xUnit runs these tests only through the derived classes, whose collection supplies
/// the fixture. A test added here runs on both Redis setups.
/// </summary>
public abstract class RunSubmissionTests(ServerFixture server) : ServerTests(server)
{
    /// <summary>
    /// The first column picks an arm of the test's switch; the second is a fragment looked for both
    /// in the answer and in the kept entry. The last two rows go through the default arm, where an
    /// unknown label would be treated as the edited end.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "no ticket", "carries no ticket" },
        { "another player's ticket", "issued to another player" },
        { "a used ticket", "already used by another run" },
        { "a seed other than its ticket's", "not the one its ticket gave" },
        { "more game time than since its ticket", "since its ticket was issued" },
        { "a forged ticket", "not one this server issued" },
        { "an expired ticket", "expired at" },
        { "a claim above its replay", "its replay reaches" },
        { "a best score edited into its end", "departs from the run at its end" },
    };

    // A copy of an accepted run made to look like another, sent again by its player or by someone else.
    public static TheoryData<string, bool> Copies => new()
    {
        { "an empty start record written as absent", false },
        { "an empty start record written as absent", true },
        { "a settings flag flipped", false },
        { "a settings flag flipped", true },
        { "a zero-length frame appended", false },
        { "a zero-length frame appended", true },
        { "written differently", false },
        { "written differently", true },
    };

    // Each of the two runs is 20 s of game time (1200 frames of 1/60 s), the second carrying on from the first, both tickets taken at sign-up.
    public static TheoryData<string, int, int, HttpStatusCode> Budgets => new()
    {
        // Minutes of play allowed before sign-up, seconds from sign-up to sending both, what the second gets.
        { "played back to back and sent together", 0, 45, HttpStatusCode.OK },
        { "the second longer than what is left", 0, 30, HttpStatusCode.UnprocessableEntity },
        { "played at once on two computers, within the allowance", 60, 21, HttpStatusCode.OK },
    };

    [SkippableFact]
    public async Task AnAcceptedRunScoresWhatItsReplayReachesAndGoesOnTheBoard()
    {
        var (_, token) = await Server.SignedInAsync("ann");
        var run = await Server.PlayedAsync(token);
        // With a best of 0 the claim below would be negative, and a score of 0 would prove little.
        Assert.True(run.Best > 0, "the recorded run scores");

        // The claim is one too low on purpose: if the replay reaches 40, the claim is 39 and the
        // answer must still say 40, which shows that the score comes from the replay.
        var answer = await Server.SubmitAsync(token, run.Log, claim: run.Best - 1);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(new RunAccepted(run.Best, 1, run.Id), await answer.Content.ReadFromJsonAsync<RunAccepted>());
        Assert.Equal([new BoardEntry(1, "ann", run.Best, run.Id)], await TopAsync());
    }

    [SkippableFact]
    public async Task ARunCarryingOnFromAHeldRunScoresItsOwnBestNotTheHighScoreTheHeldOneLeftInTheRecord()
    {
        var (_, token) = await Server.SignedInAsync("ann");
        // The forged start record makes the server accept this run but hold it, so it should not
        // reach the board.
        var held = await Server.PlayedAsync(token, RecordedLogs.ForgedRecord);
        Assert.True((await (await Server.SubmitAsync(token, held.Log, 0)).Content.ReadFromJsonAsync<RunAccepted>())!.Held, "a run from a typed-in record is held");
        var next = await Server.PlayedAsync(token, RecordedLogs.EndOf(held.Log).Record);
        // BestOf reads the high score in the log's record, which carries over from the held run,
        // while next.Best is what this run scored by itself. The check makes sure that the two
        // differ, or the test could not tell which one was used.
        var highScore = RecordedLogs.BestOf(next.Log);
        Assert.True(highScore > next.Best, "the record's high score is the held run's");

        // The claim is still checked against the record's high score.
        var answer = await Server.SubmitAsync(token, next.Log, highScore);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(new RunAccepted(next.Best, 1, next.Id), await answer.Content.ReadFromJsonAsync<RunAccepted>());
        // A single entry also shows that the held run stayed off the board.
        Assert.Equal([new BoardEntry(1, "ann", next.Best, next.Id)], await TopAsync());
    }

    [SkippableFact]
    public async Task ALogSentAgainByThePlayerWhoseRunItWasIsAnsweredAsBeforeAndByAnyoneElseRefused()
    {
        var (_, token) = await Server.SignedInAsync("ann");
        var (_, other) = await Server.SignedInAsync("bob");
        var first = await Server.PlayedAsync(token);
        Assert.Equal(HttpStatusCode.OK, (await Server.SubmitAsync(token, first.Log, 0)).StatusCode);
        var following = await Server.PlayedAsync(token, RecordedLogs.EndOf(first.Log).Record);
        // Her record has moved on since: the log is still hers, and still not new.
        Assert.Equal(HttpStatusCode.OK, (await Server.SubmitAsync(token, following.Log, 0)).StatusCode);
        // Read before the two repeats, so the last assertion can show that neither changed it.
        var board = await TopAsync();

        var again = await Server.SubmitAsync(token, first.Log, 0);
        var stolen = await Server.SubmitAsync(other, first.Log, 0);

        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        // The answer is the first run's own, although a later run has been accepted in between.
        Assert.Equal(new RunAccepted(first.Best, 1, first.Id), await again.Content.ReadFromJsonAsync<RunAccepted>());
        Assert.Equal(HttpStatusCode.UnprocessableEntity, stolen.StatusCode);
        Assert.Contains("issued to another player", (await stolen.Content.ReadFromJsonAsync<ProblemDetails>())!.Detail, StringComparison.Ordinal);
        // On a tie the earlier run keeps its place, hence >= and not >.
        var best = first.Best >= following.Best ? first : following;
        Assert.Equal([new BoardEntry(1, "ann", best.Best, best.Id)], board);
        Assert.Equal(board, await TopAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(Refused))]
    public async Task ARunThatDoesNotHoldIsRefusedWithItsReasonAndKept(string run, string reason)
    {
        // The player is kept apart from the token because the expired ticket case has to sign in a
        // second time.
        var ann = await Server.CreatePlayerAsync("ann");
        var token = await ServerFixture.TokenAsync(Server.Client, ann);
        var (_, other) = await Server.SignedInAsync("bob");
        // Filled only by the used ticket case; in the others it stays empty, and so must the
        // board.
        var accepted = new List<PlayedRun>();
        byte[] log;
        // A claim of 0 is never above what a replay reaches, so the claim gives no reason for
        // refusal unless a case sets it.
        var claim = 0;
        switch (run)
        {
            case "no ticket":
                log = Server.Logs.First;
                Server.Clock.Advance(TimeSpan.FromMinutes(1));
                break;
            case "another player's ticket":
                log = await PlayedOnAsync(await ServerFixture.TicketAsync(Server.Client, other));
                break;
            case "a used ticket":
                var first = await Server.PlayedAsync(token);
                Assert.Equal(HttpStatusCode.OK, (await Server.SubmitAsync(token, first.Log, 0)).StatusCode);
                accepted.Add(first);
                // 900 frames are 15 s instead of the usual 20 s, which makes this a different log
                // on the same ticket. The same log again would be answered as a repeat and not
                // refused.
                log = await PlayedOnAsync(first.Ticket!, frames: 15 * 60);
                break;
            case "a seed other than its ticket's":
                var ticket = await ServerFixture.TicketAsync(Server.Client, token);
                // The run is played properly on the changed seed, so only the comparison with the
                // ticket can fail.
                log = await PlayedOnAsync(ticket with { Seed = ticket.Seed + 1 });
                break;
            case "more game time than since its ticket":
                var early = await ServerFixture.TicketAsync(Server.Client, token);
                // Recorded directly, since PlayedOnAsync would advance the clock far enough. The
                // run lasts 20 s and the clock moves 19 s, so it is one second too long.
                log = RecordedLogs.Record(early.Seed, null, ticket: early.Token);
                Server.Clock.Advance(TimeSpan.FromSeconds(19));
                break;
            case "a forged ticket":
                var good = await ServerFixture.TicketAsync(Server.Client, token);
                // Swaps the last character for A, or for B if it was A already, so the token
                // differs from the issued one whatever it ended in.
                log = await PlayedOnAsync(good with { Token = good.Token[..^1] + (good.Token[^1] == 'A' ? 'B' : 'A') });
                break;
            case "an expired ticket":
                log = await PlayedOnAsync(await ServerFixture.TicketAsync(Server.Client, token));
                Server.Clock.Advance(TimeSpan.FromDays(7));
                // Signed in again after the jump, so that the ticket's age is judged and not that
                // of the player's own token.
                token = await ServerFixture.TokenAsync(Server.Client, ann);
                break;
            default:
                var played = await Server.PlayedAsync(token);
                (log, claim) = run switch
                {
                    "a claim above its replay" => (played.Log, RecordedLogs.BestOf(played.Log) + 1),
                    _ => (LogEdits.WithEndScoreRaised(played.Log), 0),
                };
                break;
        }

        var answer = await Server.SubmitAsync(token, log, claim);

        Assert.Equal(HttpStatusCode.UnprocessableEntity, answer.StatusCode);
        Assert.Contains(reason, (await answer.Content.ReadFromJsonAsync<ProblemDetails>())!.Detail ?? "", StringComparison.Ordinal);
        // Exactly one entry, so in the used ticket case the run accepted first was not filed as
        // well.
        var kept = Assert.Single(await Server.Database.StreamRangeAsync(RefusedLogs.Key));
        Assert.Contains(reason, kept["reason"].ToString(), StringComparison.Ordinal);
        Assert.Equal(log.Length, (int)kept["bytes"]);
        // The expected board has one row or none, as accepted holds one run or none.
        Assert.Equal(accepted.Select(a => new BoardEntry(1, "ann", a.Best, a.Id)), await TopAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(Copies))]
    public async Task ACopyOfAnAcceptedRunMadeToLookNewIsRefused(string copy, bool sentBySomeoneElse)
    {
        var (id, token) = await Server.SignedInAsync("ann");
        var (_, other) = await Server.SignedInAsync("bob");
        var run = await Server.PlayedAsync(token);
        Assert.Equal(HttpStatusCode.OK, (await Server.SubmitAsync(token, run.Log, 0)).StatusCode);
        // Leaves room for another 20 s of play, so the copy is not refused for its game time
        // instead.
        Server.Clock.Advance(TimeSpan.FromMinutes(1));
        var log = copy switch
        {
            "an empty start record written as absent" => LogEdits.EmptyAndAbsentStartRecordSwapped(run.Log),
            "a settings flag flipped" => LogEdits.SettingFlipped(run.Log),
            "a zero-length frame appended" => LogEdits.ZeroLengthFrameAppended(run.Log),
            _ => LogEdits.WrittenDifferently(run.Log),
        };
        // These two checks guard the edits: the bytes must differ, or the log would count as a
        // repeat, and it must still parse through to its end, or it could be refused as malformed.
        Assert.NotEqual(run.Log, log);
        Assert.NotNull(RecordedLogs.Parsed(log).End);

        var answer = await Server.SubmitAsync(sentBySomeoneElse ? other : token, log, 0);

        Assert.Equal(HttpStatusCode.UnprocessableEntity, answer.StatusCode);
        var reason = sentBySomeoneElse ? "issued to another player" : "already used by another run";
        Assert.Contains(reason, (await answer.Content.ReadFromJsonAsync<ProblemDetails>())!.Detail, StringComparison.Ordinal);
        Assert.Equal([new BoardEntry(1, "ann", run.Best, run.Id)], await TopAsync());
        Assert.Equal(1, (long)await Server.Database.HashGetAsync(PlayerStore.KeyOf(id), PlayerStore.AcceptedField));
    }

    // Two at once: the second is answered as the first once that is taken, or asked to come again (409).
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task OneTicketSentTwiceAtOnceCountsOneRunAndKeepsItsLog(bool sameLog)
    {
        var (id, token) = await Server.SignedInAsync("ann");
        var run = await Server.PlayedAsync(token);
        // The other log is a shorter run on the same ticket, so the two compete for one ticket
        // with different content.
        var other = sameLog ? run.Log : await PlayedOnAsync(run.Ticket!, frames: 15 * 60);

        var answers = await Task.WhenAll(Server.SubmitAsync(token, run.Log, 0), Server.SubmitAsync(token, other, 0));

        var statuses = answers.Select(a => a.StatusCode).ToList();
        Assert.Contains(HttpStatusCode.OK, statuses);
        // Which answers come depends on timing. The same log may get OK twice, if the first is
        // done when the second is looked at; otherwise the loser gets Conflict, or
        // UnprocessableEntity when its log differs from the one taken.
        Assert.All(statuses, status => Assert.True(status is HttpStatusCode.OK or HttpStatusCode.Conflict or HttpStatusCode.UnprocessableEntity, $"answered {status}"));
        Assert.True(sameLog || statuses.Count(s => s == HttpStatusCode.OK) == 1, "two logs on one ticket both taken");
        Assert.Equal(1, (long)await Server.Database.HashGetAsync(PlayerStore.KeyOf(id), PlayerStore.AcceptedField));
        // The one used ticket has the run's id, and as both logs carry that ticket, the id is the
        // same whichever wins.
        Assert.Equal([run.Id], (await Server.Database.SortedSetRangeByRankAsync(UsedTickets.KeyOf(id))).Select(t => t.ToString()));
        var row = Assert.Single(await TopAsync());
        var kept = await Server.Client.GetByteArrayAsync($"/runs/{row.Run}/log");
        // Either log may have won, so the kept one is fetched and replayed. A score from one log
        // stored beside the bytes of the other would show here.
        Assert.Equal(row.Score, RecordedLogs.ReplayedBest(kept));
        var again = await Server.SubmitAsync(token, kept, 0);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(new RunAccepted(row.Score, 1, run.Id), await again.Content.ReadFromJsonAsync<RunAccepted>());
    }

    // More expired tickets than one call of the commit's trim takes, so each slice must be dropped and none past the last.
    [SkippableTheory]
    [InlineData(1)]
    [InlineData(1201)]
    public async Task AnAcceptedRunDropsTheTicketsThatExpiredAndTheirAnswersAndKeepsTheRest(int expired)
    {
        var (id, token) = await Server.SignedInAsync("ann");
        var run = await Server.PlayedAsync(token);
        var now = Server.Clock.GetUtcNow();
        // The index as 32 hex digits, so the ids are distinct and of one length.
        var old = Enumerable.Range(0, expired).Select(i => $"{i:x32}").ToArray();
        const string live = "live0000000000000000000000000000";
        // A ticket's score in this set is its expiry in Unix seconds: the old ones lie one second
        // in the past, the live one a day ahead. The time was read after the run was played, so it
        // still holds at the submission.
        await Server.Database.SortedSetAddAsync(UsedTickets.KeyOf(id), [.. old.Select(t => new SortedSetEntry(t, now.AddSeconds(-1).ToUnixTimeSeconds())), new(live, now.AddDays(1).ToUnixTimeSeconds())]);
        await Server.Database.HashSetAsync(UsedTickets.AnswersKeyOf(id), [.. old.Append(live).Select(t => new HashEntry(t, "{}"))]);

        var answer = await Server.SubmitAsync(token, run.Log, 0);

        // Sorted, as are the lists below, because Redis returns them by score or in hash order.
        // What must remain is the live ticket and the one this run has just used.
        string[] left = [.. new[] { live, run.Id }.Order()];
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(left, (await Server.Database.SortedSetRangeByRankAsync(UsedTickets.KeyOf(id))).Select(t => t.ToString()).Order());
        Assert.Equal(left, (await Server.Database.HashKeysAsync(UsedTickets.AnswersKeyOf(id))).Select(t => t.ToString()).Order());
    }

    // As a server killed between keeping a run's log and the player's commit leaves it: the client's
    // retry waits on a claim while it may still be live, and takes it over once it is stale.
    [SkippableTheory]
    [InlineData(2, HttpStatusCode.Conflict)]
    [InlineData(11, HttpStatusCode.OK)]
    public async Task ARunsKeyLeftByASubmissionThatDiedBeforeItsCommitIsTakenOverOnceStale(int secondsAgo, HttpStatusCode expected)
    {
        var (id, token) = await Server.SignedInAsync("ann");
        var run = await Server.PlayedAsync(token);
        var died = Server.Clock.GetUtcNow() - TimeSpan.FromSeconds(secondsAgo);
        // Puts the claim in place without the commit that would follow; a null result would mean
        // that no claim was made and the rest tested nothing. The ages of 2 s and 11 s fall on
        // either side of the time a claim holds.
        Assert.NotNull(await KeptRuns.KeepAsync(Server.Database, run.Id, id, run.Log, run.Best, died, null, died - KeptRuns.ClaimHolds));

        var answer = await Server.SubmitAsync(token, run.Log, 0);

        Assert.Equal(expected, answer.StatusCode);
        // On a conflict the board stays empty, since the run was never committed for the player.
        Assert.Equal(expected == HttpStatusCode.OK ? [new BoardEntry(1, "ann", run.Best, run.Id)] : [], await TopAsync());
        Assert.Equal(run.Log, (byte[])(await Server.Database.HashGetAsync(KeptRuns.KeyOf(run.Id), KeptRuns.LogField))!);
    }

    [SkippableTheory]
    [MemberData(nameof(Budgets))]
    public async Task ARunsGameTimeMustFitTheTimeSinceThePlayersAcceptedPlayCouldHaveEnded(string played, int minutesBefore, int secondsAfter, HttpStatusCode second)
    {
        // The allowance is a server setting, so each case starts a server of its own.
        using var server = Server.NewServer(new Dictionary<string, string> { ["Verification:PlayBeforeSignUpMinutes"] = $"{minutesBefore}" });
        using var client = server.CreateClient();
        var (_, token) = await ServerFixture.SignedInAsync(client, "ann");
        // Both tickets are taken before the clock moves, so each run by itself fits the time since
        // its ticket and only the two together can be too long.
        var tickets = new[] { await ServerFixture.TicketAsync(client, token), await ServerFixture.TicketAsync(client, token) };
        var first = RecordedLogs.Record(tickets[0].Seed, null, ticket: tickets[0].Token);
        var following = RecordedLogs.Record(tickets[1].Seed, RecordedLogs.EndOf(first).Record, ticket: tickets[1].Token);
        // With no allowance, 45 s hold both runs (20 + 20 = 40), while 30 s leave 10 s after the
        // first, too little for the second's 20 s. With 60 minutes allowed, 21 s are enough, as
        // each run fits its own ticket and the allowance covers the overlap.
        Server.Clock.Advance(TimeSpan.FromSeconds(secondsAfter));

        var firstAnswer = await ServerFixture.SubmitAsync(client, token, first, 0);
        var then = await ServerFixture.SubmitAsync(client, token, following, 0);

        Assert.True(HttpStatusCode.OK == firstAnswer.StatusCode, played);
        Assert.Equal(second, then.StatusCode);
        if (second != HttpStatusCode.OK)
        {
            // The 10.0 s are the 30 s since sign-up less the first run's 20 s.
            Assert.Contains("more than the 10.0 s since your accepted play", (await then.Content.ReadFromJsonAsync<ProblemDetails>())!.Detail, StringComparison.Ordinal);
        }
    }

    // As a board write that failed after the player's commit would leave it. The same log again is
    // the client's retry of that run, answered as accepted.
    [SkippableTheory]
    [InlineData("the same log again", HttpStatusCode.OK, null)]
    [InlineData("a log refused", HttpStatusCode.UnprocessableEntity, "carries no ticket")]
    public async Task ABestMissingFromTheBoardIsPutBackByThePlayersNextSubmission(string next, HttpStatusCode expected, string? reason)
    {
        var (id, token) = await Server.SignedInAsync("ann");
        var run = await Server.PlayedAsync(token);
        Assert.Equal(HttpStatusCode.OK, (await Server.SubmitAsync(token, run.Log, 0)).StatusCode);
        // Only the board's entry goes; the player's accepted best stays in Redis, and the entry
        // can be rebuilt from it.
        await Server.Database.SortedSetRemoveAsync(Board.Key, id);

        var answer = await Server.SubmitAsync(token, next == "the same log again" ? run.Log : Server.Logs.Fresh, 0);

        Assert.Equal(expected, answer.StatusCode);
        if (reason is not null)
        {
            Assert.Contains(reason, (await answer.Content.ReadFromJsonAsync<ProblemDetails>())!.Detail, StringComparison.Ordinal);
        }

        // The same in both cases: even a submission that is refused puts the missing entry back.
        Assert.Equal([new BoardEntry(1, "ann", run.Best, run.Id)], await TopAsync());
    }

    [SkippableFact]
    public async Task RefusedLogsAreKeptToTheLastHundredAndCutShort()
    {
        // Called directly, without a server in between, so that the log's size and the number of
        // entries are the test's to choose.
        var kept = new RefusedLogs(Server.Admin, Server.Clock);
        var large = new byte[RefusedLogs.MaxLogBytes * 2];

        for (var i = 0; i < RefusedLogs.Kept + 5; i++)
        {
            await kept.KeepAsync("ann", $"refusal {i}", large);
        }

        var entries = await Server.Database.StreamRangeAsync(RefusedLogs.Key);
        Assert.Equal(RefusedLogs.Kept, entries.Length);
        // Entries come oldest first. Numbers 0 to Kept + 4 were written and the five oldest
        // dropped, so the first one left is number 5.
        Assert.Equal("refusal 5", entries[0]["reason"].ToString());
        Assert.All(entries, e => Assert.Equal(RefusedLogs.MaxLogBytes, ((byte[])e["log"]!).Length));
    }

    /// <summary>The autoplayer's run on the ticket as given (its seed, its token), the clock moved past its game time.</summary>
    private Task<byte[]> PlayedOnAsync(RunTicket ticket, int frames = RecordedLogs.Frames)
    {
        var run = RecordedLogs.Play(ticket.Seed, null, frames, ticket.Token);
        // One second more than the run needs: 21 s for the usual 1200 frames, 16 s for 900.
        // Nothing here waits, and the task only lets callers await it like the fixture's own
        // calls.
        Server.Clock.Advance(run.GameTime + TimeSpan.FromSeconds(1));
        return Task.FromResult(run.Log);
    }

    private async Task<BoardEntry[]> TopAsync() => (await Server.Client.GetFromJsonAsync<BoardEntry[]>("/boards/TopRank"))!;
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which they need because they share the
/// fixture's clock and database.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class RunSubmissionOnOneRedisTests(OneRedisFixture server) : RunSubmissionTests(server);

/// <summary>
/// On a cluster, a command or script over several keys works only if they hash to the same slot, so
/// a change to key names can pass on one Redis and fail here.
/// </summary>
[Collection(ClusterCollection.Name)]
public sealed class RunSubmissionOnAClusterTests(ClusterFixture server) : RunSubmissionTests(server);
