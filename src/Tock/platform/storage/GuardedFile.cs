using System.Text.Json;
using Tock.Platform.Logging;

namespace Tock.Platform.Storage;

/// <summary>
/// Reads a file that <see cref="AtomicFile"/> writes: the main file, or else the backup its last
/// write left. A file that exists but cannot be understood is moved aside, never deleted, so the
/// next write cannot turn it into the backup and nothing saved is lost.
/// </summary>
public static class GuardedFile
{
    /// <summary>
    /// The parsed content of the file or its backup, or null when neither is there or usable.
    /// <paramref name="parse"/> throws <see cref="JsonException"/> or <see cref="InvalidOperationException"/> on bad content.
    /// </summary>
    public static T? Load<T>(string path, Func<string, byte[], T> parse, string what)
        where T : class
    {
        AtomicFile.DeleteLeftovers(path);
        var main = TryRead(path, parse, out var mainProblem);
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
        var backup = TryRead(backupPath, parse, out var backupProblem);
        if (backup is not null)
        {
            Log.Warning($"Loaded the backup {backupPath} in place of {path}");
            return backup;
        }

        if (backupProblem is not null)
        {
            MoveAside(backupPath, backupProblem);
        }

        if (mainProblem is not null || backupProblem is not null)
        {
            Log.Error($"Neither {path} nor its backup could be used; {what} start empty");
        }

        return null;
    }

    /// <summary>The file's content, or null: with <paramref name="problem"/> set when it exists but cannot be used.</summary>
    private static T? TryRead<T>(string file, Func<string, byte[], T> parse, out string? problem)
        where T : class
    {
        problem = null;
        if (!File.Exists(file))
        {
            return null;
        }

        byte[] bytes = [];
        var failure = SharingRetry.Run(() => bytes = File.ReadAllBytes(file));
        if (failure is not null)
        {
            problem = $"unreadable: {failure.Message}";
            return null;
        }

        try
        {
            return parse(file, bytes);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a hand-edited escape such as a lone "\uD800".
            problem = ex.Message;
            return null;
        }
    }

    private static void MoveAside(string file, string problem)
    {
        var folder = Path.GetDirectoryName(file)!;
        var aside = UniquePath.Next(folder, $"{Path.GetFileName(file)}.corrupt-{UniquePath.Stamp(DateTime.UtcNow)}", "");
        try
        {
            File.Move(file, aside);
            Log.Warning($"Could not load {file} ({problem}); moved it to {aside}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not load {file} ({problem}) nor move it aside: {ex.Message}");
        }
    }
}
