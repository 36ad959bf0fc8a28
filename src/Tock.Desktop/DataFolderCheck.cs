namespace Tock.Desktop;

/// <summary>
/// Makes sure, before anything is loaded, that the data folder is a folder the game can write to, so
/// a bad --data-dir ends the start-up with one clear line instead of a crash, and no player file is
/// touched on the way.
/// </summary>
internal static class DataFolderCheck
{
    /// <summary>What is wrong with the folder, creating it if it is missing; null when it can be used.</summary>
    public static string? Problem(string folder)
    {
        if (File.Exists(folder))
        {
            return $"the data folder {folder} is a file, not a folder";
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"the data folder {folder} cannot be created ({e.Message})";
        }

        // A file of our own that nothing else uses, gone again when it is closed.
        var probe = Path.Combine(folder, $".tock-write-check-{Environment.ProcessId}");
        try
        {
            using var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            stream.WriteByte(0);
            stream.Flush(flushToDisk: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the data folder {folder} cannot be written to ({e.Message})";
        }
    }
}
