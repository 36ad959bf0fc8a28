namespace Tock.Services.Remote;

// What the leaderboard server reads and answers, as JSON.
public sealed record PlayerCredentials(string Id, string Secret);

public sealed record RunAccepted(int Score, long Rank);

public sealed record BoardRow(long Rank, string Name, int Score);

public sealed record MyRank(long Rank, int Score, IReadOnlyList<BoardRow> Around);

internal sealed record NewPlayer(string Name);

internal sealed record SessionToken(string Token, DateTimeOffset Expires);

/// <summary>A refusal, as problem details (RFC 9457); the server says why in its detail.</summary>
internal sealed record Problem(string? Detail);
