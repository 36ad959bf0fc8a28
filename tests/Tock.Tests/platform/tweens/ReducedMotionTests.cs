/*
 * Compares tweens with the ReducedMotion setting on and off, in scenes stepped by hand. Scale
 * tweens are checked one frame before their expected end and again at it, which fixes both the
 * time and the final size. Shakes are measured by their widest swing and by the random number that
 * follows.
 */
using Tock.Platform.Scenes;
using Tock.Platform.Tweens;

namespace Tock.Tests.Platform.Tweens;

/// <summary>Reduced motion: scale-ups stop short and end sooner, shakes swing less, and the random source is drawn the same.</summary>
public sealed class ReducedMotionTests
{
    [Theory]
    [InlineData(false, 10f, 1f, 10f)]
    [InlineData(true, 10f, 0.5f, TweenRunner.ReducedMaxScale)]
    [InlineData(true, 1.1f, 0.5f, 1.1f)]
    [InlineData(true, 0.3f, 0.5f, 0.3f)]
    public void AScaleTweenEndsWhereAndWhenTheSettingSays(bool reduced, float to, float endsAfter, float endScale)
    {
        var scene = TestScene.Create();
        scene.Tweens.ReducedMotion = reduced;
        var target = new GameObject("Grower");
        scene.Spawn(target);

        target.Transform.ScaleTo(to, 1f, Ease.Linear);
        scene.StepSeconds(endsAfter - TestScene.Frame);
        Assert.NotEqual(endScale, target.Transform.LocalScale.X);
        scene.StepSeconds(TestScene.Frame);

        Assert.Equal(endScale, target.Transform.LocalScale.X, 1e-5f);
    }

    [Fact]
    public void AShakeSwingsLessButDrawsTheSameRandomNumbers()
    {
        var (normalSwing, normalNext) = Shake(reduced: false);
        var (reducedSwing, reducedNext) = Shake(reduced: true);

        Assert.True(reducedSwing < normalSwing * 0.5f, $"{reducedSwing} against {normalSwing}");
        // An equal next draw shows that both shakes took the same amount from the random source,
        // so the setting does not change later random results.
        Assert.Equal(normalNext, reducedNext);
    }

    // The widest swing of a one-second shake, and the random source's next draw after it.
    private static (float Swing, int Next) Shake(bool reduced)
    {
        var scene = TestScene.Create();
        scene.Tweens.ReducedMotion = reduced;
        var target = new GameObject("Shaken");
        scene.Spawn(target);
        target.Transform.ShakeScale(1f, 1f);
        var swing = 0f;
        for (var i = 0; i < TestScene.FramesPerSecond; i++)
        {
            scene.StepFrames(1);
            swing = MathF.Max(swing, MathF.Abs(target.Transform.LocalScale.X - 1f));
        }

        return (swing, scene.Random.Range(0, int.MaxValue));
    }
}
