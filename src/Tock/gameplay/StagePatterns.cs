namespace Tock.Gameplay;

/// <summary>
/// The spawn pattern of every stage. Pairs from stage 10, a trap beside each circle from 21, traps
/// that turn black from 31 (two colour tweens on one colour from 41: the longer one wins).
/// </summary>
public static class StagePatterns
{
    public static readonly StagePattern[] Rows =
    [
        new(0, 9, PatternSecond.None, []),
        new(10, 20, PatternSecond.ClockWise, []),
        new(21, 30, PatternSecond.Trap, []),
        new(31, 40, PatternSecond.Trap, [1f]),
        new(41, 50, PatternSecond.Trap, [1f, 3f]),
        new(51, 59, PatternSecond.Trap, [1f, 2f]),
    ];

    /// <summary>
    /// The pattern of a stage, or null for a negative one. Past the table the last row goes on, so a
    /// player who clears stage 59 keeps playing.
    /// </summary>
    public static StagePattern? For(int stage)
    {
        if (stage < 0)
        {
            return null;
        }

        for (var i = 0; i < Rows.Length; i++)
        {
            if (stage <= Rows[i].LastStage)
            {
                return Rows[i];
            }
        }

        return Rows[^1];
    }

    /// <summary>
    /// A pair stage: its row spawns two circles that are both to be tapped, so only every second tap
    /// moves the game on (<see cref="Core.GameManager.howMush"/>).
    /// </summary>
    public static bool IsPairStage(int stage) => For(stage) is { Second: PatternSecond.ClockWise };
}
