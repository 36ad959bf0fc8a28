using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Tock.Tests.Desktop;

namespace Tock.Tests.Soak;

/// <summary>
/// The real desktop program, run headless by the autoplayer on a data folder, and ended without
/// warning: SIGKILL, which no handler sees, after a while or the moment something is seen to happen.
/// </summary>
internal static class HeadlessGame
{
    /// <summary>
    /// Starts the game on <paramref name="folder"/> with the options <paramref name="more"/>, kills it
    /// <paramref name="lag"/> after <paramref name="killNow"/> is set, or once <paramref name="after"/>
    /// has passed, whichever is first, and returns how long it lived. With <paramref name="askToEndAfter"/>
    /// it is first asked to end (SIGTERM, which saves on the way out) once that has passed.
    /// </summary>
    public static TimeSpan RunAndKill(string folder, int seed, IEnumerable<string> more, TimeSpan after, WaitHandle? killNow = null, TimeSpan lag = default, TimeSpan? askToEndAfter = null)
    {
        var start = new ProcessStartInfo(DesktopApp.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string[] arguments = [DesktopApp.LocateAssembly(), "--headless", "--autoplay", "--data-dir", folder, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--ads", "nofill", .. more];
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["TOCK_DATA_DIR"] = "";
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        if (askToEndAfter is { } ask && !process.WaitForExit(ask))
        {
            ExternalTool.AskToEnd(process);
        }

        if (killNow is null)
        {
            process.WaitForExit(after);
        }
        else if (killNow.WaitOne(after))
        {
            Spin(lag);
        }

        process.Kill();
        process.WaitForExit();
        return clock.Elapsed;
    }

    /// <summary>
    /// Runs <paramref name="workers"/> side by side, each on a data folder of its own under
    /// <paramref name="root"/>, each <paramref name="rounds"/> kills long, until the first problem.
    /// <paramref name="makeWorker"/> gets a worker's number and folder and gives the round it plays,
    /// which returns a problem or null. Returns the kills made and the problems found.
    /// </summary>
    public static (int Kills, IReadOnlyCollection<string> Failures) InWorkers(string root, int workers, int rounds, Func<int, string, Func<int, string?>> makeWorker)
    {
        var failures = new ConcurrentBag<string>();
        var kills = 0;
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, worker =>
        {
            var folder = Path.Combine(root, worker.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            var play = makeWorker(worker, folder);
            for (var round = 0; round < rounds && failures.IsEmpty; round++)
            {
                var problem = play(round);
                Interlocked.Increment(ref kills);
                if (problem is not null)
                {
                    failures.Add($"worker {worker}, kill {round}: {problem}");
                }
            }
        });

        return (kills, failures);
    }

    // Busy-waits: a sleep's granularity would skip past the moments of a write, which last microseconds.
    private static void Spin(TimeSpan span)
    {
        var until = Stopwatch.GetTimestamp() + (long)(span.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until)
        {
            Thread.SpinWait(20);
        }
    }
}
