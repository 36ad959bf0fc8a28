namespace Tock.Server;

/// <param name="Played">Unix milliseconds: the earliest moment the player's accepted play can have ended.</param>
/// <param name="Accepted">How many runs of the player's were accepted; a commit holds only if it has not moved.</param>
/// <param name="Record">The record the last accepted run ended with; null before the first.</param>
/// <param name="Best">The packed board score of the player's best accepted run; null before the first.</param>
public sealed record PlayerState(long Played, long Accepted, string? Record, double? Best);
