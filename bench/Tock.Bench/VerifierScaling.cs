using System.Diagnostics;
using Tock.Server;

namespace Tock.Bench;

/// <summary>
/// How replaying scales with workers on this machine: the same one-minute logs replayed by 1, 2, 4
/// and more workers at once, each with its private copy of the game, as the server runs them.
/// </summary>
public static class VerifierScaling
{
    private const int LogFrames = 60 * 60;
    private const int Logs = 24;
    private const int Rounds = 5;

    // Replays per worker in a round: enough that each copy of the game is past its first, slower compilation.
    private const int PerWorker = 60;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    public static void Run()
    {
        var logs = new byte[Logs][];
        for (var i = 0; i < Logs; i++)
        {
            logs[i] = RecordedRun.Record(seed: 2000 + i, LogFrames);
        }

        Console.WriteLine($"{Logs} logs of {LogFrames / 60} s of play, {logs.Average(l => l.Length):0} bytes on average, {Environment.ProcessorCount} cores");
        foreach (var count in new[] { 1, 2, 4, 8, Environment.ProcessorCount })
        {
            var workers = new ReplayWorker[count];
            for (var i = 0; i < count; i++)
            {
                workers[i] = new ReplayWorker($"bench worker {i}", new RulesCatalogue(null, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance));
            }

            var best = double.MaxValue;
            for (var round = 0; round < Rounds; round++)
            {
                var next = -1;
                var clock = Stopwatch.StartNew();
                Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = count }, w =>
                {
                    for (var i = Interlocked.Increment(ref next); i < count * PerWorker; i = Interlocked.Increment(ref next))
                    {
                        Check(workers[w].Run(logs[i % Logs], Limit));
                    }
                });
                best = Math.Min(best, clock.Elapsed.TotalSeconds);
            }

            Console.WriteLine($"{count,2} workers: {count * PerWorker / best,7:0} one-minute logs a second ({PerWorker / best:0} a worker)");
        }
    }

    private static void Check((string? Refusal, int Score, int RunBest, double GameSeconds, string EndRecord, double[] Figures, string? Failure) verdict)
    {
        if (verdict.Refusal is { } refusal)
        {
            throw new InvalidOperationException($"A recorded log was refused: {refusal} {verdict.Failure}");
        }
    }
}
