namespace Tock.Services.Remote;

/// <summary>
/// What the frame thread knows of the server's board at one frame: the fetch, its rows, the player's
/// place, the outbox's tally, whether this launch's run stays on this computer, and the last WATCH.
/// </summary>
public readonly record struct SharedBoard(
    BoardFetch Fetch,
    IReadOnlyList<BoardRow> Top,
    MyRank? Mine,
    OutboxTally Outbox,
    bool RunStaysLocal = false,
    WatchFetch Watch = WatchFetch.None);
