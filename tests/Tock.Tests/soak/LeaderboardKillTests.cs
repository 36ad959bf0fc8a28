using System.Globalization;
using System.Text.Json;
using Tock.Platform.GameServices;
using Tock.Platform.Storage;
using Xunit.Abstractions;

namespace Tock.Tests.Soak;

/// <summary>
/// The real program, playing headless with a player signed in (<c>--sign-in</c>), so that every new
/// high score goes to the leaderboards file through its background writer, killed with SIGKILL again
/// and again: a quarter of the kills at a random moment, the rest aimed at a write, the moment one
/// of its first four writes makes its temp file, plus a random lag of up to a millisecond. Each run starts from an
/// empty save, so its every tap is a record, and signs in under a name of its own, so its every
/// record changes the board. After every kill the boards file and its backup must each parse whole,
/// nothing may have been set aside as unreadable, and every score read back after an earlier kill
/// must still be there, no lower. Bounded: 320 kills, each run at most 1.5 s.
/// </summary>
public sealed class LeaderboardKillTests(ITestOutputHelper output)
{
    private const int Workers = 8;
    private const int KillsPerWorker = 40;

    private const string Board = Tock.Services.LoginManager.Board;

    private static readonly TimeSpan LongestRun = TimeSpan.FromMilliseconds(1500);

    [Fact]
    [Trait("Category", "Kill")]
    public void KillingTheGameWhileItWritesTheBoardsNeverLosesOrTearsAScore()
    {
        var root = Path.Combine(Path.GetTempPath(), "tock-kill-boards", Guid.NewGuid().ToString("N"));
        var midWrite = 0;
        var runsOnTheBoard = 0;
        var (kills, failures) = HeadlessGame.InWorkers(root, Workers, KillsPerWorker, (worker, folder) =>
        {
            var random = new Random(100 + worker);
            var known = new Dictionary<string, float>(StringComparer.Ordinal);
            var tempFilesSeen = new HashSet<string>(StringComparer.Ordinal);
            return round =>
            {
                var player = $"Kill {worker}-{round}";
                ForgetTheSave(folder);
                var aimed = round % 4 != 0;
                var lived = KillAimedAtAWrite(folder, (worker * 1000) + round, player, aimed, random);

                // A temp file left behind is a write the kill cut short; the next start sweeps it away.
                var leftBehind = Directory.GetFiles(folder, LocalGameServices.FileName + ".tmp-*");
                if (leftBehind.Any(tempFilesSeen.Add))
                {
                    Interlocked.Increment(ref midWrite);
                }

                if (Inspect(folder, known) is { } problem)
                {
                    return $"({(aimed ? "aimed at a write" : "at random")}) after {lived.TotalMilliseconds:0} ms: {problem}";
                }

                if (known.ContainsKey(player))
                {
                    Interlocked.Increment(ref runsOnTheBoard);
                }

                return null;
            };
        });

        output.WriteLine($"{kills} kills survived, {midWrite} of them mid-write (a temp file left behind); {runsOnTheBoard} runs got their records onto the board");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Equal(Workers * KillsPerWorker, kills);
        // Without these the test would prove nothing: kills must land inside writes, and writes must land.
        Assert.True(midWrite >= kills / 10, $"only {midWrite} of {kills} kills landed inside a write");
        Assert.True(runsOnTheBoard >= kills / 4, $"only {runsOnTheBoard} of {kills} runs got a score onto the board");
        Directory.Delete(root, recursive: true);
    }

    // Aimed: the moment one of the run's first four writes makes its temp file, then a lag; else at a random moment.
    private static TimeSpan KillAimedAtAWrite(string folder, int seed, string player, bool aimed, Random random)
    {
        using var writeBegun = new ManualResetEvent(false);
        using var watcher = new FileSystemWatcher(folder, LocalGameServices.FileName + ".tmp-*");
        // A write begins with its temp file; the fsync that follows is the widest window, about a millisecond.
        var aimedAtWrite = random.Next(1, 5);
        var writes = 0;
        watcher.NotifyFilter = NotifyFilters.FileName;
        watcher.Created += (_, _) =>
        {
            if (Interlocked.Increment(ref writes) == aimedAtWrite)
            {
                writeBegun.Set();
            }
        };
        watcher.EnableRaisingEvents = aimed;
        var after = aimed ? LongestRun : TimeSpan.FromMilliseconds(random.Next(150, 900));
        var lag = TimeSpan.FromMicroseconds(random.Next(0, 1000));
        return HeadlessGame.RunAndKill(folder, seed, ["--sign-in", player], after, writeBegun, lag);
    }

    // A new save each run: the run's first tap sets a record, and so does every tap after it.
    private static void ForgetTheSave(string folder)
    {
        foreach (var file in Directory.GetFiles(folder, "store.json*"))
        {
            File.Delete(file);
        }
    }

    private static string? Inspect(string folder, Dictionary<string, float> known)
    {
        var aside = Directory.GetFiles(folder, "*corrupt*").Concat(Directory.GetFiles(folder, "*unreadable*")).ToList();
        if (aside.Count > 0)
        {
            return "a file was set aside as unreadable: " + string.Join(", ", aside.Select(Path.GetFileName));
        }

        var path = Path.Combine(folder, LocalGameServices.FileName);
        var main = Read(path, out var mainProblem);
        var backup = Read(AtomicFile.BackupPathOf(path), out var backupProblem);
        if ((mainProblem ?? backupProblem) is { } torn)
        {
            return torn;
        }

        // Between the two renames of a replacement only the backup is there; the game loads it then.
        var boards = main ?? backup;
        if (boards is null)
        {
            return known.Count == 0 ? null : "the boards file and its backup are both gone";
        }

        foreach (var (player, score) in known)
        {
            var entry = boards.Ranked(Board).FirstOrDefault(e => e.Player == player);
            if (entry.Player is null)
            {
                return $"{player}'s {score} is gone from the board";
            }

            if (entry.Score < score)
            {
                return $"{player}'s score went back from {score} to {entry.Score}";
            }
        }

        foreach (var entry in boards.Ranked(Board))
        {
            known[entry.Player] = entry.Score;
        }

        return null;
    }

    private static Leaderboards? Read(string file, out string? problem)
    {
        problem = null;
        if (!File.Exists(file))
        {
            return null;
        }

        try
        {
            return Leaderboards.Parse(File.ReadAllBytes(file));
        }
        catch (JsonException e)
        {
            problem = $"{Path.GetFileName(file)} does not parse ({e.Message}): {File.ReadAllText(file)}";
            return null;
        }
    }
}
