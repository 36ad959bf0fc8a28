using StackExchange.Redis;

namespace Tock.Server;

/// <summary>
/// A player's accepted logs: a sorted set of digests, in the player's hash slot, each scored by when
/// it was accepted and what it scored, packed as seconds * 2^21 + score (exact in a double for
/// centuries), so the set is trimmed by age and a resend is answered with its score.
/// </summary>
public static class AcceptedLogs
{
    private const double Scores = 1 << 21;

    public static RedisKey KeyOf(string player) => $"tock:player:{{{player}}}:logs";

    public static double Pack(DateTimeOffset accepted, int score) => (accepted.ToUnixTimeSeconds() * Scores) + score;

    public static int ScoreOf(double packed) => (int)(packed % Scores);

    /// <summary>Everything packed below this was accepted before the moment.</summary>
    public static double Before(DateTimeOffset moment) => Pack(moment, 0);
}
