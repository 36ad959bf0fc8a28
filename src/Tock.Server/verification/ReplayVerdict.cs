namespace Tock.Server;

/// <summary>What a replay of a log showed: why it is refused, or the best score it reached, the game time it took and the record it ended with.</summary>
public sealed record ReplayVerdict(string? Refusal, int Score, double GameSeconds, string EndRecord)
{
    public static ReplayVerdict Refused(string reason) => new(reason, 0, 0, "");
}
