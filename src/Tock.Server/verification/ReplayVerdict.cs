using Tock.Session.Replay;

namespace Tock.Server;

/// <summary>What a replay of a log showed: why it is refused, or the best score it reached, the game time it took, the record it ended with and how it was played.</summary>
public sealed record ReplayVerdict(string? Refusal, int Score, double GameSeconds, string EndRecord, PlayFigures? Figures = null)
{
    public static ReplayVerdict Refused(string reason) => new(reason, 0, 0, "");
}
