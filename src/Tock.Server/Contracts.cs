namespace Tock.Server;

// What the endpoints read and write as JSON.
public sealed record NewPlayer(string? Name);

public sealed record PlayerCreated(string Id, string Secret);

public sealed record SignIn(string? Id, string? Secret);

public sealed record SessionToken(string Token, DateTimeOffset Expires);

public sealed record RunAccepted(int Score, long Rank);

public sealed record BoardEntry(long Rank, string Name, int Score);

public sealed record MyRank(long Rank, int Score, IReadOnlyList<BoardEntry> Around);
