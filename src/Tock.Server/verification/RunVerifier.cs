using System.Diagnostics;
using System.Threading.Channels;
using Tock.Session.Replay;

namespace Tock.Server;

/// <summary>
/// A bounded pool of replay workers behind a bounded queue. Each worker has a thread and a private
/// copy of the game (<see cref="ReplayWorker"/>), so replays run side by side, one per core at most;
/// a full queue is answered at once rather than left to pile up, and a replay that runs past its
/// time limit is refused.
/// </summary>
public sealed class RunVerifier(ServerSettings settings, RulesCatalogue catalogue, ServerMetrics metrics, ILogger<RunVerifier> logger) : BackgroundService
{
    private readonly Channel<(byte[] Log, TaskCompletionSource<ReplayVerdict> Verdict)> queue =
        Channel.CreateBounded<(byte[], TaskCompletionSource<ReplayVerdict>)>(new BoundedChannelOptions(settings.VerificationQueue));

    private int workersUp;

    /// <summary>Whether every replay worker has its copy of the game loaded and takes logs.</summary>
    public bool AllWorkersUp => Volatile.Read(ref workersUp) == settings.VerificationWorkers;

    /// <summary>The verdict to come, or null when the queue is full.</summary>
    public Task<ReplayVerdict>? TryVerify(byte[] log)
    {
        var verdict = new TaskCompletionSource<ReplayVerdict>(TaskCreationOptions.RunContinuationsAsynchronously);
        return queue.Writer.TryWrite((log, verdict)) ? verdict.Task : null;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        metrics.ObserveReplayQueue(() => queue.Reader.Count);
        var workers = new Task[settings.VerificationWorkers];
        for (var i = 0; i < workers.Length; i++)
        {
            var worker = new ReplayWorker($"replay worker {i + 1}", catalogue);
            workers[i] = Task.Factory.StartNew(() => Work(worker, stoppingToken), stoppingToken, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }

        await Task.WhenAll(workers);
        queue.Writer.TryComplete();
        while (queue.Reader.TryRead(out var left))
        {
            left.Verdict.SetResult(ReplayVerdict.Refused("The server is shutting down; submit again later"));
        }
    }

    private void Work(ReplayWorker worker, CancellationToken stoppingToken)
    {
        Interlocked.Increment(ref workersUp);
        try
        {
            // A thread of its own: a replay holds it for up to the time limit, which the thread pool should not lend.
            // A read hands each log to one worker; waiting to read would wake every idle worker for each log.
            while (true)
            {
                var next = queue.Reader.ReadAsync(stoppingToken).AsTask().GetAwaiter().GetResult();
                try
                {
                    next.Verdict.SetResult(Replay(worker, next.Log));
                }
                catch (Exception e)
                {
                    // Out of memory, say: the server's fault, not the log's, and the worker goes on.
                    logger.LogError(e, "A replay could not be run");
                    next.Verdict.SetException(e);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Shutting down; what is still queued is answered by the caller.
        }
        finally
        {
            Interlocked.Decrement(ref workersUp);
        }
    }

    private ReplayVerdict Replay(ReplayWorker worker, byte[] log)
    {
        var started = Stopwatch.GetTimestamp();
        var (refusal, score, runBest, gameSeconds, endRecord, figures, failure) = worker.Run(log, settings.ReplayTimeLimit);
        metrics.Replayed(Stopwatch.GetElapsedTime(started));
        if (failure is not null)
        {
            logger.LogError("A replay failed: {Failure}", failure);
        }

        return new ReplayVerdict(refusal, score, runBest, gameSeconds, endRecord, figures.Length == 0 ? null : PlayFigures.FromValues(figures));
    }
}
