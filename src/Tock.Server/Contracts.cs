namespace Tock.Server;

// What the endpoints read and write as JSON.
public sealed record NewPlayer(string? Name);

public sealed record PlayerCreated(string Id, string Secret);

public sealed record SignIn(string? Id, string? Secret);

public sealed record SessionToken(string Token, DateTimeOffset Expires);

/// <summary>A run taken: its board score, rank (0 while held), its id (its ticket's), and whether it is held for review and why.</summary>
public sealed record RunAccepted(int Score, long Rank, string Run, bool Held = false, string? HeldBecause = null);

public sealed record RunTicket(string Token, string Id, int Seed, DateTimeOffset Issued, DateTimeOffset Expires);

/// <param name="Run">The run whose score the row shows, whose log GET /runs/{id}/log answers; "" when none is kept.</param>
public sealed record BoardEntry(long Rank, string Name, int Score, string Run);

public sealed record MyRank(long Rank, int Score, IReadOnlyList<BoardEntry> Around);

public sealed record RunApproved(string Run, long Rank);
