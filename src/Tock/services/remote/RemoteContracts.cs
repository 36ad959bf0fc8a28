namespace Tock.Services.Remote;

// What the leaderboard server reads and answers, as JSON.
public sealed record PlayerCredentials(string Id, string Secret);

/// <summary>The server took the run; a run it holds for review moves the player's record on but stays off the public board, with why.</summary>
public sealed record RunAccepted(int Score, long Rank, bool Held = false, string? HeldBecause = null);

/// <summary>A row of the board; <paramref name="Run"/> is the id of the run whose score it shows, "" from a server that names none.</summary>
public sealed record BoardRow(long Rank, string Name, int Score, string Run = "");

public sealed record MyRank(long Rank, int Score, IReadOnlyList<BoardRow> Around);

/// <summary>
/// The server's leave to play one run for the board: its token goes into the run's log as it is, the
/// run is played on its seed, and it is good until it expires. The id is the run's id once played.
/// </summary>
public sealed record RunTicket(string Token, string Id, int Seed, DateTimeOffset Issued, DateTimeOffset Expires);

internal sealed record NewPlayer(string Name);

internal sealed record SessionToken(string Token, DateTimeOffset Expires);

/// <summary>A refusal, as problem details (RFC 9457); the server says why in its detail.</summary>
internal sealed record Problem(string? Detail);
