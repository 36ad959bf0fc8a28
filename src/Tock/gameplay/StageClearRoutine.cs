using System.Collections;
using Tock.Core;
using Tock.Platform.Routines;

namespace Tock.Gameplay;

/// <summary>
/// The stage clear, in three steps over 2.1 seconds: clear the field and celebrate, then place the
/// next stage's first circle, then raise the stage. The only place where the stage and the fill
/// time change during play. A loss that lands during it ends it early (<see cref="EndAtLoss"/>).
/// </summary>
public sealed class StageClearRoutine(IStageScreen screen) : IEnumerator, IDisposable
{
    public const string CelebrateTrigger = "Spill";
    public const string RestTrigger = "idle";

    private static readonly WaitForSeconds Celebration = new(2f);
    private static readonly WaitForSeconds Settle = new(0.1f);

    /// <summary>The step to run next; -1 while a step runs and after the last.</summary>
    public int step;

    /// <summary>The wait the last step asked for.</summary>
    public object? current;

    public object? Current => current;

    public bool MoveNext()
    {
        switch (step)
        {
            case 0:
                step = -1;
                ClearAndCelebrate();
                current = Celebration;
                step = 1;
                return true;
            case 1:
                step = -1;
                PlaceFirstCircle();
                current = Settle;
                step = 2;
                return true;
            case 2:
                step = -1;
                RaiseStage();
                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// A loss landed while the clear was under way (a tap on a clock that filled in that frame
    /// scores, fills the bar and loses): the celebration rests at once and no circle comes up over
    /// the lose menu, but the stage cleared counts, as the fill time it set already does.
    /// </summary>
    public void EndAtLoss()
    {
        if (step == 1)
        {
            screen.Celebration.SetTrigger(RestTrigger);
            screen.StageFill.FillAmount = 0f;
        }
        else if (step != 2)
        {
            return;
        }

        step = -1;
        RaiseStage();
    }

    public void Reset() => throw new NotSupportedException("A stage clear cannot be replayed.");

    public void Dispose()
    {
    }

    private void ClearAndCelebrate()
    {
        screen.Field.DestroyAllCircles();
        var record = SaveDataManager.Instance!.SaveData;
        record.fillSpeed = FillTimes.AfterClear(record.currentStage, record.fillSpeed);
        screen.Celebration.SetTrigger(CelebrateTrigger);
    }

    private void RaiseStage()
    {
        SaveDataManager.Instance!.SaveData.currentStage++;
        screen.GetValues();
    }

    private void PlaceFirstCircle()
    {
        screen.Celebration.SetTrigger(RestTrigger);
        screen.StageFill.FillAmount = 0f;
        var field = screen.Field;
        var point = field.DrawSpawnPoint();
        screen.FirstClockAt(point);
        GameManager.howMush = 1;
        field.Spawn(screen.Clock, point.Position);
    }
}
