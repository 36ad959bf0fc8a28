using System.Text.Json;
using Tock.Platform.Logging;
using Tock.Platform.Storage;

namespace Tock.Services.Remote;

/// <summary>
/// The player's id and secret for the leaderboard server, in a file of the data folder that only its
/// owner can read. The secret is the player's only way back to their place on the board: it is never
/// logged, and a file that cannot be read is moved aside, not deleted.
/// </summary>
public sealed class PlayerFile(string dataFolder)
{
    public const string FileName = "leaderboard-player.json";

    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static int tempCounter;

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetFullPath(dataFolder), FileName);

    public PlayerCredentials? Load() =>
        GuardedFile.Load(Path, static (_, bytes) => JsonSerializer.Deserialize(bytes, RemoteJsonContext.Default.PlayerCredentials)
            ?? throw new JsonException("The player file holds null."), "the leaderboard player");

    /// <summary>
    /// Replaces the file; false, already logged, when it could not be written. The temp file is made
    /// owner-only while still empty, so the secret is never on disk where others can read it.
    /// </summary>
    public bool Save(PlayerCredentials player)
    {
        var temp = $"{Path}.tmp-{Environment.ProcessId}-{Interlocked.Increment(ref tempCounter)}";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                if (!OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(temp, OwnerOnly);
                }

                JsonSerializer.Serialize(stream, player, RemoteJsonContext.Default.PlayerCredentials);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, Path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not keep the leaderboard player in {Path}: {e.Message}");
            TryDelete(temp);
            return false;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not delete {file}: {e.Message}");
        }
    }
}
