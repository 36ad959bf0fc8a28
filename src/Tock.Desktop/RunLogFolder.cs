using System.Globalization;
using Tock.Platform.Logging;

namespace Tock.Desktop;

/// <summary>
/// The data folder's runs/: one log a launch, named by its start time, the oldest removed so that
/// only the last few stay. A folder or file that cannot be made costs the log, never the game.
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
            RemoveOldest(folder, Kept - 1);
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

    // Names sort by start time, so the first are the oldest.
    private static void RemoveOldest(string folder, int keep)
    {
        var logs = Directory.GetFiles(folder, "run-*" + Extension);
        Array.Sort(logs, StringComparer.Ordinal);
        for (var i = 0; i < logs.Length - keep; i++)
        {
            File.Delete(logs[i]);
        }
    }
}
