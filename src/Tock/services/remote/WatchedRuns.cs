using Tock.Platform.Logging;
using Tock.Platform.Storage;
using Tock.Platform.Threading;

namespace Tock.Services.Remote;

/// <summary>
/// The runs a player asks to watch from the board: each log fetched off the frame thread and kept in
/// the data folder's watched/ under the run's id (the id checked first, so nothing else reaches a
/// path), the newest <see cref="Kept"/> kept; a log already there is not fetched again, a run's log
/// never changing. The frame thread hears how the fetch went and takes a log that is ready once.
/// One fetch at a time: a WATCH pressed while one is on its way is let go.
/// </summary>
public sealed class WatchedRuns(string dataFolder, LeaderboardClient client, FrameDispatcher frames)
{
    public const string FolderName = "watched";
    public const string Extension = ".tockrun";
    public const int Kept = 5;

    private static readonly TimeSpan FetchLimit = TimeSpan.FromSeconds(30);

    private readonly string folder = Path.Combine(Path.GetFullPath(dataFolder), FolderName);
    private string? ready;
    private string? lastTaken;

    /// <summary>The last fetch's state; frame thread only.</summary>
    public WatchFetch State { get; private set; }

    /// <summary>The fetch started last, for tests to wait on.</summary>
    internal Task Fetching { get; private set; } = Task.CompletedTask;

    /// <summary>Where the log of <paramref name="runId"/> is kept; null for an id that is not one.</summary>
    public static string? PathOf(string dataFolder, string runId) =>
        RunId.IsValid(runId) ? Path.Combine(Path.GetFullPath(dataFolder), FolderName, runId + Extension) : null;

    /// <summary>Frame thread: starts fetching the run's log, unless one is on its way or the id is not a run's.</summary>
    public void Watch(string runId)
    {
        if (State == WatchFetch.Fetching || PathOf(dataFolder, runId) is not { } path)
        {
            return;
        }

        State = WatchFetch.Fetching;
        ready = null;
        Fetching = Task.Run(() => FetchAsync(runId, path));
    }

    /// <summary>Frame thread: the board opens afresh, without what the last WATCH came to; one on its way carries on.</summary>
    public void Forget()
    {
        if (State != WatchFetch.Fetching)
        {
            (State, ready) = (WatchFetch.None, null);
        }
    }

    /// <summary>Frame thread: the log taken could not be played; it goes, so a WATCH fetches it afresh.</summary>
    public void CouldNotPlay()
    {
        State = WatchFetch.Unplayable;
        if (lastTaken is null)
        {
            return;
        }

        try
        {
            File.Delete(lastTaken);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove {lastTaken}, a run's log this game could not play: {e.Message}");
        }
    }

    /// <summary>Frame thread: the log to play, once, when one is ready.</summary>
    public string? TakeReady()
    {
        if (State != WatchFetch.Ready)
        {
            return null;
        }

        State = WatchFetch.None;
        (lastTaken, ready) = (ready, null);
        return lastTaken;
    }

    private async Task FetchAsync(string runId, string path)
    {
        var state = await KeepAsync(runId, path);
        frames.Post(() => (State, ready) = (state, state == WatchFetch.Ready ? path : null));
    }

    private async Task<WatchFetch> KeepAsync(string runId, string path)
    {
        if (File.Exists(path))
        {
            return WatchFetch.Ready;
        }

        try
        {
            using var timeout = new CancellationTokenSource(FetchLimit);
            if (await client.RunLogAsync(runId, timeout.Token) is not { } log)
            {
                Log.Info($"The leaderboard server keeps no log of the run {runId}");
                return WatchFetch.NotKept;
            }

            Directory.CreateDirectory(folder);
            if (!AtomicFile.Write(path, log))
            {
                return WatchFetch.Failed;
            }

            Log.Info($"Fetched the run {runId} to watch, {log.Length} bytes, into {path}");
            KeepNewest(path);
            return WatchFetch.Ready;
        }
        catch (Exception e) when (e is HttpRequestException or LeaderboardException or OperationCanceledException or IOException or UnauthorizedAccessException)
        {
            Log.Info($"Could not fetch the run {runId} to watch ({e.Message})");
            return WatchFetch.Failed;
        }
    }

    // The logs fetched last stay; the oldest go, by when they were written.
    private void KeepNewest(string current)
    {
        var logs = Directory.GetFiles(folder, "*" + Extension).Where(log => log != current).OrderByDescending(File.GetLastWriteTimeUtc).ToArray();
        for (var i = Kept - 1; i < logs.Length; i++)
        {
            File.Delete(logs[i]);
        }
    }
}
