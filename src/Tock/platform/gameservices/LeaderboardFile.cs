using System.Text.Json;
using Tock.Platform.Logging;
using Tock.Platform.Storage;

namespace Tock.Platform.GameServices;

/// <summary>
/// The boards' file, replaced whole through <see cref="AtomicFile"/>. A file that cannot be
/// understood is moved aside, never deleted, and the backup that the last write left is tried next.
/// </summary>
internal static class LeaderboardFile
{
    public static Leaderboards Load(string path)
    {
        AtomicFile.DeleteLeftovers(path);
        var main = TryRead(path, out var mainProblem);
        if (main is not null)
        {
            return main;
        }

        if (mainProblem is not null)
        {
            MoveAside(path, mainProblem);
        }

        // A write killed between its two renames leaves only the backup.
        var backupPath = AtomicFile.BackupPathOf(path);
        var backup = TryRead(backupPath, out var backupProblem);
        if (backup is not null)
        {
            Log.Warning($"Loaded the leaderboards' backup {backupPath} in place of {path}");
            return backup;
        }

        if (backupProblem is not null)
        {
            MoveAside(backupPath, backupProblem);
        }

        if (mainProblem is not null || backupProblem is not null)
        {
            Log.Error($"Neither {path} nor its backup could be used; the leaderboards start empty");
        }

        return new Leaderboards();
    }

    /// <summary>False, already logged, when the write was given up.</summary>
    public static bool Save(string path, Leaderboards boards) => AtomicFile.Write(path, boards.ToJson());

    /// <summary>The file's boards, or null: with <paramref name="problem"/> set when it exists but cannot be used.</summary>
    private static Leaderboards? TryRead(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path))
        {
            return null;
        }

        byte[] bytes = [];
        var failure = SharingRetry.Run(() => bytes = File.ReadAllBytes(path));
        if (failure is not null)
        {
            problem = $"unreadable: {failure.Message}";
            return null;
        }

        try
        {
            return Leaderboards.Parse(bytes);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a hand-edited escape such as a lone "\uD800".
            problem = ex.Message;
            return null;
        }
    }

    private static void MoveAside(string path, string problem)
    {
        var folder = Path.GetDirectoryName(path)!;
        var aside = UniquePath.Next(folder, $"{Path.GetFileName(path)}.corrupt-{UniquePath.Stamp(DateTime.UtcNow)}", "");
        try
        {
            File.Move(path, aside);
            Log.Warning($"Could not load {path} ({problem}); moved it to {aside}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not load {path} ({problem}) nor move it aside: {ex.Message}");
        }
    }
}
