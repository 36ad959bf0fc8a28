using System.Net;
using System.Net.Http.Json;

namespace Tock.Server.Tests;

public abstract class RunSubmissionTests(ServerFixture server) : ServerTests(server)
{
    private static readonly TimeSpan Played = TimeSpan.FromMinutes(1);

    public static TheoryData<string, string> Refused => new()
    {
        { "a claim above its replay", "its replay reaches" },
        { "a forged starting record", "not where your last accepted run ended" },
        { "a carry-on from a run never accepted", "not where your last accepted run ended" },
        { "another version of the game", "was recorded by Tock" },
        { "a best score edited into its end", "departs from the run at its end" },
        { "the same log twice", "already submitted" },
        { "the same run written differently", "already submitted" },
        { "more game time than wall time", "more than the" },
    };

    // Each of the two logs is 20 s of game time (1200 frames of 1/60 s), the second carrying on from the first.
    public static TheoryData<string, int, int, HttpStatusCode> Budgets => new()
    {
        // Minutes of play allowed before sign-up, seconds from sign-up to sending both, what the second gets.
        { "played back to back and sent together", 0, 45, HttpStatusCode.OK },
        { "the second longer than what is left", 0, 30, HttpStatusCode.UnprocessableEntity },
        { "both played before signing up, within the allowance", 60, 0, HttpStatusCode.OK },
    };

    [SkippableFact]
    public async Task AnAcceptedRunScoresWhatItsReplayReachesAndGoesOnTheBoard()
    {
        var best = RecordedLogs.BestOf(Server.Logs.First);
        Assert.True(best > 0, "the recorded run scores");
        var (_, token) = await Server.SignedInAsync("ann");
        Server.Clock.Advance(Played);

        var answer = await Server.SubmitAsync(token, Server.Logs.First, claim: best - 1);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(new RunAccepted(best, 1), await answer.Content.ReadFromJsonAsync<RunAccepted>());
        Assert.Equal([new BoardEntry(1, "ann", best)], (await Server.Client.GetFromJsonAsync<BoardEntry[]>("/boards/TopRank"))!);
    }

    [SkippableFact]
    public async Task ARunCarryingOnFromTheLastAcceptedOneIsAccepted()
    {
        var (_, token) = await Server.SignedInAsync("ann");
        Server.Clock.Advance(Played);
        Assert.Equal(HttpStatusCode.OK, (await Server.SubmitAsync(token, Server.Logs.First, 0)).StatusCode);
        Server.Clock.Advance(Played);

        var answer = await Server.SubmitAsync(token, Server.Logs.FollowingFirst, 0);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(RecordedLogs.BestOf(Server.Logs.FollowingFirst), (await answer.Content.ReadFromJsonAsync<RunAccepted>())!.Score);
    }

    [SkippableFact]
    public async Task ALogSentAgainByThePlayerWhoseRunItWasIsAnsweredAsBeforeAndByAnyoneElseRefused()
    {
        var best = RecordedLogs.BestOf(Server.Logs.First);
        var (_, token) = await Server.SignedInAsync("ann");
        var (_, other) = await Server.SignedInAsync("bob");
        Server.Clock.Advance(Played);
        Assert.Equal(HttpStatusCode.OK, (await Server.SubmitAsync(token, Server.Logs.First, 0)).StatusCode);
        Server.Clock.Advance(Played);
        // Her record has moved on since: the log is still hers, and still not new.
        Assert.Equal(HttpStatusCode.OK, (await Server.SubmitAsync(token, Server.Logs.FollowingFirst, 0)).StatusCode);

        var again = await Server.SubmitAsync(token, Server.Logs.First, 0);
        var stolen = await Server.SubmitAsync(other, Server.Logs.First, 0);

        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(new RunAccepted(best, 1), await again.Content.ReadFromJsonAsync<RunAccepted>());
        Assert.Equal(HttpStatusCode.UnprocessableEntity, stolen.StatusCode);
        Assert.Contains("already submitted", (await stolen.Content.ReadFromJsonAsync<ProblemDetails>())!.Detail, StringComparison.Ordinal);
        var board = await Server.Client.GetFromJsonAsync<BoardEntry[]>("/boards/TopRank");
        Assert.Equal([new BoardEntry(1, "ann", RecordedLogs.BestOf(Server.Logs.FollowingFirst))], board!);
    }

    [SkippableTheory]
    [MemberData(nameof(Refused))]
    public async Task ARunThatDoesNotHoldIsRefusedWithItsReasonAndKept(string run, string reason)
    {
        var logs = Server.Logs;
        var (_, token) = await Server.SignedInAsync("ann");
        var (_, other) = await Server.SignedInAsync("bob");
        if (run != "more game time than wall time")
        {
            Server.Clock.Advance(Played);
        }

        if (run is "the same log twice" or "the same run written differently")
        {
            Assert.Equal(HttpStatusCode.OK, (await Server.SubmitAsync(other, logs.Fresh, 0)).StatusCode);
        }

        var (log, claim) = run switch
        {
            "a claim above its replay" => (logs.First, RecordedLogs.BestOf(logs.First) + 1),
            "a forged starting record" => (logs.Forged, 0),
            "a carry-on from a run never accepted" => (logs.FollowingFirst, 0),
            "another version of the game" => (logs.OtherVersion, 0),
            "a best score edited into its end" => (logs.Boasting, 0),
            "the same run written differently" => (RecordedLogs.WrittenDifferently(logs.Fresh), 0),
            _ => (logs.Fresh, 0),
        };

        var answer = await Server.SubmitAsync(token, log, claim);

        Assert.Equal(HttpStatusCode.UnprocessableEntity, answer.StatusCode);
        Assert.Contains(reason, (await answer.Content.ReadFromJsonAsync<ProblemDetails>())!.Detail, StringComparison.Ordinal);
        var kept = Assert.Single(await Server.Database.StreamRangeAsync(RefusedLogs.Key));
        Assert.Contains(reason, kept["reason"].ToString(), StringComparison.Ordinal);
        Assert.Equal(log.Length, (int)kept["bytes"]);
        var onBoard = await Server.Client.GetFromJsonAsync<BoardEntry[]>("/boards/TopRank");
        Assert.DoesNotContain(onBoard!, e => e.Name == "ann");
    }

