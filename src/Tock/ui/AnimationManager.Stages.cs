/*
 * Moves play on after a good tap by stepping the stage bar, then either starting the stage-clear
 * routine or spawning the stage's circles. NextPlay takes the stage from the save record, and the
 * stage's pattern decides between one circle and a pair. Both spawners record only the first
 * circle's point in currentPoint.
 */
using System.Collections;
using Tock.Core;
using Tock.Gameplay;
using Tock.Platform.Scenes;
using Tock.Platform.Tweens;
using Tock.Platform.UI;

namespace Tock.UI;

public sealed partial class AnimationManager
{
    private const float FirstStageStep = 0.2f;
    /// <summary>
    /// From an empty bar, ten steps fill it: in single precision they sum to 1.0000001, which the
    /// clamp brings to 1.
    /// </summary>
    private const float StageStep = 0.1f;

    /// <summary>
    /// A good tap moved the game on: advance the stage bar, then clear the stage if the bar is exactly
    /// full, or spawn the stage's pattern. The bar's sums are single precision and land on exactly 1
    /// through the fill's clamp.
    /// </summary>
    public void NextPlay(int score)
    {
        var stage = SaveDataManager.Instance!.SaveData.currentStage;
        if (stage == 0)
        {
            fillStage.FillAmount = fillStage.FillAmount + FirstStageStep;
        }
        else if (stage >= 1)
        {
            fillStage.FillAmount = fillStage.FillAmount + StageStep;
        }

        if (fillStage.FillAmount == 1f)
        {
            // Returning here keeps the stage's pattern from spawning on the tap that fills the
            // bar.
            StartRoutine(NextPlayWait());
            return;
        }

        var pattern = StagePatterns.For(stage);
        if (pattern is null)
        {
            return;
        }

        if (pattern.Second == PatternSecond.None)
        {
            SpawnOne();
        }
        else
        {
            SpawnPair(pattern);
        }
    }

    public IEnumerator NextPlayWait() => new StageClearRoutine(this);

    private void SpawnOne()
    {
        currentPoint = DrawSpawnPoint();
        var a = Scene.Instantiate(clockWisePrefab, currentPoint.Position);
        a.Transform.SetParent(parent, worldPositionStays: true);
        a.Transform.ScaleTo(1f, 0f);
    }

    private void SpawnPair(StagePattern pattern)
    {
        currentPoint = DrawSpawnPoint();
        var a = Scene.Instantiate(clockWisePrefab, currentPoint.Position);
        var second = pattern.Second == PatternSecond.Trap ? counterClockWise : clockWisePrefab;
        var b = Scene.Instantiate(second, DrawSpawnPoint().Position);
        a.Transform.SetParent(parent, worldPositionStays: true);
        b.Transform.SetParent(parent, worldPositionStays: true);
        var image = b.RequireComponent<Image>();
        // Starts one tween per entry, all in this call; an empty list leaves the prefab's colour.
        for (var i = 0; i < pattern.BlackenOver.Length; i++)
        {
            image.ColorTo(Color.Black, pattern.BlackenOver[i]);
        }

        a.Transform.ScaleTo(1f, 0f);
        b.Transform.ScaleTo(1f, 0f);
    }

    /// <summary>
    /// spawnPoints must hold at least SpawnPointCount entries, 82 being a 7 by 12 grid less two
    /// places.
    /// </summary>
    private Transform DrawSpawnPoint() => spawnPoints[Scene.Random.Range(0, SpawnPointCount)];
}
