using System.Diagnostics;
using Tock.Core;
using Tock.Session.Replay;

namespace Tock.Desktop;

/// <summary>
/// --headless --replay: plays a run log again as fast as the machine goes and says whether it ends
/// as the run did. Exit 0 with the final score when it does, 1 with the first departing frame when it
/// does not, 2 when the log cannot be replayed at all.
/// </summary>
internal static class HeadlessReplay
{
    public static int Run(string path)
    {
        if (ReplayedLog.Open(path) is not { } log)
        {
            return ReplayedLog.CannotReplay;
        }

        if (log.End is null)
        {
            Console.Error.WriteLine($"Tock cannot replay {path}: the log ends before its run did (the game was stopped without quitting), so there is no end to check.");
            return ReplayedLog.CannotReplay;
        }

        var wall = Stopwatch.StartNew();
        using var replay = new RunReplay(log);
        var problem = replay.Verify();
        if (problem is not null)
        {
            Console.WriteLine(problem + ".");
            return 1;
        }

        var record = SaveDataManager.Instance!.SaveData;
        var seconds = replay.Scene.Time.Time;
        Console.WriteLine($"Replayed {replay.Frames:N0} frames ({seconds:0.0} s of game time) in {wall.Elapsed.TotalSeconds:0.00} s: "
            + $"the run ends as recorded, with a high score of {record.highScore}, stage {record.currentStage + 1} and {replay.Taps} good taps.");
        Console.WriteLine($"How it was played: {replay.Figures()}.");
        return 0;
    }
}
