namespace Tock.Server.Tests;

/// <summary>
/// A worker keeps its copy of the game from one replay to the next, so whatever a run leaves in that
/// copy's process-wide state (a record, a stage, a half-played scene, a replay that failed) must not
/// reach the next: each log's verdict on a worker that replayed others first is its verdict on a fresh one.
/// </summary>
public sealed class ReplayWorkerReuseTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private static readonly RulesCatalogue ThisBuild = new(null, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);

    [Fact]
    public void EachLogReplayedOnAUsedWorkerGetsTheVerdictItGetsOnAFreshOne()
    {
        var first = RecordedLogs.Record(seed: 11, startRecord: null, frames: 40 * 60);
        var carried = RecordedLogs.Record(seed: 12, RecordedLogs.EndOf(first).Record, frames: 25 * 60);
        var forged = RecordedLogs.Record(seed: 13, RecordedLogs.ForgedRecord, frames: 20 * 60);
        var edited = LogEdits.WithEndScoreRaised(RecordedLogs.Record(seed: 14, startRecord: null, frames: 20 * 60));
        byte[][] logs = [first, edited, carried, forged, first, carried];

        var used = new ReplayWorker("used", ThisBuild);
        foreach (var log in logs)
        {
            var fresh = Verdict(new ReplayWorker("fresh", ThisBuild), log);
            Assert.Equal(fresh, Verdict(used, log));
        }
    }

    // The verdict's values, its figures as text, so two verdicts compare by what they hold.
    private static string Verdict(ReplayWorker worker, byte[] log)
    {
        var (refusal, score, runBest, gameSeconds, endRecord, figures, failure) = worker.Run(log, Limit);
        return $"{refusal} | {score} | {runBest} | {gameSeconds:R} | {endRecord} | {string.Join(',', figures.Select(f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture)))} | {failure is null}";
    }
}
