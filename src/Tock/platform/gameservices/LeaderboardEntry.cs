namespace Tock.Platform.GameServices;

/// <summary>One row of a board. Equal scores share a rank, and the next rank skips past them.</summary>
public readonly record struct LeaderboardEntry(int Rank, string Player, float Score);
