using Tock.Platform.Scenes;
using Tock.Platform.Tweens;
using Tock.Platform.UI;
using Tock.UI;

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
    public static void Spawn(AnimationManager screen, int stage)
    {
        var pattern = StagePatterns.For(stage);
        if (pattern is null)
        {
            return;
        }

        if (pattern.Second == PatternSecond.None)
        {
            SpawnOne(screen);
        }
        else
        {
            SpawnPair(screen, pattern);
        }
    }

    /// <summary>One of the screen's spawn points, drawn from the scene's random source.</summary>
    public static Transform DrawSpawnPoint(AnimationManager screen) =>
        screen.spawnPoints[screen.Scene.Random.Range(0, AnimationManager.SpawnPointCount)];

    private static void SpawnOne(AnimationManager screen)
    {
        screen.currentPoint = DrawSpawnPoint(screen);
        var a = screen.Scene.Instantiate(screen.clockWisePrefab, screen.currentPoint.Position);
        a.Transform.SetParent(screen.parent, worldPositionStays: true);
        a.Transform.ScaleTo(1f, 0f);
    }

    private static void SpawnPair(AnimationManager screen, StagePattern pattern)
    {
        screen.currentPoint = DrawSpawnPoint(screen);
        var a = screen.Scene.Instantiate(screen.clockWisePrefab, screen.currentPoint.Position);
        var second = pattern.Second == PatternSecond.Trap ? screen.counterClockWise : screen.clockWisePrefab;
        var b = screen.Scene.Instantiate(second, DrawSpawnPoint(screen).Position);
        a.Transform.SetParent(screen.parent, worldPositionStays: true);
        b.Transform.SetParent(screen.parent, worldPositionStays: true);
        if (pattern.Second == PatternSecond.Trap)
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

        a.Transform.ScaleTo(1f, 0f);
        b.Transform.ScaleTo(1f, 0f);
    }
}