    [SkippableTheory]
    [MemberData(nameof(Budgets))]
    public async Task ARunsGameTimeMustFitTheTimeSinceThePlayersAcceptedPlayCouldHaveEnded(string played, int minutesBefore, int secondsAfter, HttpStatusCode second)
    {
        using var server = Server.NewServer(new Dictionary<string, string> { ["Verification:PlayBeforeSignUpMinutes"] = $"{minutesBefore}" });
        using var client = server.CreateClient();
        var (_, token) = await ServerFixture.SignedInAsync(client, "ann");
        Server.Clock.Advance(TimeSpan.FromSeconds(secondsAfter));

        var first = await ServerFixture.SubmitAsync(client, token, Server.Logs.First, 0);
        var then = await ServerFixture.SubmitAsync(client, token, Server.Logs.FollowingFirst, 0);

        Assert.True(HttpStatusCode.OK == first.StatusCode, played);
        Assert.Equal(second, then.StatusCode);
        if (second != HttpStatusCode.OK)
        {
            Assert.Contains("more than the 10.0 s", (await then.Content.ReadFromJsonAsync<ProblemDetails>())!.Detail, StringComparison.Ordinal);
        }
    }

    // As an attempt whose commit failed after the claim would leave it.
    [SkippableTheory]
    [InlineData(true, HttpStatusCode.OK)]
    [InlineData(false, HttpStatusCode.UnprocessableEntity)]
    public async Task ALogClaimedButNeverCommittedIsRefusedOnlyToOthers(bool claimedByTheSender, HttpStatusCode expected)
    {
        var (ann, token) = await Server.SignedInAsync("ann");
        var (bob, _) = await Server.SignedInAsync("bob");
        Server.Clock.Advance(Played);
        await Server.Database.StringSetAsync(RunSubmissions.ClaimKeyOf(RunIdentity.Of(RecordedLogs.Parsed(Server.Logs.First))), claimedByTheSender ? ann : bob);

        var answer = await Server.SubmitAsync(token, Server.Logs.First, 0);

        Assert.Equal(expected, answer.StatusCode);
    }

    // As a board write that failed after the player's commit would leave it. The same log again is
    // the client's retry of that run, answered as accepted.
    [SkippableTheory]
    [InlineData("the same log again", HttpStatusCode.OK, null)]
    [InlineData("a log refused", HttpStatusCode.UnprocessableEntity, "not where your last accepted run ended")]
    public async Task ABestMissingFromTheBoardIsPutBackByThePlayersNextSubmission(string next, HttpStatusCode expected, string? reason)
    {
        var (id, token) = await Server.SignedInAsync("ann");
        Server.Clock.Advance(Played);
        Assert.Equal(HttpStatusCode.OK, (await Server.SubmitAsync(token, Server.Logs.First, 0)).StatusCode);
        await Server.Database.SortedSetRemoveAsync(Board.Key, id);

        var answer = await Server.SubmitAsync(token, next == "the same log again" ? Server.Logs.First : Server.Logs.Forged, 0);

        Assert.Equal(expected, answer.StatusCode);
        if (reason is not null)
        {
            Assert.Contains(reason, (await answer.Content.ReadFromJsonAsync<ProblemDetails>())!.Detail, StringComparison.Ordinal);
        }

        Assert.Equal([new BoardEntry(1, "ann", RecordedLogs.BestOf(Server.Logs.First))], (await Server.Client.GetFromJsonAsync<BoardEntry[]>("/boards/TopRank"))!);
    }

    [SkippableFact]
    public async Task RefusedLogsAreKeptToTheLastHundredAndCutShort()
    {
        var kept = new RefusedLogs(Server.Admin, Server.Clock);
        var large = new byte[RefusedLogs.MaxLogBytes * 2];

        for (var i = 0; i < RefusedLogs.Kept + 5; i++)
        {
            await kept.KeepAsync("ann", $"refusal {i}", large);
        }

        var entries = await Server.Database.StreamRangeAsync(RefusedLogs.Key);
        Assert.Equal(RefusedLogs.Kept, entries.Length);
        Assert.Equal("refusal 5", entries[0]["reason"].ToString());
        Assert.All(entries, e => Assert.Equal(RefusedLogs.MaxLogBytes, ((byte[])e["log"]!).Length));
    }
}

[Collection(ServerCollection.Name)]
public sealed class RunSubmissionOnOneRedisTests(OneRedisFixture server) : RunSubmissionTests(server);

[Collection(ClusterCollection.Name)]
public sealed class RunSubmissionOnAClusterTests(ClusterFixture server) : RunSubmissionTests(server);
