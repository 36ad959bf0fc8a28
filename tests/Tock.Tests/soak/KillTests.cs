using System.Diagnostics;
using System.Globalization;
using Tock.Core;
using Tock.Platform.Storage;
using Tock.Tests.Desktop;
using Xunit.Abstractions;

namespace Tock.Tests.Soak;

/// <summary>
/// The real program, playing headless and saving on a focus change every few frames, killed with
/// SIGKILL at random moments, again and again. After every kill the save must read back whole and
/// sound, nothing may have been set aside as unreadable, and the high score must never go back.
/// </summary>
public sealed class KillTests(ITestOutputHelper output)
{
    private const int Workers = 4;
    private const int KillsPerWorker = 60;

    [Fact]
    [Trait("Category", "Kill")]
    public void Killing_the_game_mid_save_never_loses_or_tears_the_record()
    {
        var root = Path.Combine(Path.GetTempPath(), "tock-kill", Guid.NewGuid().ToString("N"));
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var kills = 0;
        var saves = 0L;
        Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, worker =>
        {
            var random = new Random(worker);
            var folder = Path.Combine(root, worker.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            var best = 0;
            for (var round = 0; round < KillsPerWorker && failures.IsEmpty; round++)
            {
                var lived = RunAndKill(folder, seed: (worker * 1000) + round, TimeSpan.FromMilliseconds(random.Next(120, 700)));
                Interlocked.Increment(ref kills);
                var problem = Inspect(folder, ref best, ref saves);
                if (problem is not null)
                {
                    failures.Add($"worker {worker}, kill {round} after {lived.TotalMilliseconds:0} ms: {problem}");
                }
            }
        });

        output.WriteLine($"{kills} kills survived; the record was read back {saves} times");
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        Directory.Delete(root, recursive: true);
    }

    private static TimeSpan RunAndKill(string folder, int seed, TimeSpan after)
    {
        var start = new ProcessStartInfo(DesktopApp.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { DesktopApp.LocateAssembly(), "--headless", "--autoplay", "--save-every", "0.05", "--data-dir", folder, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--ads", "nofill" })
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
        process.WaitForExit(after);
        process.Kill();
        process.WaitForExit();
        return clock.Elapsed;
    }

    private static string? Inspect(string folder, ref int best, ref long reads)
    {
        var aside = Directory.GetFiles(folder, "*corrupt*").Concat(Directory.GetFiles(folder, "*unreadable*")).ToList();
        if (aside.Count > 0)
        {
            return "a file was set aside as unreadable: " + string.Join(", ", aside.Select(Path.GetFileName));
        }

        var store = new FileKeyValueStore(folder);
        if (!store.HasKey(SaveDataManager.StoreKey))
        {
            // Killed before the first save ever landed: only allowed while nothing was saved yet.
            return best == 0 ? null : "the saved record is gone";
        }

        Interlocked.Increment(ref reads);
        var read = SaveDataReader.Read(store.GetString(SaveDataManager.StoreKey));
        if (read.Problems.Count > 0)
        {
            return "the record is not sound: " + string.Join("; ", read.Problems);
        }

        if (read.Record.highScore < best)
        {
            return $"the high score went back from {best} to {read.Record.highScore}";
        }

        best = read.Record.highScore;
        return null;
    }
}
