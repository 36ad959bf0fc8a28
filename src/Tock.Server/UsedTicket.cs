namespace Tock.Server;

/// <summary>What a run on a ticket was answered: the SHA-256 of its log (hex), its board score, and why it was held, if it was.</summary>
public sealed record UsedTicket(string LogDigest, int Score, string? HeldBecause);
