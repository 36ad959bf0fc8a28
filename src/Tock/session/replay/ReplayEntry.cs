using Tock.Core;

namespace Tock.Session.Replay;

/// <summary>
/// One log's replay by this library's own rules, as the server's replay worker calls it inside a
/// load context holding this release's library. A contract between releases: a server calls it by
/// this type's full name and the method's name on libraries built years apart, so the names, the
/// parameters and the result's shape never change; only framework types cross, because a worker's
/// copy of the game's types is not the host's.
/// </summary>
public static class ReplayEntry
{
    /// <summary>The verdict as plain values: why it is refused (null when it holds), the record's high score, the best score reached within the run, game seconds, the end record, how it was played (<see cref="PlayFigures.ToValues"/>, whose order is part of the contract; empty when refused), and an error to log.</summary>
    public static (string? Refusal, int Score, int RunBest, double GameSeconds, string EndRecord, double[] Figures, string? Failure) Run(byte[] bytes, TimeSpan timeLimit)
    {
        ProcessReset.Restore();
        try
        {
            // One limit over every phase: the parse, each frame, the events after the last and the end's check.
            using var timer = new CancellationTokenSource(timeLimit);
            using var replay = new RunReplay(RunLogReader.Parse(bytes, RulesVersion.Current, timer.Token), timer.Token);
            // The run's own scores, not the record's high score, which a run held for review may have raised.
            var runBest = 0;
            while (replay.Step())
            {
                runBest = Math.Max(runBest, SaveDataManager.Instance?.SaveData.score ?? 0);
            }

            if (replay.Verify() is { } departure)
            {
                return (departure, 0, 0, 0, "", [], null);
            }

            var record = SaveDataManager.Instance?.SaveData ?? throw new InvalidOperationException("The replay has no record.");
            return (null, record.highScore, Math.Max(runBest, record.score), replay.Scene.Time.Time, replay.Record ?? "", replay.Figures().ToValues(), null);
        }
        catch (RunLogException e)
        {
            return (e.Message, 0, 0, 0, "", [], null);
        }
        catch (OperationCanceledException)
        {
            return ($"The log took longer than {timeLimit.TotalSeconds:0} s to replay", 0, 0, 0, "", [], null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A log that breaks the game is the log's fault, not the server's: it is refused and kept.
            return ("The replay of the log failed", 0, 0, 0, "", [], e.ToString());
        }
        finally
        {
            ProcessReset.Restore();
        }
    }
}
