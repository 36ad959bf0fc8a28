using System.Text;
using Tock.Platform.Logging;

namespace Tock.Platform.Storage;

/// <summary>
/// Replaces a file so that a kill or power cut at any moment leaves either the previous or the
/// new content readable, in the file itself or in its backup beside it.
/// </summary>
public static class AtomicFile
{
    private static int tempCounter;

    /// <summary>Where <see cref="Write(string, byte[])"/> keeps the content it replaced.</summary>
    public static string BackupPathOf(string path) => path + ".bak";

    /// <summary>Writes the text as UTF-8; false, already logged, when the write was given up.</summary>
    public static bool Write(string path, string contents) => Write(path, Encoding.UTF8.GetBytes(contents));

    /// <summary>Writes the bytes; false, already logged, when the write was given up.</summary>
    public static bool Write(string path, byte[] contents) => Write(path, contents, Install);

    /// <summary>
    /// As <see cref="Write(string, byte[])"/>, for a file only its owner may read: the temp file gets
    /// <paramref name="mode"/> while still empty, so the content is never on disk where others can read it.
    /// </summary>
    public static bool Write(string path, byte[] contents, UnixFileMode mode) => Write(path, contents, Install, mode);

    /// <summary>As the public write, with the step that puts the finished temp file in place swappable.</summary>
    internal static bool Write(string path, byte[] contents, Action<string, string> install, UnixFileMode? mode = null)
    {
        ArgumentNullException.ThrowIfNull(contents);
        var fullPath = Path.GetFullPath(path);
        var failure = SharingRetry.Run(() => WriteOnce(fullPath, contents, install, mode));
        if (failure is null)
        {
            return true;
        }

        Log.Error($"Gave up writing {fullPath} after {SharingRetry.Tries} tries: {failure.Message}");
        return false;
    }

    /// <summary>Moves a finished temp file into place, keeping the file it replaces as the backup.</summary>
    internal static void Install(string tempPath, string path)
    {
        if (File.Exists(path))
        {
            File.Replace(tempPath, path, BackupPathOf(path));
        }
        else
        {
            File.Move(tempPath, path);
        }
    }

    /// <summary>
    /// Deletes temp files that a process killed mid-write left beside <paramref name="path"/>. This
    /// process's own are writes under way on another thread (a read while a save runs), not leftovers.
    /// </summary>
    public static void DeleteLeftovers(string path)
    {
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath);
        if (folder is null || !Directory.Exists(folder))
        {
            return;
        }

        var ours = $"{Path.GetFileName(fullPath)}.tmp-{Environment.ProcessId}-";
        foreach (var leftover in Directory.EnumerateFiles(folder, Path.GetFileName(fullPath) + ".tmp-*"))
        {
            if (Path.GetFileName(leftover).StartsWith(ours, StringComparison.Ordinal))
            {
                continue;
            }

            try
            {
                File.Delete(leftover);
                Log.Info($"Deleted {leftover}, left over from an interrupted write.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not delete the leftover temp file {leftover}: {ex.Message}");
            }
        }
    }

    private static void WriteOnce(string path, byte[] contents, Action<string, string> install, UnixFileMode? mode)
    {
        // Same folder as the target, so the final rename never crosses file systems.
        var tempPath = $"{path}.tmp-{Environment.ProcessId}-{Interlocked.Increment(ref tempCounter)}";
        try
        {
            using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                if (mode is { } only && !OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(tempPath, only);
                }

                stream.Write(contents);
                // Without this the rename can reach the disk before the data does.
                stream.Flush(flushToDisk: true);
            }
            install(tempPath, path);
        }
        catch
        {
            TryDelete(tempPath);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The write's own failure is what gets reported; a stray temp file is swept at the next load.
        }
    }
}
