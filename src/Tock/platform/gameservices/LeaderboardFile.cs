using Tock.Platform.Storage;

namespace Tock.Platform.GameServices;

/// <summary>
/// The boards' file, replaced whole through <see cref="AtomicFile"/> and read back through
/// <see cref="GuardedFile"/>, which falls back on the backup and keeps a bad file aside.
/// </summary>
internal static class LeaderboardFile
{
    public static Leaderboards Load(string path) =>
        GuardedFile.Load(path, static (_, bytes) => Leaderboards.Parse(bytes), "the leaderboards") ?? new Leaderboards();

    /// <summary>False, already logged, when the write was given up.</summary>
    public static bool Save(string path, Leaderboards boards) => AtomicFile.Write(path, boards.ToJson());
}
