/*
 * Checks the scene clock by stepping an empty scene and reading its Time. Each step should add the
 * delta times the time scale to a total kept in double precision, keep the unscaled delta beside
 * it, and count the frame even when no time passes.
 */
using Tock.Platform;

namespace Tock.Tests.Platform;

public sealed class GameTimeTests
{
    [Theory]
    [InlineData(1f / 64f, 1f)]
    [InlineData(1f / 64f, 0.5f)]
    [InlineData(0.1f, 2f)]
    [InlineData(GameTime.FrameDelta, 0.25f)]
    [InlineData(0.1f, 0f)]
    public void DeltaTimeIsTheUnscaledDeltaTimesTheTimeScale(float delta, float timeScale)
    {
        var scene = TestScene.Create();
        scene.Time.TimeScale = timeScale;

        scene.StepFrames(3, delta);

        Assert.Equal(delta, scene.Time.UnscaledDeltaTime);
        Assert.Equal(delta * timeScale, scene.Time.DeltaTime);
        // The product is taken in float before it is widened, as the clock's own delta is. Three
        // times a double 0.2 would miss by about 9e-9, far outside this tolerance.
        Assert.Equal(3 * (double)(delta * timeScale), scene.Time.Time, 1e-12);
        Assert.Equal(3, scene.Time.FrameCount);
    }

    [Fact]
    public void TimeAccumulatesInDoublePrecisionOverHoursOfPlay()
    {
        var scene = TestScene.Create();
        const float delta = GameTime.FrameDelta;
        // Three hours at 60 frames a second, 648,000 steps. Past 8192 s a float moves in steps of
        // about 0.001, so adding a sixtieth is rounded every time and the error builds up.
        const int frames = 3 * 60 * 60 * 60;

        var asFloat = 0f;
        for (var i = 0; i < frames; i++)
        {
            scene.Step(delta);
            asFloat += delta;
        }

        // Three hours of 60 fps frames. A float clock would be off by whole seconds by now.
        var expected = frames * (double)delta;
        Assert.Equal(expected, scene.Time.Time, 1e-6);
        Assert.True(Math.Abs(asFloat - expected) > 1.0, $"a float clock reads {asFloat}, expected {expected}");
        Assert.Equal(frames, scene.Time.FrameCount);
    }

    [Fact]
    public void ChangingTheTimeScaleAffectsOnlyLaterFrames()
    {
        var scene = TestScene.Create();
        scene.StepFrames(64);
        scene.Time.TimeScale = 0.5f;
        scene.StepFrames(64);
        scene.Time.TimeScale = 0f;
        scene.StepFrames(64);

        // The three stretches add 1, 0.5 and 0 s. Sums of 1/64 and 1/128 are exact in binary, so
        // no tolerance is needed.
        Assert.Equal(1.5, scene.Time.Time);
        Assert.Equal(0f, scene.Time.DeltaTime);
        Assert.Equal(TestScene.Frame, scene.Time.UnscaledDeltaTime);
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ADeltaThatIsNotAFinitePositiveTimeAdvancesNothingButTheFrame(float delta)
    {
        var scene = TestScene.Create();
        // A good frame comes first, so that the zero delta below has to replace a real one and the
        // total has something to keep.
        scene.Step(TestScene.Frame);

        scene.Step(delta);

        Assert.Equal(TestScene.Frame, scene.Time.Time);
        Assert.Equal(0f, scene.Time.DeltaTime);
        Assert.Equal(2, scene.Time.FrameCount);
    }
}
