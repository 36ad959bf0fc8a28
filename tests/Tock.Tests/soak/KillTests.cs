using System.Globalization;
using Tock.Core;
using Tock.Platform.Storage;
using Xunit.Abstractions;

namespace Tock.Tests.Soak;

/// <summary>
/// The real program, playing headless, asked to end (SIGTERM, so it saves on the way out) after a
/// random while and killed with SIGKILL, again and again: three kills in four aimed at the save, the
/// moment its temp file appears, plus a random lag of up to a millisecond; the rest at a random moment
/// after the request. After every kill the save must read back whole and sound, nothing may have been
/// set aside as unreadable, and the high score must never go back.
/// </summary>
public sealed class KillTests(ITestOutputHelper output)
{
    // 504 kills; each worker is one game at a time, so a few run side by side.
    private const int Workers = 8;
    private const int KillsPerWorker = 63;

    [Fact]
    [Trait("Category", "Kill")]
    public void KillingTheGameMidSaveNeverLosesOrTearsTheRecord()
    {
        var root = Path.Combine(Path.GetTempPath(), "tock-kill", Guid.NewGuid().ToString("N"));
        var saves = 0L;
        var (kills, failures) = HeadlessGame.InWorkers(root, Workers, KillsPerWorker, (worker, folder) =>
        {
            var random = new Random(worker);
            var best = 0;
            return round =>
            {
                var lived = KillAimedAtTheSave(folder, (worker * 1000) + round, aimed: round % 4 != 0, random);
                return Inspect(folder, ref best, ref saves) is { } problem ? $"after {lived.TotalMilliseconds:0} ms: {problem}" : null;
            };
        });

        output.WriteLine($"{kills} kills survived; the record was read back {saves} times");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Equal(Workers * KillsPerWorker, kills);
        Directory.Delete(root, recursive: true);
    }

    private static TimeSpan KillAimedAtTheSave(string folder, int seed, bool aimed, Random random)
    {
        using var writeBegun = new ManualResetEvent(false);
        using var watcher = new FileSystemWatcher(folder, "store.json.tmp-*");
        watcher.NotifyFilter = NotifyFilters.FileName;
        watcher.Created += (_, _) => writeBegun.Set();
        watcher.EnableRaisingEvents = aimed;
        var askToEndAfter = TimeSpan.FromMilliseconds(random.Next(120, 700));
        var after = aimed ? TimeSpan.FromSeconds(5) : TimeSpan.FromMilliseconds(random.Next(0, 40));
        var lag = TimeSpan.FromMicroseconds(random.Next(0, 1000));
        return HeadlessGame.RunAndKill(folder, seed, [], after, writeBegun, lag, askToEndAfter);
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
