using Tock.Core;
using Tock.Session;
using Tock.Session.Replay;

namespace Tock.Server;

/// <summary>
/// One log's replay, as a worker runs it inside its own load context: only framework types cross
/// in or out, because the worker's copy of the game's types is not the host's.
/// </summary>
public static class ReplayCheck
{
    /// <summary>The verdict as plain values: why it is refused (null when it holds), the best score, game seconds, the end record, and an error to log.</summary>
    public static (string? Refusal, int Score, double GameSeconds, string EndRecord, string? Failure) Run(byte[] bytes, TimeSpan timeLimit)
    {
        ProcessReset.Restore();
        try
        {
            // One limit over every phase: the parse, each frame, the events after the last and the end's check.
            using var timer = new CancellationTokenSource(timeLimit);
            using var replay = new RunReplay(RunLogReader.Parse(bytes, BuildVersion.Current, timer.Token), timer.Token);
            if (replay.Verify() is { } departure)
            {
                return (departure, 0, 0, "", null);
            }

            var record = SaveDataManager.Instance?.SaveData ?? throw new InvalidOperationException("The replay has no record.");
            return (null, record.highScore, replay.Scene.Time.Time, replay.Record ?? "", null);
        }
        catch (RunLogException e)
        {
            return (e.Message, 0, 0, "", null);
        }
        catch (OperationCanceledException)
        {
            return ($"The log took longer than {timeLimit.TotalSeconds:0} s to replay", 0, 0, "", null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A log that breaks the game is the log's fault, not the server's: it is refused and kept.
            return ("The replay of the log failed", 0, 0, "", e.ToString());
        }
        finally
        {
            ProcessReset.Restore();
        }
    }
}
