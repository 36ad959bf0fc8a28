using Tock.Session.Replay;

namespace Tock.Server;

/// <summary>
/// What a replay of a log showed: why it is refused, or the high score its record ends with, the
/// best score reached within the run (what the board shows), the game time it took, the record it
/// ended with and how it was played.
/// </summary>
public sealed record ReplayVerdict(string? Refusal, int Score, int RunBest, double GameSeconds, string EndRecord, PlayFigures? Figures = null)
{
    public static ReplayVerdict Refused(string reason) => new(reason, 0, 0, 0, "");
}
