using System.Net;

namespace Tock.Services.Remote;

/// <summary>The server answered, and not with what was asked for.</summary>
public sealed class LeaderboardException(HttpStatusCode status, string reason)
    : Exception($"The leaderboard server answered {(int)status}: {reason}")
{
    public HttpStatusCode Status { get; } = status;

    public string Reason { get; } = reason;
}
