using Tock.Core;

namespace Tock.Tests;

/// <summary>The stored text of a record as the game itself writes it, with the fields a test sets.</summary>
internal static class StoredRecord
{
    public static string Json(int stage = 0, int highScore = 0, float fillSpeed = FillTimes.NewRecord, bool chance = true, bool firstTime = true, int loseTime = 0) =>
        new SaveData
        {
            highScore = highScore,
            currentStage = stage,
            fillSpeed = fillSpeed,
            ChanceOnce = chance,
            firstTime = firstTime,
            loseTime = loseTime,
        }.ToJson();

    /// <summary>
    /// The fill time of each stage for a player who starts with a new record: 6 at stage 0, then 4.5 at
    /// the start of each run of ten (stage 1, 10, 20, ...), half a second less a stage, never below 1.
    /// </summary>
    public static float FillTimeOf(int stage)
    {
        if (stage == 0)
        {
            return 6f;
        }

        var intoRun = stage < 10 ? stage - 1 : stage % 10;
        return stage >= 47 ? 1f : MathF.Max(1f, 4.5f - (0.5f * intoRun));
    }
}
