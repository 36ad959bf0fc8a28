using Tock.Platform.Threading;
using Tock.Services.Remote;
using Tock.Tests.Desktop;
using Tock.Tests.Platform.Storage;

namespace Tock.Tests.Services.Remote;

/// <summary>
/// WATCH's fetch from the game's side, against a stand-in server on loopback: the log comes into the
/// data folder under the run's id and is handed to the frame thread once; a run the server does not
/// keep, or a server out of reach, says so and leaves nothing behind; a log already kept is not
/// fetched again; an id that is not a run's reaches no request and no path; only the newest few stay.
/// </summary>
public sealed class WatchedRunsTests : IDisposable
{
    private const string Kept = "0123456789abcdef0123456789abcdef";
    private const string Gone = "fedcba9876543210fedcba9876543210";
    private static readonly byte[] Log = [1, 2, 3, 4, 5];

    private readonly TempFolder folder = new();
    private readonly FrameDispatcher frames = new();
    private readonly LoopbackBoard board = new("[]", new Dictionary<string, byte[]> { [Kept] = Log });

    public static TheoryData<string, string, bool, WatchFetch, int> Fetches() => new()
    {
        // case, run id, the server up, what the frame thread hears, requests for the log
        { "a run the server keeps", Kept, true, WatchFetch.Ready, 1 },
        { "a run it no longer keeps", Gone, true, WatchFetch.NotKept, 1 },
        { "the server out of reach", Kept, false, WatchFetch.Failed, 0 },
        { "a path for an id", "../../../etc/passwd", true, WatchFetch.None, 0 },
        { "upper-case hex", Kept.ToUpperInvariant(), true, WatchFetch.None, 0 },
        { "one digit short", Kept[..31], true, WatchFetch.None, 0 },
    };

    [Theory]
    [MemberData(nameof(Fetches))]
    public async Task AWatchFetchesTheRunsLogIntoTheDataFolderAndTheFrameThreadHearsHowItWent(string what, string run, bool up, WatchFetch heard, int requests)
    {
        var watched = Watched(up);

        watched.Watch(run);
        Assert.True(watched.State == (heard == WatchFetch.None ? WatchFetch.None : WatchFetch.Fetching), what);
        await watched.Fetching;
        frames.RunPending((_, e) => throw e);

        Assert.True(watched.State == heard, $"{what}: heard {watched.State}");
        Assert.True(board.Heard($"GET /runs/{run}/log") == requests, what);
        var path = WatchedRuns.PathOf(folder.Path, run);
        Assert.Equal(heard == WatchFetch.Ready ? path : null, watched.TakeReady());
        Assert.Null(watched.TakeReady());
        Assert.Equal(heard == WatchFetch.Ready ? [Path.GetFileName(path)!] : [], Files());
        if (heard == WatchFetch.Ready)
        {
            Assert.Equal(Log, File.ReadAllBytes(path!));
        }
    }

    [Fact]
    public async Task ALogAlreadyKeptIsPlayedWithoutAFetchAndOnlyTheNewestFewStay()
    {
        var watched = Watched(up: true);
        Directory.CreateDirectory(Path.Combine(folder.Path, WatchedRuns.FolderName));
        var older = Enumerable.Range(1, WatchedRuns.Kept + 1).Select(n => n.ToString("x32", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        for (var i = 0; i < older.Length; i++)
        {
            var path = WatchedRuns.PathOf(folder.Path, older[i])!;
            File.WriteAllBytes(path, [9]);
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(i - older.Length));
        }

        watched.Watch(older[0]);
        await watched.Fetching;
        frames.RunPending((_, e) => throw e);
        Assert.Equal(WatchedRuns.PathOf(folder.Path, older[0]), watched.TakeReady());
        watched.Watch(Kept);
        await watched.Fetching;
        frames.RunPending((_, e) => throw e);

        Assert.Equal(0, board.Heard($"GET /runs/{older[0]}/log"));
        Assert.Equal(1, board.Heard($"GET /runs/{Kept}/log"));
        Assert.Equal([.. older[^(WatchedRuns.Kept - 1)..].Select(id => id + WatchedRuns.Extension), Kept + WatchedRuns.Extension], Files());
    }

    public void Dispose()
    {
        board.Dispose();
        folder.Dispose();
    }

    // A port nobody listens on stands for a server that is down.
    private WatchedRuns Watched(bool up)
    {
        var address = up ? board.Address : "http://127.0.0.1:9";
        return new WatchedRuns(folder.Path, LeaderboardClient.For(new Uri(address)), frames);
    }

    private string[] Files()
    {
        var watched = Path.Combine(folder.Path, WatchedRuns.FolderName);
        return Directory.Exists(watched) ? [.. Directory.GetFiles(watched).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal)] : [];
    }
}
