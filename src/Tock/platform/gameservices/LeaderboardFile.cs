using Tock.Platform.Storage;

namespace Tock.Platform.GameServices;

/// <summary>
/// The boards' file, replaced whole through <see cref="AtomicFile"/> by a <see cref="BackgroundFileWriter{T}"/>
/// and read back through <see cref="GuardedFile"/>, which falls back on the backup and keeps a bad file aside.
/// </summary>
internal static class LeaderboardFile
{
    public static Leaderboards Load(string path) =>
        GuardedFile.Load(path, static (_, bytes) => Leaderboards.Parse(bytes), "the leaderboards") ?? new Leaderboards();

    /// <summary>The writer that keeps the file at the latest boards published to it.</summary>
    public static BackgroundFileWriter<Board[]> Writer(string path, TimeSpan period) =>
        new(path, Leaderboards.ToJson, "The leaderboards", period);
}
