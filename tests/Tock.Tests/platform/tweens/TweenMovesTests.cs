using Tock.Platform.Tweens;

namespace Tock.Tests.Platform.Tweens;

/// <summary>
/// What a host redraws for: a tween moves its target only while the game's time runs (or as a
/// zero-length one lands), and only when it goes somewhere. A tween merely running is no reason.
/// </summary>
public sealed class TweenMovesTests
{
    [Theory]
    [InlineData("fill", TestScene.Frame, 5)]
    [InlineData("fill", 0f, 0)]                          // the game's time stands still (a pause)
    [InlineData("fade to where it is", TestScene.Frame, 0)]
    [InlineData("instant fill", 0f, 1)]                  // lands even while the time stands still
    [InlineData("instant fade to where it is", 0f, 0)]
    [InlineData("shake", TestScene.Frame, 5)]
    [InlineData("shake", 0f, 0)]
    [InlineData("killed fill", TestScene.Frame, 0)]
    public void ATweenMovesItsTargetOnlyWhileTimeRunsAndItGoesSomewhere(string tween, float delta, int moves)
    {
        var scene = TestScene.Create();
        var image = scene.SpawnImage("Target");
        image.FillAmount = 0f;
        switch (tween)
        {
            case "fill":
                image.FillTo(1f, 1f);
                break;
            case "fade to where it is":
                image.FadeTo(image.Alpha, 1f);
                break;
            case "instant fill":
                image.FillTo(1f, 0f);
                break;
            case "instant fade to where it is":
                image.FadeTo(image.Alpha, 0f);
                break;
            case "shake":
                image.Transform.ShakeScale(1f, strength: 0.2f, vibrato: 10);
                break;
            case "killed fill":
                image.FillTo(1f, 1f);
                image.KillTweens();
                break;
        }

        var before = scene.Tweens.Moves;
        scene.StepFrames(5, delta);

        Assert.Equal(moves, scene.Tweens.Moves - before);
    }

    [Fact]
    public void ATweenHeldByStillTimeMovesAgainOnceTheTimeRuns()
    {
        var scene = TestScene.Create();
        var image = scene.SpawnImage("Clock");
        image.FillAmount = 0f;
        image.FillTo(1f, 1f, Ease.Linear);
        scene.StepFrames(3);
        var held = scene.Tweens.Moves;

        scene.StepFrames(100, 0f);
        Assert.Equal(held, scene.Tweens.Moves);
        Assert.Equal(1, scene.Tweens.ActiveCount);

        scene.StepFrames(1);
        Assert.Equal(held + 1, scene.Tweens.Moves);
        Assert.Equal(4f / 64f, image.FillAmount, 1e-6f);
    }
}
