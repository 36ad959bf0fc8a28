namespace Tock.Server;

/// <param name="Played">Unix milliseconds: the earliest moment the player's accepted play can have ended.</param>
/// <param name="Accepted">How many runs of the player's were accepted; a commit holds only if it has not moved.</param>
/// <param name="Record">The record the last accepted run ended with; null before the first.</param>
/// <param name="Best">The packed board score of the player's best run on the board; null before the first.</param>
/// <param name="BestRun">The id of that run, whose log is kept; null before the first.</param>
/// <param name="Removed">Whether the operator took the player off the board; their runs and tickets are refused.</param>
public sealed record PlayerState(long Played, long Accepted, string? Record, double? Best, string? BestRun, bool Removed);
