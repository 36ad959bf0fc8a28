namespace Tock.Core;

/// <summary>
/// How long a circle takes to fill, in seconds, as the record carries it from stage to stage: a new
/// record starts at <see cref="NewRecord"/>; clearing stage 0, 9, 19, 29 or 39 starts a run of
/// stages at <see cref="RunStart"/>; and every clear then takes <see cref="Step"/> off while the fill
/// is longer than <see cref="Shortest"/>, the shortest that normal play settles on.
/// </summary>
public static class FillTimes
{
    public const float NewRecord = 6f;
    public const float RunStart = 5f;
    public const float Step = 0.5f;
    public const float Shortest = 1f;

    /// <summary>The fill time after the stage is cleared, from the one it was played at.</summary>
    public static float AfterClear(int clearedStage, float fillTime)
    {
        if (clearedStage is 0 or 9 or 19 or 29 or 39)
        {
            fillTime = RunStart;
        }

        if (fillTime > Shortest)
        {
            fillTime -= Step;
        }

        return fillTime;
    }
}
