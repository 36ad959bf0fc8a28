namespace Tock.Server;

/// <summary>What a good ticket says: its id (the run's id once used), the player it was issued to, the run's seed, and when it was issued and expires.</summary>
public sealed record SignedTicket(string Id, string Player, int Seed, DateTimeOffset Issued, DateTimeOffset Expires);
