/*
 * Sends run logs whose rules version the server holds or lacks, and checks both the HTTP answer
 * and what stays in the player's outbox. Runs are recorded on tickets, put into an Outbox on a
 * temporary folder, and sent by SentAsync, whose count should agree with the accepted count in
 * Redis. The outbox and the server go by the fixture's clock, so a test advances it past the runs'
 * game time before sending. The upgrade test builds two servers from the same settings, so both
 * read one catalogue folder.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Tock.Platform.Threading;
using Tock.Services.Remote;
using Tock.Session.Replay;

namespace Tock.Server.Tests;

/// <summary>
/// Versions side by side: each log is replayed by its own rules' game library, a log of rules the
/// server lacks is answered with why and waits in its player's outbox, not filed as refused, and
/// goes once an upgraded server holds its rules; what an upgrade leaves waiting in outboxes is taken.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class RulesUpgradeTests : ServerTests, IDisposable
{
    private static readonly CancellationToken None = CancellationToken.None;

    private readonly string catalogue = Directory.CreateTempSubdirectory("tock-rules-catalogue-").FullName;
    /// <summary>
    /// Each player's folder plays the part of a computer: PlayerFile and Outbox both keep their
    /// state in it, so a second Outbox opened on it finds the runs the first one stored, as a
    /// relaunched game would.
    /// </summary>
    private readonly string annsComputer = Directory.CreateTempSubdirectory("tock-ann-").FullName;
    private readonly string bobsComputer = Directory.CreateTempSubdirectory("tock-bob-").FullName;
    /// <summary>
    /// Handed to each OutboxSender; work queued on it runs when SentAsync calls RunPending, on the
    /// test's own thread.
    /// </summary>
    private readonly FrameDispatcher frames = new();
    private readonly Dictionary<string, string> settings;

    public RulesUpgradeTests(OneRedisFixture server)
        : base(server)
    {
        // One key for both servers, so the tickets and secrets of the one before the upgrade hold after it.
        settings = new()
        {
            ["Rules:Catalogue"] = catalogue,
            ["Tokens:SigningKey"] = Convert.ToBase64String(new byte[32]),
        };
    }

    /// <summary>
    /// The first column picks the edit made in the test's switch, and its last row is reached
    /// through the default arm, so a new row needs an arm of its own. A null reason means that the
    /// answer's body is not checked.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string?> Versions => new()
    {
        { "this release's rules from another build", HttpStatusCode.OK, null },
        { "the next release's rules", HttpStatusCode.UpgradeRequired, RulesCatalogue.TooNew },
        { "a release before rules versions", HttpStatusCode.UpgradeRequired, RulesCatalogue.TooOld },
    };

    public void Dispose()
    {
        // xUnit builds a new instance for each test case, so every case starts with empty folders
        // and removes them here.
        foreach (var folder in new[] { catalogue, annsComputer, bobsComputer })
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Versions))]
    public async Task ALogIsJudgedByItsRulesNotItsBuildAndOneOfRulesNotHeldIsAnsweredWhyAndNotKept(string version, HttpStatusCode status, string? reason)
    {
        var (_, token) = await Server.SignedInAsync("ann");
        // The three logs are edits of one played run, so a different answer comes from the edit
        // and not from the play.
        var played = (await Server.PlayedAsync(token)).Log;
        var log = version switch
        {
            "this release's rules from another build" => LogEdits.StampedByAnotherBuild(played),
            "the next release's rules" => LogEdits.WithRules(played, NextRelease.Rules),
            _ => LogEdits.InTheFormatBeforeRules(played),
        };

        var answer = await Server.SubmitAsync(token, log, 0);

        Assert.Equal(status, answer.StatusCode);
        if (reason is not null)
        {
            Assert.Equal(reason, (await answer.Content.ReadFromJsonAsync<ProblemDetails>())!.Detail);
        }

        Assert.Empty(await Server.Database.StreamRangeAsync(RefusedLogs.Key));
    }

    [SkippableFact]
    public async Task RunsWaitingThroughAnUpgradeAreTakenByTheirOwnRulesAndARunOfRulesTheServerLackedGoesOnceItHoldsThem()
    {
        // The catalogue is still empty here, so this server holds only its own rules, and Ann's
        // second log will be too new for it.
        var before = Server.NewServer(settings);
        var client = new LeaderboardClient(before.CreateClient());
        var ann = await client.SignUpAsync("ann", None);
        var bob = await client.SignUpAsync("bob", None);
        new PlayerFile(annsComputer).Save(ann);
        new PlayerFile(bobsComputer).Save(bob);
        var annsTickets = await client.TicketsAsync(await client.TokenAsync(ann, None), 2, None);
        var bobsTicket = Assert.Single(await client.TicketsAsync(await client.TokenAsync(bob, None), 1, None));

        // Ann plays a run of this release, updates her game before the server is, and plays on from
        // where it ended; Bob's run of this release waits on a computer offline until after the upgrade.
        var annsFirst = RecordedLogs.Play(annsTickets[0].Seed, null, ticket: annsTickets[0].Token);
        // Played by the next release's library from the record the first run ended with, so the
        // log states rules that the first server lacks.
        var annsNext = NextRelease.Record(annsTickets[1].Seed, RecordedLogs.EndOf(annsFirst.Log).Record, annsTickets[1].Token);
        var bobs = RecordedLogs.Play(bobsTicket.Seed, null, ticket: bobsTicket.Token);
        // Guards the setup: with equal rules versions, nothing below would test an upgrade.
        Assert.Equal((RulesVersion.Current, NextRelease.Rules), (RunLogReader.RulesOf(annsFirst.Log), RunLogReader.RulesOf(annsNext)));
        // A run is refused if it has more game time than has passed since its ticket, so the clock
        // must move before anything is sent.
        Server.Clock.Advance(TimeSpan.FromMinutes(2));
        var annsOutbox = new Outbox(annsComputer, Server.Clock);
        annsOutbox.Add(annsFirst.Log, annsFirst.Best);
        annsOutbox.Add(annsNext, 0);
        new Outbox(bobsComputer, Server.Clock).Add(bobs.Log, bobs.Best);

        Assert.Equal(1, await SentAsync(annsComputer, annsOutbox, client));
        var waiting = Assert.Single(annsOutbox.Runs);
        // A null Refusal beside a set RulesUnheld is what tells a run that waits from one that was
        // refused.
        Assert.Equal((annsNext, null, RulesCatalogue.TooNew), (waiting.Log, waiting.Refusal, waiting.RulesUnheld));
        // Exact, because the clock is not advanced between the send and this check.
        Assert.Equal(Server.Clock.GetUtcNow() + Outbox.RulesWait, waiting.NextAttempt);
        Assert.Equal(new OutboxTally(1, 0, RulesCatalogue.TooNew), annsOutbox.Tally);
        Assert.Empty(await Server.Database.StreamRangeAsync(RefusedLogs.Key));
        before.Dispose();

        // The upgrade: the next release's rules join the catalogue and the server starts again; both games launch again.
        NextRelease.InstallInto(catalogue);
        Server.Lines.Clear();
        using var after = Server.NewServer(settings);
        client = new LeaderboardClient(after.CreateClient());
        var relaunched = new Outbox(annsComputer, Server.Clock);
        // The clock has not moved, so the retry time set above is still RulesWait ahead, yet an
        // Outbox opened afresh on the folder gives the run as due at once. A relaunch therefore
        // does not sit out the wait.
        Assert.Equal([annsNext], relaunched.Due().Select(r => r.Log));

        Assert.Equal([RulesVersion.Current, NextRelease.Rules], after.Services.GetRequiredService<RulesCatalogue>().Held);
        Assert.Equal(1, await SentAsync(annsComputer, relaunched, client));
        var bobsOutbox = new Outbox(bobsComputer, Server.Clock);
        Assert.Equal(1, await SentAsync(bobsComputer, bobsOutbox, client));
        Assert.Empty(relaunched.Runs);
        Assert.Empty(bobsOutbox.Runs);
        // Ann's two were taken by different servers, one before and one after the upgrade, and are
        // counted in the same Redis.
        Assert.Equal((2, 1), (await AcceptedAsync(ann.Id), await AcceptedAsync(bob.Id)));
        // Sorted by name, since the order on the board depends on scores this test does not fix.
        Assert.Equal(["ann", "bob"], (await client.TopAsync(10, None)).Select(r => r.Name).Order());
    }

    [SkippableFact]
    public async Task ARunOfRulesTheServerLacksStepsAsideForTheRunsAfterItUntilItIsDueAgain()
    {
        var client = new LeaderboardClient(Server.Client);
        var ann = await client.SignUpAsync("ann", None);
        new PlayerFile(annsComputer).Save(ann);
        var tickets = await client.TicketsAsync(await client.TokenAsync(ann, None), 2, None);
        var tooNew = LogEdits.WithRules(RecordedLogs.Record(tickets[0].Seed, null, ticket: tickets[0].Token), NextRelease.Rules);
        var taken = RecordedLogs.Play(tickets[1].Seed, null, ticket: tickets[1].Token);
        Server.Clock.Advance(TimeSpan.FromMinutes(1));
        var outbox = new Outbox(annsComputer, Server.Clock);
        // The run that cannot be taken goes in first, so an outbox that stopped at it would send
        // nothing and the count below would be 0.
        outbox.Add(tooNew, 0);
        outbox.Add(taken.Log, taken.Best);

        Assert.Equal(1, await SentAsync(annsComputer, outbox, client));

        Assert.Equal([tooNew], outbox.Runs.Select(r => r.Log));
        Assert.Empty(outbox.Due());
        Assert.Equal(Server.Clock.GetUtcNow() + Outbox.RulesWait, outbox.NextDue);
        // Added only to have a run that is due now beside the one that waits; it is not sent.
        outbox.Add(taken.Log, 0);
        Assert.Equal([taken.Log], outbox.Due().Select(r => r.Log));
        // Advancing by exactly RulesWait shows that a run is due at its time and not just after
        // it, and that it then comes back to its old place ahead of the later run.
        Server.Clock.Advance(Outbox.RulesWait);
        Assert.Equal([tooNew, taken.Log], outbox.Due().Select(r => r.Log));
    }

    // How many runs the server took in one pass of the computer's sender.
    private async Task<int> SentAsync(string computer, Outbox outbox, LeaderboardClient client)
    {
        var taken = 0;
        using (var sender = new OutboxSender(outbox, client, new PlayerFile(computer), frames))
        {
            sender.Accepted += _ => taken++;
            await sender.SendDueAsync(None);
        }

        // The count is read only after this, so Accepted calls queued on the dispatcher are
        // included. An exception in queued work is thrown again here and fails the test.
        frames.RunPending((_, e) => throw e);
        return taken;
    }

    /// <summary>
    /// A missing field reads as a null value, which converts to 0.
    /// </summary>
    private async Task<int> AcceptedAsync(string player) => (int)await Server.Database.HashGetAsync(PlayerStore.KeyOf(player), PlayerStore.AcceptedField);
}
