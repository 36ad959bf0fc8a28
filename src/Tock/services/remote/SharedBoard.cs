using Tock.Platform.GameServices;

namespace Tock.Services.Remote;

/// <summary>What the frame thread knows of the server's board at one frame: the fetch, its rows, the player's place and the outbox's tally.</summary>
public readonly record struct SharedBoard(BoardFetch Fetch, IReadOnlyList<LeaderboardEntry> Top, MyRank? Mine, OutboxTally Outbox);
