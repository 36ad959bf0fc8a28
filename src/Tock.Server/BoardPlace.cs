namespace Tock.Server;

/// <summary>A board row as the server's pages show it: whose it is, and when its score was reached.</summary>
/// <param name="Run">As <see cref="BoardEntry.Run"/>: "" when no log is kept.</param>
public sealed record BoardPlace(long Rank, string Player, string Name, int Score, string Run, DateTimeOffset Reached);
