namespace Tock.Core;

/// <summary>
/// Tells a loss handler whether this loss is the one that ended the run in play. Every loss fires
/// OnLose (a pair's two clocks can fill in the same frame, a trap can be pressed again before the field
/// clears), but a run ends once: what counts losses counts it once until the next start of play.
/// </summary>
public struct FirstLossOfRun
{
    // The start of play whose loss was taken; none before the first.
    private int taken;

    /// <summary>True for the first loss since the latest start of play, false for any after it.</summary>
    public bool Take()
    {
        var start = PlayEvents.PlayStarts;
        if (taken == start)
        {
            return false;
        }

        taken = start;
        return true;
    }
}
