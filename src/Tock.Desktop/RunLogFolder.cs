using System.Globalization;
using Tock.Platform.Logging;

namespace Tock.Desktop;

/// <summary>
/// The data folder's runs/: one log a launch that plays, named by its start time, the oldest removed
/// once the run has begun so that only the last few stay, and a launch that never opened its window
/// leaves none. A folder or file that cannot be made costs the log, never the game.
/// </summary>
internal static class RunLogFolder
{
    public const string FolderName = "runs";
    public const string Extension = ".tockrun";
    public const int Kept = 5;

    public static FileStream? CreateLog(string dataFolder, DateTime now)
    {
        var folder = Path.Combine(dataFolder, FolderName);
        try
        {
            Directory.CreateDirectory(folder);
            var name = "run-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var path = Path.Combine(folder, name + Extension);
            for (var n = 2; File.Exists(path); n++)
            {
                path = Path.Combine(folder, $"{name}-{n}{Extension}");
            }

            var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            Log.Info($"Recording this run to {path}");
            return stream;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot keep a log of this run in {folder} ({e.Message}); playing without one.");
            return null;
        }
    }

    /// <summary>
    /// The run has begun: removes the oldest logs so that <see cref="Kept"/> stay with this run's
    /// <paramref name="current"/> among them. Names sort by start time, so the first are the oldest.
    /// </summary>
    public static void KeepNewest(string dataFolder, string? current)
    {
        var folder = Path.Combine(dataFolder, FolderName);
        try
        {
            var logs = Directory.GetFiles(folder, "run-*" + Extension).Where(log => log != current).ToArray();
            Array.Sort(logs, StringComparer.Ordinal);
            var keep = current is null ? Kept : Kept - 1;
            for (var i = 0; i < logs.Length - keep; i++)
            {
                File.Delete(logs[i]);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot remove the oldest run logs in {folder} ({e.Message}); they stay.");
        }
    }

    /// <summary>Removes the log of a launch that never played: it holds no run, and would push a real one out.</summary>
    public static void Discard(string? log)
    {
        if (log is null)
        {
            return;
        }

        try
        {
            File.Delete(log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot remove {log}, the log of a run that never began ({e.Message}).");
        }
    }
}
