using System.Diagnostics;
using System.Threading.Channels;
using Tock.Core;
using Tock.Session;
using Tock.Session.Replay;

namespace Tock.Server;

/// <summary>
/// Replays run logs one at a time on a single worker: the game keeps process-wide state, so two
/// replays in one process would play into each other. A bounded queue stands in front of it, and a
/// replay that runs past its time limit is refused.
/// </summary>
public sealed class RunVerifier(ServerSettings settings, ILogger<RunVerifier> logger) : BackgroundService
{
    private readonly Channel<(RunLog Log, TaskCompletionSource<ReplayVerdict> Verdict)> queue =
        Channel.CreateBounded<(RunLog, TaskCompletionSource<ReplayVerdict>)>(new BoundedChannelOptions(settings.VerificationQueue) { SingleReader = true });

    /// <summary>The verdict to come, or null when the queue is full.</summary>
    public Task<ReplayVerdict>? TryVerify(RunLog log)
    {
        var verdict = new TaskCompletionSource<ReplayVerdict>(TaskCreationOptions.RunContinuationsAsynchronously);
        return queue.Writer.TryWrite((log, verdict)) ? verdict.Task : null;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var (log, verdict) in queue.Reader.ReadAllAsync(stoppingToken))
            {
                verdict.SetResult(Replay(log));
            }
        }
        catch (OperationCanceledException)
        {
            // Shutting down; what is still queued is answered below.
        }

        while (queue.Reader.TryRead(out var left))
        {
            left.Verdict.SetResult(ReplayVerdict.Refused("The server is shutting down; submit again later"));
        }
    }

    private ReplayVerdict Replay(RunLog log)
    {
        ProcessReset.Restore();
        try
        {
            using var replay = new RunReplay(log);
            var clock = Stopwatch.StartNew();
            while (replay.Step())
            {
                if (clock.Elapsed > settings.ReplayTimeLimit)
                {
                    return ReplayVerdict.Refused($"The log took longer than {settings.ReplayTimeLimit.TotalSeconds:0} s to replay");
                }
            }

            if (replay.Verify() is { } departure)
            {
                return ReplayVerdict.Refused(departure);
            }

            var record = SaveDataManager.Instance?.SaveData ?? throw new InvalidOperationException("The replay has no record.");
            return new ReplayVerdict(null, record.highScore, replay.Scene.Time.Time, replay.Record ?? "");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A log that breaks the game is the log's fault, not the server's: it is refused and kept.
            logger.LogError(e, "A replay failed");
            return ReplayVerdict.Refused("The replay of the log failed");
        }
        finally
        {
            ProcessReset.Restore();
        }
    }
}
