using Tock.Platform.Tweens;
using Tock.Platform.UI;

namespace Tock.Gameplay;

/// <summary>
/// How a good tap moves the stage on. The stage bar steps a fifth at stage 0 and a tenth after; a
/// bar exactly full clears the stage (<see cref="StageClearRoutine"/>), anything less spawns the
/// stage's pattern (<see cref="StagePatterns"/>): circle A alone, or A with a second circle B. The
/// bar's sums are single precision and land on exactly 1 through the fill's clamp.
/// </summary>
public static class StageProgress
{
    public const float FirstStageStep = 0.2f;
    public const float StageStep = 0.1f;

    /// <summary>Steps the bar for the stage; true when it is exactly full, so the stage is cleared.</summary>
    public static bool StepBar(Image bar, int stage)
    {
        if (stage == 0)
        {
            bar.FillAmount = bar.FillAmount + FirstStageStep;
        }
        else if (stage >= 1)
        {
            bar.FillAmount = bar.FillAmount + StageStep;
        }

        return bar.FillAmount == 1f;
    }

    /// <summary>Spawns the stage's pattern on the screen's field; a negative stage spawns nothing.</summary>
    public static void Spawn(IStageScreen screen, int stage)
    {
        var pattern = StagePatterns.For(stage);
        if (pattern is null)
        {
            return;
        }

        var field = screen.Field;
        var first = field.DrawSpawnPoint();
        screen.FirstClockAt(first);
        var a = field.Spawn(screen.Clock, first.Position);
        if (pattern.Second == PatternSecond.None)
        {
            return;
        }

        var trap = pattern.Second == PatternSecond.Trap;
        var b = field.Spawn(trap ? screen.Trap : screen.Clock, field.DrawSpawnPoint().Position);
        if (trap)
        {
            // Spawn points sit closer than a circle is wide: a trap drawn over its clock would leave
            // nothing of the clock to tap. Just beneath it, so still above the fading tapped clocks.
            b.Transform.SetSiblingIndex(a.Transform.GetSiblingIndex());
        }

        var image = b.RequireComponent<Image>();
        for (var i = 0; i < pattern.BlackenOver.Length; i++)
        {
            image.ColorTo(Color.Black, pattern.BlackenOver[i]);
        }
    }
}
