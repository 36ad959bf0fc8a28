namespace Tock.Server.Tests;

/// <summary>
/// A worker keeps its copy of the game from one replay to the next, so whatever a run leaves in that
/// copy's process-wide state (a record, a stage, a half-played scene, a replay that failed) must not
/// reach the next, nor what a run of other rules leaves in that rules' copy: each log's verdict on a
/// worker that replayed others first, of this release's rules and the next's, is its verdict on a fresh one.
/// </summary>
public sealed class ReplayWorkerReuseTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private readonly string folder = Directory.CreateTempSubdirectory("tock-rules-catalogue-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);


    [Fact]
    public void EachLogReplayedOnAUsedWorkerGetsTheVerdictItGetsOnAFreshOne()
    {
        var first = RecordedLogs.Record(seed: 11, startRecord: null, frames: 40 * 60);
        var carried = RecordedLogs.Record(seed: 12, RecordedLogs.EndOf(first).Record, frames: 25 * 60);
        var forged = RecordedLogs.Record(seed: 13, RecordedLogs.ForgedRecord, frames: 20 * 60);
        var edited = LogEdits.WithEndScoreRaised(RecordedLogs.Record(seed: 14, startRecord: null, frames: 20 * 60));
        var nextFirst = NextRelease.Record(seed: 11, startRecord: null, ticket: null);
        var nextForged = NextRelease.Record(seed: 13, RecordedLogs.ForgedRecord, ticket: null);
        byte[][] logs = [first, nextFirst, edited, carried, nextForged, forged, first, nextFirst, carried];

        NextRelease.InstallInto(folder);
        var catalogue = new RulesCatalogue(folder, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        Assert.Null(new ReplayWorker("next", catalogue).Run(nextFirst, Limit).Refusal);

        var used = new ReplayWorker("used", catalogue);
        foreach (var log in logs)
        {
            var fresh = Verdict(new ReplayWorker("fresh", catalogue), log);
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
