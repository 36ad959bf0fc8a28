/*
 * Replays one recorded log twice, directly through RunReplay and then through a RunVerifier with a
 * single worker, and requires the same figures from both. The other tests need no replay: they
 * pass PlayFigures through its plain values and back, and read HumanPlayBounds from in-memory
 * settings that are complete, absent or malformed.
 */
using System.Diagnostics.Metrics;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Tock.Session;
using Tock.Session.Replay;

namespace Tock.Server.Tests;

/// <summary>
/// How a run was played reaches the host whole from the replay worker's own copy of the game, and
/// the human-play bounds come from the server's settings.
/// </summary>
public sealed class ReplayFiguresTests
{
    [Fact]
    public async Task AVerdictCarriesTheFiguresTheReplayMeasuredInItsOwnCopyOfTheGame()
    {
        // 10,800 frames are three minutes at 60 a second, enough play for the more than 100
        // scoring presses asserted at the end.
        var log = RecordedLogs.Record(seed: 12, startRecord: null, frames: 3 * 60 * 60);
        // Recording and the direct replay both run in the test process, so its state is put back
        // before this replay and again before the verifier starts.
        ProcessReset.Restore();
        PlayFigures here;
        using (var replay = new RunReplay(RecordedLogs.Parsed(log)))
        {
            Assert.Null(replay.Verify());
            here = replay.Figures();
        }

        ProcessReset.Restore();
        var settings = ServerSettings.From(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Verification:Workers"] = "1" }).Build());
        using var meters = new ServiceCollection().AddMetrics().BuildServiceProvider();
        using var verifier = new RunVerifier(settings, new RulesCatalogue(null, NullLogger.Instance), new ServerMetrics(meters.GetRequiredService<IMeterFactory>()), NullLogger<RunVerifier>.Instance);
        await verifier.StartAsync(CancellationToken.None);
        var verdict = await verifier.TryVerify(log)!;
        await verifier.StopAsync(CancellationToken.None);

        Assert.Null(verdict.Refusal);
        Assert.Equal(here, verdict.Figures);
        // Two sets of empty figures would also be equal, so this shows that the run had something
        // to measure.
        Assert.True(here.ScoringPresses > 100 && here.ReactionSpreadMs > 0, here.ToString());
    }

    [Fact]
    public void FiguresCrossAsPlainValuesEachInItsPlace()
    {
        // The numbers all differ, so two swapped places break the equality. The flag is tried both
        // ways, as a reader that always gave true would pass the first check alone.
        var figures = new PlayFigures(1, 2, 3.5, 4.5, 5.5, 6.5, true, 7, 8.5, 9.5, 10.5, 11, 12);
        Assert.Equal(figures, PlayFigures.FromValues(figures.ToValues()));
        Assert.Equal(figures with { MouseRun = false }, PlayFigures.FromValues((figures with { MouseRun = false }).ToValues()));
    }

    [Fact]
    public void EachBoundIsASettingOfItsOwnWithTheGamesDefault()
    {
        var given = new HumanPlayBounds(1, 2.5, 3.5, 4.5, 5.5, 6, 7.5, 8.5, 9.5, 10.5, 11.5);
        // Each key is taken from a property's name, so a bound read under another bound's key
        // comes back with the wrong number. The invariant culture writes 2.5 with a point on any
        // machine.
        var settings = typeof(HumanPlayBounds).GetProperties().Where(p => p.Name != "EqualityContract")
            .ToDictionary(p => $"HumanPlay:{p.Name}", p => (string?)Convert.ToString(p.GetValue(given), System.Globalization.CultureInfo.InvariantCulture));

        // A bound added to the type without a value in this test fails here.
        Assert.Equal(11, settings.Count);
        Assert.Equal(given, HumanPlaySettings.From(new ConfigurationBuilder().AddInMemoryCollection(settings).Build()));
        Assert.Equal(new HumanPlayBounds(), HumanPlaySettings.From(new ConfigurationBuilder().Build()));
    }

    /// <summary>
    /// 4.5 is refused only because MinPresses counts whole presses; the other two bounds take
    /// fractions, so they fail on sign and on text.
    /// </summary>
    [Theory]
    [InlineData("MinPresses", "4.5", "HumanPlay:MinPresses must be a whole number from 0, not '4.5'.")]
    [InlineData("MaxPointsPerHour", "-1", "HumanPlay:MaxPointsPerHour must be a number from 0, not '-1'.")]
    [InlineData("MinAimMedian", "much", "HumanPlay:MinAimMedian must be a number from 0, not 'much'.")]
    public void ABoundThatIsNoNumberStopsTheServer(string bound, string text, string refusal)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [$"HumanPlay:{bound}"] = text }).Build();
        Assert.Equal(refusal, Assert.Throws<SettingException>(() => HumanPlaySettings.From(configuration)).Message);
    }
}
